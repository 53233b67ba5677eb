using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

// The room as the table sees it: changed only by actions the transport posts, from the join grant and the
// room's deliveries in room order.
public abstract partial class RoomClientBase
{
    private readonly DeliverySequencer sequencer = new();
    // The room's shared turn timer as this client counts it.
    private readonly TurnTimerTracker turnManager = new();
    private readonly SortedDictionary<int, RoomPlayer> players = [];
    private bool connected;
    private string? roomName;
    private int masterId;
    private bool roomVisible;
    private bool roomOpen;
    private int roomMaxPlayers;

    public bool IsConnected => connected;

    public bool InRoom => roomName is not null;

    public string? RoomName => roomName;

    public int RoomPlayerCount => InRoom ? players.Count : 0;

    public int RoomMaxPlayers => InRoom ? roomMaxPlayers : 0;

    public bool IsRoomVisible
    {
        get => InRoom && roomVisible;
        set => SetFlags(value, null);
    }

    public bool IsRoomOpen
    {
        get => InRoom && roomOpen;
        set => SetFlags(null, value);
    }

    public IReadOnlyList<RoomPlayer> PlayerList => InRoom ? [.. players.Values] : [];

    public bool IsMasterClient => InRoom && masterId == localPlayer.Id;

    public RoomPlayer? MasterClient => InRoom ? FindPlayer(masterId) : null;

    public int Turn => InRoom ? turnManager.Turn : 0;

    public float RemainingSecondsInTurn => InRoom ? (float)turnManager.RemainingSeconds(LocalNowMs()) : 0f;

    public bool IsTurnOver => RemainingSecondsInTurn <= 0;

    /// <summary>How long a hole in the room's delivery sequence may stay open before the room counts as lost.</summary>
    public const int GAP_TIMEOUT_MS = 3000;

    // Local time a delivery first waited for a missing one; null while nothing waits.
    private long? gapSinceMs;

    private protected DeliverySequencer Sequencer => sequencer;

    /// <summary>The clock turn times are read by.</summary>
    private protected abstract long LocalNowMs();

    /// <summary>The room clock now, when the transport knows it better than the join grant's stamp.</summary>
    private protected virtual long? EstimatedRoomNowMs(long localNowMs) => null;

    /// <summary>Deliveries are applied the moment they are made, so their stamp is the room clock now.</summary>
    private protected virtual bool SyncsOnDeliveryStamps => false;

    public RoomPlayer? FindPlayer(int id) => players.GetValueOrDefault(id);

    public void Service()
    {
        PumpTransport();
        if (InRoom && gapSinceMs is { } since && (LocalNowMs() - since >= GAP_TIMEOUT_MS || sequencer.IsOverflowed))
        {
            gapSinceMs = null;
            DeliveryGapNotFilled(sequencer.LastSeq, sequencer.Waiting);
        }
        if (InRoom && turnManager.TryEnd(LocalNowMs()))
        {
            var turn = turnManager.Turn;
            var current = StillCurrent();
            Post(() =>
            {
                if (current())
                    TurnTimeEnds?.Invoke(turn);
            });
        }
    }

    /// <summary>
    /// A delivery never came: waiting longer would stall the table for good. The transport ends the room for
    /// the table in a way its reconnect rules handle.
    /// </summary>
    private protected virtual void DeliveryGapNotFilled(long lastSeq, int waiting) =>
        Log(RoomLogLevel.Error, $"{waiting} deliveries wait behind {lastSeq}");

    /// <summary>Work the transport does on the main loop before the turn clock is read.</summary>
    private protected virtual void PumpTransport()
    {
    }

    /// <summary>
    /// A test, taken now, of whether an action posted now still speaks for the connection and room the table
    /// will have when it runs.
    /// </summary>
    private protected abstract Func<bool> StillCurrent();

    /// <summary>Puts one delivery of the current room in order and applies what is ready.</summary>
    private protected void ApplyInOrder(Delivery delivery)
    {
        foreach (var ready in sequencer.Accept(delivery))
            Apply(ready);
        if (sequencer.Waiting == 0)
            gapSinceMs = null;
        else
            gapSinceMs ??= LocalNowMs();
    }

    /// <summary>
    /// The table enters the granted room. <paramref name="early"/> are deliveries of this room that beat the
    /// grant here and were not yet given to the sequencer.
    /// </summary>
    private protected void ApplyJoin(JoinGrant grant, IEnumerable<Delivery> early)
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
        var now = LocalNowMs();
        turnManager.Join(room.Turn, grant.ServerTimeMs, now);
        // A ping estimate beats the grant's stamp, which is late by the answer's trip.
        if (EstimatedRoomNowMs(now) is { } roomNow)
            turnManager.Sync(roomNow, now);

        var ready = new List<Delivery>(sequencer.Reset(grant.Seq));
        foreach (var d in early)
            ready.AddRange(sequencer.Accept(d));
        gapSinceMs = sequencer.Waiting == 0 ? null : now;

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

    private protected void ReportConnected()
    {
        connected = true;
        ConnectedToRoomService?.Invoke();
        ConnectedToMaster?.Invoke();
    }

    /// <summary>The leave went through: the room is gone and new rooms may be entered.</summary>
    private protected void ReportLeft()
    {
        ClearRoom();
        LeftRoom?.Invoke();
        if (connected)
            ConnectedToMaster?.Invoke();
    }

    private protected void ReportDisconnected(RoomDisconnectCause cause)
    {
        // A join still on its way never reached the table, so there is no room to report leaving.
        var hadRoom = InRoom;
        ClearRoom();
        connected = false;
        if (hadRoom)
            LeftRoom?.Invoke();
        Disconnected?.Invoke(cause);
    }

    /// <summary>Raised with every delivery of the room as it is applied, in room order, before the table hears of it; read-only, for logs.</summary>
    public event Action<Delivery>? DeliveryApplied;

    private void Apply(Delivery d)
    {
        DeliveryApplied?.Invoke(d);
        if (SyncsOnDeliveryStamps)
            turnManager.Sync(d.ServerTimeMs, LocalNowMs());
        switch (d.Kind)
        {
            case DeliveryKind.Event:
                var content = types.FromWire(d.Content, out var error);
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
                if (d.MasterId != masterId)
                    SwitchMaster(d.MasterId);
                PlayerDisconnected?.Invoke(leaver);
                break;
            case DeliveryKind.MasterSwitched:
                if (d.MasterId != masterId)
                    SwitchMaster(d.MasterId);
                break;
            case DeliveryKind.PlayerPropertiesChanged when d.Player is { } changed:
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
                if (turnManager.Begin(turn))
                    TurnBegins?.Invoke(turn.Number);
                break;
            case DeliveryKind.TurnTimeEnds when d.Turn is { } turn:
                if (turnManager.TryEnd(LocalNowMs(), roomSaysEnded: true, turn.Number))
                    TurnTimeEnds?.Invoke(turn.Number);
                break;
            case DeliveryKind.PlayerMoved when d.Turn is { } turn:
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
            case DeliveryKind.RoomEnded:
                // The seat is gone with the room; leaving tells the service this connection knows it.
                Log(RoomLogLevel.Informational, $"room closed: {d.Text}");
                RoomEnded?.Invoke(d.Text ?? "");
                LeaveRoom();
                break;
            default:
                Log(RoomLogLevel.Warning, $"delivery {d.Seq} of kind {d.Kind} is malformed; ignored");
                break;
        }
    }

    private void SwitchMaster(int newMasterId)
    {
        masterId = newMasterId;
        if (players.TryGetValue(newMasterId, out var master))
            MasterClientSwitched?.Invoke(master);
    }

    private void ClearRoom()
    {
        players.Clear();
        roomName = null;
        masterId = 0;
        roomVisible = false;
        roomOpen = false;
        roomMaxPlayers = 0;
        localPlayer.Id = -1;
        turnManager.Clear();
        sequencer.Reset(0);
        gapSinceMs = null;
    }
}
