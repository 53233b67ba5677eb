using Drovak.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Drovak.Server.Tests;

/// <summary>
/// Two server nodes in one cluster, membership in Redis. Each node is a full host with its own silo,
/// HTTP port and connections; they share nothing but the cluster (silo traffic goes over TCP between
/// their silo ports), so clients on different nodes meet exactly as on two machines.
/// </summary>
public sealed class ScaleOutTests
{
    [RedisFact]
    public async Task Clients_on_different_nodes_meet_in_one_room_and_exchange_events_in_order()
    {
        var cluster = "drovak-test-" + Guid.NewGuid().ToString("N")[..10];
        await using var node1 = await DrovakServer.StartAsync(Node(cluster));
        await using var node2 = await DrovakServer.StartAsync(Node(cluster));
        var silos = await node1.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetHosts(onlyActive: true);
        Assert.Equal(2, silos.Count);

        await using var a = await Net.Connected(node1.Url, "a");
        await using var b = await Net.Connected(node2.Url, "b");
        await using var c = await Net.Connected(node2.Url, "c");
        await using var d = await Net.Connected(node1.Url, "d");

        // By name, whichever node the room grain lives on.
        await Net.Create(a, "cross-node");
        await Net.Join(b, "cross-node", a);
        // At random, through the lobby of the cluster.
        await Net.Create(c, null, maxPlayers: 2);
        Assert.True(d.Room.JoinRandomRoom(2));
        await Net.Until(() => d.Room.InRoom && c.Room.RoomPlayerCount == 2, "d to find c's room", c, d);
        Assert.Equal(c.Room.RoomName, d.Room.RoomName);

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

    private static ServerSettings Node(string cluster)
    {
        var settings = ServerSettings.Embedded();
        settings.Clustering = ClusteringMode.Redis;
        settings.Redis = RedisFactAttribute.Address;
        settings.ClusterId = cluster;
        return settings;
    }

    private static List<int> Key(TestClient client) =>
        [.. client.Events.Select(e => ((int[])e.Content!)[1] * 1000 + ((int[])e.Content!)[0])];
}
