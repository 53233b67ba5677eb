/*
 * Turns what the room sends into the table's state and events. Receive holds batches back in early
 * while a join is pending, drops those from an outdated connection or another room, and passes the
 * rest through the sequencer to Apply. ApplyJoin builds the room from the grant, then replays the
 * kept calls and the held deliveries, so nothing that overtook the join answer is lost. Apply
 * changes the state first and raises the event after it. ClearRoom puts the same fields back to
 * their out-of-room values.
 */
using Drovak.Rooms;

namespace Drovak.Game.Table.Net;

// The room's deliveries, put back in room order and turned into the table's callbacks.
public sealed partial class SignalRRoomClient
{
    private void Receive(int gen, string room, Delivery[] batch)
    {
        if (gen != connectionGeneration || batch is null)
            return;
        // Deliveries can overtake the answer to the join, and the room's name may not be known
        // until that answer comes. Each one is therefore kept with the name it came under, and
        // ApplyJoin picks out those of the granted room.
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
        if (wireRoom is null || room != wireRoom)
            return;
        foreach (var d in batch)
        {
            if (d is null)
                continue;
            // A delivery that is ahead of its turn gives nothing yet; the one that fills the gap
            // gives itself and those that waited behind it.
            foreach (var ready in sequencer.Accept(d))
                Apply(ready);
            // A handler run by Apply can end the client's stay in the room, and the rest of the
            // batch must not touch the cleared state.
            if (!InRoom)
                return;
        }
        // Looked at after the whole batch, since a later delivery in it may have filled the gap.
        // The client does not rejoin by itself; it just logs the error.
        if (sequencer.IsOverflowed)
            Log(RoomLogLevel.Error, $"{sequencer.Waiting} deliveries wait for {sequencer.LastSeq}; one was lost, rejoin the room");
    }

    /// <summary>
    /// Expects wireRoom and wirePlayerId to be set already by the caller. The fields the table
    /// reads are complete before JoinedRoom is raised.
    /// </summary>
    private void ApplyJoin(JoinGrant grant)
    {
        var room = grant.Room;
        players.Clear();
        localPlayer.Id = grant.PlayerId;
        foreach (var info in room.Players)
        {
            if (info.Id == grant.PlayerId)
            {
                localPlayer.NickName = info.NickName;
                localPlayer.CustomProperties = info.Properties;
                players[info.Id] = localPlayer;
            }
            else
            {
                players[info.Id] = new RoomPlayer(info.Id, info.NickName, info.Properties);
            }
        }
        roomName = room.Name;
        masterId = room.MasterId;
        roomVisible = room.IsVisible;
        roomOpen = room.IsOpen;
        roomMaxPlayers = room.MaxPlayers;
        var now = localClockMs();
        timer.Join(room.Turn, grant.ServerTimeMs, now);
        // The ping estimate beats the grant's stamp, which is late by the answer's trip.
        if (roomClock.HasSample)
            timer.Sync(roomClock.ServerNow(now), now);

        // The sequencer has to restart at the grant's number before the held deliveries go in, or
        // they would be judged against the previous count. The result is gathered in a list of its
        // own, so early can be emptied before any handler runs.
        var ready = new List<Delivery>(sequencer.Reset(grant.Seq));
        foreach (var (r, d) in early)
        {
            if (r == room.Name)
                ready.AddRange(sequencer.Accept(d));
        }
        early.Clear();

        JoinedRoom?.Invoke();
        // Kept calls run after the joined callback, oldest first, as if they had just been made.
        foreach (var call in grant.BufferedCalls)
            RemoteCallReceived?.Invoke(new RoomRemoteCall(call.Method ?? "", call.Args ?? [], call.SenderId, call.Text));
        foreach (var delivery in ready)
        {
            if (!InRoom)
                return;
            Apply(delivery);
        }
    }

    private void Apply(Delivery d)
    {
        switch (d.Kind)
        {
            case DeliveryKind.Event:
                var content = types.FromWire(d.Content, out var error);
                // Content that cannot be read costs just this event; the deliveries after it are
                // still applied.
                if (error is not null)
                {
                    Log(RoomLogLevel.Error, $"event {d.EventCode} from {d.SenderId} dropped: {error}");
                    return;
                }
                EventReceived?.Invoke(d.EventCode, content, d.SenderId);
                break;
            case DeliveryKind.RemoteCall:
                RemoteCallReceived?.Invoke(new RoomRemoteCall(d.Method ?? "", d.Args ?? [], d.SenderId, d.Text));
                break;
            case DeliveryKind.PlayerJoined when d.Player is { } joined:
                var newcomer = new RoomPlayer(joined.Id, joined.NickName, joined.Properties);
                players[joined.Id] = newcomer;
                PlayerConnected?.Invoke(newcomer);
                break;
            case DeliveryKind.PlayerLeft when d.Player is { } left:
                var leaver = players.GetValueOrDefault(left.Id) ?? new RoomPlayer(left.Id, left.NickName, left.Properties);
                players.Remove(left.Id);
                // The new master is announced before the departure, so PlayerDisconnected handlers
                // already see the right master.
                if (d.MasterId != masterId)
                    SwitchMaster(d.MasterId);
                PlayerDisconnected?.Invoke(leaver);
                break;
            case DeliveryKind.MasterSwitched:
                if (d.MasterId != masterId)
                    SwitchMaster(d.MasterId);
                break;
            case DeliveryKind.PlayerPropertiesChanged when d.Player is { } changed:
                // For the local player this entry is localPlayer itself, so the room's version of
                // the name and properties replaces the local one there. localProperties is not
                // touched.
                if (players.TryGetValue(changed.Id, out var player))
                {
                    player.NickName = changed.NickName;
                    player.CustomProperties = changed.Properties;
                }
                break;
            case DeliveryKind.RoomFlagsChanged:
                roomVisible = d.IsVisible;
                roomOpen = d.IsOpen;
                break;
            case DeliveryKind.TurnBegins when d.Turn is { } turn:
                // Begin and TryEnd decide whether the turn news still counts, and the event is
                // raised on their yes. TurnCompleted further down is passed on without asking the
                // timer.
                if (timer.Begin(turn))
                    TurnBegins?.Invoke(turn.Number);
                break;
            case DeliveryKind.TurnTimeEnds when d.Turn is { } turn:
                if (timer.TryEnd(localClockMs(), roomSaysEnded: true, turn.Number))
                    TurnTimeEnds?.Invoke(turn.Number);
                break;
            case DeliveryKind.PlayerMoved when d.Turn is { } turn:
                // A move from a sender who is no longer in the list is dropped without a log line.
                if (players.TryGetValue(d.SenderId, out var mover))
                    PlayerMoved?.Invoke(mover, turn.Number);
                break;
            case DeliveryKind.PlayerFinished when d.Turn is { } turn:
                if (players.TryGetValue(d.SenderId, out var finisher))
                    PlayerFinished?.Invoke(finisher, turn.Number);
                break;
            case DeliveryKind.TurnCompleted when d.Turn is { } turn:
                TurnCompleted?.Invoke(turn.Number);
                break;
            default:
                Log(RoomLogLevel.Warning, $"delivery {d.Seq} of kind {d.Kind} is malformed; ignored");
                break;
        }
    }

    private void SwitchMaster(int newMasterId)
    {
        masterId = newMasterId;
        // masterId changes in any case, but without a listed player there is nobody to pass to the
        // event.
        if (players.TryGetValue(newMasterId, out var master))
            MasterClientSwitched?.Invoke(master);
    }

    /// <summary>
    /// Resets the table's view alone; wireRoom, joining and leaving are handled by the callers.
    /// </summary>
    private void ClearRoom()
    {
        players.Clear();
        roomName = null;
        masterId = 0;
        roomVisible = false;
        roomOpen = false;
        roomMaxPlayers = 0;
        localPlayer.Id = -1;
        timer.Clear();
        sequencer.Reset(0);
    }
}
