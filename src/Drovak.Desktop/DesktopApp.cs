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
        if (!SceneExists(options.Scene))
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

        // The stores and the sound device open on a pool thread while the window opens on this one.
        var clock = hooks?.Clock ?? new SystemClock();
        var device = new RaylibDevice(log);
        var opening = Task.Run(() => (Prefs: new SqlitePreferenceStore(profile.PreferencesPath, log), Secrets: new FileSecureStore(profile.SecretsPath, log), Audio: RaylibAudioBackend.Create(clock, log)));

        using var quit = new QuitSignals(log);
        using var host = new RaylibHost(new HostOptions
        {
            Title = profile.Title("Drovak"),
            Width = options.Width,
            Height = options.Height,
            FontPath = options.FontPath,
            ScreenshotDirectory = options.ScreenshotDirectory,
            SettingsPath = profile.WindowPath,
        }, log);
        try
        {
            host.Open();
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"{DesktopOptions.PROGRAM}: {ex.Message}");
            opening.Wait();
            opening.Result.Prefs.Dispose();
            return 1;
        }

        var (opened, secrets, audio) = opening.Result;
        using var prefs = opened;
        var social = SocialSetup.Create(DataFolder.Resolve(), secrets, log);
        var services = new GameServices
        {
            SignIn = social,
            Leaderboard = new LocalLeaderboard(social),
            AccountSignIn = ComputerAccountSignIn.ForThisComputer(),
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
            Push = new LocalPushService(secrets),
        };
        var engine = services.CreateEngine(host.Width, host.Height);
        GameScenes.RegisterAll(engine, services);
        host.Device = device;

        var server = new EmbeddedServer(log);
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
        void StartServer() => server.Start(options.HostOnNetwork, address => engine.MainThread.Post(() => services.Rooms.ServerStarted(address)), options.Port ?? EmbeddedServer.LOOPBACK_PORT);
        var serverWanted = options.ServerUrl is null && !options.NoServer;
        engine.SceneLoaded += name =>
        {
            log.Debug($"scene \"{name}\" loaded");
            // The old scene's pictures and buffers are freed now.
            host.RequestTrim();
            // The room server costs memory and start-up time that a duel never needs: it starts when an online table first opens.
            if (serverWanted && !server.Started && name == GameScenes.MULTIPLAYER)
            {
                StartServer();
            }
        };
        engine.LoadScene(options.Scene);

        var exitCode = 0;
        var screenshotDone = false;
        var screenshotAsked = false;
        host.Run(() =>
        {
            if (host.FrameCount == 1)
            {
                log.Info($"first frame after {SinceLaunch()} ms");
            }
            if (host.FirstCompleteFrame == host.FrameCount)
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
            if (options.ScreenshotPath is { } path && !screenshotAsked && host.Elapsed >= options.ScreenshotAfter && host.FrameCount >= 3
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

    private static string SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Asks the scene list itself, on a bare engine with no window, device or store behind it.</summary>
    private static bool SceneExists(string name)
    {
        var headless = GameServices.Headless();
        using var probe = headless.CreateEngine();
        GameScenes.RegisterAll(probe, headless);
        return probe.HasScene(name);
    }
}
