using System.Diagnostics;
using Drovak.CommandLine;
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Desktop;

/// <summary>The composition root: the profile, the window, the engine's services, the scenes and the room server.</summary>
public static class DesktopApp
{
    /// <summary>How long closing may take in all once the window is gone: the room server gets what is left of it.</summary>
    private static readonly TimeSpan ServerStopBudget = TimeSpan.FromSeconds(1.2);
    private static readonly TimeSpan SettleBudget = TimeSpan.FromSeconds(0.5);

    /// <summary>The program's entry: the command line, then <see cref="Run"/>.</summary>
    public static int Start(string[] args, TextWriter stdout, TextWriter stderr) =>
        CommandLineApp.Run(DesktopOptions.Command(o => Run(o, stdout, stderr)), args, stderr);

    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr) => Run(options, stdout, stderr, null);

    /// <summary>As <see cref="Run(DesktopOptions, TextWriter, TextWriter)"/>, with a bench's own clock and a call after every frame.</summary>
    internal static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr, DesktopHooks? hooks)
    {
        if (options.Error is { } error)
        {
            return CommandLineApp.Refuse(DesktopOptions.PROGRAM, error, stderr);
        }
        if (!GameScenes.Names.Contains(options.Scene))
        {
            return CommandLineApp.Refuse(DesktopOptions.PROGRAM, $"there is no scene called \"{options.Scene}\"", stderr);
        }
        var (level, shown) = options.TerminalLevel;
        var log = new EngineLog { MinimumLevel = level, Sink = shown ? stderr : null };

        // Every refusal comes before the window opens.
        using var profile = PlayerProfile.Acquire(DataFolder.Resolve(), options.Profile, out var profileProblem);
        if (profile is null)
        {
            stderr.WriteLine($"{DesktopOptions.PROGRAM}: error: {profileProblem}");
            return 1;
        }
        if (profile.Automatic)
        {
            log.Warning($"the default profile is in use by another window; this one plays as profile \"{profile.Name}\"");
        }
        log.Debug($"profile \"{profile.Name}\" in {profile.Folder}, window title \"{profile.Title("Drovak")}\"");

        // The window opens on this thread while, on a pool thread, the stores and the sound device open and the
        // first scene is built (the effects are made on another): none of that needs the window, and the scene
        // alone takes tens of milliseconds. The engine is handed over once built and only ever runs here.
        SoundSynth.Prepare();
        var clock = hooks?.Clock ?? new SystemClock();
        var device = new RaylibDevice(log);
        var hostOptions = new HostOptions
        {
            Title = profile.Title("Drovak"),
            Width = options.Width,
            Height = options.Height,
            FontPath = options.FontPath,
            FallbackFontPath = options.FallbackFontPath,
            ScreenshotDirectory = options.ScreenshotDirectory,
            SettingsPath = profile.WindowPath,
            DrawOnChange = true,
            Multisample = options.Multisample,
        };
        var planned = RaylibHost.SizeToOpen(hostOptions);
        // Something online asked for before an online table opened starts the embedded server too; on the main thread, as every start is.
        // A request made while the first scene is built, before the engine runs here, is kept and answered once it runs.
        GameEngine? running = null;
        Action? startServer = null;
        var serverAsked = 0;
        void WantServer()
        {
            Interlocked.Exchange(ref serverAsked, 1);
            Volatile.Read(ref running)?.MainThread.Post(() => startServer?.Invoke());
        }
        var building = Task.Run(() => Build(options, profile, clock, device, log, planned, WantServer));

        using var quit = new QuitSignals(log);
        using var host = new RaylibHost(hostOptions, log);
        try
        {
            host.Open();
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"{DesktopOptions.PROGRAM}: {ex.Message}");
            // The stores close with the engine; a build that failed has nothing open to close.
            try
            {
                building.Result.Engine.Dispose();
            }
            catch (AggregateException)
            {
            }
            return 1;
        }

        var (services, engine, online) = building.GetAwaiter().GetResult();
        using var prefs = (SqlitePreferenceStore)services.Prefs;
        host.Device = device;

        // Accounts, rankings and friends outlive the app: the server's database lives in the shared data folder.
        var server = new EmbeddedServer(log, Path.Combine(DataFolder.Resolve(), EmbeddedServer.SERVER_FOLDER));
        if (options.ServerUrl is { } url)
        {
            log.Info($"playing on the room server at {url}");
        }

        host.Attach(engine);
        // The close button asks first where closing would lose something: a game in play, or the friends' table on our server.
        host.HoldClose = () =>
        {
            var others = server.Running is { } running ? running.OpenConnections - (MultiplayerScene.HoldsConnection(engine) ? 1 : 0) : 0;
            var held = GameScenes.HoldClose(engine, hostsServer: server.Running is not null, othersOnServer: others > 0);
            log.Debug(held ? "close button: the game asks first" : "close button: closing");
            return held;
        };
        // Game state is touched on the main thread only.
        var serverWanted = options.ServerUrl is null && !options.NoServer;
        void StartServer()
        {
            if (server.Started || !serverWanted)
            {
                return;
            }
            server.Start(options.HostOnNetwork, address =>
            {
                online.Server.Started(address);
                engine.MainThread.Post(() => services.Rooms.ServerStarted(address));
            }, options.Port ?? EmbeddedServer.LOOPBACK_PORT);
        }
        startServer = StartServer;
        Volatile.Write(ref running, engine);
        if (Interlocked.Exchange(ref serverAsked, 0) == 1)
        {
            StartServer();
        }
        void SceneLoaded(string name)
        {
            // The room server costs memory and start-up time that a duel never needs: it starts when an online table first opens.
            if (serverWanted && !server.Started && name == GameScenes.MULTIPLAYER)
            {
                StartServer();
            }
        }
        engine.SceneLoaded += name =>
        {
            log.Debug($"scene \"{name}\" loaded");
            // The old scene's pictures and buffers are freed now.
            host.RequestTrim();
            SceneLoaded(name);
        };
        // The first scene was loaded before the window was there to hear it.
        SceneLoaded(engine.ActiveScene!);

        var exitCode = 0;
        var screenshotDone = false;
        var screenshotAsked = false;
        host.Run(() =>
        {
            if (host.DrewLastFrame && host.FrameCount == 1)
            {
                log.Info($"first frame after {SinceLaunch()} ms");
            }
            if (host.DrewLastFrame && host.FirstCompleteFrame == host.FrameCount)
            {
                log.Info($"first screen complete, every picture painted, after {SinceLaunch()} ms (frame {host.FrameCount})");
                // Off the path to the first frame. Hosting for others (--host, --port) starts now, as
                // another window or machine may be waiting to join; otherwise with the first online table.
                if (serverWanted && !server.Started && (options.HostOnNetwork || options.Port is not null))
                {
                    StartServer();
                }
            }
            // A screenshot shows the settled scene: every picture painted (or given up after ten seconds more).
            // (A still scene draws few frames: ticks left undrawn say it has settled as well.)
            if (options.ScreenshotPath is { } path && !screenshotAsked && host.Elapsed >= options.ScreenshotAfter && (host.FrameCount >= 3 || host.SkippedFrames > 0)
                && (host.LastFrameComplete || host.Elapsed >= options.ScreenshotAfter + 10))
            {
                screenshotAsked = true;
                host.RequestScreenshot(path, ok =>
                {
                    screenshotDone = true;
                    exitCode = ok ? 0 : 1;
                });
            }
            return !screenshotDone && !quit.Requested && hooks?.AfterFrame?.Invoke(engine, host) != false;
        });

        // The same way out for the close button, the game's quit, a screenshot run and a signal.
        // A service answer on its way (a post or invitation just recorded) still arrives and pays.
        // Each step is timed, so a slow close says where its time went.
        var closing = Stopwatch.StartNew();
        if (!engine.Settle(SettleBudget))
        {
            log.Warning("closing with a service answer still on its way");
        }
        var settled = closing.ElapsedMilliseconds;
        engine.Dispose();
        // A table closed with the scene has just sent its last calls (giving up, leaving the room): they go out
        // before the connection dies with the process.
        if (!engine.MainThread.WaitForPromised(SettleBudget))
        {
            log.Debug("closing with the room still to answer the table's leave");
        }
        // The push connection goes before its server does, so it does not try to reconnect to it.
        if (!online.DisposeAsync().AsTask().Wait(TimeSpan.FromMilliseconds(300)))
        {
            log.Debug("the push connection was still closing");
        }
        var disposed = closing.ElapsedMilliseconds;
        host.Close();
        var closed = closing.ElapsedMilliseconds;
        server.Stop(ServerStopBudget);
        var stopped = closing.ElapsedMilliseconds;
        var steps = $"answers {settled} ms, scene {disposed - settled} ms, window {closed - disposed} ms, server {stopped - closed} ms";
        log.Debug((quit.Requested ? $"closed on {quit.Signal}" : "closed") + $" in {stopped} ms: {steps}");
        if (stopped > 1000)
        {
            log.Warning($"closing took {stopped} ms: {steps}");
        }
        return exitCode;
    }

    /// <summary>The stores, the sound device, the game's services and the engine with its first scene loaded, all without the window.</summary>
    private static (GameServices Services, GameEngine Engine, OnlineSetup Online) Build(DesktopOptions options, PlayerProfile profile, IClock clock, RaylibDevice device, EngineLog log, (int Width, int Height) size, Action wantServer)
    {
        var prefs = new SqlitePreferenceStore(profile.PreferencesPath, log);
        var secrets = new FileSecureStore(profile.SecretsPath, log);
        var audio = RaylibAudioBackend.Create(clock, log);
        var online = OnlineSetup.Create(options.NoServer ? null : options.ServerUrl, wantServer, secrets, log);
        var services = new GameServices
        {
            SignIn = options.NoServer ? null : online.Social,
            Leaderboard = options.NoServer ? null : online.Leaderboard,
            AccountSignIn = options.NoServer ? ComputerAccountSignIn.ForThisComputer() : online.AccountSignIn,
            Clock = clock,
            // The player's state survives a kill: every write is committed before it returns.
            Prefs = prefs,
            Secrets = secrets,
            Audio = audio,
            Device = device,
            Log = log,
            Rooms = options.ServerUrl is { } remote ? RoomClientFactory.Remote(remote)
                : options.NoServer ? RoomClientFactory.None() : RoomClientFactory.Embedded(),
            WelcomeNewPlayers = true,
            Push = options.NoServer ? null : online.Push,
        };
        online.SeatTablesAsAccount(services.Rooms);
        var engine = services.CreateEngine(size.Width, size.Height);
        GameScenes.RegisterAll(engine, services);
        engine.LoadScene(options.Scene);
        return (services, engine, online);
    }

    private static string SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
}
