/*
 * Drives several room clients against one in-process service and compares the callbacks they log
 * with exact expected lines. A request is made on a client, RoomClientFixture.Run then drains the
 * shared main-thread queue, and only after that are the results checked. Time moves by hand
 * through the fixture's clock, and a client's Service call lets it notice that time has passed.
 * Where a test compares a whole log, setup lines have to be cleared first, which ThreeInRoom does
 * for most of the room tests.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Tests.Table.Net;

public class InProcessRoomClientTests
{
    private readonly RoomClientFixture f = new();

    /// <summary>
    /// Seats A, B and C in room 12345 with ids 1, 2 and 3 and A as master. Running the queue
    /// between the joins fixes that order, and clearing the log at the end lets a test compare
    /// complete lists of what came afterwards.
    /// </summary>
    private (InProcessRoomClient A, InProcessRoomClient B, InProcessRoomClient C) ThreeInRoom(RoomOptions? options = null)
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        var c = f.Connect("C");
        a.CreateRoom("12345", options ?? new RoomOptions { MaxPlayers = 5 });
        f.Run();
        b.JoinRoom("12345");
        f.Run();
        c.JoinRoom("12345");
        f.Run();
        f.Log.Clear();
        return (a, b, c);
    }

    [Fact]
    public void Connecting_reports_connected_then_ready_and_a_bad_version_is_refused()
    {
        var a = f.Connect("A");
        // Connect has already run the queue, so both lines are there without a further Run.
        Assert.Equal(["connected", "ready"], f.Of("A"));
        Assert.True(a.IsConnectedAndReady);

        var bad = f.Connect("X", version: "");
        Assert.Equal(["disconnected InvalidConnect"], f.Of("X"));
        Assert.False(bad.IsConnected);
        // A client that is not connected gets false straight from the call, with no callback to
        // wait for.
        Assert.False(bad.CreateRoom(null, new RoomOptions()));
    }

    [Fact]
    public void Nothing_is_raised_before_the_main_thread_runs()
    {
        var a = f.Connect("A");
        a.CreateRoom(null, new RoomOptions());
        // The request has been made, but the client's own state changes together with its
        // callbacks, so it is not in the room until the queue runs.
        Assert.False(a.InRoom);
        Assert.DoesNotContain(f.Of("A"), l => l.StartsWith("joined", StringComparison.Ordinal));
        f.Run();
        Assert.True(a.InRoom);
    }

    [Fact]
    public void Players_meet_in_a_room_with_ids_in_join_order_names_and_pictures()
    {
        var (a, b, c) = ThreeInRoom();

        Assert.Equal([1, 2, 3], c.PlayerList.Select(p => p.Id));
        Assert.Equal(["A", "B", "C"], a.PlayerList.Select(p => p.NickName));
        // The fixture builds the picture from the tag's length: "A" has one character, hence
        // "Empty:1".
        Assert.Equal("Empty:1", b.FindPlayer(1)!.GetProperty("pic"));
        Assert.Same(c.LocalPlayer, c.FindPlayer(3));
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal(1, c.MasterClient!.Id);
        Assert.Equal((3, 5, "12345"), (b.RoomPlayerCount, b.RoomMaxPlayers, b.RoomName));
    }

    [Fact]
    public void Arrivals_are_announced_to_those_already_there()
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        a.CreateRoom("777", new RoomOptions());
        f.Run();
        b.JoinRoom("777");
        f.Run();

        Assert.Equal(["connected", "ready", "joined 777 as 1", "+2"], f.Of("A"));
        // The newcomer gets no "+1" for the player already seated; it learns of him from
        // PlayerList when it has joined.
        Assert.Equal(["connected", "ready", "joined 777 as 2"], f.Of("B"));
    }

    [Fact]
    public void Random_join_finds_an_open_room_of_the_same_size_or_fails()
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        var c = f.Connect("C");
        // No room exists yet, so this search must fail and must not open one, unlike
        // JoinRandomOrCreateRoom.
        b.JoinRandomRoom(4);
        f.Run();
        Assert.Contains("random failed NoRandomRoom", f.Of("B"));

        a.CreateRoom(null, new RoomOptions { MaxPlayers = 4 });
        f.Run();
        // The only open room has size 4. It has three free seats, yet a search for size 3 does not
        // match it, so the count below stays at A and B, which is 2.
        c.JoinRandomRoom(3);
        b.JoinRandomRoom(4);
        f.Run();

        Assert.Contains("random failed NoRandomRoom", f.Of("C"));
        Assert.Equal(a.RoomName, b.RoomName);
        Assert.Equal(2, a.RoomPlayerCount);
    }

    [Fact]
    public void Searches_made_before_any_answer_arrives_share_one_room_until_it_is_full()
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        var c = f.Connect("C");
        var d = f.Connect("D");
        // The four searches go out without a Run between them, so no client has heard of a room
        // when the next one asks. They can only meet if the service has already seated the earlier
        // searchers.
        a.JoinRandomOrCreateRoom(3);
        b.JoinRandomOrCreateRoom(3);
        c.JoinRandomOrCreateRoom(3);
        d.JoinRandomOrCreateRoom(3);
        f.Run();

        Assert.Equal([1, 2, 3], new[] { a, b, c }.Select(x => x.LocalPlayer!.Id));
        Assert.Equal((a.RoomName, a.RoomName), (b.RoomName, c.RoomName));
        Assert.Equal((3, 3, true), (a.RoomPlayerCount, a.RoomMaxPlayers, a.IsMasterClient));
        // The full room is not offered: the fourth searcher opens the next one.
        Assert.NotEqual(a.RoomName, d.RoomName);
        Assert.Equal((1, 2), (d.RoomPlayerCount, f.Service.RoomCount));
    }

    [Fact]
    public void Room_failures_come_back_as_callbacks()
    {
        // With a limit of 3 the helper fills the room exactly, so D's join has no seat left.
        var (a, _, _) = ThreeInRoom(new RoomOptions { MaxPlayers = 3 });
        var d = f.Connect("D");
        var e = f.Connect("E");
        d.JoinRoom("12345");
        e.CreateRoom("12345", new RoomOptions());
        f.Run();
        Assert.Contains("join failed RoomFull", f.Of("D"));
        Assert.Contains("create failed RoomNameTaken", f.Of("E"));

        d.JoinRoom("99999");
        f.Run();
        Assert.Contains("join failed RoomNotFound", f.Of("D"));

        // A closes the room while still its master, then leaves. That frees one of the three
        // seats, so D's next refusal can only come from the closed flag and not from a full room.
        a.IsRoomOpen = false;
        a.LeaveRoom();
        f.Run();
        d.JoinRoom("12345");
        f.Run();
        Assert.Contains("join failed RoomClosed", f.Of("D"));
    }

    [Fact]
    public void Every_client_sees_the_events_of_a_room_in_one_order()
    {
        var (a, b, c) = ThreeInRoom();
        // The four events come from three different senders before any delivery runs.
        // EventReceivers.All includes the sender, who must get his own event in the room's order
        // and not ahead of the others'.
        a.RaiseEvent(100, new[] { 1, 2, 3 }, true, EventReceivers.All);
        b.RaiseEvent(102, 2, true, EventReceivers.All);
        c.RaiseEvent(115, new[] { "-998", "Bot", "3" }, true, EventReceivers.All);
        a.RaiseEvent(104, 0, true, EventReceivers.All);
        f.Run();

        string[] expected = ["event 100 [1,2,3] from 1", "event 102 2 from 2", "event 115 [-998,Bot,3] from 3", "event 104 0 from 1"];
        Assert.Equal(expected, f.Of("A"));
        Assert.Equal(expected, f.Of("B"));
        Assert.Equal(expected, f.Of("C"));
    }

    [Fact]
    public void Others_is_the_default_and_targets_reach_only_the_listed_players()
    {
        var (a, b, c) = ThreeInRoom();
        // No receivers are named, so this goes to B and C but not back to A. Event 101 below goes
        // to player 3 alone, which is why A's log holds nothing but C's message.
        a.RaiseEvent(103, new[] { 7, 1 }, true);
        b.RaiseEvent(101, new[] { 3, 0, 13 }, true, EventReceivers.Targets, [3]);
        c.RaiseEvent(111, "hi", false);
        f.Run();

        Assert.Equal(["event 111 hi from 3"], f.Of("A"));
        Assert.Equal(["event 103 [7,1] from 1", "event 111 hi from 3"], f.Of("B"));
        Assert.Equal(["event 103 [7,1] from 1", "event 101 [3,0,13] from 2"], f.Of("C"));
    }

    [Fact]
    public void When_the_master_leaves_the_next_lowest_id_leads_before_the_departure_is_reported()
    {
        var (a, b, c) = ThreeInRoom();
        a.LeaveRoom();
        f.Run();

        // The fixture reads IsMasterClient at the moment the departure is reported, so master=True
        // on B shows the role had already moved. Handlers of a departure may therefore rely on the
        // new master.
        Assert.Equal(["master 2", "-1 master=True"], f.Of("B"));
        Assert.Equal(["master 2", "-1 master=False"], f.Of("C"));
        // Leaving a room returns the client to the ready state, from which it can join again; its
        // player id falls back to -1.
        Assert.Equal(["left", "ready"], f.Of("A"));
        Assert.True(b.IsMasterClient);
        Assert.False(a.InRoom);
        Assert.Equal(-1, a.LocalPlayer.Id);
    }

    [Fact]
    public void The_master_hands_over_and_others_cannot_take_the_role()
    {
        var (a, b, c) = ThreeInRoom();
        // The refusal is not a return value: it arrives through OperationFailed once the queue
        // runs, and A keeps the role.
        b.SetMasterClient(b.LocalPlayer);
        f.Run();
        Assert.Contains("refused NotAllowed", f.Of("B"));
        Assert.True(a.IsMasterClient);

        a.SetMasterClient(a.FindPlayer(3)!);
        f.Run();
        Assert.True(c.IsMasterClient);
        Assert.Contains("master 3", f.Of("A"));
        Assert.Contains("master 3", f.Of("B"));
    }

    [Fact]
    public void The_creator_coming_back_makes_itself_master_again()
    {
        var (a, b, _) = ThreeInRoom();
        a.LeaveRoom();
        f.Run();
        a.JoinRoom("12345");
        f.Run();
        // Coming back does not restore the role by itself: B took over when A left and still
        // leads.
        Assert.False(a.IsMasterClient);

        // This is granted although A is not master at this point, whereas B, who did not create
        // the room, is refused the same request in the test above.
        a.SetMasterClient(a.LocalPlayer);
        f.Run();
        Assert.True(a.IsMasterClient);
        // Ids are not reused. A was 1, and 2 and 3 are taken, so the return gets 4; anything that
        // stored the old id has to be told of the new one.
        Assert.Equal(4, a.LocalPlayer.Id);
        Assert.Contains("master 4", f.Of("B"));
    }

    [Fact]
    public void Remote_calls_run_on_their_targets_and_kept_ones_replay_for_late_joiners_after_the_join()
    {
        var (a, b, c) = ThreeInRoom();
        // AllBuffered runs on the present players, the caller included, and is also kept for later
        // joiners. The other three targets used here are not kept.
        c.Rpc("UpdateLeftPlayerId", RpcTarget.AllBuffered, 2, 3);
        c.Rpc("HandlePendingEvents", RpcTarget.MasterClient, 12, 3, 2);
        a.Rpc("ReMatchClicked", RpcTarget.All);
        b.RpcText("sendMessage", RpcTarget.Others, "gg");
        f.Run();

        Assert.Equal(["call UpdateLeftPlayerId(2,3) from 3", "call HandlePendingEvents(12,3,2) from 3", "call ReMatchClicked() from 1", "call sendMessage() gg from 2"], f.Of("A"));
        // B gets two of the four calls: the second was for the master only, and the last was B's
        // own, sent to the others.
        Assert.Equal(["call UpdateLeftPlayerId(2,3) from 3", "call ReMatchClicked() from 1"], f.Of("B"));

        var d = f.Connect("D");
        f.Log.Clear();
        d.JoinRoom("12345");
        f.Run();
        // The kept call comes after the join line, so D already knows its room and its id, 4, when
        // the call runs. It still names player 3 as sender.
        Assert.Equal(["joined 12345 as 4", "call UpdateLeftPlayerId(2,3) from 3"], f.Of("D"));
    }

    [Fact]
    public void Bad_requests_fail_at_once_or_are_refused_by_the_room_and_change_nothing()
    {
        var (a, b, _) = ThreeInRoom();
        // A double cannot be sent as content, so the client refuses it at once with false and logs
        // no "refused" line. The next two calls return true, as the request did go out, and are
        // refused afterwards.
        Assert.False(a.RaiseEvent(100, 1.5, true));
        Assert.True(a.RaiseEvent(100, new int[65], true));
        Assert.True(a.Rpc("DealAllAces", RpcTarget.All));
        a.SetCustomProperties(new Dictionary<string, string> { ["coins"] = "1" });
        f.Run();

        // The property refused on the spot reaches the table as well, not only the log.
        Assert.Equal(["refused InvalidRequest", "refused InvalidRequest", "refused InvalidRequest"], f.Of("A"));
        Assert.Empty(f.Of("B"));
        Assert.False(b.FindPlayer(1)!.CustomProperties.ContainsKey("coins"));

        // A connected client outside a room gets false from room calls, just as an unconnected one
        // does.
        var lone = f.Connect("L");
        Assert.False(lone.RaiseEvent(100, 1, true));
        Assert.False(lone.Rpc("ReMatchClicked", RpcTarget.All));
        Assert.False(lone.LeaveRoom());
    }

    [Fact]
    public void Property_and_flag_changes_reach_the_others()
    {
        var (a, b, _) = ThreeInRoom();
        b.SetNickName("Bea");
        b.SetCustomProperties(new Dictionary<string, string> { ["pic"] = "fb-42" });
        a.IsRoomVisible = false;
        // The setter shows on the caller before the queue runs; B sees the change only afterwards.
        Assert.False(a.IsRoomVisible);
        f.Run();

        Assert.Equal(("Bea", "fb-42"), (a.FindPlayer(2)!.NickName, a.FindPlayer(2)!.GetProperty("pic")));
        Assert.False(b.IsRoomVisible);
        Assert.True(b.IsRoomOpen);
    }

    /// <summary>
    /// Each row mixes in characters that show nothing or turn the text around, such as the
    /// right-to-left override U+202E. The third row also has a space at both ends, and these are
    /// trimmed: six characters go in and "Bea" comes out, not " Bea ".
    /// </summary>
    [Theory]
    [InlineData("Bea\u202Etxet", "Beatxet")]
    [InlineData("\u200BBea\u200D", "Bea")]
    [InlineData(" Be\u0007a\u2066 ", "Bea")]
    [InlineData("B\uFEFFe\u200Fa", "Bea")]
    public void Nick_names_are_cleaned_of_control_direction_and_zero_width_characters(string typed, string shown)
    {
        var (a, b, _) = ThreeInRoom();
        b.SetNickName(typed);
        f.Run();

        Assert.Equal(shown, b.LocalPlayer.NickName);
        Assert.Equal(shown, a.FindPlayer(2)!.NickName);
        // Such a name is cleaned and accepted; it must not come back as a refused request.
        Assert.DoesNotContain(f.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_nick_name_reaches_the_table_and_changes_nothing()
    {
        var (a, b, _) = ThreeInRoom();
        // Forty-one plain letters leave nothing to clean, so the length alone causes the refusal.
        // The name is not cut to fit: the old one stays on both sides.
        b.SetNickName(new string('n', 41));
        f.Run();

        Assert.Equal(["refused InvalidRequest"], f.Of("B"));
        Assert.Equal("B", b.LocalPlayer.NickName);
        Assert.Equal("B", a.FindPlayer(2)!.NickName);
    }

    [Fact]
    public void The_turn_time_out_fires_once_per_turn_on_every_client()
    {
        var (a, b, c) = ThreeInRoom();
        foreach (var cl in new[] { a, b, c })
            cl.TurnDuration = 10;
        // B is not the master, yet its turn begins for the whole room.
        b.BeginTurn();
        f.Run();
        Assert.Equal(1, c.Turn);
        Assert.Equal(10f, c.RemainingSecondsInTurn, 3);

        f.Clock.Advance(4_000);
        // The remaining time is worked out from the clock on reading, so no Service or Run is
        // needed: 10 s less 4 s is 6.
        Assert.Equal(6f, a.RemainingSecondsInTurn, 3);

        f.Clock.Advance(6_000);
        Assert.Equal(0f, a.RemainingSecondsInTurn);
        // Both the client's own clock and the room's notice see the end; the callback still comes once.
        a.Service();
        b.Service();
        c.Service();
        f.Run();
        // Five more seconds and another round of Service calls would bring out a second "time ends
        // 1" if the end were not remembered per turn.
        f.Clock.Advance(5_000);
        a.Service();
        b.Service();
        f.Run();

        foreach (var tag in new[] { "A", "B", "C" })
            Assert.Equal(["turn 1", "time ends 1"], f.Of(tag));

        a.BeginTurn();
        f.Run();
        f.Clock.Advance(20_000);
        c.Service();
        f.Run();
        Assert.Equal(["turn 1", "time ends 1", "turn 2", "time ends 2"], f.Of("C"));
        // Twenty seconds into a turn of ten, the remainder is held at 0 and does not go to -10.
        Assert.Equal(0f, c.RemainingSecondsInTurn);
    }

    [Fact]
    public void A_player_joining_after_a_turn_ran_out_is_not_told_it_ended()
    {
        var (a, _, _) = ThreeInRoom();
        a.TurnDuration = 5;
        a.BeginTurn();
        f.Run();
        // Six seconds pass in a turn of five, so it is over before D connects.
        f.Clock.Advance(6_000);
        a.Service();
        f.Run();

        var d = f.Connect("D");
        d.JoinRoom("12345");
        f.Run();
        d.Service();
        f.Run();
        // D does learn the turn number on joining; only the stale end is kept from it, even after
        // its own Service call has looked at the clock.
        Assert.Equal(1, d.Turn);
        Assert.DoesNotContain(f.Of("D"), l => l.StartsWith("time ends", StringComparison.Ordinal));
    }

    [Fact]
    public void Moves_and_finishes_are_reported_and_complete_the_turn()
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        a.CreateRoom("1", new RoomOptions());
        f.Run();
        b.JoinRoom("1");
        f.Run();
        f.Log.Clear();
        a.BeginTurn();
        // False reports a move and leaves the player's turn unfinished, while true finishes it.
        // The turn is completed once both players have finished, so that line follows the last
        // finish.
        a.SendTurnMove(false);
        a.SendTurnMove(true);
        b.SendTurnMove(true);
        f.Run();

        Assert.Equal(["turn 1", "moved 1 in 1", "finished 1 in 1", "finished 2 in 1", "turn completed 1"], f.Of("B"));
    }

    [Fact]
    public void An_empty_private_room_can_be_rejoined_within_its_time_to_live_and_is_then_gone()
    {
        var a = f.Connect("A");
        a.CreateRoom("54321", new RoomOptions { IsVisible = false, EmptyRoomTtlMs = 120_000 });
        f.Run();
        a.LeaveRoom();
        f.Run();

        // 100 s is inside the 120 s the empty room is kept, so A finds it again and, alone in it,
        // is master.
        f.Clock.Advance(100_000);
        a.Service();
        a.JoinRoom("54321");
        f.Run();
        Assert.True(a.InRoom);
        Assert.True(a.IsMasterClient);

        a.LeaveRoom();
        f.Run();
        // The wait starts afresh with the second leave: the earlier 100 s do not count, and the
        // room is gone when exactly 120 s have passed.
        f.Clock.Advance(120_000);
        a.Service();
        Assert.Equal(0, f.Service.RoomCount);
        a.JoinRoom("54321");
        f.Run();
        Assert.Contains("join failed RoomNotFound", f.Of("A"));
    }

    [Fact]
    public void A_lost_connection_takes_the_player_out_of_the_room()
    {
        var (a, b, _) = ThreeInRoom();
        b.SimulateConnectionLoss();
        f.Run();

        // A lost connection ends with "disconnected" where a normal leave ends with "ready". The
        // room is reported left first, so room state can be cleaned up before the connection is.
        Assert.Equal(["left", "disconnected ConnectionLost"], f.Of("B"));
        Assert.Equal(["-2 master=True"], f.Of("A"));
        Assert.False(b.IsConnected);
        Assert.Equal(2, a.RoomPlayerCount);
    }

    [Fact]
    public void A_connection_lost_while_joining_reports_only_the_disconnection_and_frees_the_seat()
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        a.CreateRoom("1", new RoomOptions { MaxPlayers = 2 });
        f.Run();
        f.Log.Clear();
        b.JoinRoom("1");
        // The loss comes before the queue has run, so the service has seated B but B has not heard
        // of it. B must therefore report neither a join nor a leave, while A sees player 2 come
        // and go.
        b.SimulateConnectionLoss();
        f.Run();

        Assert.Equal(["disconnected ConnectionLost"], f.Of("B"));
        Assert.Equal(["+2", "-2 master=True"], f.Of("A"));
        Assert.Equal(1, a.RoomPlayerCount);
    }

    [Fact]
    public void Clients_of_different_versions_never_meet()
    {
        var a = f.Connect("A");
        var old = f.Connect("O", version: "v_june");
        a.CreateRoom("12345", new RoomOptions { MaxPlayers = 4 });
        f.Run();
        old.JoinRoom("12345");
        old.JoinRandomRoom(4);
        f.Run();

        Assert.Contains("join failed RoomNotFound", f.Of("O"));
        Assert.Contains("random failed NoRandomRoom", f.Of("O"));
        // Room names are unique only within one version: the name A holds is still free here, and
        // A's room stays at one player.
        old.CreateRoom("12345", new RoomOptions());
        f.Run();
        Assert.True(old.InRoom);
        Assert.Equal(1, a.RoomPlayerCount);
    }

    [Fact]
    public void Deliveries_still_queued_from_a_room_just_left_are_dropped()
    {
        var (a, b, _) = ThreeInRoom();
        // The event is raised while B is still a member, so it is already on its way when B
        // leaves. Only B's own leave may show up, or its table would act on a room it is no longer
        // in.
        a.RaiseEvent(102, 1, true);
        b.LeaveRoom();
        f.Run();
        Assert.Equal(["left", "ready"], f.Of("B"));
    }
}
