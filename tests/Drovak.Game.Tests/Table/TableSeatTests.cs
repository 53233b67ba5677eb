using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>Who sits where on each client, and where their cards land.</summary>
public class TableSeatTests : IDisposable
{
    public TableSeatTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(0, 2, 4, 2)]
    [InlineData(1, 2, 4, 3)]
    [InlineData(3, 2, 4, 1)]
    [InlineData(2, 2, 4, 0)]
    [InlineData(1, 0, 2, 1)]
    [InlineData(4, 1, 5, 3)]
    [InlineData(0, 4, 5, 1)]
    public void The_seat_rule_puts_the_local_player_at_view_0_and_the_others_in_turn_order(int g, int m, int seats, int view) =>
        Assert.Equal(view, TableManager.SeatView(g, m, seats));

    [Fact]
    public void At_a_four_seat_table_every_client_sees_the_others_in_turn_order_and_their_cards_land_in_their_places()
    {
        using var rig = new TableRig(4, 250, 3);
        for (var h = 0; h < 4; h++)
        {
            rig.AddHuman($"P{h + 1}", headless: false).AutoPlay = false;
            rig.RunFor(0.3);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5));
        foreach (var c in rig.Clients)
        {
            var t = c.Table;
            var m = t.gamePlayers.IndexOf(t.joinedPlayerId);
            for (var g = 0; g < 4; g++)
            {
                var id = t.gamePlayers[g];
                var view = t.playerViews[TableManager.SeatView(g, m, 4)];
                Assert.Same(view, t.gamePlayerInfos[id].playerViews);
                Assert.Equal(t.getPlayerName(id), view.name!.text);
                if (id != t.joinedPlayerId)
                {
                    var rest = t.gamePlayerInfos[id].playerCardLocation!.position;
                    Assert.Equal(TableManager.FourSeatRests[TableManager.SeatView(g, m, 4)].X, rest.X, 3);
                }
            }
            Assert.Equal(TableManager.FourSeatRests[0].X, t.Hand.locationLeft!.position.X, 3);
            Assert.False(t.playerViews.Exists(v => v.view!.name == "Seat3"));
        }

        // The first player's card, seen by the second client, flies from the first player's seat to his resting place.
        var leader = rig.Clients.First(c => c.Table.isPlayerTurn);
        var watcher = rig.Clients.First(c => c != leader);
        leader.AutoPlay = true;
        leader.Table.TurnStartedForTests();
        Assert.True(rig.RunUntil(() => watcher.Table.thrownCards.Count == 1, 5));
        rig.RunFor(0.6);
        var landed = watcher.Table.thrownCards[0].card.position;
        var expected = watcher.Table.gamePlayerInfos[leader.Table.joinedPlayerId].playerCardLocation!.position;
        Assert.Equal(new Vector2(expected.X, expected.Y), new Vector2(landed.X, landed.Y));
    }
}
