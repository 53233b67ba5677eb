/*
 * Plays private matches, and a few public tables, through drops, give-ups and server outages, and
 * checks that the remaining tables agree on seats, turns and places. A drop keeps the friend's
 * seat until he returns under a new id or stays away too long, whereas giving up removes him at
 * once and fixes his place. Tests usually play to a chosen point, act on one client, wait until
 * the others have seen it, and then play to the end under a TableWatch. Where automatic play was
 * off, it is switched on before TurnStartedForTests is called, so that a turn already under way
 * gets played.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>Private matches: a friend who drops out and comes back, and friends who give up.</summary>
public class DeparturePrivateTests : IDisposable
{
    public DeparturePrivateTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(2, 71)]
    [InlineData(1, 72)]
    [InlineData(0, 73)]
    public void A_friend_who_drops_out_and_comes_back_gets_his_seat_under_his_new_id_and_what_he_missed(int away, int seed)
    {
        using var rig = DepartureRigs.Private(3, seed);
        var watch = new TableWatch(rig);
        var gone = rig.Clients[away];
        var stay = rig.Clients.Where(c => c != gone).ToList();
        var oldId = gone.Table.joinedPlayerId;
        // Right after his own card: the others have moves to make that he will miss.
        Assert.True(rig.RunUntil(() => stay[0].Table.trickGame!.Plays >= 4 && stay[0].Table.thrownCards.Count > 0
            && stay[0].Table.thrownCards[^1].playerId == oldId && !stay[0].Table.FlightRunning, 300));

        // Chat lines are in everyone's log but their writer's: the cut must not be counted in them.
        gone.RoomClient.RaiseEvent(TableEvents.SEND_MESSAGE, "brb", false);
        // The logs now differ in length for the same game: the third friend has both lines, the
        // other two have one each. Finding what was missed by log position alone would go wrong.
        stay[0].RoomClient.RaiseEvent(TableEvents.SEND_MESSAGE, "ok", false);
        rig.Step(1.0 / 60);
        gone.AutoPlay = false;
        gone.Engine.SetPaused(true);
        // Pausing alone would leave the connection up for a while. This call cuts it now, so the
        // others can notice within two seconds.
        gone.Table.DropForBackground();
        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.privatePlayerDisconncectedCount == 1), 2), "the others did not see him drop");
        stay[1].RoomClient.RaiseEvent(TableEvents.SEND_MESSAGE, "where is he?", false);
        Assert.True(stay[0].RoomClient.IsRoomOpen, "the room stays closed to the one who dropped");
        var room = rig.Service.GetRoom(stay[0].RoomClient.GameVersion!, stay[0].RoomClient.RoomName!)!;
        Assert.True(room.IsOpen);
        // The room has to be open for him to return and hidden so that searches pass it by, which
        // is why the two flags are checked apart.
        Assert.False(room.IsVisible, "a stranger's search can find the friends' room");
        rig.RunFor(20);
        var missed = stay[0].Table.eventIndex - gone.Table.eventIndex;
        Assert.True(missed > 0, "nothing happened while he was away");
        // His seat keeps the old id while he is away; the swap to a new one belongs to his return.
        Assert.All(stay, c => Assert.Contains(oldId, c.Table.gamePlayers));

        gone.Engine.SetPaused(false);
        // Being in the room is not enough: missed events are still to be replayed, and queued work
        // on any client could leave its table behind the others.
        Assert.True(rig.RunUntil(() => gone.RoomClient.InRoom && !gone.Table.IsCatchingUp && !gone.Table.IsReconnecting
            && rig.Clients.All(c => c.Engine.MainThread.Count == 0), 10), "he did not get back in");
        rig.Step(1.0 / 60);

        var newId = gone.Table.joinedPlayerId;
        Assert.NotEqual(oldId, newId);
        Assert.Equal(newId, gone.RoomClient.LocalPlayer.Id);
        foreach (var c in rig.Clients)
        {
            Assert.DoesNotContain(oldId, c.Table.gamePlayers);
            Assert.Contains(newId, c.Table.gamePlayers);
            // His own hand must match what each table holds under his new id, which shows that the
            // cards moved over with the seat.
            Assert.Equal(gone.Table.playerCards, c.Table.gamePlayersCards[newId]);
            Assert.True(c.Table.playerMemory.ContainsKey(newId));
            Assert.Equal(0, c.Table.privatePlayerDisconncectedCount);
            Assert.Equal(DepartureRigs.Codes(stay[0].Table), DepartureRigs.Codes(c.Table));
        }
        Assert.False(stay[0].RoomClient.IsRoomOpen, "the room stays open after everyone is back");
        Assert.Equal(1, rig.Service.GetRoom(stay[0].RoomClient.GameVersion!, stay[0].RoomClient.RoomName!)!.BufferedCallCount);

        gone.AutoPlay = true;
        gone.Table.TurnStartedForTests();
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.All(rig.Clients, c => Assert.Equal(stay[0].Table.Ranks().OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
        Assert.Equal([1, 2, 3], stay[0].Table.Ranks().Values.Order());
        Assert.Empty(rig.Refusals);
    }

    [Fact]
    public void A_dropped_friends_seat_says_he_is_reconnecting_until_he_is_back()
    {
        using var rig = DepartureRigs.Private(3, 79, viewAt: 0);
        var (host, friend) = (rig.Clients[0].Table, rig.Clients[1]);
        rig.RunFor(1);
        var oldId = friend.Table.joinedPlayerId;
        friend.RoomClient.SimulateConnectionLoss();
        Assert.True(rig.RunUntil(() => host.gamePlayerInfos[oldId].disconnectUI!.activeSelf, 3), "nothing shows the seat is waiting");
        Assert.Equal(TableManager.AWAY_MARK, host.gamePlayerInfos[oldId].disconnectUI!.GetComponent<Engine.Ui.Text>()!.text);

        // The old id is a known key as well, so finding an id in the host's table proves nothing
        // by itself. It also has to differ from the old one.
        Assert.True(rig.RunUntil(() => host.privatePlayerDisconncectedCount == 0 && host.gamePlayerInfos.ContainsKey(friend.Table.joinedPlayerId)
            && friend.Table.joinedPlayerId != oldId, 30), "he did not come back");
        rig.RunFor(0.5);
        Assert.False(host.gamePlayerInfos[friend.Table.joinedPlayerId].disconnectUI!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_tables_server_goes_away_everyone_is_told_the_table_has_ended_within_15_seconds_and_goes_home(bool isPrivate)
    {
        using var rig = isPrivate ? DepartureRigs.Private(3, 77, viewAt: 1) : DepartureRigs.Public(2, 4, 78, viewAt: 1);
        rig.RunFor(2);
        Assert.All(rig.Clients, c => Assert.True(c.Table.IsGameStarted));

        rig.Service.GoDown();
        // && binds tighter than ||: a client counts as told if its panel is open, or if it has
        // both left the room and ended the game.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.Panels.GameEndedOpen || c.Table.leaveRoom && c.Table.IsGameOver), 15),
            "still trying to get back to a server that is gone");
        // Client 1 is the one given a view by viewAt, so its panel text can be read.
        var seen = rig.Clients[1].Table;
        Assert.True(seen.Panels.GameEndedOpen);
        Assert.Equal(TableManager.SERVER_GONE_TEXT, seen.Panels.gameEndedText!.text);
        // A retry still scheduled would go on reaching for the server behind the ended panel, so
        // it must be cancelled by the time the way home is scheduled.
        Assert.False(seen.IsInvoking(nameof(TableManager.RetryToConnectToServer)));
        // Then home, without a press.
        Assert.True(seen.IsInvoking(nameof(TableManager.GoToMenuScene)));
    }

    [Fact]
    public void A_search_whose_server_restarts_before_the_deal_starts_over_in_the_new_room_and_deals_there()
    {
        using var rig = new TableRig(4, 250, 79);
        var seeker = rig.AddHuman("P1");
        // One bot is seated and no deal made: the old room has left something in the table's state
        // that must not be carried into the new one.
        Assert.True(rig.RunUntil(() => seeker.HasTable && seeker.Table.offlinePlayers.Count == 1, 60), "no bot sat down");
        Assert.False(seeker.Table.IsGameStarted);

        // The server's app is closed and started again: the room and the bot the old room had seated are gone.
        rig.Service.GoDown();
        rig.RunFor(3);
        rig.Service.ComeBack();
        Assert.True(rig.RunUntil(() => seeker.Table.IsGameStarted && seeker.Table.isCardDistributed, 90), "the table never dealt in its new room");

        Assert.Empty(rig.Refusals);
        Assert.Equal(0, seeker.Table.Model.Refusals);
        Assert.Equal(4, seeker.Table.gamePlayers.Count);
        // Each id must be the seeker's or a current bot's. A bot left over from the old room would
        // show up here, or as a wrong count above.
        Assert.All(seeker.Table.gamePlayers, id => Assert.True(id == seeker.Table.joinedPlayerId || seeker.Table.isOfflinePlayer(id)));
        // A full deck of 52 shared by four gives 13 each.
        Assert.Equal(13, seeker.Table.playerCards.Count);
    }

    [Fact]
    public void A_friend_back_from_a_drop_who_leaves_his_turns_alone_is_played_for_by_the_turn_timer()
    {
        // Nobody taps: every move is the timer's, the returning friend's too.
        using var rig = DepartureRigs.Private(3, 74, settings: s => s.turnTime = 5, autoPlay: false);
        var gone = rig.Clients[1];
        // Dropped on his own turn: it is still his when he is back.
        Assert.True(rig.RunUntil(() => rig.Clients[0].Table.trickGame!.Plays >= 3 && gone.Table.isPlayerTurn, 120));

        gone.Engine.SetPaused(true);
        gone.Table.DropForBackground();
        // Three seconds away is shorter than the five-second turn.
        rig.RunFor(3);
        gone.Engine.SetPaused(false);

        // The watch is created after his return, so it follows the table from there to the end.
        DepartureRigs.PlayToEndWatched(rig, new TableWatch(rig), 900);
        Assert.All(rig.Clients, c => Assert.Equal(rig.Clients[0].Table.Ranks().OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
    }

    [Theory]
    [InlineData(1, 81)]
    [InlineData(0, 82)]
    [InlineData(2, 83)]
    [InlineData(1, 84, true)]
    [InlineData(0, 85, true)]
    public void A_friend_who_gives_up_is_ranked_last_of_those_still_playing_and_the_game_goes_on_without_him(int giver, int seed, bool closesTheApp = false)
    {
        using var rig = DepartureRigs.Private(3, seed);
        var watch = new TableWatch(rig);
        var quitter = rig.Clients[giver];
        var stay = rig.Clients.Where(c => c != quitter).ToList();
        // The watch must be limited to those who stay, since the quitter's own table stops
        // following the game.
        watch.Among = stay.Contains;
        // The moment varies with the seed: 81 and 84 wait for 4 plays, 82 and 85 for 5, and 83 for
        // 6.
        Assert.True(rig.RunUntil(() => stay[0].Table.trickGame!.Plays >= 4 + seed % 3, 300));
        var id = quitter.Table.joinedPlayerId;

        // Closing the app at the table is giving up too: the others are not left waiting for a return.
        if (closesTheApp)
        {
            rig.Close(quitter);
        }
        else
        {
            DepartureRigs.GiveUp(quitter);
        }
        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.leftPlayers.Contains(id)), 2), "the others did not see him give up");

        foreach (var c in stay)
        {
            Assert.DoesNotContain(id, c.Table.gamePlayers);
            Assert.DoesNotContain(id, c.Table.gameTemp);
            // Three are still playing when he goes, so he takes the lowest place left, 3. The
            // others then share 1 and 2.
            Assert.Equal(3, c.Table.gamePlayerInfos[id].rank);
            // Giving up must not be counted as a drop, or the table would keep waiting for someone
            // who is not coming back.
            Assert.Equal(0, c.Table.privatePlayerDisconncectedCount);
            Assert.False(c.Table.isPlayerQuitGame);
        }
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.Equal(stay[0].Table.Ranks().OrderBy(r => r.Key), stay[1].Table.Ranks().OrderBy(r => r.Key));
        Assert.Equal([1, 2, 3], stay[0].Table.Ranks().Values.Order());
    }

    [Fact]
    public void A_friend_away_while_two_give_up_at_once_places_them_as_the_others_and_the_referee_do()
    {
        using var rig = DepartureRigs.Private(4, 84);
        var (host, away, stays, quitter) = (rig.Clients[0], rig.Clients[1], rig.Clients[2], rig.Clients[3]);
        Assert.True(rig.RunUntil(() => stays.Table.trickGame!.Plays >= 3 && !stays.Table.FlightRunning, 300));
        away.AutoPlay = false;
        away.Engine.SetPaused(true);
        away.Table.DropForBackground();
        Assert.True(rig.RunUntil(() => stays.Table.privatePlayerDisconncectedCount == 1, 2), "the others did not see him drop");

        // The friend goes first, then the master, before the master has told the room of the friend.
        var (first, second) = (quitter.Table.joinedPlayerId, host.Table.joinedPlayerId);
        DepartureRigs.GiveUp(quitter);
        // No frame runs between the two calls, so the master leaves with the friend's departure
        // still unhandled and his successor has to settle both.
        DepartureRigs.GiveUp(host);
        // The two left are the one who stays and the one who is away, whose seat still counts.
        // With him offline, the role of master can go to nobody else.
        Assert.True(rig.RunUntil(() => stays.Table.IsMaster && stays.Table.gamePlayers.Count == 2, 5), "the give-ups were not taken out");
        // Places are given from the bottom in the order of leaving: of four playing, the first to
        // go is 4th and the second 3rd.
        Assert.Equal((4, 3), (stays.Table.gamePlayerInfos[first].rank, stays.Table.gamePlayerInfos[second].rank));

        away.Engine.SetPaused(false);
        Assert.True(rig.RunUntil(() => away.RoomClient.InRoom && !away.Table.IsCatchingUp && !away.Table.IsReconnecting, 10), "he did not get back in");
        away.AutoPlay = true;
        away.Table.TurnStartedForTests();
        Assert.True(rig.RunUntil(() => stays.Table.GameOverShown && away.Table.GameOverShown, 600), "the game did not end");

        // The last result is the room's own ruling. Both tables must match it by player id,
        // including the one that learned of the give-ups through its catch-up.
        var referee = rig.Results[^1].SeatResults.ToDictionary(r => r.PlayerId, r => r.Place);
        Assert.Equal(referee.OrderBy(r => r.Key), stays.Table.Ranks().OrderBy(r => r.Key));
        Assert.Equal(referee.OrderBy(r => r.Key), away.Table.Ranks().OrderBy(r => r.Key));
        Assert.Empty(rig.Refusals);
    }

    [Fact]
    public void When_the_friend_on_turn_and_the_master_give_up_at_once_the_new_master_names_the_next_turn()
    {
        using var rig = DepartureRigs.Private(4, 85, autoPlay: false);
        var host = rig.Clients[0];
        Assert.True(rig.RunUntil(() => rig.Clients.Any(c => c.Table.isPlayerTurn), 10));
        var onTurn = rig.Clients.Single(c => c.Table.isPlayerTurn);
        // A precondition of the case: if a changed seed or deal put the host on turn, one player
        // would be leaving and not two.
        Assert.NotEqual(host, onTurn);
        var stay = rig.Clients.Where(c => c != host && c != onTurn).ToList();

        // Both leave within the same frame, so the departing master has no chance to name the next
        // turn.
        DepartureRigs.GiveUp(onTurn);
        DepartureRigs.GiveUp(host);
        foreach (var c in stay)
        {
            // Nobody was playing automatically until now, and the new turn may land on either of
            // them, so both are switched on and prompted.
            c.AutoPlay = true;
            c.Table.TurnStartedForTests();
        }

        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.GameOverShown), 600), "the game stalled after the give-ups");
        Assert.Equal(stay[0].Table.Ranks().OrderBy(r => r.Key), stay[1].Table.Ranks().OrderBy(r => r.Key));
        Assert.Empty(rig.Refusals);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_master_left_alone_by_friends_who_give_up_wins_twice_his_bet(int players)
    {
        using var rig = DepartureRigs.Private(players, 90 + players);
        var host = rig.Clients[0];
        Assert.True(rig.RunUntil(() => host.Table.trickGame!.Plays >= 2, 120));
        // Read after the bet was paid, so the difference below is the payout itself.
        var before = Coins.Get(host.Engine.Prefs);

        foreach (var friend in rig.Clients.Skip(1))
        {
            DepartureRigs.GiveUp(friend);
            rig.RunFor(0.5);
        }

        Assert.True(rig.RunUntil(() => host.Table.GameOverShown, 2), "the master alone did not win");
        // The payout is two bets whether one friend left or two, a net gain of one bet. With three
        // players it is less than the three bets put in.
        Assert.Equal(before + 2 * rig.Bet, Coins.Get(host.Engine.Prefs));
        Assert.Equal(1, host.Table.Ranks()[host.Table.joinedPlayerId]);
        Assert.Equal(0, host.Table.xpAwarded);
    }

    [Fact]
    public void A_friend_who_gives_up_when_only_he_and_one_other_still_play_ends_the_game_for_everyone()
    {
        // The host leads his only card and the trick goes round: he is out, two play on.
        List<int>[] hands = [[0], [1, 14, 27], [2, 15, 28]];
        using var rig = DepartureRigs.Private(3, 95, deal: hands, autoPlay: false);
        var (host, f1, f2) = (rig.Clients[0], rig.Clients[1], rig.Clients[2]);
        DepartureRigs.PlayCard(rig, host, 0);
        DepartureRigs.PlayCard(rig, f1, 1);
        DepartureRigs.PlayCard(rig, f2, 2);
        // The host has to be out on each table first, or the give-up would leave two players and
        // the game would go on.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.gamePlayers.Count == 2), 10), "the host did not finish");
        var (a, b) = (f1.Table.joinedPlayerId, f2.Table.joinedPlayerId);

        DepartureRigs.GiveUp(f2);

        Assert.True(rig.RunUntil(() => host.Table.GameOverShown && f1.Table.GameOverShown, 5), "the game did not end");
        // The event must list the last two ids in the order of their places, f1 before f2. Swapped
        // ids would fail SequenceEqual, and the scan covers the events logged so far.
        Assert.Contains(Enumerable.Range(0, f1.Table.eventIndex), i => f1.Table.gameEvents[i] is { eventcode: 107, content: int[] pair } && pair.SequenceEqual([a, b]));
        foreach (var t in new[] { host.Table, f1.Table })
        {
            Assert.Equal(1, t.Ranks()[host.Table.joinedPlayerId]);
            Assert.Equal(2, t.Ranks()[a]);
            Assert.Equal(3, t.Ranks()[b]);
        }
    }

    [Fact]
    public void A_friend_who_gives_up_on_his_turn_with_everyone_else_in_the_trick_ends_it_for_its_highest_card_first()
    {
        // After cards 0 and 1 the host has two left and f1 three, while f2 still has all of his,
        // so he leaves with the trick waiting for him alone.
        List<int>[] hands = [[0, 13, 26], [1, 14, 27, 40], [2, 15, 28]];
        using var rig = DepartureRigs.Private(3, 96, deal: hands, autoPlay: false);
        var watch = new TableWatch(rig);
        var (host, f1, f2) = (rig.Clients[0], rig.Clients[1], rig.Clients[2]);
        watch.Among = c => c != f2;
        DepartureRigs.PlayCard(rig, host, 0);
        DepartureRigs.PlayCard(rig, f1, 1);
        Assert.True(rig.RunUntil(() => f2.Table.isPlayerTurn && !host.Table.FlightRunning && !f1.Table.FlightRunning, 10));

        DepartureRigs.GiveUp(f2);
        Assert.True(rig.RunUntil(() => host.Table.isPlayerTurn, 5), "the trick was not ended for the Ace");

        foreach (var t in new[] { host.Table, f1.Table })
        {
            Assert.Empty(t.thrownCards);
            // Both played cards must go to the discard pile although the trick never got its third
            // card. The quitter's hand stays recorded, untouched, under his id.
            Assert.Equal([0, 1], t.discardedCards.Order());
            Assert.Equal(host.Table.joinedPlayerId, t.lastPlayedPlayer);
            Assert.Equal(3, t.gamePlayerInfos[f2.Table.joinedPlayerId].rank);
            Assert.Equal([2, 15, 28], t.gamePlayersCards[f2.Table.joinedPlayerId]);
        }
        host.AutoPlay = f1.AutoPlay = true;
        // The host's turn began while automatic play was off, so he is the one to prompt. f1 gets
        // his turn later in the normal way.
        host.Table.TurnStartedForTests();
        DepartureRigs.PlayToEndWatched(rig, watch, 120);
        // With two cards against three, the host is out first and f1 takes second place.
        Assert.Equal(1, host.Table.Ranks()[host.Table.joinedPlayerId]);
        Assert.Equal(2, f1.Table.Ranks()[f1.Table.joinedPlayerId]);
    }

    [Fact]
    public void The_creator_whose_connection_drops_before_the_start_comes_back_to_his_room_and_leads_it_again()
    {
        using var rig = new TableRig(4, 250, 97);
        var host = rig.AddHuman("Host", headless: false, settings: s => s.gameMode = LevelManager.GameMode.CREATE_ROOM);
        rig.RunFor(0.5);
        // The friend joins by this code, so the creator's room must exist before it is read.
        var code = host.Table.roomId;
        var friend = rig.AddHuman("Friend", settings: s => { s.gameMode = LevelManager.GameMode.JOIN_ROOM; s.roomName = $"{code}"; });
        rig.RunFor(1);

        host.RoomClient.SimulateConnectionLoss();
        // Waiting to see him out first keeps the next wait from passing at once on the state from
        // before the drop.
        Assert.True(rig.RunUntil(() => !host.RoomClient.InRoom, 1));
        Assert.True(rig.RunUntil(() => host.RoomClient.InRoom && host.RoomClient.IsMasterClient && host.RoomClient.PlayerList.Count == 2, 5),
            "the creator did not get his room back");

        Assert.Equal($"{code}", host.RoomClient.RoomName);
        Assert.Equal(code, host.Table.roomId);
        Assert.True(host.Table.startButton!.activeSelf, "the creator cannot start his match");
        // Two and not three: the creator's return must replace his earlier entry on the friend's
        // table, not add another.
        Assert.Equal(2, friend.Table.gamePlayers.Count);
        host.Table.PlayWithFriends();
        Assert.True(rig.RunUntil(() => host.Table.IsGameStarted && friend.Table.IsGameStarted, 5));
        // Sequence equality covers the order of the ids too, so both tables seat the players
        // alike.
        Assert.Equal(host.Table.gamePlayers, friend.Table.gamePlayers);
    }

    [Fact]
    public void A_friend_still_away_when_he_can_no_longer_come_back_is_taken_out_and_the_others_finish_the_game()
    {
        using var rig = DepartureRigs.Private(3, 98);
        var gone = rig.Clients[1];
        var stay = rig.Clients.Where(c => c != gone).ToList();
        var watch = new TableWatch(rig) { Among = stay.Contains };
        Assert.True(rig.RunUntil(() => stay[0].Table.trickGame!.Plays >= 4, 300));
        var id = gone.Table.joinedPlayerId;

        gone.AutoPlay = false;
        gone.Engine.SetPaused(true);
        gone.Table.DropForBackground();
        // After 300 seconds the seat must still be his; the 40 that follow take the absence to
        // 340, by which time he must be out. The two checks bracket the allowance without fixing
        // its exact end.
        rig.RunFor(5 * 60, 0.05);
        Assert.All(stay, c => Assert.Contains(id, c.Table.gamePlayers));

        rig.RunFor(40, 0.05);
        foreach (var c in stay)
        {
            Assert.DoesNotContain(id, c.Table.gamePlayers);
            Assert.Contains(id, c.Table.leftPlayers);
            Assert.Equal(0, c.Table.privatePlayerDisconncectedCount);
        }
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.Equal(stay[0].Table.Ranks().OrderBy(r => r.Key), stay[1].Table.Ranks().OrderBy(r => r.Key));
        // Taken out for staying away, he is placed as if he had given up: last of the three.
        Assert.Equal(3, stay[0].Table.Ranks()[id]);
    }
}
