using Drovak.Engine.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms;

namespace Drovak.Game.Services;

/// <summary>Where the tables find their room service.</summary>
public enum RoomServiceKind
{
    /// <summary>This run plays offline only.</summary>
    None,

    /// <summary>The app's own server, started in the background; its address arrives once it listens.</summary>
    Embedded,

    /// <summary>A shared server named on the command line.</summary>
    Remote,

    /// <summary>The room service inside this process (tests, simulations).</summary>
    InProcess,
}

/// <summary>
/// Makes the room client a table talks through, for whichever room service this run has. A table asks
/// for a client when it starts, so a server address that arrives later still reaches the next table.
/// </summary>
public sealed class RoomClientFactory
{
    private RoomClientFactory(RoomServiceKind kind, Uri? serverUrl, InProcessRoomService? service)
    {
        Kind = kind;
        ServerUrl = serverUrl;
        InProcessService = service;
    }

    public RoomServiceKind Kind { get; }

    /// <summary>The server's base URL; null for an embedded server that is not listening yet, and for the other kinds.</summary>
    public Uri? ServerUrl { get; private set; }

    public InProcessRoomService? InProcessService { get; }

    /// <summary>
    /// The player's account token for the room hub, asked for at every connect with the name the player goes
    /// by on this device (the server seats the account under its own name, so the account takes that name
    /// first); null, or no token, connects without an account. Set once by the composition root.
    /// </summary>
    public Func<string, Task<string?>>? AccessToken { get; set; }

    /// <summary>A client made now has a room service to talk to.</summary>
    public bool IsAvailable => ServerUrl is not null || InProcessService is not null;

    public static RoomClientFactory None() => new(RoomServiceKind.None, null, null);

    public static RoomClientFactory Embedded() => new(RoomServiceKind.Embedded, null, null);

    public static RoomClientFactory Remote(Uri serverUrl) =>
        new(RoomServiceKind.Remote, serverUrl ?? throw new ArgumentNullException(nameof(serverUrl)), null);

    public static RoomClientFactory InProcess(InProcessRoomService service) =>
        new(RoomServiceKind.InProcess, null, service ?? throw new ArgumentNullException(nameof(service)));

    /// <summary>The embedded server listens at <paramref name="url"/>. Called on the main thread.</summary>
    public void ServerStarted(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Kind != RoomServiceKind.Embedded)
        {
            throw new InvalidOperationException($"only an embedded server reports its address (this one is {Kind})");
        }
        ServerUrl = url;
    }

    /// <summary>
    /// A new client whose callbacks arrive through <paramref name="engine"/>'s main-thread queue, or null
    /// while there is no room service to reach (offline only, or the embedded server not up yet).
    /// </summary>
    public IRoomClient? Create(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (InProcessService is { } service)
        {
            return new InProcessRoomClient(service, engine.MainThread, engine.Log);
        }
        if (ServerUrl is not { } url)
        {
            return null;
        }
        var name = engine.Prefs.GetString(Profile.PrefKeys.NAME, "");
        Func<Task<string?>>? token = AccessToken is { } ask ? () => ask(name) : null;
        return new SignalRRoomClient(url, engine.MainThread, engine.Log, accessToken: token);
    }

    /// <summary>Room time for an in-process service: the engine's clock in milliseconds, so one manual clock drives both.</summary>
    public sealed class EngineRoomClock(IClock clock) : IRoomClock
    {
        public long NowMs => (long)Math.Round(clock.Seconds * 1000.0);
    }
}
