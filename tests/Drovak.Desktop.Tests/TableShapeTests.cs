using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>
/// The multiplayer table at every window shape from 1:3 to 3:1, reached by resizing a running table in each of its
/// views: every card, seat, text and button is drawn inside the window, the felt covers it, and in play DEAL and
/// the seats cover no card.
/// </summary>
public sealed class TableShapeTests(ITestOutputHelper output)
{
    private const double Frame = 1.0 / 60;

    public static TheoryData<int, int> Shapes => ShapeCheck.Shapes;

    private static void Resized(TableRig rig, int width, int height)
    {
        rig.Clients[0].Engine.Screen.Resize(width, height);
        rig.RunFor(0.5, Frame);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Searching_everything_stays_in_the_window(int width, int height)
    {
        using var rig = TableStage.Bring(TableView.Search);
        Resized(rig, width, height);

        var boxes = ShapeCheck.InWindow(rig.Clients[0].Engine, output);
        Assert.Contains(boxes, b => b.Name == "searchingMessage");
        Assert.Equal(5, boxes.Count(b => b.Name is "pic" or "Searching"));
        Assert.DoesNotContain(boxes, b => b.Name is "pic" or "Searching" && boxes.Exists(o => o.Name == "searchingMessage" && o.Overlaps(b)));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void In_play_everything_stays_in_the_window_and_neither_deal_nor_a_seat_covers_a_card(int width, int height)
    {
        using var rig = TableStage.Bring(TableView.Play);
        var client = rig.Clients[0];
        var table = client.Table;
        Resized(rig, width, height);

        // A card played after the resize leaves the seat where it is drawn now.
        var other = table.gamePlayers.First(id => id != table.joinedPlayerId && table.gamePlayersCards[id].Count > 1);
        var flying = table.createAndAnimatePushedCard(table.gamePlayersCards[other][1], other);
        client.Engine.Step((float)Frame);
        var start = ShapeCheck.InWindow(client.Engine, output);
        var card = start.Single(b => b.Node == flying);
        Assert.Contains(start, b => b.Name == "pic" && b.Overlaps(card));

        rig.RunFor(1, Frame);
        var boxes = ShapeCheck.InWindow(client.Engine, output);
        var cards = boxes.FindAll(b => b.IsCard);
        var deal = boxes.Find(b => b.Name == "pushButton");
        Assert.True(cards.Count > 10, "the hand and the trick are drawn");
        Assert.Equal(5, boxes.Count(b => b.Name == "pic"));
        Assert.NotNull(deal.Node);
        Assert.DoesNotContain(cards, c => c.Overlaps(deal));
        Assert.DoesNotContain(boxes, b => b.Name is "pic" or "name" && cards.Exists(c => c.Overlaps(b)));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void At_game_over_everything_stays_in_the_window(int width, int height)
    {
        using var rig = TableStage.Bring(TableView.GameOver);
        Resized(rig, width, height);

        var boxes = ShapeCheck.InWindow(rig.Clients[0].Engine, output);
        Node? Find(string name) => boxes.Find(b => b.Name == name).Node;
        Assert.NotNull(Find("homeButton"));
        Assert.NotNull(Find("againButton"));
        // The keys' ring on HOME is drawn as a box of HOME's too: one of each button is compared.
        var (home, again) = (boxes.Find(b => b.Name == "homeButton"), boxes.Find(b => b.Name == "againButton"));
        Assert.False(home.Overlaps(again), "HOME and PLAY AGAIN overlap");
    }
}
