/*
 * Lets a game table connect, enter a room, play turns and leave, with the room hosted by a service
 * object in the same process. State is kept twice: the wire fields change during a call, while the
 * table's fields follow in queued callbacks, apart from the room flags, which SetFlags also sets
 * directly. Creating and joining meet in Entered, whose callback runs ApplyJoin; later news comes
 * through Deliver and the sequencer to Apply, which updates the table's state and raises events.
 * Leaving and dropping end in ClearRoom. Connect has to come first, and Service must be called
 * again and again to tick the room service.
 */
using System.Security.Cryptography;
using Drovak.Engine;
using Drovak.Rooms;

namespace Drovak.Game.Table.Net;

/// <summary>
/// A room client that talks to an <see cref="InProcessRoomService"/> in the same process. Requests reach the
/// room at once; everything that comes back (results, the room's deliveries) is posted through the main-thread
/// queue and applied in the room's sequence order, exactly as the networked client does.
/// </summary>
public sealed class InProcessRoomClient : IRoomClient, IInProcessPeer
{
    private readonly InProcessRoomService service;
    private readonly MainThreadQueue queue;
    private readonly EngineLog? log;
    /// <summary>
    /// RaiseEvent writes content through this registry and Apply reads it back, so a custom type
    /// has to be registered on the sending and the receiving client alike.
    /// </summary>
    private readonly CustomTypeRegistry types = new();
    /// <summary>
    /// One delivery put in can give back none, one or several, because a delivery that comes ahead
    /// of its turn waits for those before it. ApplyJoin restarts the count at the grant's number.
    /// </summary>
    private readonly DeliverySequencer sequencer = new();
    private readonly TurnTimerTracker timer = new();
    /// <summary>
    /// Sorted by player id, so PlayerList comes out in ascending id order. The local player's entry
    /// is the localPlayer object itself, not a second one with the same id.
    /// </summary>
    private readonly SortedDictionary<int, RoomPlayer> players = [];
    // Secrets of the rooms this client made, so it can take the master role back on its return.
    private readonly Dictionary<(string Version, string Name), string> creatorSecrets = [];
    /// <summary>
    /// The player's own settings, kept from room to room and sent with the next request to enter
    /// one. ApplyJoin overwrites localPlayer.CustomProperties but leaves this dictionary alone.
    /// </summary>
    private Dictionary<string, string> localProperties = new(StringComparer.Ordinal);
    /// <summary>
    /// One object for the client's whole life, so a reference to it stays valid across rooms. Its
    /// Id is -1 outside a room and takes the granted id in ApplyJoin.
    /// </summary>
    private readonly RoomPlayer localPlayer;

    // What the service knows: set as soon as a request succeeds.
    private bool wireConnected;
    private string? wireRoom;
    private int wirePlayerId = -1;
    private bool busy;
    // Bumped on every room change so deliveries still queued from an old room are dropped.
    private int generation;

    // What the table sees: changed only when a queued callback runs.
    private bool connected;
    private string? roomName;
    private int masterId;
    private bool roomVisible;
    private bool roomOpen;
    private int roomMaxPlayers;

    public InProcessRoomClient(InProcessRoomService service, MainThreadQueue queue, EngineLog? log = null)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.log = log;
        localPlayer = new RoomPlayer(-1, "", localProperties, isLocal: true);
    }

    public RoomLogLevel LogLevel { get; set; } = RoomLogLevel.Error;

    public bool AutoJoinLobby { get; set; }

    public int BackgroundTimeoutSeconds { get; set; } = 60;

    public bool IsConnected => connected;

    /// <summary>
    /// Uses both views: connected turns true in a queued callback, but wireRoom is set during the
    /// request itself, so this reads false as soon as a room is granted, before JoinedRoom is
    /// raised.
    /// </summary>
    public bool IsConnectedAndReady => connected && !busy && wireRoom is null;

    /// <summary>
    /// roomName doubles as the in-room flag: ApplyJoin sets it and ClearRoom nulls it. The room
    /// properties test it first and fall back to 0, false, null or an empty list.
    /// </summary>
    public bool InRoom => roomName is not null;

    public string? GameVersion { get; private set; }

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

    public RoomPlayer LocalPlayer => localPlayer;

    public bool IsMasterClient => InRoom && masterId == localPlayer.Id;

    /// <summary>
    /// Null outside a room, and also when the player list has no entry for the master's id.
    /// </summary>
    public RoomPlayer? MasterClient => InRoom ? FindPlayer(masterId) : null;

    public float TurnDuration { get; set; } = 60;

    public int Turn => InRoom ? timer.Turn : 0;

    public float RemainingSecondsInTurn => InRoom ? (float)timer.RemainingSeconds(service.Clock.NowMs) : 0f;

    /// <summary>
    /// True outside a room as well, since the remaining time reads 0 there.
    /// </summary>
    public bool IsTurnOver => RemainingSecondsInTurn <= 0;

    public event Action? ConnectedToRoomService;
    public event Action? ConnectedToMaster;
    public event Action<RoomDisconnectCause>? Disconnected;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action<RoomError>? RandomJoinFailed;
    public event Action<RoomError>? OperationFailed;
    public event Action<RoomPlayer>? PlayerConnected;
    public event Action<RoomPlayer>? PlayerDisconnected;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<byte, object?, int>? EventReceived;
    public event Action<RoomRemoteCall>? RemoteCallReceived;
    public event Action<int>? TurnBegins;
    public event Action<int>? TurnCompleted;
    public event Action<RoomPlayer, int>? PlayerMoved;
    public event Action<RoomPlayer, int>? PlayerFinished;
    public event Action<int>? TurnTimeEnds;

    public void StopFallbackThread()
    {
        // Nothing runs beside the main loop here.
    }

    public bool RegisterType(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object> deserialize)
    {
        if (types.Register(type, code, serialize, deserialize))
            return true;
        Log(RoomLogLevel.Error, $"custom type {code} ({type?.Name}) is already registered");
        return false;
    }

    /// <summary>
    /// A second call while connected returns false and raises nothing. A version that fails the
    /// check also returns false, but Disconnected with InvalidConnect follows through the queue.
    /// </summary>
    public bool Connect(string gameVersion)
    {
        if (wireConnected)
        {
            Log(RoomLogLevel.Warning, "Connect: already connected");
            return false;
        }
        if (RoomValidation.CheckVersion(gameVersion, service.Limits) is { } error)
        {
            Log(RoomLogLevel.Error, $"Connect refused: {error.Message}");
            Post(() => Disconnected?.Invoke(RoomDisconnectCause.InvalidConnect));
            return false;
        }
        // wireConnected and GameVersion are set before the callback is queued, so a room can be
        // requested as soon as this returns. The table still sees IsConnected as false until the
        // callback runs.
        wireConnected = true;
        GameVersion = gameVersion;
        Post(() =>
        {
            connected = true;
            ConnectedToRoomService?.Invoke();
            ConnectedToMaster?.Invoke();
        });
        return true;
    }

    public void Disconnect() => Drop(RoomDisconnectCause.ClientRequest);

    /// <summary>The connection goes away as if the network dropped: the room sees the player leave.</summary>
    public void SimulateConnectionLoss() => Drop(RoomDisconnectCause.ConnectionLost);

    /// <summary>
    /// False means that no request was made. A refusal by the service still returns true, and the
    /// reason comes later through CreateRoomFailed; JoinRoom and JoinRandomRoom keep the same rule
    /// with their own events.
    /// </summary>
    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        if (!CanEnterRoom("CreateRoom"))
            return false;
        var secret = NewSecret();
        var result = service.Create(GameVersion!, new CreateRoomRequest(roomName, options, Profile(), secret), this);
        if (result.Value is { } grant)
        {
            // Stored under the granted name, because the name asked for may be null. The game
            // version is part of the key, so rooms with equal names under two versions keep
            // separate secrets.
            creatorSecrets[(GameVersion!, grant.Room.Name)] = secret;
            Entered(grant);
        }
        else
        {
            Failed(result.Error!, "CreateRoom", e => CreateRoomFailed?.Invoke(e));
        }
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!CanEnterRoom("JoinRoom"))
            return false;
        var result = service.Join(GameVersion!, new JoinRoomRequest(roomName, Profile()), this);
        if (result.Value is { } grant)
            Entered(grant);
        else
            Failed(result.Error!, "JoinRoom", e => JoinRoomFailed?.Invoke(e));
        return true;
    }

    public bool JoinRandomRoom(int maxPlayers)
    {
        if (!CanEnterRoom("JoinRandomRoom"))
            return false;
        var result = service.JoinRandom(GameVersion!, new JoinRandomRequest(maxPlayers, Profile()), this);
        if (result.Value is { } grant)
            Entered(grant);
        else
            Failed(result.Error!, "JoinRandomRoom", e => RandomJoinFailed?.Invoke(e));
        return true;
    }

    public bool LeaveRoom()
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, "LeaveRoom: not in a room");
            return false;
        }
        service.Leave(GameVersion!, wireRoom, wirePlayerId);
        wireRoom = null;
        wirePlayerId = -1;
        // Bumped after the service call, so that deliveries made during Leave also carry the old
        // number and are dropped. If the number has moved on again by the time the callback runs,
        // a newer room change has taken over and this one does nothing.
        var gen = ++generation;
        Post(() =>
        {
            if (gen != generation)
                return;
            ClearRoom();
            LeftRoom?.Invoke();
            // Without a room but still connected, the client is back where Connect left it, so the
            // same event is raised again.
            if (connected)
                ConnectedToMaster?.Invoke();
        });
        return true;
    }

    public RoomPlayer? FindPlayer(int id) => players.GetValueOrDefault(id);

    public void SetNickName(string nickName)
    {
        // Checked before anything changes, so a refused name leaves the old one in place. Outside
        // a room the new name is only stored and goes out with the next request to enter one.
        if (RoomValidation.CheckNickName(nickName, service.Limits) is { } error)
        {
            Log(RoomLogLevel.Error, $"SetNickName: {error.Message}");
            return;
        }
        localPlayer.NickName = nickName;
        if (wireRoom is not null)
            InRoomRequest("SetNickName", room => room.SetPlayerProperties(wirePlayerId, new SetPlayerPropertiesRequest(nickName)));
    }

    public void SetCustomProperties(IReadOnlyDictionary<string, string> properties)
    {
        if (RoomValidation.CheckProperties(properties, service.Limits) is { } error)
        {
            Log(RoomLogLevel.Error, $"SetCustomProperties: {error.Message}");
            return;
        }
        // Merges into a new dictionary instead of editing the old one, which localPlayer may still
        // refer to.
        var merged = new Dictionary<string, string>(localProperties, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            // An empty value deletes its key: {a:1, b:2} merged with {a:"", c:3} gives {b:2, c:3}.
            if (value.Length == 0)
                merged.Remove(key);
            else
                merged[key] = value;
        }
        localProperties = merged;
        localPlayer.CustomProperties = merged;
        // The room gets just the changes, not the merged set. Empty values go along, so that a
        // removal is sent too.
        if (wireRoom is not null)
            InRoomRequest("SetCustomProperties", room => room.SetPlayerProperties(wirePlayerId, new SetPlayerPropertiesRequest(null, properties)));
    }

    public bool SetMasterClient(RoomPlayer player)
    {
        if (player is null || wireRoom is null)
        {
            Log(RoomLogLevel.Warning, "SetMasterClient: not in a room");
            return false;
        }
        // The lookup gives null for a room this client did not make, and the request then goes out
        // without proof.
        creatorSecrets.TryGetValue((GameVersion!, wireRoom), out var secret);
        // The secret only proves the creator taking the role for itself; it goes nowhere else.
        var proof = player.Id == wirePlayerId ? secret : null;
        return InRoomRequest("SetMasterClient", room => room.SetMaster(wirePlayerId, new SetMasterRequest(player.Id, proof)));
    }

    public bool RaiseEvent(byte eventCode, object? content, bool reliable, EventReceivers receivers = EventReceivers.Others, int[]? targetIds = null)
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, $"RaiseEvent {eventCode}: not in a room");
            return false;
        }
        // Content that cannot be put in wire form comes back as null with the reason in error, so
        // the event is refused here and the room never sees it.
        var wire = types.ToWire(content, out var error);
        if (wire is null)
        {
            Log(RoomLogLevel.Error, $"RaiseEvent {eventCode}: {error}");
            return false;
        }
        var request = new RaiseEventRequest(eventCode, wire, receivers, targetIds is null ? null : [.. targetIds], reliable);
        return InRoomRequest($"RaiseEvent {eventCode}", room => room.RaiseEvent(wirePlayerId, request));
    }

    /// <summary>
    /// A call without arguments sends an empty list, and so does one that passes a null array.
    /// </summary>
    public bool Rpc(string methodName, RpcTarget target, params int[] args) =>
        SendCall(new RemoteCallRequest(methodName, target, [.. args ?? []]));

    public bool RpcText(string methodName, RpcTarget target, string text) =>
        SendCall(new RemoteCallRequest(methodName, target, [], text));

    public bool BeginTurn()
    {
        // Turns seconds into whole milliseconds: 60 gives 60000. A negative duration becomes 0,
        // NaN or infinity becomes 0, and 3000000 seconds is cut to int.MaxValue, as 3000000000
        // would not fit an int.
        var ms = TurnDuration * 1000.0;
        var durationMs = double.IsFinite(ms) ? (int)Math.Clamp(Math.Round(ms), 0, int.MaxValue) : 0;
        return wireRoom is not null
            && InRoomRequest("BeginTurn", room => room.BeginTurn(wirePlayerId, new BeginTurnRequest(durationMs)));
    }

    public bool SendTurnMove(bool finished) =>
        wireRoom is not null
        && InRoomRequest("SendTurnMove", room => room.TurnMove(wirePlayerId, new TurnMoveRequest(finished)));

    /// <summary>
    /// Has to be called regularly by the main loop, as it ticks the room service and checks whether
    /// the turn's time is up. The end of a turn can be noticed here or through a TurnTimeEnds
    /// delivery; in both cases TryEnd decides whether the event is raised.
    /// </summary>
    public void Service()
    {
        service.Tick();
        if (InRoom && timer.TryEnd(service.Clock.NowMs))
        {
            // Both numbers are read now, because the timer may hold another turn, or the client
            // another room, by the time the callback runs.
            var turn = timer.Turn;
            var gen = generation;
            Post(() =>
            {
                if (gen == generation)
                    TurnTimeEnds?.Invoke(turn);
            });
        }
    }

    void IInProcessPeer.Deliver(Delivery delivery)
    {
        // The number is taken when the room delivers and compared when the callback runs, so a
        // delivery that was queued before a leave, a drop or a new join never reaches Apply.
        var gen = generation;
        Post(() =>
        {
            if (gen != generation)
                return;
            foreach (var ready in sequencer.Accept(delivery))
                Apply(ready);
        });
    }

    private bool SendCall(RemoteCallRequest request)
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, $"Rpc {request.Method}: not in a room");
            return false;
        }
        return InRoomRequest($"Rpc {request.Method}", room => room.RemoteCall(wirePlayerId, request));
    }

    /// <summary>
    /// Runs the request on the room during this call. True means the room was asked, not that it
    /// agreed: a refusal is logged and raised later as OperationFailed.
    /// </summary>
    private bool InRoomRequest(string what, Func<Room, RoomResult> request)
    {
        if (wireRoom is null)
            return false;
        var result = service.Act(GameVersion!, wireRoom, request);
        if (result.Error is { } error)
        {
            Log(RoomLogLevel.Error, $"{what} refused: {error.Message}");
            Post(() => OperationFailed?.Invoke(error));
        }
        return true;
    }

    /// <summary>
    /// A null flag means leave it as it is: setting IsRoomVisible to true sends (true, null) and
    /// keeps roomOpen.
    /// </summary>
    private void SetFlags(bool? visible, bool? open)
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, "room flags: not in a room");
            return;
        }
        // The table reads its own change back at once; the room's notice confirms it later.
        roomVisible = visible ?? roomVisible;
        roomOpen = open ?? roomOpen;
        InRoomRequest("room flags", room => room.SetFlags(wirePlayerId, new SetRoomFlagsRequest(visible, open)));
    }

    /// <summary>
    /// Judges by the wire fields, so a second request made right after a granted one is refused
    /// even though JoinedRoom has not been raised yet. Passing also means that GameVersion is set,
    /// which the callers rely on.
    /// </summary>
    private bool CanEnterRoom(string what)
    {
        if (!wireConnected)
        {
            Log(RoomLogLevel.Error, $"{what}: not connected");
            return false;
        }
        if (wireRoom is not null || busy)
        {
            Log(RoomLogLevel.Error, $"{what}: already in a room");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Copies the properties, so the profile does not share the client's own dictionary.
    /// </summary>
    private PlayerProfile Profile() => new(localPlayer.NickName, new Dictionary<string, string>(localProperties, StringComparer.Ordinal));

    /// <summary>
    /// The common end of each successful create or join. The wire fields are set at once, so
    /// in-room requests can follow directly, while the table learns of the room in the callback.
    /// The new generation is set before later deliveries arrive, so those carry the number of this
    /// room.
    /// </summary>
    private void Entered(JoinGrant grant)
    {
        wireRoom = grant.Room.Name;
        wirePlayerId = grant.PlayerId;
        busy = true;
        var gen = ++generation;
        Post(() =>
        {
            if (gen != generation)
                return;
            busy = false;
            ApplyJoin(grant);
        });
    }

    private void Failed(RoomError error, string what, Action<RoomError> callback)
    {
        Log(RoomLogLevel.Warning, $"{what} failed: {error.Message}");
        Post(() => callback(error));
    }

    /// <summary>
    /// Replaces the whole room state with the grant's snapshot before JoinedRoom is raised, so
    /// handlers find the players, master, flags and timer already in place.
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
                // Reusing localPlayer here makes later property changes for this id show up in
                // LocalPlayer too.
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
        timer.Join(room.Turn, grant.ServerTimeMs, service.Clock.NowMs);
        // Moves the sequencer to the grant's number and takes what was already waiting and is now
        // due. These deliveries are newer than the snapshot, so they are applied last, after the
        // kept calls.
        var early = sequencer.Reset(grant.Seq);
        JoinedRoom?.Invoke();
        // Kept calls run after the joined callback, oldest first, as if they had just been made.
        foreach (var call in grant.BufferedCalls)
            RemoteCallReceived?.Invoke(new RoomRemoteCall(call.Method ?? "", call.Args ?? [], call.SenderId, call.Text));
        foreach (var delivery in early)
            Apply(delivery);
    }

    /// <summary>
    /// State is changed before the matching event is raised, so a handler sees the result. A kind
    /// that needs a player or turn but comes without one fails its when clause and falls to the
    /// default branch, where it is only logged.
    /// </summary>
    private void Apply(Delivery d)
    {
        // Each delivery carries the room's time, so even one that is later ignored helps to keep
        // the turn timer in step.
        timer.Sync(d.ServerTimeMs, service.Clock.NowMs);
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
                // Falls back to a player built from the delivery, so PlayerDisconnected has
                // someone to report even if the id was not in the list.
                var leaver = players.GetValueOrDefault(left.Id) ?? new RoomPlayer(left.Id, left.NickName, left.Properties);
                players.Remove(left.Id);
                // If the master left, the new one is set and announced before PlayerDisconnected,
                // so that event's handlers already see who took over and a list without the
                // leaver.
                if (d.MasterId != masterId)
                    SwitchMaster(d.MasterId);
                PlayerDisconnected?.Invoke(leaver);
                break;
            case DeliveryKind.MasterSwitched:
                if (d.MasterId != masterId)
                    SwitchMaster(d.MasterId);
                break;
            case DeliveryKind.PlayerPropertiesChanged when d.Player is { } changed:
                // An id that is not in the list is ignored, and no event is raised for a change.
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
                if (timer.Begin(turn))
                    TurnBegins?.Invoke(turn.Number);
                break;
            case DeliveryKind.TurnTimeEnds when d.Turn is { } turn:
                if (timer.TryEnd(service.Clock.NowMs, roomSaysEnded: true, turn.Number))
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
            default:
                Log(RoomLogLevel.Warning, $"delivery {d.Seq} of kind {d.Kind} is malformed; ignored");
                break;
        }
    }

    /// <summary>
    /// The id is stored even if no such player is listed; the event is raised just when there is a
    /// player to pass.
    /// </summary>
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
        timer.Clear();
        sequencer.Reset(0);
    }

    private void Drop(RoomDisconnectCause cause)
    {
        if (!wireConnected)
            return;
        // The service is told first, while the room name and player id are still known; the lines
        // below wipe both.
        if (wireRoom is not null)
            service.Leave(GameVersion!, wireRoom, wirePlayerId);
        wireConnected = false;
        wireRoom = null;
        wirePlayerId = -1;
        busy = false;
        // Makes a queued join, leave or delivery stale, so this callback alone settles what the
        // table sees.
        var gen = ++generation;
        Post(() =>
        {
            if (gen != generation)
                return;
            // A join still on its way never reached the table, so there is no room to report leaving.
            var hadRoom = InRoom;
            // InRoom is read before this call, because ClearRoom nulls roomName. LeftRoom then
            // comes before Disconnected, and handlers of both already find the room gone.
            ClearRoom();
            connected = false;
            if (hadRoom)
                LeftRoom?.Invoke();
            Disconnected?.Invoke(cause);
        });
    }

    private void Post(Action action) => queue.Post(action);

    private void Log(RoomLogLevel level, string text)
    {
        // A message is dropped if its level compares greater than LogLevel. LogLevel is read on
        // each message, so a change takes effect at once.
        if (log is null || level > LogLevel)
            return;
        var line = "room client: " + text;
        switch (level)
        {
            case RoomLogLevel.Error:
                log.Error(line);
                break;
            case RoomLogLevel.Warning:
                log.Warning(line);
                break;
            default:
                log.Info(line);
                break;
        }
    }

    /// <summary>
    /// 24 random bytes make exactly 32 Base64 characters, with no padding.
    /// </summary>
    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
}
