/*
 * Checks what happens to a public table when a human leaves it or loses the connection, mid-game
 * and before the start. The mid-game cases get a started table from DepartureRigs.Public, wait for
 * a number of plays, remove one client and let a TableWatch follow the remaining ones to the end.
 * The cases before the start build a TableRig by hand, because they need the moments when seats
 * are still being filled. Time advances only through the rig's run calls, so state is read after a
 * run has delivered it.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>Players who leave a public table, before and during the game, and one that loses the service and goes on alone.</summary>
public class DeparturePublicTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the shared LongLived state is reset
    /// before a case here and after it in Dispose.
    /// </summary>
    public DeparturePublicTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(1, 41)]
    [InlineData(0, 42)]
    [InlineData(3, 43)]
    public void A_player_who_closes_the_app_mid_game_keeps_his_seat_and_cards_and_the_master_plays_it_on(int leaver, int seed)
    {
        using var rig = DepartureRigs.Public(4, 4, seed);
        var watch = new TableWatch(rig);
        var gone = rig.Clients[leaver];
        var stay = rig.Clients.Where(c => c != gone).ToList();
        // The watch compares only the clients that stay, since the one who left no longer follows
        // this game.
        watch.Among = stay.Contains;
        // The seed also shifts the moment of leaving: 41 % 3 is 2, so that case waits for 8 plays,
        // while 42 waits for 6 and 43 for 7.
        Assert.True(rig.RunUntil(() => rig.Clients[0].Table.trickGame!.Plays >= 6 + seed % 3, 300));
        var id = gone.Table.joinedPlayerId;
        var hand = stay[0].Table.gamePlayersCards[id].ToList();
        var playedForHim = 0;
        // The second number of a pushed card's content is compared with the leaver's id. Nothing
        // runs between this subscription and the departure, so the count covers only cards handled
        // after he closed the app.
        stay[0].Table.EventHandled += (code, content, _) => playedForHim += code == TableEvents.PUSHED_CARD && content is int[] c && c[1] == id ? 1 : 0;

        gone.AutoPlay = false;
        gone.Table.LeaveAndGoHome();
        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.roomClient!.PlayerList.Count == 3), 2));

        foreach (var c in stay)
        {
            Assert.Contains(id, c.Table.gamePlayers);
            // One card fewer than the snapshot is accepted, because the master may already have
            // played for the seat while the rig waited for the player list to shrink.
            Assert.True(c.Table.gamePlayersCards[id].Count >= hand.Count - 1, "the seat lost its cards");
            Assert.Contains(c.Table.offlinePlayers, p => p.Id == id);
        }
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.True(playedForHim > 0, "nobody played the seat of the one who left");
        var ranks = stay[0].Table.Ranks();
        Assert.All(stay, c => Assert.Equal(ranks.OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
        Assert.Equal(Enumerable.Range(1, 4), ranks.Values.Order());
        Assert.Equal(DepartureRigs.Codes(stay[0].Table), DepartureRigs.Codes(stay[1].Table));
    }

    [Theory]
    [InlineData(1, 51)]
    [InlineData(0, 52)]
    public void A_player_who_loses_the_service_mid_game_goes_on_alone_with_bots_and_the_others_play_his_seat(int leaver, int seed)
    {
        using var rig = DepartureRigs.Public(3, 4, seed);
        var watch = new TableWatch(rig);
        var gone = rig.Clients[leaver];
        var stay = rig.Clients.Where(c => c != gone).ToList();
        watch.Among = stay.Contains;
        Assert.True(rig.RunUntil(() => rig.Clients[0].Table.trickGame!.Plays >= 7, 300));
        var room = gone.RoomClient.RoomName;
        // Three ids remain here, two humans and one bot. They are noted before the loss so that
        // the lone client can later be asked about the same seats.
        var others = gone.Table.gamePlayers.Where(p => p != gone.Table.joinedPlayerId).ToList();
        var own = gone.Table.joinedPlayerId;

        gone.RoomClient.SimulateConnectionLoss();
        // The client must be seen outside the room first. Without this wait the next condition
        // could hold at once for the old room.
        Assert.True(rig.RunUntil(() => !gone.RoomClient.InRoom, 1));
        Assert.True(rig.RunUntil(() => gone.RoomClient.InRoom && !gone.Table.IsReconnecting, 5), "no way back in");

        Assert.NotEqual(room, gone.RoomClient.RoomName);
        Assert.Equal(1, gone.RoomClient.RoomPlayerCount);
        Assert.False(gone.RoomClient.IsRoomOpen);
        Assert.True(gone.RoomClient.IsMasterClient);
        Assert.Equal(own, gone.Table.joinedPlayerId);
        Assert.All(others, p => Assert.True(gone.Table.isOfflinePlayer(p), $"{p} is not played by the lone client"));

        DepartureRigs.PlayToEndWatched(rig, watch);
        // The watched run ends with the table of those who stayed. The lone game runs in its own
        // room at its own pace, so it gets its own wait.
        Assert.True(rig.RunUntil(() => gone.Table.GameOverShown, 1200), "the lone game did not end");
        Assert.Equal(Enumerable.Range(1, 4), gone.Table.Ranks().Values.Order());
        // His table's model followed the game from one room into the other and ended it as his table did.
        Assert.All(rig.Clients, c => Assert.Equal(0, c.Table.Model.Refusals));
        // The model's due result is compared with the table's ranks by player id, so both the
        // places and the ids must have survived the change of room.
        var lone = gone.Table.Model.Due.Result;
        Assert.NotNull(lone);
        Assert.Equal(gone.Table.Ranks(), lone.SeatResults.ToDictionary(r => r.PlayerId, r => r.Place));
    }

    [Fact]
    public void A_player_whose_connection_drops_before_anyone_joined_gets_a_room_of_his_own_filled_with_bots_and_sits_at_the_bottom()
    {
        using var rig = new TableRig(4, 250, 61);
        var me = rig.AddHuman("Alone");
        rig.RunFor(2);
        Assert.True(me.RoomClient.InRoom);
        var first = me.RoomClient.RoomName;

        me.RoomClient.SimulateConnectionLoss();
        Assert.True(rig.RunUntil(() => me.Table.IsGameStarted, 60), "the table was not completed with bots");

        Assert.NotEqual(first, me.RoomClient.RoomName);
        // The table's size, so its referee sees the seats he plays, but nobody else can come in.
        Assert.Equal(4, me.RoomClient.RoomMaxPlayers);
        Assert.False(me.RoomClient.IsRoomVisible || me.RoomClient.IsRoomOpen);
        Assert.Equal(me.Table.joinedPlayerId, me.Table.gamePlayers[0]);
        // Four seats less his own leave three for bots.
        Assert.Equal(3, me.Table.offlinePlayers.Count);
        Assert.False(me.Table.ConnectFailed);
        Assert.True(rig.RunUntil(() => me.Table.GameOverShown, 1200));
    }

    [Fact]
    public void A_player_leaving_while_bots_are_being_seated_becomes_one_and_the_table_fills_at_once()
    {
        using var rig = new TableRig(4, 250, 62);
        var master = rig.AddHuman("Master");
        rig.RunFor(0.3);
        var other = rig.AddHuman("Other");
        // With two humans and one bot, three of the four seats are taken, so the departure falls
        // in the middle of the seating.
        Assert.True(rig.RunUntil(() => master.Table.offlinePlayers.Count == 1, 40), "no bot came");
        var id = other.Table.joinedPlayerId;

        other.Table.LeaveAndGoHome();
        // The leaver's seat stays and turns into a bot's, so only one more bot is needed to reach
        // four.
        Assert.True(rig.RunUntil(() => master.Table.IsGameStarted, 5), "the table stalled after the player left");

        Assert.Equal(4, master.Table.gamePlayers.Count);
        Assert.Contains(id, master.Table.gamePlayers);
        Assert.True(master.Table.isOfflinePlayer(id));
        Assert.True(rig.RunUntil(() => master.Table.GameOverShown, 1200));
    }

    [Fact]
    public void A_player_leaving_before_the_start_frees_his_seat_and_the_master_alone_searches_again()
    {
        using var rig = new TableRig(4, 250, 63);
        var master = rig.AddHuman("Master", headless: false);
        rig.RunFor(0.3);
        var other = rig.AddHuman("Other");
        rig.RunFor(2);
        // Having exactly two players here proves that no bot has been seated yet, which is what
        // separates this case from the one above: the seat is freed instead of being taken over.
        Assert.Equal(2, master.Table.gamePlayers.Count);

        other.Table.LeaveAndGoHome();
        rig.RunFor(0.5);

        // The whole list is compared, so neither the leaver's id nor a bot may remain beside the
        // master.
        Assert.Equal([master.Table.joinedPlayerId], master.Table.gamePlayers);
        Assert.Equal(TableManager.SEARCHING_FOR_PLAYERS, master.Table.Panels.searchingMessage!.text);
        Assert.True(master.RoomClient.IsRoomOpen && master.RoomClient.IsRoomVisible);
        Assert.True(rig.RunUntil(() => master.Table.IsGameStarted, 60), "the bots never came for the master left alone");
    }
}
