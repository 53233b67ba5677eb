using Drovak.Game.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>The real server on loopback, driven through the real client the table uses.</summary>
[Collection(ServerCollection.Name)]
public sealed class RoomFlowTests(ServerFixture fixture)
{
    private static string Code() => Random.Shared.Next(10000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task Connecting_reports_connected_then_ready_and_learns_the_room_clock()
    {
        await using var a = await Net.Connected(fixture.Url, "a");

        Assert.Equal(["connected", "ready"], a.Seen);
        Assert.InRange(a.Room.ClockRoundTripMs, 0, 1000);
        // Same machine: the room clock is Unix time, the local clock is uptime; the offset bridges them.
        var roomNow = Environment.TickCount64 + a.Room.ClockOffsetMs;
        Assert.InRange(roomNow - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -1000, 1000);
    }

    [Fact]
    public async Task Players_create_join_and_leave_a_named_room()
    {
        var name = Code();
        await using var a = await Net.Connected(fixture.Url, "a");
        await using var b = await Net.Connected(fixture.Url, "b");
        a.Room.SetNickName("Ann");
        a.Room.SetCustomProperties(new Dictionary<string, string> { ["pic"] = "7" });
        b.Room.SetNickName("Bob");

        await Net.Create(a, name);
        await Net.Join(b, name, a);
        await Net.Seated(2, a, b);

        Assert.Equal(name, b.Room.RoomName);
        Assert.Equal(4, b.Room.RoomMaxPlayers);
        Assert.Equal([1, 2], b.Room.PlayerList.Select(p => p.Id));
        Assert.Equal("Ann", b.Room.FindPlayer(1)!.NickName);
        Assert.Equal("7", b.Room.FindPlayer(1)!.GetProperty("pic"));
        Assert.True(a.Room.IsMasterClient);
        Assert.False(b.Room.IsMasterClient);
        Assert.Equal(1, b.Room.MasterClient!.Id);
        Assert.True(a.Saw("player+ 2"));

        Assert.True(b.Room.LeaveRoom());
        await Net.Until(() => a.Saw("player- 2") && b.Room.IsConnectedAndReady, "b to leave", a, b);
        Assert.False(b.Room.InRoom);
        Assert.Equal(1, a.Room.RoomPlayerCount);
        Assert.Equal(["connected", "ready", "joined", "left", "ready"], b.Seen);
    }

    [Fact]
    public async Task A_taken_name_or_a_missing_room_fails_with_its_reason()
    {
        var name = Code();
        await using var a = await Net.Connected(fixture.Url, "a");
        await using var b = await Net.Connected(fixture.Url, "b");
        await Net.Create(a, name);

        Assert.True(b.Room.CreateRoom(name, new RoomOptions { MaxPlayers = 4 }));
        await Net.Until(() => b.Errors.Count == 1, "create to fail", b);
        Assert.Equal(RoomErrorCode.RoomNameTaken, b.Errors[0].Code);

        Assert.True(b.Room.JoinRoom(Code()));
        await Net.Until(() => b.Errors.Count == 2, "join to fail", b);
        Assert.Equal(RoomErrorCode.RoomNotFound, b.Errors[1].Code);
        Assert.True(b.Room.IsConnectedAndReady);
    }

    [Fact]
    public async Task Random_join_finds_an_open_room_of_the_same_size_only()
    {
        // A table size no other test uses, so the lobby holds only this test's room.
        await using var a = await Net.Connected(fixture.Url, "a", version: "random-" + Code());
        await using var b = await Net.Connected(fixture.Url, "b", version: a.Room.GameVersion!);
        await using var c = await Net.Connected(fixture.Url, "c", version: a.Room.GameVersion!);
        await Net.Create(a, null, maxPlayers: 3);

        Assert.True(c.Room.JoinRandomRoom(4));
        await Net.Until(() => c.Errors.Count == 1, "random join of another size to fail", c);
        Assert.Equal(RoomErrorCode.NoRandomRoom, c.Errors[0].Code);

        Assert.True(b.Room.JoinRandomRoom(3));
        await Net.Until(() => b.Room.InRoom, "b to join at random", a, b);
        Assert.Equal(a.Room.RoomName, b.Room.RoomName);

        // Closed rooms are offered to nobody.
        a.Room.IsRoomOpen = false;
        await Net.Until(() => !b.Room.IsRoomOpen, "the room to close", a, b);
        Assert.True(c.Room.JoinRandomRoom(3));
        await Net.Until(() => c.Errors.Count == 2, "random join of a closed room to fail", c);
        Assert.Equal(RoomErrorCode.NoRandomRoom, c.Errors[1].Code);
    }

    [Fact]
    public async Task Clients_of_different_versions_never_meet()
    {
        var name = Code();
        var v1 = "v1-" + Code();
        var v2 = "v2-" + Code();
        await using var a = await Net.Connected(fixture.Url, "a", v1);
        await using var b = await Net.Connected(fixture.Url, "b", v2);
        await Net.Create(a, name, maxPlayers: 2);

        Assert.True(b.Room.JoinRoom(name));
        await Net.Until(() => b.Errors.Count == 1, "join across versions to fail", b);
        Assert.Equal(RoomErrorCode.RoomNotFound, b.Errors[0].Code);
        Assert.True(b.Room.JoinRandomRoom(2));
        await Net.Until(() => b.Errors.Count == 2, "random join across versions to fail", b);
        Assert.Equal(RoomErrorCode.NoRandomRoom, b.Errors[1].Code);

        // The same name is free in the other version.
        await Net.Create(b, name, maxPlayers: 2);
        Assert.Equal(1, b.Room.RoomPlayerCount);
        Assert.Equal(1, a.Room.RoomPlayerCount);
    }

    [Fact]
    public async Task Events_reach_others_all_or_targets_in_one_room_order()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);

        // Two senders interleaved; every receiver must see one and the same order.
        for (var i = 0; i < 40; i++)
        {
            Assert.True(a.Room.RaiseEvent(103, new[] { i, a.Id }, true, EventReceivers.All));
            Assert.True(b.Room.RaiseEvent(103, new[] { i, b.Id }, true, EventReceivers.All));
        }
        await Net.Until(() => new[] { a, b, c }.All(x => x.Events.Count == 80), "80 events on every client", a, b, c);
        var orderSeenByA = a.Events.Select(e => ((int[])e.Content!)[1] * 1000 + ((int[])e.Content!)[0]).ToList();
        Assert.Equal(orderSeenByA, b.Events.Select(e => ((int[])e.Content!)[1] * 1000 + ((int[])e.Content!)[0]));
        Assert.Equal(orderSeenByA, c.Events.Select(e => ((int[])e.Content!)[1] * 1000 + ((int[])e.Content!)[0]));
        foreach (var sender in new[] { a.Id, b.Id })
        {
            var own = a.Events.Where(e => e.Sender == sender).Select(e => ((int[])e.Content!)[0]);
            Assert.Equal(Enumerable.Range(0, 40), own);
        }

        Clear(a, b, c);
        Assert.True(a.Room.RaiseEvent(102, 2, true));
        Assert.True(a.Room.RaiseEvent(111, "hi", false, EventReceivers.Targets, [c.Id]));
        Assert.True(a.Room.RaiseEvent(104, null, true, EventReceivers.Targets, [b.Id, c.Id]));
        await Net.Until(() => b.Events.Count == 2 && c.Events.Count == 3, "targeted events", a, b, c);
        Assert.Empty(a.Events);
        Assert.Equal([(102, (object?)2, a.Id), (104, null, a.Id)], b.Events.Select(e => ((int)e.Code, e.Content, e.Sender)));
        Assert.Equal([(102, (object?)2, a.Id), (111, "hi", a.Id), (104, null, a.Id)], c.Events.Select(e => ((int)e.Code, e.Content, e.Sender)));
    }

    [Fact]
    public async Task Custom_type_90_travels_as_a_game_player()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);
        Assert.True(GamePlayerCodec.Register(a.Room));
        Assert.True(GamePlayerCodec.Register(b.Room));

        Assert.True(a.Room.RaiseEvent(100, new GamePlayer(-998), true));
        await Net.Until(() => b.Events.Count == 1 && c.Log.Contains("custom type 90 is not registered"), "type 90 to arrive", a, b, c);

        Assert.Equal(-998, Assert.IsType<GamePlayer>(b.Events[0].Content).ID);
        // A client that never registered the type drops the event with a log line.
        Assert.Empty(c.Events);
    }

    [Fact]
    public async Task Remote_calls_go_to_their_targets_and_kept_ones_reach_late_joiners()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);

        Assert.True(b.Room.Rpc("UpdateLeftPlayerId", RpcTarget.AllBuffered, 3, b.Id));
        Assert.True(b.Room.Rpc("HandlePendingEvents", RpcTarget.MasterClient, 12, b.Id, 3));
        Assert.True(a.Room.Rpc("LeftPlayerHandleEvent", RpcTarget.Others, b.Id, 10, 3));
        Assert.True(c.Room.RpcText("sendMessage", RpcTarget.All, "gg"));
        await Net.Until(() => a.Calls.Count == 3 && b.Calls.Count == 3 && c.Calls.Count == 3, "calls", a, b, c);

        // Calls of one sender keep their order; those of different senders meet in room order.
        Assert.Equal(["UpdateLeftPlayerId", "HandlePendingEvents"], a.Calls.Where(x => x.SenderId == b.Id).Select(x => x.Method));
        Assert.Equal(["LeftPlayerHandleEvent", "UpdateLeftPlayerId", "sendMessage"], b.Calls.Select(x => x.Method).Order(StringComparer.Ordinal));
        Assert.Equal(["LeftPlayerHandleEvent", "UpdateLeftPlayerId", "sendMessage"], c.Calls.Select(x => x.Method).Order(StringComparer.Ordinal));
        Assert.Equal([12, b.Id, 3], a.Calls.Single(x => x.Method == "HandlePendingEvents").Args);
        var chat = a.Calls.Single(x => x.Method == "sendMessage");
        Assert.Equal(("gg", c.Id), (chat.Text, chat.SenderId));

        await using var d = await Net.Connected(fixture.Url, "d");
        await Net.Join(d, a.Room.RoomName!, a, b, c);
        var call = Assert.Single(d.Calls);
        Assert.Equal(("UpdateLeftPlayerId", b.Id), (call.Method, call.SenderId));
        Assert.Equal([3, b.Id], call.Args);
        Assert.Equal(["connected", "ready", "joined", "call UpdateLeftPlayerId"], d.Seen);
    }

    [Fact]
    public async Task The_master_role_moves_to_the_lowest_id_when_the_master_leaves_and_can_be_handed_over()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);

        Assert.True(a.Room.SetMasterClient(c.Room.FindPlayer(c.Id)!));
        await Net.Until(() => a.Saw($"master {c.Id}") && b.Room.MasterClient?.Id == c.Id && c.Room.IsMasterClient, "hand-over to c", a, b, c);
        Assert.False(a.Room.IsMasterClient);

        var leaver = c.Id;
        Assert.True(c.Room.LeaveRoom());
        await Net.Until(() => a.Saw($"player- {leaver}") && b.Saw($"player- {leaver}"), "the master to leave", a, b, c);
        Assert.True(a.Room.IsMasterClient);
        Assert.Equal(a.Id, b.Room.MasterClient?.Id);
        // The new master knows it leads before it hears of the departure.
        Assert.Equal([$"master {a.Id}", $"player- {leaver}"], a.Seen[^2..]);
        Assert.Equal([$"master {a.Id}", $"player- {leaver}"], b.Seen[^2..]);
    }

    [Fact]
    public async Task The_creator_takes_the_master_role_back_with_its_secret_and_nobody_else_can()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);
        var room = a.Room.RoomName!;

        Assert.True(a.Room.LeaveRoom());
        await Net.Until(() => b.Room.IsMasterClient && a.Room.IsConnectedAndReady, "b to lead", a, b, c);

        // c is neither master nor creator.
        Assert.True(c.Room.SetMasterClient(c.Room.LocalPlayer));
        await Net.Until(() => c.Errors.Count == 1, "c to be refused", c);
        Assert.Equal(RoomErrorCode.NotAllowed, c.Errors[0].Code);

        await Net.Join(a, room, b, c);
        Assert.NotEqual(1, a.Id);
        Assert.True(a.Room.SetMasterClient(a.Room.LocalPlayer));
        await Net.Until(() => a.Room.IsMasterClient && c.Room.MasterClient?.Id == a.Id, "the creator to lead again", a, b, c);
        Assert.Empty(a.Errors);
    }

    [Fact]
    public async Task Name_picture_and_flag_changes_reach_the_others()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);

        a.Room.SetNickName("Zed");
        a.Room.SetCustomProperties(new Dictionary<string, string> { ["pic"] = "9" });
        a.Room.IsRoomVisible = false;
        a.Room.IsRoomOpen = false;
        await Net.Until(() => b.Room.FindPlayer(a.Id)?.GetProperty("pic") == "9" && !c.Room.IsRoomOpen, "the changes to arrive", a, b, c);

        Assert.Equal("Zed", b.Room.FindPlayer(a.Id)!.NickName);
        Assert.Equal("Zed", c.Room.FindPlayer(a.Id)!.NickName);
        Assert.False(b.Room.IsRoomVisible);
        Assert.False(b.Room.IsRoomOpen);
        Assert.False(a.Room.IsRoomOpen);

        // An empty value takes the key away.
        a.Room.SetCustomProperties(new Dictionary<string, string> { ["pic"] = "" });
        await Net.Until(() => b.Room.FindPlayer(a.Id)?.GetProperty("pic") is null, "the picture to be removed", a, b);
    }

    [Fact]
    public async Task A_dropped_connection_leaves_the_room_for_everyone_else()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b);

        await c.DisposeAsync();
        await Net.Until(() => a.Saw($"player- {c.Id}") && b.Saw($"player- {c.Id}"), "c's seat to be freed", a, b);
        Assert.Equal(2, a.Room.RoomPlayerCount);
    }

    [Fact]
    public async Task A_give_up_and_leave_sent_as_the_app_closes_reach_the_room_before_the_connection_goes()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b);
        var id = c.Id;

        // The table's last words as its window closes: nothing drains the queue any more, the process is ending.
        Assert.True(c.Room.Rpc("PlayerQuitRoom", RpcTarget.All));
        Assert.True(c.Room.LeaveRoom());
        Assert.Equal(1, c.Queue.Expected);
        Assert.True(c.Queue.WaitForPromised(Net.Timeout), "the leave was never answered");
        await c.DisposeAsync();

        await Net.Until(() => a.Saw($"player- {id}") && b.Saw($"player- {id}"), "c's seat to be freed", a, b);
        Assert.All((TestClient[])[a, b], o => Assert.Contains(o.Calls, x => (x.Method, x.SenderId) == ("PlayerQuitRoom", id)));
    }

    [Fact]
    public async Task Disconnect_reports_the_client_request_and_leaves_the_room()
    {
        var (a, b, c) = await Table();
        await using var owned = Owned.All(a, b, c);
        var id = c.Id;

        c.Room.Disconnect();
        await Net.Until(() => c.Causes.Count == 1 && a.Saw($"player- {id}"), "c to disconnect", a, b, c);
        Assert.Equal(RoomDisconnectCause.ClientRequest, c.Causes[0]);
        Assert.Equal(["left", "disconnected ClientRequest"], c.Seen[^2..]);
        Assert.False(c.Room.IsConnected);
    }

    [Fact]
    public async Task An_unreachable_server_or_a_bad_version_is_reported_with_its_cause()
    {
        var closed = new Uri("http://127.0.0.1:" + FreePort() + "/");
        await using var a = new TestClient(closed, "a");
        Assert.True(a.Room.Connect("1.0"));
        await Net.Until(() => a.Causes.Count == 1, "connect to fail", a);
        Assert.Equal(RoomDisconnectCause.ServerUnreachable, a.Causes[0]);

        await using var b = new TestClient(fixture.Url, "b");
        Assert.False(b.Room.Connect(new string('v', 100)));
        await Net.Until(() => b.Causes.Count == 1, "bad version to be refused", b);
        Assert.Equal(RoomDisconnectCause.InvalidConnect, b.Causes[0]);
    }

    /// <summary>Three connected clients seated in a fresh room, a its creator and master.</summary>
    private async Task<(TestClient A, TestClient B, TestClient C)> Table()
    {
        var name = Code();
        var a = await Net.Connected(fixture.Url, "a");
        var b = await Net.Connected(fixture.Url, "b");
        var c = await Net.Connected(fixture.Url, "c");
        await Net.Create(a, name);
        await Net.Join(b, name, a);
        await Net.Join(c, name, a, b);
        await Net.Seated(3, a, b, c);
        Clear(a, b, c);
        return (a, b, c);
    }

    private static void Clear(params TestClient[] clients)
    {
        foreach (var c in clients)
        {
            c.Seen.Clear();
            c.Events.Clear();
            c.Calls.Clear();
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
