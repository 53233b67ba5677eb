/*
 * Opens and closes the hub connection and keeps two views of it: the wire fields, changed as soon
 * as a request is made, and the table fields, changed when a queued callback runs. Connect starts
 * ConnectAsync, which greets the server, samples its clock and posts the outcome to the queue.
 * Disconnect and Lost both end in Drop, which resets the wire view first and then reports to the
 * table. The generation counter ties these steps together: a callback carrying an outdated number
 * is ignored, so it must be raised before an old connection is disposed.
 */
using System.Security.Cryptography;
using System.Text.Json.Serialization;
using Drovak.Engine;
using Drovak.Rooms;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Game.Table.Net;

/// <summary>
/// The room client over the network: talks to the room hub of a Drovak server over a WebSocket. Requests go
/// out at once and their answers, like the room's deliveries, come back on network threads; all of it is
/// posted through the main-thread queue, and deliveries are applied strictly in the room's sequence order.
/// Fields below are touched on the main thread only.
/// </summary>
public sealed partial class SignalRRoomClient : IRoomClient, IAsyncDisposable
{
    /// <summary>Pings taken at connect to learn the room clock; the fastest one wins.</summary>
    private const int CLOCK_SAMPLES = 5;

    private readonly Uri hubUrl;
    private readonly MainThreadQueue queue;
    private readonly EngineLog? log;
    private readonly Func<long> localClockMs;
    private readonly CustomTypeRegistry types = new();
    private readonly DeliverySequencer sequencer = new();
    private readonly TurnTimerTracker timer = new();
    private readonly SignalRRoomClientClock roomClock = new();
    private readonly SortedDictionary<int, RoomPlayer> players = [];
    // Secrets of the rooms this client made, so it can take the master role back on its return.
    private readonly Dictionary<(string Version, string Name), string> creatorSecrets = [];
    // Deliveries that beat the join answer here; kept until the grant says where counting starts.
    private readonly List<(string Room, Delivery Delivery)> early = [];
    private readonly RoomPlayer localPlayer;
    private Dictionary<string, string> localProperties = new(StringComparer.Ordinal);

    // What the service knows.
    private HubConnection? connection;
    /// <summary>
    /// Raised by Connect, Drop and DisposeAsync; callbacks carry the number they were created under
    /// and compare it when they run. For example, Connect makes it 1 and Disconnect makes it 2, so
    /// a late result of attempt 1 finds a mismatch and cannot revive the connection.
    /// </summary>
    private int connectionGeneration;
    private bool connecting;
    private bool wireConnected;
    /// <summary>
    /// Cleared at once by Drop, while roomName waits for the report to the table, so the two can
    /// differ for a while.
    /// </summary>
    private string? wireRoom;
    private int wirePlayerId = -1;
    private bool joining;
    private bool leaving;

    // What the table sees: changed only when a queued callback runs.
    private bool connected;
    private string? roomName;
    private int masterId;
    private bool roomVisible;
    private bool roomOpen;
    /// <summary>
    /// 0 means no table limit, as in RoomOptions.
    /// </summary>
    private int roomMaxPlayers;

    /// <param name="serverUrl">The server's base URL (http://host:port/) or the hub's own URL.</param>
    /// <param name="localClockMs">Local monotonic milliseconds; tests step their own.</param>
    public SignalRRoomClient(Uri serverUrl, MainThreadQueue queue, EngineLog? log = null, Func<long>? localClockMs = null)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        hubUrl = HubUrl(serverUrl);
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.log = log;
        // TickCount64 does not jump when the wall clock is changed. The clock samples and the turn
        // timer must read this same source, or the offset between local and room time would mean
        // nothing.
        this.localClockMs = localClockMs ?? (() => Environment.TickCount64);
        localPlayer = new RoomPlayer(-1, "", localProperties, isLocal: true);
    }

    public RoomLogLevel LogLevel { get; set; } = RoomLogLevel.Error;

    public bool AutoJoinLobby { get; set; }

    public int BackgroundTimeoutSeconds { get; set; } = 60;

    public bool IsConnected => connected;

    /// <summary>
    /// Combines both views: after Disconnect, wireConnected is false at once, so this turns false
    /// while IsConnected stays true until the queued report runs.
    /// </summary>
    public bool IsConnectedAndReady => connected && wireConnected && !joining && !leaving && wireRoom is null;

    public bool InRoom => roomName is not null;

    public string? GameVersion { get; private set; }

    /// <summary>Room clock minus local clock, from the fastest ping.</summary>
    public long ClockOffsetMs => roomClock.OffsetMs;

    /// <summary>Round trip of the ping the offset comes from; -1 before connecting.</summary>
    public long ClockRoundTripMs => roomClock.RoundTripMs;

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

    /// <summary>
    /// Builds a new list per read, in ascending id order because the dictionary is sorted; a caller
    /// can go on iterating while players come and go.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => InRoom ? [.. players.Values] : [];

    public RoomPlayer LocalPlayer => localPlayer;

    public bool IsMasterClient => InRoom && masterId == localPlayer.Id;

    /// <summary>
    /// Null outside a room, and also when masterId is not among the known players.
    /// </summary>
    public RoomPlayer? MasterClient => InRoom ? FindPlayer(masterId) : null;

    public float TurnDuration { get; set; } = 60;

    public int Turn => InRoom ? timer.Turn : 0;

    public float RemainingSecondsInTurn => InRoom ? (float)timer.RemainingSeconds(localClockMs()) : 0f;

    /// <summary>
    /// Also true outside a room, where the remaining time is 0.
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
        // SignalR keeps the connection alive on its own timer; there is no helper thread to stop.
    }

    public bool RegisterType(Type type, byte code, Func<object, byte[]> serialize, Func<byte[], object> deserialize)
    {
        if (types.Register(type, code, serialize, deserialize))
            return true;
        Log(RoomLogLevel.Error, $"custom type {code} ({type?.Name}) is already registered");
        return false;
    }

    /// <summary>
    /// True means only that an attempt has begun; its outcome arrives through
    /// ConnectedToRoomService or Disconnected. A refused version returns false and also queues
    /// Disconnected, whereas a call made while connected or connecting returns false and raises
    /// nothing.
    /// </summary>
    public bool Connect(string gameVersion)
    {
        if (wireConnected || connecting)
        {
            Log(RoomLogLevel.Warning, "Connect: already connected");
            return false;
        }
        if (RoomValidation.CheckVersion(gameVersion, RoomLimits.Default) is { } error)
        {
            Log(RoomLogLevel.Error, $"Connect refused: {error.Message}");
            Post(() => Disconnected?.Invoke(RoomDisconnectCause.InvalidConnect));
            return false;
        }
        connecting = true;
        GameVersion = gameVersion;
        var gen = ++connectionGeneration;
        // Not awaited: ConnectAsync catches failures of the start and the greeting itself and
        // posts them to ConnectFailed.
        _ = ConnectAsync(gameVersion, gen);
        return true;
    }

    public void Disconnect()
    {
        if (!wireConnected && !connecting)
            return;
        // Read before Drop clears the field. It is null while an attempt is still running; that
        // attempt disposes its own connection once it finds its generation outdated.
        var old = connection;
        // Must come before the disposal: closing raises Closed, and Lost ignores it only because
        // the generation has moved on.
        Drop(RoomDisconnectCause.ClientRequest, postCallbacks: true);
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
    }

    /// <summary>
    /// Closes without raising LeftRoom or Disconnected. The generation is raised before the await,
    /// so the Closed callback set off by disposing is ignored by Lost.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        var old = connection;
        connection = null;
        ++connectionGeneration;
        wireConnected = false;
        connecting = false;
        if (old is not null)
            await old.DisposeAsync();
    }

    public RoomPlayer? FindPlayer(int id) => players.GetValueOrDefault(id);

    public void Service()
    {
        if (InRoom && timer.TryEnd(localClockMs()))
        {
            // Captured now because the timer may hold another turn when the callback runs.
            // Generation and room are compared again there, so a client that has left or
            // reconnected meanwhile does not hear of the old room's turn.
            var turn = timer.Turn;
            var gen = connectionGeneration;
            var room = roomName;
            Post(() =>
            {
                if (gen == connectionGeneration && room == roomName)
                    TurnTimeEnds?.Invoke(turn);
            });
        }
    }

    private async Task ConnectAsync(string version, int gen)
    {
        // The connection stays in this local until the final callback accepts it, so each early
        // exit has to dispose it here. Skipping negotiation saves a request and is allowed only
        // with the WebSockets transport. Null members are left out of the JSON: an EventContent
        // made from an int omits Ints, Text, Texts and Custom but still writes CustomType 0.
        var conn = new HubConnectionBuilder()
            .WithUrl(hubUrl, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)
            .Build();
        // Registered before StartAsync so that no delivery can arrive without a handler.
        conn.On<string, Delivery[]>(RoomHubProtocol.DELIVER, (room, batch) => Post(() => Receive(gen, room, batch)));
        // No automatic reconnect is configured, so Closed is final for this connection.
        conn.Closed += ex =>
        {
            Post(() => Lost(gen, ex));
            return Task.CompletedTask;
        };
        try
        {
            await conn.StartAsync();
        }
        catch (Exception ex)
        {
            Post(() => ConnectFailed(gen, RoomDisconnectCause.ServerUnreachable, ex.Message));
            await conn.DisposeAsync();
            return;
        }
        var samples = new List<(long Sent, long Server, long Received)>(CLOCK_SAMPLES);
        try
        {
            var sent = localClockMs();
            // The greeting also returns the server's time and counts as the first sample, which is
            // why the loop starts at 1 and makes four more calls. The local clock is read right
            // before and right after a call: sent 1000 and received 1040 give a round trip of 40
            // ms.
            var server = await conn.InvokeAsync<long>(RoomHubProtocol.HELLO, version);
            samples.Add((sent, server, localClockMs()));
            for (var i = 1; i < CLOCK_SAMPLES; i++)
            {
                sent = localClockMs();
                server = await conn.InvokeAsync<long>(RoomHubProtocol.TIME);
                samples.Add((sent, server, localClockMs()));
            }
        }
        catch (Exception ex)
        {
            // A HubException means the server answered and refused the call; other exceptions are
            // treated as a broken connection.
            var cause = ex is Microsoft.AspNetCore.SignalR.HubException ? RoomDisconnectCause.InvalidConnect : RoomDisconnectCause.ConnectionLost;
            Post(() => ConnectFailed(gen, cause, ex.Message));
            await conn.DisposeAsync();
            return;
        }
        Post(() =>
        {
            // Disconnect, disposal or a newer Connect came in between. Nothing else holds this
            // connection, so it is disposed here.
            if (gen != connectionGeneration)
            {
                _ = conn.DisposeAsync().AsTask();
                return;
            }
            // A new connection may reach another node: learn its clock afresh.
            roomClock.Reset();
            foreach (var (s, server, r) in samples)
                roomClock.Add(s, server, r);
            Log(RoomLogLevel.Informational, $"connected to {hubUrl}; room clock offset {roomClock.OffsetMs} ms (round trip {roomClock.RoundTripMs} ms)");
            // The fields are set before the events, so a handler already sees IsConnectedAndReady
            // as true and can ask for a room.
            connection = conn;
            connecting = false;
            wireConnected = true;
            connected = true;
            ConnectedToRoomService?.Invoke();
            ConnectedToMaster?.Invoke();
        });
    }

    private void ConnectFailed(int gen, RoomDisconnectCause cause, string message)
    {
        if (gen != connectionGeneration)
            return;
        Log(RoomLogLevel.Error, $"Connect to {hubUrl} failed: {message}");
        // Cleared before the event so that a handler may call Connect again straight away.
        connecting = false;
        Disconnected?.Invoke(cause);
    }

    private void Lost(int gen, Exception? exception)
    {
        if (gen != connectionGeneration)
            return;
        // SignalR passes no exception when the connection was closed cleanly.
        var cause = exception is null ? RoomDisconnectCause.ServerClosed : RoomDisconnectCause.ConnectionLost;
        Log(RoomLogLevel.Warning, $"connection ended ({cause}): {exception?.Message ?? "closed by the server"}");
        var old = connection;
        // Already running from the queue, so the table can be told directly instead of through
        // another post.
        Drop(cause, postCallbacks: false);
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
    }

    /// <summary>Forgets the connection and the room; the table hears of it now or on the next frame.</summary>
    private void Drop(RoomDisconnectCause cause, bool postCallbacks)
    {
        connection = null;
        ++connectionGeneration;
        connecting = false;
        wireConnected = false;
        wireRoom = null;
        wirePlayerId = -1;
        joining = false;
        leaving = false;
        early.Clear();
        void Report()
        {
            // A join still on its way never reached the table, so there is no room to report leaving.
            var hadRoom = InRoom;
            // Whether there was a room is read before this clears it. The state is reset before
            // the events, so handlers of LeftRoom and then Disconnected find the client already
            // out of the room and offline.
            ClearRoom();
            connected = false;
            if (hadRoom)
                LeftRoom?.Invoke();
            Disconnected?.Invoke(cause);
        }
        if (postCallbacks)
        {
            // Taken after the increment above, so the report matches its own drop: dropping
            // generation 1 makes it 2, and the report runs if the number is still 2.
            var gen = connectionGeneration;
            Post(() =>
            {
                if (gen == connectionGeneration)
                    Report();
            });
        }
        else
        {
            Report();
        }
    }

    private void Post(Action action) => queue.Post(action);

    private void Log(RoomLogLevel level, string text)
    {
        // Levels compare by number: one above LogLevel is discarded.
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
    /// 24 random bytes become 32 Base64 characters without padding. The cryptographic generator
    /// matters because this secret is the creator's proof when it reclaims the master role.
    /// </summary>
    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));

    private static Uri HubUrl(Uri serverUrl)
    {
        // Trailing slashes go first, so a base URL with or without one gives the same result and a
        // hub URL ending in a slash is still recognised. The suffix match is case-sensitive.
        var text = serverUrl.ToString().TrimEnd('/');
        return text.EndsWith(RoomHubProtocol.PATH, StringComparison.Ordinal) ? new Uri(text) : new Uri(text + RoomHubProtocol.PATH);
    }
}
