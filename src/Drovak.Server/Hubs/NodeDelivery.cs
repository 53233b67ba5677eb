using System.Threading.Channels;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Microsoft.AspNetCore.SignalR;

namespace Drovak.Server.Hubs;

/// <summary>
/// This node's end of room fan-out: room grains, wherever they run, send it the deliveries for connections
/// held here, and it writes them to those connections, one message per connection per batch.
/// The observer only hands each batch to a writer; the writers work in parallel, each owning a share of the
/// rooms, and each puts its rooms' batches back in the order the rooms sent them (<see cref="DeliveryOrder"/>)
/// before it writes them.
/// </summary>
internal sealed class NodeDelivery : IRoomDeliveryObserver, IDisposable
{
    public const string ClientMethod = "Deliver";

    private readonly IHubContext<RoomHub> hub;
    private readonly ConnectionRegistry registry;
    private readonly IGrainFactory grains;
    private readonly ILogger<NodeDelivery> logger;
    private readonly IRoomClock clock;
    private readonly Lazy<IRoomDeliveryObserver> reference;
    private readonly Channel<Stamped>[] writers;

    private readonly ServerMetrics metrics;

    public NodeDelivery(IHubContext<RoomHub> hub, ConnectionRegistry registry, IGrainFactory grains, ServerMetrics metrics, IRoomClock clock, ILogger<NodeDelivery> logger)
    {
        this.metrics = metrics;
        this.hub = hub;
        this.registry = registry;
        this.grains = grains;
        this.clock = clock;
        this.logger = logger;
        // Made on first use: the silo must be running. This object stays referenced by the container, so
        // the reference stays valid for the life of the node.
        reference = new Lazy<IRoomDeliveryObserver>(() => grains.CreateObjectReference<IRoomDeliveryObserver>(this));
        writers = new Channel<Stamped>[Math.Max(1, Environment.ProcessorCount)];
        for (var i = 0; i < writers.Length; i++)
        {
            var channel = Channel.CreateUnbounded<Stamped>(new UnboundedChannelOptions { SingleReader = true });
            writers[i] = channel;
            _ = Task.Run(() => Write(channel.Reader));
        }
    }

    /// <summary>The reference room grains call this node by.</summary>
    public IRoomDeliveryObserver Reference => reference.Value;

    public Task Deliver(string roomKey, DeliveryStamp stamp, RoutedDelivery[] deliveries)
    {
        var shard = (int)((uint)StringComparer.Ordinal.GetHashCode(roomKey) % (uint)writers.Length);
        writers[shard].Writer.TryWrite(new Stamped(roomKey, stamp, deliveries));
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        foreach (var w in writers)
            w.Writer.TryComplete();
    }

    private async Task Write(ChannelReader<Stamped> reader)
    {
        var order = new DeliveryOrder();
        var ready = new List<(string RoomKey, RoutedDelivery[] Deliveries)>();
        var expiredAt = clock.NowMs;
        Task<bool>? waiting = null;
        while (true)
        {
            // While batches are held behind a gap, wait only a little, so the gap is given up on in time.
            waiting ??= reader.WaitToReadAsync().AsTask();
            if (order.Held == 0 || await Task.WhenAny(waiting, Task.Delay(TimeSpan.FromMilliseconds(50))) == waiting)
            {
                if (!await waiting)
                    return;
                waiting = null;
            }
            while (reader.TryRead(out var item))
            {
                order.Accept(item.RoomKey, item.Stamp, item.Deliveries, clock.NowMs, ready);
                WriteAll(ready);
            }
            // Gaps are looked at a few times a second, not per batch.
            var now = clock.NowMs;
            if (now - expiredAt >= Math.Min(order.GapMs / 4, 250))
            {
                expiredAt = now;
                order.Expire(now, ready);
                WriteAll(ready);
            }
        }
    }

    private void WriteAll(List<(string RoomKey, RoutedDelivery[] Deliveries)> ready)
    {
        foreach (var (roomKey, deliveries) in ready)
        {
            try
            {
                Send(roomKey, deliveries);
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "Deliveries of room {Room} could not be written", roomKey);
            }
        }
        ready.Clear();
    }

    private void Send(string roomKey, RoutedDelivery[] deliveries)
    {
        // Clients drop what arrives late from a room they have already left.
        var roomName = RoomKeys.NameOf(roomKey);
        for (var i = 0; i < deliveries.Length; i++)
        {
            var connectionId = deliveries[i].ConnectionId;
            if (IndexOf(deliveries, connectionId, i) < i)
                continue;
            var batch = Collect(deliveries, connectionId, i);
            if (!registry.Contains(connectionId))
            {
                // The member's connection closed before the room heard of it; take the seat back.
                Evict(roomKey, deliveries[i].PlayerId, connectionId);
                continue;
            }
            var send = hub.Clients.Client(connectionId).SendAsync(ClientMethod, roomName, batch);
            Count(batch);
            if (!send.IsCompletedSuccessfully)
                _ = Observe(send, connectionId);
        }
    }

    /// <summary>The batch's deliveries, and how long its oldest stamped one took from the room to here.</summary>
    private void Count(Delivery[] batch)
    {
        long oldest = long.MaxValue;
        if (metrics.MeasuresDeliveries)
        {
            foreach (var d in batch)
            {
                if (d.ServerTimeMs > 0 && d.ServerTimeMs < oldest)
                    oldest = d.ServerTimeMs;
            }
        }
        metrics.Delivered(batch.Length, oldest == long.MaxValue ? null : clock.NowMs - oldest);
    }

    private static int IndexOf(RoutedDelivery[] deliveries, string connectionId, int limit)
    {
        for (var j = 0; j < limit; j++)
        {
            if (deliveries[j].ConnectionId == connectionId)
                return j;
        }
        return limit;
    }

    private static Delivery[] Collect(RoutedDelivery[] deliveries, string connectionId, int first)
    {
        var count = 0;
        for (var j = first; j < deliveries.Length; j++)
        {
            if (deliveries[j].ConnectionId == connectionId)
                count++;
        }
        var batch = new Delivery[count];
        var k = 0;
        for (var j = first; j < deliveries.Length; j++)
        {
            if (deliveries[j].ConnectionId == connectionId)
                batch[k++] = deliveries[j].Delivery;
        }
        return batch;
    }

    private void Evict(string roomKey, int playerId, string connectionId)
    {
        var leave = grains.GetGrain<IRoomGrain>(roomKey).Leave(playerId, connectionId);
        _ = Observe(leave, connectionId);
    }

    private readonly record struct Stamped(string RoomKey, DeliveryStamp Stamp, RoutedDelivery[] Deliveries);

    private async Task Observe(Task task, string connectionId)
    {
        try
        {
            await task;
        }
        catch (Exception ex)
        {
            logger.LogWarning(ex, "Delivery to connection {Connection} failed", connectionId);
        }
    }
}
