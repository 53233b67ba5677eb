using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// Everything the table needs from the realtime room service. Operations return at once (false when refused
/// on the spot, with a log line); their outcome arrives as a callback. Every callback is raised on the main
/// thread: implementations post them through the engine's <c>MainThreadQueue</c>, and room deliveries are
/// applied strictly in the room's sequence order.
/// </summary>
public interface IRoomClient
{
    // Settings, set when the table starts.
    RoomLogLevel LogLevel { get; set; }

    /// <summary>The table joins rooms itself; the client never enters a lobby on its own.</summary>
    bool AutoJoinLobby { get; set; }

    /// <summary>How long the connection is kept while the app sits in the background (the table uses 60).</summary>
    int BackgroundTimeoutSeconds { get; set; }

    /// <summary>Stops the helper that keeps the connection alive while the main loop does not run.</summary>
    void StopFallbackThread();

    /// <summary>Registers a custom content type; a value of <paramref name="type"/> then travels as <paramref name="code"/> and its bytes.</summary>
    bool RegisterType(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object> deserialize);

    // Connection.
    /// <summary>Connects under the game's version text; clients of different versions never meet.</summary>
    bool Connect(string gameVersion);

    void Disconnect();

    bool IsConnected { get; }

    /// <summary>Connected and not busy entering or leaving a room: rooms can be created or joined now.</summary>
    bool IsConnectedAndReady { get; }

    bool InRoom { get; }

    /// <summary>
    /// The secret the room gave this seat at the join; null when not in a room. Shown later (with the re-keying
    /// call, "UpdateLeftPlayerId"), it proves to the room that the one showing it sat here. Never shown to players.
    /// </summary>
    string? SeatSecret { get; }

    string? GameVersion { get; }

    /// <summary>
    /// The versions the server serves, when it refused this client's (the connect failed as
    /// <see cref="RoomDisconnectCause.InvalidConnect"/>); null otherwise.
    /// </summary>
    string[]? ServedVersions { get; }

    event Action? ConnectedToRoomService;

    /// <summary>Ready to join rooms: after connecting, and again after leaving a room.</summary>
    event Action? ConnectedToMaster;

    event Action<RoomDisconnectCause>? Disconnected;

    // Rooms.
    /// <summary>Creates a room; a null name lets the service choose a unique one.</summary>
    bool CreateRoom(string? roomName, RoomOptions options);

    bool JoinRoom(string roomName);

    /// <summary>Joins a visible, open, not full room of this version whose maximum is <paramref name="maxPlayers"/>.</summary>
    bool JoinRandomRoom(int maxPlayers);

    /// <summary>
    /// Joins at random as <see cref="JoinRandomRoom"/> does, or, when no room is open, creates a visible, open
    /// room for <paramref name="maxPlayers"/>, in one step of the service, so players searching at the same
    /// moment meet. Ends in <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/>.
    /// </summary>
    bool JoinRandomOrCreateRoom(int maxPlayers);

    bool LeaveRoom();

    event Action? JoinedRoom;

    event Action? LeftRoom;

    /// <summary>
    /// The room closed before its game started (its master never dealt), with the service's reason; the client leaves
    /// it at once, and <see cref="LeftRoom"/> and <see cref="ConnectedToMaster"/> follow as after any leave.
    /// </summary>
    event Action<string>? RoomEnded;

    event Action<RoomError>? CreateRoomFailed;

    event Action<RoomError>? JoinRoomFailed;

    event Action<RoomError>? RandomJoinFailed;

    /// <summary>An event, call or other request inside the room was refused by the service.</summary>
    event Action<RoomError>? OperationFailed;

    /// <summary>
    /// The same refusal as <see cref="OperationFailed"/>, raised right after it, with the request it was: which
    /// operation, and the event code or call name. A refusal by the room's referee has <see cref="RoomErrorCode.Refused"/>.
    /// </summary>
    event Action<RoomRequestFailure>? RequestFailed;

    // The current room; defaults when not in a room, and the setters are ignored then.
    string? RoomName { get; }

    int RoomPlayerCount { get; }

    /// <summary>0: no limit.</summary>
    int RoomMaxPlayers { get; }

    bool IsRoomVisible { get; set; }

    bool IsRoomOpen { get; set; }

    // Players.
    /// <summary>The room's players in join order (ascending id), the local player included.</summary>
    IReadOnlyList<RoomPlayer> PlayerList { get; }

    /// <summary>The local player; its id is -1 until it is in a room.</summary>
    RoomPlayer LocalPlayer { get; }

    RoomPlayer? FindPlayer(int id);

    void SetNickName(string nickName);

    /// <summary>Merges custom properties (e.g. "pic") into the local player's; an empty value removes a key.</summary>
    void SetCustomProperties(IReadOnlyDictionary<string, string> properties);

    event Action<RoomPlayer>? PlayerConnected;

    event Action<RoomPlayer>? PlayerDisconnected;

    // Master client.
    bool IsMasterClient { get; }

    RoomPlayer? MasterClient { get; }

    /// <summary>
    /// Makes <paramref name="player"/> the master. Allowed to the current master, and to the room's creator
    /// coming back (it proves itself with the secret it kept from creating the room).
    /// </summary>
    bool SetMasterClient(RoomPlayer player);

    /// <summary>
    /// Raised with the new master. When the master leaves, this comes before the departure's
    /// <see cref="PlayerDisconnected"/>, so the new master already knows it leads when it handles the departure.
    /// </summary>
    event Action<RoomPlayer>? MasterClientSwitched;

    // Events and remote calls.
    /// <summary>
    /// Sends an event: code 0 to 199, content an int, int[], string, string[], a registered custom type, or null.
    /// <paramref name="targetIds"/> is used with <see cref="EventReceivers.Targets"/> only. <paramref name="fate"/>, when
    /// given, hears once on the main thread what became of this one send: null when the room took it, otherwise the
    /// error (refused by the room, or lost on the way); it is not called when the send is refused on the spot (false).
    /// </summary>
    bool RaiseEvent(byte eventCode, object? content, bool reliable, EventReceivers receivers = EventReceivers.Others, int[]? targetIds = null,
        Action<RoomError?>? fate = null);

    /// <summary>Code, content and the sender's id (stamped by the room).</summary>
    event Action<byte, object?, int>? EventReceived;

    bool Rpc(string methodName, RpcTarget target, params int[] args);

    /// <summary>
    /// A remote call that carries a text: the chat line of "sendMessage", or the old seat's secret of
    /// "UpdateLeftPlayerId" (the room checks it and passes on only the arguments).
    /// </summary>
    bool RpcText(string methodName, RpcTarget target, string text, params int[] args);

    /// <summary>A remote call whose fate, as with <see cref="RaiseEvent"/>, is told to <paramref name="fate"/>.</summary>
    bool RpcWithFate(string methodName, RpcTarget target, string? text, int[] args, Action<RoomError?> fate);

    event Action<RoomRemoteCall>? RemoteCallReceived;

    // Shared turn timer.
    /// <summary>Seconds per turn; sent with every <see cref="BeginTurn"/>.</summary>
    float TurnDuration { get; set; }

    /// <summary>Starts the room's next turn, stamped with the room clock; <paramref name="fate"/> as with <see cref="RaiseEvent"/>.</summary>
    bool BeginTurn(Action<RoomError?>? fate = null);

    /// <summary>Reports a move in the current turn; <paramref name="finished"/> ends the local player's part in it.</summary>
    bool SendTurnMove(bool finished);

    /// <summary>The room's current turn number; 0 before the first.</summary>
    int Turn { get; }

    /// <summary>Seconds left in the current turn by the room clock, never below 0.</summary>
    float RemainingSecondsInTurn { get; }

    bool IsTurnOver { get; }

    event Action<int>? TurnBegins;

    event Action<int>? TurnCompleted;

    event Action<RoomPlayer, int>? PlayerMoved;

    event Action<RoomPlayer, int>? PlayerFinished;

    /// <summary>Once per turn on every client, when the remaining time reaches 0.</summary>
    event Action<int>? TurnTimeEnds;

    /// <summary>Per-frame hook: lets the client notice a turn's time running out by its own clock.</summary>
    void Service();
}
