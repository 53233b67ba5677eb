/*
 * These tests check the geometry of the table: which view each player gets on each client, where
 * played cards come to rest, and how private tables of different sizes spread over the window. The
 * seat rule is tested first as plain arithmetic, then on a full four-seat game where every
 * client's views are compared with the shared turn order in gamePlayers. The last test resizes
 * each client's screen before the game starts and then measures the seats. Clients that are
 * measured are added with headless off, as the positions are read from their views.
 */
using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>Who sits where on each client, and where their cards land.</summary>
public class TableSeatTests : IDisposable
{
    public TableSeatTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>
    /// The rows all fit (g - m + seats) % seats, where g is a player's index in turn order and m
    /// the local player's. For g = 1, m = 2 and 4 seats that is 3; for g = m it is 0. Adding seats
    /// keeps the value from going negative.
    /// </summary>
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
            // With AutoPlay off nobody plays a card, so the table stands still while the seats are
            // measured.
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
                // The info must hold the very same view object, not just an equal one, or names
                // and cards could end up at different seats.
                Assert.Same(view, t.gamePlayerInfos[id].playerViews);
                Assert.Equal(t.getPlayerName(id), view.name!.text);
                if (id != t.joinedPlayerId)
                {
                    // Each card rests before the seat that plays it: nearer to it than to any other seat.
                    var rest = t.gamePlayerInfos[id].playerCardLocation!.position;
                    // The local player is left out of the search, since his own card is checked
                    // separately below. Flat drops the depth, so only the distance on the screen
                    // counts.
                    var nearest = t.gamePlayerInfos.Where(p => p.Key != t.joinedPlayerId)
                        .MinBy(p => Vector2.Distance(Flat(p.Value.playerLocation), Flat(rest))).Key;
                    Assert.Equal(id, nearest);
                }
            }
            // The own card at his side of the trick: below every other card's place.
            Assert.All(t.gamePlayerInfos.Where(p => p.Key != t.joinedPlayerId),
                p => Assert.True(p.Value.playerCardLocation!.position.Y > t.Hand.locationLeft!.position.Y));
            Assert.False(t.playerViews.Exists(v => v.view!.name == "Seat3"));
        }

        // The first player's card, seen by the second client, flies from the first player's seat to his resting place.
        var leader = rig.Clients.First(c => c.Table.isPlayerTurn);
        var watcher = rig.Clients.First(c => c != leader);
        leader.AutoPlay = true;
        // The turn began while AutoPlay was off, so its start is raised again for the leader to
        // act on it.
        leader.Table.TurnStartedForTests();
        Assert.True(rig.RunUntil(() => watcher.Table.thrownCards.Count == 1, 5));
        // Lets the card finish its flight, because the positions are then compared exactly.
        rig.RunFor(0.6);
        var landed = watcher.Table.thrownCards[0].card.position;
        var expected = watcher.Table.gamePlayerInfos[leader.Table.joinedPlayerId].playerCardLocation!.position;
        Assert.Equal(new Vector2(expected.X, expected.Y), new Vector2(landed.X, landed.Y));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(2, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(3, 1920, 1080)]
    [InlineData(5, 1920, 1080)]
    public void A_private_table_lays_its_seats_out_for_the_friends_at_it_and_a_wide_window_spreads_them_over_its_width(int friends, int width, int height)
    {
        // The five-friend row seats more players than the 4 given to the rig, as a private table
        // takes its size from those who joined.
        using var rig = new TableRig(4, 0, 41 + friends);
        var host = rig.AddHuman("Host", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.CREATE_ROOM; s.gameBet = 0; });
        host.Engine.Screen.Resize(width, height);
        rig.RunFor(0.5);
        for (var i = 1; i < friends; i++)
        {
            // The code is read from the host's table, which is why the host needs the half second
            // above before the first friend is added.
            var friend = rig.AddHuman($"F{i}", headless: false, settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = $"{host.Table.roomId}"; s.gameBet = 0; });
            friend.Engine.Screen.Resize(width, height);
            rig.RunFor(0.5);
        }
        host.Table.PlayWithFriends();
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 10));
        rig.RunFor(0.2);
        // On every friend's screen, the last to sit down's too.
        foreach (var c in rig.Clients)
        {
            var t = c.Table;
            // Positions are measured from the middle of the table, so balanced seats at -300 and
            // 300 add up to 0. With two friends, the only other seat must itself be within 1 of
            // the middle.
            var others = t.gamePlayerInfos.Where(p => p.Key != t.joinedPlayerId).Select(p => p.Value.playerViews!.view!.localPosition).ToList();
            Assert.Equal(friends - 1, others.Count);
            // Round the table, not all on one side: as far left of the middle as right of it.
            Assert.True(MathF.Abs(others.Sum(p => p.X)) < 1, $"{t.getPlayerName(t.joinedPlayerId)}: seats at {string.Join(", ", others.Select(p => p.X))}");
            var canvas = Canvas.Of(t.playerViews[0].view!)!.node.size;
            // A single opposite seat has no spread to measure, and an upright window is not held
            // to this rule.
            if (width > height && friends > 2)
            {
                var spread = others.Max(p => p.X) - others.Min(p => p.X);
                Assert.True(spread > canvas.X * 0.5f, $"the seats span {spread} of {canvas.X}");
            }
            // Every seat on the canvas, clear of its edges.
            Assert.All(others, p => Assert.InRange(MathF.Abs(p.X), 0, canvas.X / 2 - 100));
        }
    }
}
