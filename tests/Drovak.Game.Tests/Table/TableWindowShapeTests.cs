/*
 * Starts a two-player game, resizes P1's window while the game runs, and checks that each active
 * card node of P1's hand lies between the left and right edges of what the camera shows. LongLived
 * is reset before and after each case, because xUnit builds a new instance of the class per case.
 */
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>The table's hand on windows of every shape, reached by resizing a running game.</summary>
public class TableWindowShapeTests : IDisposable
{
    public TableWindowShapeTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(360, 1080)]
    [InlineData(400, 1200)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_card_of_the_hand_stays_in_the_window_after_a_resize(int width, int height)
    {
        using var rig = new TableRig(2, 250, 1);
        var me = rig.AddHuman("P1", headless: false);
        rig.RunFor(0.2);
        rig.AddHuman("P2");
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5), "the game did not start");
        rig.RunFor(3);

        me.Engine.Screen.Resize(width, height);
        rig.RunFor(0.5);
        var camera = Camera.Main(me.Engine)!;
        var half = camera.visibleArea.X / 2;
        var hand = me.Engine.AllNodes().Where(n => n.activeInHierarchy && me.Table.IsInHand(n)).ToList();
        Assert.NotEmpty(hand);
        foreach (var card in hand)
        {
            // Half the scaled width on either side of the centre gives the card's edges. With half
            // = 3, a card at x = 2.6 and halfCard = 0.5 ends at 3.1, beyond 3.01, and fails.
            var halfCard = card.size.X * card.lossyScale.X / 2;
            var x = card.position.X - camera.node.position.X;
            Assert.True(x - halfCard >= -half - 0.01f && x + halfCard <= half + 0.01f,
                $"{card.name} spans {x - halfCard:0.00}..{x + halfCard:0.00}, the window shows {-half:0.00}..{half:0.00}");
        }
    }
}
