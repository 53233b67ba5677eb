/*
 * Joins one room over the hub connection held by the base class, sends the driver's messages and
 * measures what comes back. ConnectAsync must run before SitAsync, whose join reply sets the
 * starting sequence number. Deliveries arrive on the connection's callback, pass through Deliver
 * to Check, and end in the room's traffic log, which matches them with what was sent.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Sim.Load;

/// <summary>
/// A seat at a real room of the room hub, speaking its protocol directly (no SignalRRoomClient, no main
/// thread queue), so the figures are the server's. It does not reorder: a delivery whose previous sequence
/// number is not the last one seen counts as out of order.
/// </summary>
internal sealed class RoomHubSeat : LoadSeat
{
    private readonly string version;
    /// <summary>
    /// Guards lastSeq and early, which the delivery callback and SitAsync both touch.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<Delivery> early = [];
    /// <summary>
    /// Highest sequence number seen; -1 until the join reply arrives, which makes Deliver park
    /// batches in early.
    /// </summary>
    private long lastSeq = -1;

    public RoomHubSeat(Uri server, string version, int seat, TrafficLog log, LoadStats stats)
        : base(new Uri(server, RoomHubProtocol.PATH.TrimStart('/')), seat, log, stats)
    {
        this.version = version;
        // Registered before the connection starts, so deliveries that come ahead of the join reply
        // have a handler.
        Connection.On<string, Delivery[]>(RoomHubProtocol.DELIVER, (_, batch) => Deliver(batch));
    }

    public override async Task SitAsync(string room, CancellationToken cancellationToken)
    {
        await Connection.InvokeAsync<long>(RoomHubProtocol.HELLO, version, cancellationToken);
        var profile = new PlayerProfile($"load-{Seat}");
        var reply = Seat == 0
            ? await Connection.InvokeAsync<RoomJoinReply>(RoomHubProtocol.CREATE_ROOM,
                new CreateRoomRequest(room, new RoomOptions { MaxPlayers = Log.Seats, IsVisible = false }, profile), cancellationToken)
            : await Connection.InvokeAsync<RoomJoinReply>(RoomHubProtocol.JOIN_ROOM, new JoinRoomRequest(room, profile), cancellationToken);
        if (reply.Grant is not { } grant)
            throw new InvalidOperationException($"seat {Seat} of {room}: {reply.Error}");
        PlayerId = grant.PlayerId;
        lock (gate)
        {
            lastSeq = grant.Seq;
            // Deliveries up to the grant's number are dropped as already covered by it; the rest
            // are checked in sequence order before any new batch can take the lock.
            foreach (var d in early.Where(d => d.Seq > grant.Seq).OrderBy(d => d.Seq))
                Check(d);
            early.Clear();
        }
    }

    public override async Task SendAsync(TableMessage m)
    {
        var content = m.Text is not null ? EventContent.Of(m.Text) : m.Ints is not null ? EventContent.Of(m.Ints) : EventContent.Of(m.Int);
        var receivers = m.ToAll ? EventReceivers.All : EventReceivers.Others;
        // The await ends with the server's answer, so a driver awaiting each send keeps the log's
        // order equal to the room's.
        var error = await Connection.InvokeAsync<RoomError?>(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(m.Code, content, receivers, null, m.Text is null));
        if (error is not null)
            Interlocked.Increment(ref Stats.Refused);
    }

    public override async Task CallAsync(string method)
    {
        var error = await Connection.InvokeAsync<RoomError?>(RoomHubProtocol.REMOTE_CALL, new RemoteCallRequest(method, RpcTarget.All, []));
        if (error is not null)
            Interlocked.Increment(ref Stats.Refused);
    }

    private void Deliver(Delivery[] batch)
    {
        lock (gate)
        {
            foreach (var d in batch)
            {
                // Joins of the later seats can beat this seat's own join answer.
                if (lastSeq < 0)
                    early.Add(d);
                else
                    Check(d);
            }
        }
    }

    private void Check(Delivery d)
    {
        // With lastSeq 7, a delivery numbered 10 after 9 counts once and moves lastSeq to 10, so
        // the next one, after 10, is clean.
        if (d.PrevSeq != lastSeq)
            Interlocked.Increment(ref Stats.OutOfOrder);
        // A late, lower number must not move the mark back.
        lastSeq = Math.Max(lastSeq, d.Seq);
        if (d.Kind != DeliveryKind.Event || d.Content is not { } c)
            return;
        // Built only for its Key, which ignores ToAll.
        var message = new TableMessage(d.EventCode, c.Int, c.Ints, c.Text, ToAll: false);
        Log.Received(Seat, d.EventCode, message.Key);
    }
}
