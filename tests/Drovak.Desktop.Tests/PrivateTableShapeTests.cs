/*
 * Brings a private table to a given view, resizes one client's window and checks the boxes found
 * there. Resizing comes after the view is up, so the tests cover the layout adapting to a new
 * shape. Client 0 is the creator and client 1 the guest.
 */
using Drovak.Game.Table;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>The private table's room-code panel and its game over at every window shape: in the window, no button on another.</summary>
public sealed class PrivateTableShapeTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Shapes => ShapeCheck.Shapes;

    private static List<ShapeCheck.Box> Check(TableRig rig, int client, int width, int height, ITestOutputHelper output)
    {
        rig.Clients[client].Engine.Screen.Resize(width, height);
        // Gives the layout half a second to settle at the new size before it is measured.
        rig.RunFor(0.5);
        return ShapeCheck.InWindow(rig.Clients[client].Engine, output);
    }

    private static void NoneOverlap(List<ShapeCheck.Box> boxes, params string[] names)
    {
        var found = boxes.FindAll(b => names.Contains(b.Name));
        // Every name must be present, or a missing button would pass as one that overlaps nothing.
        // Boxes sharing a name count once here and aren't compared with each other below.
        Assert.Equal(names.Order(), found.Select(b => b.Name).Distinct().Order());
        foreach (var a in found)
        {
            Assert.DoesNotContain(found, b => b.Name != a.Name && a.Overlaps(b));
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_room_code_panel_stays_in_the_window(int width, int height)
    {
        using var rig = PrivateTableStage.Bring(PrivateTableView.RoomCode);
        var boxes = Check(rig, 0, width, height, output);
        NoneOverlap(boxes, "matchcode", "ShareCode", "InviteFriends", "playWithFriend");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_private_game_over_stays_in_the_window_for_the_creator_and_the_guest(int width, int height)
    {
        using var rig = PrivateTableStage.Bring(PrivateTableView.GameOver);
        NoneOverlap(Check(rig, 0, width, height, output), "homeButton", "ReplayButton", "featuredGame");
        // The guest has a share button where the creator has replay, and a text that says to wait.
        var guest = Check(rig, 1, width, height, output);
        NoneOverlap(guest, "homeButton", "ShareButton", "featuredGame");
        Assert.Contains(guest, b => b.Name == "Text" && b.Node.GetComponent<Drovak.Engine.Ui.Text>()!.text == TableManager.WAIT_FOR_REMATCH);
    }
}
