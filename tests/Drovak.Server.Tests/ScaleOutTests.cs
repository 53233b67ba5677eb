using System.Net;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Xunit.Abstractions;

namespace Drovak.Server.Tests;

/// <summary>
/// Two server nodes in one cluster, membership in Redis. The meeting test runs two real server processes,
/// as shipped; the others host both nodes in this process (each with its own silo, HTTP port and
/// connections, sharing nothing but the cluster) where they need settings the command line does not offer.
/// </summary>
public sealed class ScaleOutTests(ITestOutputHelper output)
{
    [RedisFact]
    public async Task Clients_on_different_nodes_meet_in_one_room_and_exchange_events_in_order()
    {
        var cluster = "drovak-test-" + Guid.NewGuid().ToString("N")[..10];
        await using var node1 = await ServerProcess.StartRedisNodeAsync(RedisFactAttribute.Address, cluster);
        await using var node2 = await ServerProcess.StartRedisNodeAsync(RedisFactAttribute.Address, cluster);
        var passed = false;
        try
        {
            await BothNodesActive(cluster, node1, node2);
            await MeetAndExchange(node1.Url, node2.Url);
            passed = true;
        }
        finally
        {
            if (!passed)
            {
                output.WriteLine($"--- node 1 ({node1.Url}) ---\n{node1.Output}");
                output.WriteLine($"--- node 2 ({node2.Url}) ---\n{node2.Output}");
            }
        }
    }

    private static async Task MeetAndExchange(Uri node1, Uri node2)
    {
        await using var a = await Net.Connected(node1, "a");
        await using var b = await Net.Connected(node2, "b");
        await using var c = await Net.Connected(node2, "c");
        await using var d = await Net.Connected(node1, "d");

        // By name, whichever node the room grain lives on.
        await Net.Create(a, "cross-node");
        await Net.Join(b, "cross-node", a);
        // At random, through the lobby of the cluster.
        await Net.Create(c, null, maxPlayers: 2);
        Assert.True(d.Room.JoinRandomRoom(2));
        await Net.Until(() => d.Room.InRoom && c.Room.RoomPlayerCount == 2, "d to find c's room", c, d);
        Assert.Equal(c.Room.RoomName, d.Room.RoomName);
        // Searching at the same moment from different nodes: one lobby of the cluster decides, so they meet.
        await using (var e = await Net.Connected(node1, "e"))
        await using (var f = await Net.Connected(node2, "f"))
        {
            Assert.True(e.Room.JoinRandomOrCreateRoom(3));
            Assert.True(f.Room.JoinRandomOrCreateRoom(3));
            await Net.Seated(2, e, f);
            Assert.Equal(e.Room.RoomName, f.Room.RoomName);
        }

        await Net.Seated(2, a, b);
        for (var i = 0; i < 50; i++)
        {
            Assert.True(a.Room.RaiseEvent(103, new[] { i, a.Id }, true, EventReceivers.All));
            Assert.True(b.Room.RaiseEvent(103, new[] { i, b.Id }, true, EventReceivers.All));
            Assert.True(d.Room.RaiseEvent(102, i, true));
        }
        await Net.Until(() => a.Events.Count == 100 && b.Events.Count == 100 && c.Events.Count == 50, "events across nodes", a, b, c, d);

        Assert.Equal(Key(a), Key(b));
        foreach (var sender in new[] { a.Id, b.Id })
            Assert.Equal(Enumerable.Range(0, 50), a.Events.Where(e => e.Sender == sender).Select(e => ((int[])e.Content!)[0]));
        Assert.Equal(Enumerable.Range(0, 50).Cast<object?>(), c.Events.Select(e => e.Content));
        Assert.Empty(d.Events);

        // A member on the other node leaving moves the master role across nodes too.
        Assert.True(a.Room.LeaveRoom());
        await Net.Until(() => b.Room.IsMasterClient, "b to take over as master", a, b);
    }

    /// <summary>
    /// Asks the cluster itself, through node 1's gateway, until it counts both nodes as active: two
    /// healthy processes that never found each other would otherwise pass for a cluster until a room is shared.
    /// </summary>
    private static async Task BothNodesActive(string cluster, ServerProcess node1, ServerProcess node2)
    {
        using var host = new HostBuilder()
            .UseOrleansClient(client => client
                .UseStaticClustering(new IPEndPoint(IPAddress.Loopback, node1.GatewayPort))
                .Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = cluster;
                    o.ServiceId = "drovak";
                }))
            .Build();
        await host.StartAsync();
        try
        {
            var management = host.Services.GetRequiredService<IClusterClient>().GetGrain<IManagementGrain>(0);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            var silos = await management.GetHosts(onlyActive: true);
            while (silos.Count != 2)
            {
                if (DateTime.UtcNow > deadline)
                    Assert.Fail($"the cluster counts {silos.Count} active nodes, not 2: {string.Join(", ", silos.Keys)}; silo ports {node1.SiloPort} and {node2.SiloPort}");
                await Task.Delay(50);
                silos = await management.GetHosts(onlyActive: true);
            }
            Assert.Equal(new[] { node1.SiloPort, node2.SiloPort }.Order(), silos.Keys.Select(s => s.Endpoint.Port).Order());
        }
        finally
        {
            await host.StopAsync();
        }
    }

    [RedisFact]
    public async Task Members_on_both_nodes_receive_every_room_delivery_in_room_order()
    {
        var cluster = "drovak-test-" + Guid.NewGuid().ToString("N")[..10];
        await using var node1 = await DrovakServer.StartAsync(Busy(cluster));
        await using var node2 = await DrovakServer.StartAsync(Busy(cluster));
        var nodes = new[] { node1.Url, node2.Url };
        const int rooms = 12, seats = 4, events = 80;
        // Raw connections: the real client would put a late batch back in its place and hide it.
        var tables = new List<RawClient[]>();
        for (var r = 0; r < rooms; r++)
            tables.Add(await Task.WhenAll(Enumerable.Range(0, seats).Select(s => RawClient.Connect(nodes[(r + s) % 2]))));
        await using var owned = new Owned([.. tables.SelectMany(r => r)]);
        for (var r = 0; r < rooms; r++)
        {
            Assert.NotNull((await tables[r][0].Create($"order-{r}")).Grant);
            for (var s = 1; s < seats; s++)
                Assert.NotNull((await tables[r][s].Join($"order-{r}")).Grant);
        }

        // Every member of every room sends at once, each waiting only for its own calls.
        await Task.WhenAll(tables.SelectMany(r => r).Select(async seat =>
        {
            for (var i = 0; i < events; i++)
                Assert.Null(await seat.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of([i, seat.Id]), EventReceivers.All)));
        }));

        // Whatever comes after a later one of its room came too late, joins included.
        var late = 0;
        foreach (var seat in tables.SelectMany(r => r))
        {
            var got = await seat.Receive(seats * events);
            await Task.Delay(50);
            got.AddRange(seat.Take());
            Assert.Equal(seats * events, got.Count(d => d.Kind == DeliveryKind.Event));
            late += got.Zip(got.Skip(1)).Count(p => p.Second.Seq < p.First.Seq);
        }
        Assert.Equal(0, late);
    }

    [RedisFact]
    public async Task Seats_of_players_on_a_node_that_died_are_freed_by_the_rooms_elsewhere()
    {
        var cluster = "drovak-test-" + Guid.NewGuid().ToString("N")[..10];
        var first = Node(cluster);
        first.DeadNodeCheck = TimeSpan.FromMilliseconds(200);
        await using var node1 = await DrovakServer.StartAsync(first);
        // This node goes away without telling any room that its players left.
        var second = Node(cluster);
        second.ReleaseSeatsOnDisconnect = false;
        var node2 = await DrovakServer.StartAsync(second);

        await using var a = await Net.Connected(node1.Url, "a");
        await using var b = await Net.Connected(node2.Url, "b");
        await Net.Create(a, "doomed-node");
        await Net.Join(b, "doomed-node", a);
        await Net.Seated(2, a, b);
        var id = b.Id;

        await node2.DisposeAsync();

        await Net.Until(() => a.Saw($"player- {id}"), "the seat on the dead node to be freed", a, b);
        Assert.Equal(1, a.Room.RoomPlayerCount);
        Assert.True(a.Room.IsMasterClient);
        // The room itself lived through the other node leaving the cluster.
        await using var c = await Net.Connected(node1.Url, "c");
        await Net.Join(c, "doomed-node", a);
        Assert.Equal([1, c.Id], c.Room.PlayerList.Select(p => p.Id));
    }

    [RedisFact]
    public async Task Members_on_other_nodes_hear_their_room_is_lost_when_its_node_is_killed()
    {
        var cluster = "drovak-test-" + Guid.NewGuid().ToString("N")[..10];
        // The room's node is a real process, killed outright; the members' node runs here.
        var doomed = await ServerProcess.StartRedisNodeAsync(RedisFactAttribute.Address, cluster);
        await using var killed = doomed;
        var log = new LogLines();
        await using var survivor = await DrovakServer.StartAsync(Node(cluster), s => s.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(log));
        await using var a = await Net.Connected(doomed.Url, "a");
        await using var b = await Net.Connected(survivor.Url, "b");
        await using var raw = await RawClient.Connect(survivor.Url);
        await Net.Create(a, "lost-with-its-node");
        await Net.Join(b, "lost-with-its-node", a);
        Assert.NotNull((await raw.Join("lost-with-its-node")).Grant);
        var rawTold = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        raw.Connection.On<string>(RoomHubProtocol.ROOM_LOST, name => rawTold.TrySetResult(name));
        await Net.Seated(3, a, b);

        var killedAt = DateTime.UtcNow;
        await doomed.DisposeAsync();

        // Calls meanwhile get clear answers, never a hub exception.
        var answers = new List<RoomErrorCode?>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!b.Causes.Contains(RoomDisconnectCause.RoomLost))
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"b was not told within 90 s; seen: {string.Join(", ", b.Seen)}");
            if (answers.LastOrDefault() is not (RoomErrorCode.RoomLost or RoomErrorCode.NotMember))
            {
                try
                {
                    answers.Add((await raw.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(1))))?.Code);
                }
                catch (Exception ex)
                {
                    output.WriteLine($"{(DateTime.UtcNow - killedAt).TotalSeconds:0.0}: {ex.Message}");
                    // The hub's own lines at every level: which failure of the call got past its answers.
                    foreach (var l in log.All.Where(l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Information || l.Category.StartsWith("Drovak.Server", StringComparison.Ordinal)))
                        output.WriteLine($"{l.Category} {l.Text} {l.Exception?.GetType().Name}");
                    throw;
                }
            }
            b.Frame();
            await Task.Delay(20);
        }
        var detected = DateTime.UtcNow - killedAt;
        output.WriteLine($"room lost reported {detected.TotalSeconds:0.0} s after the kill; raw calls answered {string.Join(", ", answers.GroupBy(c => c).Select(g => $"{g.Key} x{g.Count()}"))}, last {answers.LastOrDefault()}");
        // Until the death is known the room "does not answer"; then the seat is freed, by this call or by the
        // node's watch just before it, and the member is told either way.
        Assert.All(answers.SkipLast(1), c => Assert.True(c is RoomErrorCode.Unavailable or RoomErrorCode.RateLimited, $"{c}"));
        Assert.Equal("lost-with-its-node", await rawTold.Task.WaitAsync(Net.Timeout));
        Assert.False(b.Room.InRoom);

        // The seat is free: the member can make a room at once, on the node it is on.
        await using var again = await Net.Connected(survivor.Url, "b again");
        await Net.Create(again, "after-the-loss");
        Assert.NotNull((await raw.Create("raw-after-the-loss")).Grant);
    }

    [RedisFact]
    public async Task Searches_answer_while_a_node_is_lost_and_find_the_rooms_waiting_elsewhere_once_their_lobby_is_back()
    {
        var cluster = "drovak-test-" + Guid.NewGuid().ToString("N")[..10];
        // Lobbies are placed over the nodes, one per version and table size: of sixteen, some live on the node killed.
        string[] versions = ["1.0", "1.1", "1.2", "1.3"];
        int[] sizes = [2, 3, 4, 5];
        var lobbies = versions.SelectMany(v => sizes.Select(s => (Version: v, Size: s))).ToArray();
        var doomed = await ServerProcess.StartRedisNodeAsync(RedisFactAttribute.Address, cluster, string.Join(',', versions), "--Server:MaxListedRoomsPerAddress=0");
        await using var killed = doomed;
        var settings = Node(cluster);
        // Every searcher comes from this one address, and many make a room of their own.
        settings.RoomBurstPerAddress = 0;
        settings.AllowancePerAddress = 0;
        settings.MaxListedRoomsPerAddress = 0;
        await using var survivor = await DrovakServer.StartAsync(settings);
        // Each lobby is made on the doomed node by a search there, and kept alive by the room it lists until the
        // rooms waiting on the survivor are listed in it too (an empty lobby goes a second later, and could come back elsewhere).
        var firsts = await Task.WhenAll(lobbies.Select(l => RawClient.Connect(doomed.Url, l.Version)));
        await using var ownFirsts = new Owned(firsts);
        foreach (var ((_, size), first) in lobbies.Zip(firsts))
            Assert.Equal(1, (await Search(first, size)).Grant?.PlayerId);
        var waiting = await Task.WhenAll(lobbies.Select(l => RawClient.Connect(survivor.Url, l.Version)));
        await using var owned = new Owned(waiting);
        foreach (var ((_, size), seated) in lobbies.Zip(waiting))
            Assert.NotNull((await seated.Create($"waiting-{size}", maxPlayers: size)).Grant);
        foreach (var first in firsts)
            Assert.Null(await first.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        // The lobbies hold the rooms waiting on the survivor.
        foreach (var (version, size) in lobbies)
        {
            await using var probe = await RawClient.Connect(doomed.Url, version);
            Assert.Equal("waiting-" + size, (await probe.Enter(RoomHubProtocol.JOIN_RANDOM_ROOM, new JoinRandomRequest(size, new PlayerProfile("probe")))).Grant?.Room.Name);
            Assert.Null(await probe.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        }

        await doomed.DisposeAsync();
        var killedAt = System.Diagnostics.Stopwatch.StartNew();

        var slowest = TimeSpan.Zero;
        var found = TimeSpan.Zero;
        var answers = new List<(int Size, TimeSpan Took, string Outcome)>();
        await Task.WhenAll(lobbies.Select(async lobby =>
        {
            var (version, size) = lobby;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (true)
            {
                await using var searcher = await RawClient.Connect(survivor.Url, version);
                var asked = System.Diagnostics.Stopwatch.StartNew();
                var reply = await Search(searcher, size);
                lock (sizes)
                    slowest = asked.Elapsed > slowest ? asked.Elapsed : slowest;
                lock (sizes)
                    answers.Add((size, asked.Elapsed, reply.Grant is null ? reply.Error!.Code.ToString() : reply.Grant.Room.Name.StartsWith("waiting", StringComparison.Ordinal) ? "waiting room" : "another room"));
                // Refused only while the cluster cannot make rooms either, and said at once.
                Assert.True(reply.Grant is not null || reply.Error?.Code == RoomErrorCode.Unavailable, $"{version}, size {size}: {reply.Error}");
                if (reply.Grant?.Room.Name == $"waiting-{size}")
                {
                    lock (sizes)
                        found = killedAt.Elapsed > found ? killedAt.Elapsed : found;
                    return;
                }
                Assert.True(DateTime.UtcNow < deadline, $"no search of {version} for {size} players found the room waiting on the survivor");
                if (reply.Grant is null)
                    continue;
                // A room of its own, or another searcher's: left, so that it is not the one the next search finds.
                Assert.Null(await searcher.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
            }
        }));
        output.WriteLine($"slowest search while the node was lost: {slowest.TotalSeconds:0.00} s; every waiting room found again {found.TotalSeconds:0.0} s after the kill");
        foreach (var g in answers.GroupBy(a => (a.Size, a.Outcome)))
            output.WriteLine($"size {g.Key.Size}: {g.Key.Outcome} x{g.Count()}, slowest {g.Max(a => a.Took).TotalSeconds:0.00} s");
        // Answered on the lobby's own timeout, not on the cluster's death detection (11 to 13 s) as before.
        // The figure itself (under 2 s) is measured in docs/reliability.md; a loaded test machine runs slower.
        Assert.InRange(slowest, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        Assert.True(answers.Any(a => a.Outcome != "waiting room"), "no lobby was on the node killed");
    }

    private static Task<RoomJoinReply> Search(RawClient client, int size) =>
        client.Enter(RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM, new JoinRandomOrCreateRequest(size, new PlayerProfile("searcher"), Guid.NewGuid().ToString("N")));

    [RedisFact]
    public async Task A_node_whose_Redis_is_gone_still_stops_within_its_shutdown_timeout()
    {
        await using var redis = new TcpProxy(RedisFactAttribute.Address);
        var settings = Node("drovak-test-" + Guid.NewGuid().ToString("N")[..10]);
        settings.Redis = redis.Address;
        settings.ShutdownTimeout = TimeSpan.FromSeconds(5);
        var node = await DrovakServer.StartAsync(settings);
        await using var a = await Net.Connected(node.Url, "a");
        await Net.Create(a, "before-redis-died");

        redis.Cut();
        var stopping = System.Diagnostics.Stopwatch.StartNew();
        await node.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(60));

        output.WriteLine($"stopped {stopping.Elapsed.TotalSeconds:0.0} s after Redis went away");
        Assert.InRange(stopping.Elapsed, TimeSpan.Zero, settings.ShutdownTimeout + TimeSpan.FromSeconds(3));
    }

    private static ServerSettings Node(string cluster)
    {
        var settings = ServerSettings.Embedded();
        settings.Clustering = ClusteringMode.Redis;
        settings.Redis = RedisFactAttribute.Address;
        settings.ClusterId = cluster;
        // Room mechanics across nodes, with codes no table sends, from bare room clients.
        settings.Rooms.Referee = false;
        settings.Online.HubNeedsAccount = false;
        return settings;
    }

    /// <summary>A node whose players may send as fast as a test needs, from one address.</summary>
    private static ServerSettings Busy(string cluster)
    {
        var settings = Node(cluster);
        settings.AllowancePerAddress = 0;
        settings.Limits = settings.Limits with { RateBurst = 1_000 };
        return settings;
    }

    private static List<int> Key(TestClient client) =>
        [.. client.Events.Select(e => ((int[])e.Content!)[1] * 1000 + ((int[])e.Content!)[0])];
}
