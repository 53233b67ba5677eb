using System.Security.Cryptography;
using Drovak.Engine.Core;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// What every room client shares: the table's view of the room, the requests it makes and the callbacks it
/// raises. A client adds only its transport — how requests reach the room, how answers and deliveries come back,
/// which clock it reads and how its connection lives. Callbacks are raised only from actions the transport posts
/// through the main-thread queue. A base class rather than a member, because the callbacks are the interface's
/// own events and can be declared only once.
/// </summary>
public abstract partial class RoomClientBase : IRoomClient
{
    private readonly MainThreadQueue queue;
    private readonly EngineLog? log;
    private readonly CustomTypeRegistry types = new();
    // Secrets of the rooms this client made, so it can take the master role back on its return.
    private readonly Dictionary<(string Version, string Name), string> creatorSecrets = [];
    private readonly RoomPlayer localPlayer;
    private Dictionary<string, string> localProperties = new(StringComparer.Ordinal);

    private protected RoomClientBase(MainThreadQueue queue, EngineLog? log)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.log = log;
        localPlayer = new RoomPlayer(-1, "", localProperties, isLocal: true);
    }

    public RoomLogLevel LogLevel { get; set; } = RoomLogLevel.Error;

    public bool AutoJoinLobby { get; set; }

    public int BackgroundTimeoutSeconds { get; set; } = 60;

    public abstract bool IsConnectedAndReady { get; }

    public string? GameVersion { get; private set; }

    public string[]? ServedVersions { get; private protected set; }

    public RoomPlayer LocalPlayer => localPlayer;

    public float TurnDuration { get; set; } = 60;

    public event Action? ConnectedToRoomService;
    public event Action? ConnectedToMaster;
    public event Action<RoomDisconnectCause>? Disconnected;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;

    public event Action<string>? RoomEnded;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action<RoomError>? RandomJoinFailed;
    public event Action<RoomError>? OperationFailed;
    public event Action<RoomRequestFailure>? RequestFailed;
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

    // What the service knows: set as soon as the transport learns it, ahead of the table's view.
    private protected string? WireRoom { get; set; }

    private protected int WirePlayerId { get; set; } = -1;

    // The grant's seat secret, good while the transport holds that seat.
    private string? wireSeatSecret;

    public string? SeatSecret => WireRoom is null ? null : wireSeatSecret;

    /// <summary>Connected far enough to send room requests.</summary>
    private protected abstract bool CanReachRooms { get; }

    /// <summary>A join or a leave is on its way.</summary>
    private protected abstract bool IsChangingRoom { get; }

    private protected abstract RoomLimits Limits { get; }

    public void StopFallbackThread()
    {
        // Neither transport runs a keep-alive helper beside the main loop.
    }

    public bool RegisterType(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object> deserialize)
    {
        if (types.Register(type, code, serialize, deserialize))
            return true;
        // A client kept over several tables is handed the same type again by each: nothing is wrong.
        if (types.IsRegisteredAs(type, code))
            return false;
        Log(RoomLogLevel.Error, $"custom type {code} ({type?.Name}) is already registered");
        return false;
    }

    public abstract bool Connect(string gameVersion);

    public abstract void Disconnect();

    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        if (!CanEnterRoom("CreateRoom"))
            return false;
        var secret = NewSecret();
        Enter(new CreateRoomRequest(roomName, options, Profile(), secret), "CreateRoom", e => CreateRoomFailed?.Invoke(e), secret);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!CanEnterRoom("JoinRoom"))
            return false;
        Enter(new JoinRoomRequest(roomName, Profile()), "JoinRoom", e => JoinRoomFailed?.Invoke(e), null);
        return true;
    }

    public bool JoinRandomRoom(int maxPlayers)
    {
        if (!CanEnterRoom("JoinRandomRoom"))
            return false;
        Enter(new JoinRandomRequest(maxPlayers, Profile()), "JoinRandomRoom", e => RandomJoinFailed?.Invoke(e), null);
        return true;
    }

    public bool JoinRandomOrCreateRoom(int maxPlayers)
    {
        if (!CanEnterRoom("JoinRandomOrCreateRoom"))
            return false;
        var secret = NewSecret();
        Enter(new JoinRandomOrCreateRequest(maxPlayers, Profile(), secret), "JoinRandomOrCreateRoom", e => CreateRoomFailed?.Invoke(e), secret);
        return true;
    }

    public bool LeaveRoom()
    {
        if (WireRoom is not { } room || !CanReachRooms)
        {
            // A second leave while the first is still on its way (a mashed key on the game-over view) is no mistake.
            Log(InRoom ? RoomLogLevel.Informational : RoomLogLevel.Warning, "LeaveRoom: not in a room");
            return false;
        }
        var playerId = WirePlayerId;
        WireRoom = null;
        WirePlayerId = -1;
        Leave(room, playerId);
        return true;
    }

    /// <summary>
    /// Sets the local nick name, cleaned of control, bidirectional-override and zero-width characters first.
    /// A name still refused (too long) changes nothing and is reported through <see cref="OperationFailed"/>.
    /// </summary>
    public void SetNickName(string nickName)
    {
        var clean = RoomValidation.CleanNickName(nickName);
        if (RoomValidation.CheckNickName(clean, Limits) is { } error)
        {
            Refuse("SetNickName", error, new SetPlayerPropertiesRequest(clean));
            return;
        }
        localPlayer.NickName = clean;
        InRoomRequest("SetNickName", new SetPlayerPropertiesRequest(clean));
    }

    public void SetCustomProperties(IReadOnlyDictionary<string, string> properties)
    {
        if (RoomValidation.CheckProperties(properties, Limits) is { } error)
        {
            Refuse("SetCustomProperties", error, new SetPlayerPropertiesRequest(null, properties));
            return;
        }
        var merged = new Dictionary<string, string>(localProperties, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            if (value.Length == 0)
                merged.Remove(key);
            else
                merged[key] = value;
        }
        localProperties = merged;
        localPlayer.CustomProperties = merged;
        if (WireRoom is not null)
        {
            // The request may wait on the wire; the caller's dictionary may change meanwhile.
            var change = new Dictionary<string, string>(properties, StringComparer.Ordinal);
            InRoomRequest("SetCustomProperties", new SetPlayerPropertiesRequest(null, change));
        }
    }

    public bool SetMasterClient(RoomPlayer player)
    {
        if (player is null || WireRoom is null)
        {
            Log(RoomLogLevel.Warning, "SetMasterClient: not in a room");
            return false;
        }
        creatorSecrets.TryGetValue((GameVersion!, WireRoom), out var secret);
        // The secret only proves the creator taking the role for itself; it goes nowhere else.
        var proof = player.Id == WirePlayerId ? secret : null;
        return InRoomRequest("SetMasterClient", new SetMasterRequest(player.Id, proof));
    }

    public bool RaiseEvent(byte eventCode, object? content, bool reliable, EventReceivers receivers = EventReceivers.Others, int[]? targetIds = null,
        Action<RoomError?>? fate = null)
    {
        if (WireRoom is null)
        {
            Log(RoomLogLevel.Warning, $"RaiseEvent {eventCode}: not in a room");
            return false;
        }
        var wire = types.ToWire(content, out var error);
        if (wire is null)
        {
            Log(RoomLogLevel.Error, $"RaiseEvent {eventCode}: {error}");
            return false;
        }
        var request = new RaiseEventRequest(eventCode, wire, receivers, targetIds is null ? null : [.. targetIds], reliable);
        return InRoomRequest($"RaiseEvent {eventCode}", request, fate);
    }

    public bool Rpc(string methodName, RpcTarget target, params int[] args) =>
        SendCall(new RemoteCallRequest(methodName, target, [.. args ?? []]), null);

    public bool RpcText(string methodName, RpcTarget target, string text, params int[] args) =>
        SendCall(new RemoteCallRequest(methodName, target, [.. args ?? []], text), null);

    public bool RpcWithFate(string methodName, RpcTarget target, string? text, int[] args, Action<RoomError?> fate) =>
        SendCall(new RemoteCallRequest(methodName, target, [.. args ?? []], text), fate);

    public bool BeginTurn(Action<RoomError?>? fate = null)
    {
        var ms = TurnDuration * 1000.0;
        var durationMs = double.IsFinite(ms) ? (int)Math.Clamp(Math.Round(ms), 0, int.MaxValue) : 0;
        return InRoomRequest("BeginTurn", new BeginTurnRequest(durationMs), fate);
    }

    public bool SendTurnMove(bool finished) => InRoomRequest("SendTurnMove", new TurnMoveRequest(finished));

    /// <summary>Sends a create, join or join-random request; the answer comes back through a posted action.</summary>
    private protected abstract void Enter(object request, string what, Action<RoomError> failed, string? secret);

    /// <summary>Tells the room this member leaves; the wire state is already cleared.</summary>
    private protected abstract void Leave(string room, int playerId);

    /// <summary>
    /// Sends one request inside the current room; false when it cannot go out at all. <paramref name="fate"/>, when
    /// given, is posted once with the room's answer (null: taken).
    /// </summary>
    private protected abstract bool SendInRoom(string what, object request, Action<RoomError?>? fate);

    /// <summary>The transport's view of a granted join: the room and seat it holds from now on.</summary>
    private protected void TakeGrant(JoinGrant grant, string? secret)
    {
        WireRoom = grant.Room.Name;
        WirePlayerId = grant.PlayerId;
        wireSeatSecret = grant.SeatSecret;
        // Only the creator, always player 1, has a secret the room knows; a search that joined a room keeps none.
        if (secret is not null && grant.PlayerId == 1)
            creatorSecrets[(GameVersion!, grant.Room.Name)] = secret;
    }

    /// <summary>The checks every connect starts with; true when the transport may go ahead.</summary>
    private protected bool BeginConnect(string gameVersion, bool alreadyConnected)
    {
        if (alreadyConnected)
        {
            Log(RoomLogLevel.Warning, "Connect: already connected");
            return false;
        }
        if (RoomValidation.CheckVersion(gameVersion, Limits) is { } error)
        {
            Log(RoomLogLevel.Error, $"Connect refused: {error.Message}");
            Post(() => Disconnected?.Invoke(RoomDisconnectCause.InvalidConnect));
            return false;
        }
        GameVersion = gameVersion;
        ServedVersions = null;
        return true;
    }

    /// <summary>The table hears of a refused request twice over: the error alone, then with the request it was.</summary>
    private protected void RaiseOperationFailed(RoomError error, object request)
    {
        OperationFailed?.Invoke(error);
        RequestFailed?.Invoke(RoomRequestFailure.Of(error, request));
    }

    /// <summary>A request refused on the spot: logged, and the table hears of it on the main thread like a refusal by the room.</summary>
    private protected void Refuse(string what, RoomError error, object request)
    {
        Log(RoomLogLevel.Error, $"{what}: {error.Message}");
        Post(() => RaiseOperationFailed(error, request));
    }

    private protected void RaiseDisconnected(RoomDisconnectCause cause) => Disconnected?.Invoke(cause);

    private protected void Post(Action action) => queue.Post(action);

    /// <summary>Work on the wire will post its answer: an app closing meanwhile waits for it (see <see cref="MainThreadQueue.Expect"/>).</summary>
    private protected void Promise() => queue.Expect();

    private protected void Kept() => queue.Arrived();

    private protected void Log(RoomLogLevel level, string text)
    {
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

    private bool SendCall(RemoteCallRequest request, Action<RoomError?>? fate)
    {
        if (WireRoom is null)
        {
            Log(RoomLogLevel.Warning, $"Rpc {request.Method}: not in a room");
            return false;
        }
        return InRoomRequest($"Rpc {request.Method}", request, fate);
    }

    private bool InRoomRequest(string what, object request, Action<RoomError?>? fate = null) => WireRoom is not null && SendInRoom(what, request, fate);

    private void SetFlags(bool? visible, bool? open)
    {
        if (WireRoom is null)
        {
            Log(RoomLogLevel.Warning, "room flags: not in a room");
            return;
        }
        // The table reads its own change back at once; the room's notice confirms it later.
        roomVisible = visible ?? roomVisible;
        roomOpen = open ?? roomOpen;
        InRoomRequest("room flags", new SetRoomFlagsRequest(visible, open));
    }

    private bool CanEnterRoom(string what)
    {
        if (!CanReachRooms)
        {
            Log(RoomLogLevel.Error, $"{what}: not connected");
            return false;
        }
        if (WireRoom is not null || IsChangingRoom)
        {
            Log(RoomLogLevel.Error, $"{what}: already in a room");
            return false;
        }
        return true;
    }

    private PlayerProfile Profile() => new(localPlayer.NickName, new Dictionary<string, string>(localProperties, StringComparer.Ordinal));

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
}
