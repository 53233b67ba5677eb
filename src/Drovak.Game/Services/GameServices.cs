using Drovak.Engine.Audio;
using Drovak.Engine.Core;
using Drovak.Engine.Platform;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Services;

/// <summary>
/// Everything the game runs on, in one place: the clock, the stores, the sound backend, the device,
/// the log, the room service, the leaderboard and the sign-in clients. The
/// desktop app builds it from the real ones; the simulator and the tests take <see cref="Headless"/>.
/// Scenes receive it when they are registered (<see cref="Scenes.GameScenes.RegisterAll"/>).
/// </summary>
public sealed class GameServices
{
    private NetworkUtility? network;

    public required IClock Clock { get; init; }

    public required IPreferenceStore Prefs { get; init; }

    public required ISecureStore Secrets { get; init; }

    public required IAudioBackend Audio { get; init; }

    public required IDevice Device { get; init; }

    public required EngineLog Log { get; init; }

    /// <summary>Makes the room clients the tables talk through.</summary>
    public required RoomClientFactory Rooms { get; init; }

    /// <summary>Replaces the machine's answer to "is there a network" (tests); null asks the machine.</summary>
    public Func<bool>? NetworkProbe { get; init; }

    /// <summary>The leaderboard service; null (the simulator, most tests) skips what needs it.</summary>
    public ILeaderboardClient? Leaderboard { get; init; }

    /// <summary>The social network; null means every player is a guest.</summary>
    public ISignInClient? SignIn { get; init; }

    /// <summary>The second sign-in kind; null hides its button.</summary>
    public IAccountSignIn? AccountSignIn { get; init; }

    /// <summary>The push messaging service the app registers with; null leaves it unregistered.</summary>
    public IPushMessaging? Push { get; init; }

    /// <summary>The menu greets a player who has no name yet with the welcome pages (the desktop app; tests leave them shut).</summary>
    public bool WelcomeNewPlayers { get; init; }

    /// <summary>The network check and the diagnostic line, writing to <see cref="Log"/>.</summary>
    public NetworkUtility Network => network ??= new NetworkUtility(Log, NetworkProbe);

    /// <summary>An engine running on these services, its screen <paramref name="width"/> x <paramref name="height"/> pixels until a window reports its own.</summary>
    public GameEngine CreateEngine(int width = 540, int height = 960) => new(new EngineServices
    {
        Clock = Clock,
        Prefs = Prefs,
        Secrets = Secrets,
        Audio = Audio,
        Device = Device,
        Log = Log,
        ScreenWidth = width,
        ScreenHeight = height,
    });

    /// <summary>
    /// Services without a window or a machine behind them: a manual clock that frames advance, memory
    /// stores, silent sound on that clock (effects still end on time), a recording device, a quiet log
    /// and the room service inside the process on the same clock.
    /// </summary>
    public static GameServices Headless(ManualClock? clock = null, IPreferenceStore? prefs = null, EngineLog? log = null,
        RoomClientFactory? rooms = null, Func<bool>? networkProbe = null, ISecureStore? secrets = null)
    {
        clock ??= new ManualClock();
        return new GameServices
        {
            Clock = clock,
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Secrets = secrets ?? new MemorySecureStore(),
            Audio = new NullAudioBackend(clock),
            Device = new HeadlessDevice(),
            Log = log ?? new EngineLog { Sink = null },
            Rooms = rooms ?? RoomClientFactory.InProcess(new InProcessRoomService(new RoomClientFactory.EngineRoomClock(clock))),
            NetworkProbe = networkProbe,
        };
    }
}
