using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Storage;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Desktop;

/// <summary>The composition root: the window, the engine's services, the scenes and the room server.</summary>
public static class DesktopApp
{
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Error is { } error)
        {
            stderr.WriteLine($"Drovak: {error}");
            stderr.WriteLine(DesktopOptions.USAGE);
            return 2;
        }
        if (options.ShowHelp)
        {
            stdout.WriteLine(DesktopOptions.USAGE);
            return 0;
        }

        var log = new EngineLog();
        var clock = new SystemClock();
        using var host = new RaylibHost(new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            FontPath = options.FontPath,
            ScreenshotDirectory = options.ScreenshotDirectory,
        }, log);
        try
        {
            host.Open();
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            stderr.WriteLine($"Drovak: {ex.Message}");
            return 1;
        }

        var device = new RaylibDevice(log);
        host.Device = device;
        var services = new GameServices
        {
            Clock = clock,
            // The player's state survives a kill: every write is committed before it returns.
            Prefs = new SqlitePreferenceStore(log: log),
            Secrets = new FileSecureStore(log: log),
            Audio = RaylibAudioBackend.Create(clock, log),
            Device = device,
            Log = log,
            Rooms = options.ServerUrl is { } remote ? RoomClientFactory.Remote(remote)
                : options.NoServer ? RoomClientFactory.None() : RoomClientFactory.Embedded(),
        };
        var engine = services.CreateEngine(host.Width, host.Height);
        GameScenes.RegisterAll(engine, services);
        if (!engine.HasScene(options.Scene))
        {
            stderr.WriteLine($"Drovak: there is no scene called \"{options.Scene}\"");
            engine.Dispose();
            return 2;
        }

        var server = new EmbeddedServer(log);
        if (options.ServerUrl is { } url)
        {
            log.Info($"playing on the room server at {url}");
        }
        else if (!options.NoServer)
        {
            // Game state is touched on the main thread only.
            server.Start(options.HostOnNetwork, address => engine.MainThread.Post(() => services.Rooms.ServerStarted(address)));
        }

        host.Attach(engine);
        engine.LoadScene(options.Scene);

        var exitCode = 0;
        var screenshotDone = false;
        var screenshotAsked = false;
        host.Run(() =>
        {
            if (options.ScreenshotPath is { } path && !screenshotAsked && host.Elapsed >= options.ScreenshotAfter && host.FrameCount >= 3)
            {
                screenshotAsked = true;
                host.RequestScreenshot(path, ok =>
                {
                    screenshotDone = true;
                    exitCode = ok ? 0 : 1;
                });
            }
            return !screenshotDone;
        });

        engine.Dispose();
        host.Close();
        server.Stop();
        return exitCode;
    }
}
