using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

// The room's deliveries as the hub sends them: held while a join is on its way, else put in room order.
public sealed partial class SignalRRoomClient
{
    private void Receive(int gen, string room, Delivery[] batch)
    {
        if (gen != connectionGeneration || batch is null)
            return;
        if (joining)
        {
            foreach (var d in batch)
            {
                if (d is not null)
                    early.Add((room, d));
            }
            return;
        }
        // Late arrivals from a room already left.
        if (WireRoom is null || room != WireRoom)
            return;
        foreach (var d in batch)
        {
            if (d is null)
                continue;
            ApplyInOrder(d);
            if (!InRoom)
                return;
        }
    }

    // Lost on the way for good: the table reconnects and rejoins by its own rules, as after losing the room's server.
    private protected override void DeliveryGapNotFilled(long lastSeq, int waiting)
    {
        if (WireRoom is { } room)
            RoomLost(connectionGeneration, room, $"{waiting} deliveries waited over {GAP_TIMEOUT_MS} ms for the one after {lastSeq}");
    }

    private void Joined(JoinGrant grant, string? secret)
    {
        TakeGrant(grant, secret);
        List<Delivery> held = [.. early.Where(e => e.Room == grant.Room.Name).Select(e => e.Delivery)];
        early.Clear();
        ApplyJoin(grant, held);
    }
}
