using Drovak.Engine.Core;
using Drovak.Server.Hosting;

namespace Drovak.Desktop;

/// <summary>
/// The room server that runs inside the app so a fresh install can play at once. It starts in the
/// background; if it cannot start, the game still runs and says why in the log.
/// </summary>
/// <param name="onlineFolder">Where the server keeps its accounts, rankings and friends (the app's data folder); null: a temporary folder of its own (tests).</param>
internal sealed class EmbeddedServer(EngineLog log, string? onlineFolder = null)
{
    private Task<RunningServer?>? starting;

    public RunningServer? Running => starting is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>The loopback port every app on this machine tries first, so a second app finds the first one's server.</summary>
    public const int LOOPBACK_PORT = 5080;

    /// <summary>The embedded server's own folder inside the app's data folder.</summary>
    public const string SERVER_FOLDER = "server";

    /// <summary>
    /// Starts the server on <see cref="LOOPBACK_PORT"/>, or joins the one another app of this machine already
    /// runs there; <paramref name="started"/> gets the address on a pool thread once it answers. When the port is
    /// held by something else, the server starts on a free port and this app plays alone on it.
    /// </summary>
    public void Start(bool openToNetwork, Action<Uri>? started = null, int port = LOOPBACK_PORT)
    {
        var settings = ServerSettings.Embedded();
        settings.Port = port;
        if (onlineFolder is not null)
        {
            settings.Online.DataFolder = onlineFolder;
        }
        if (openToNetwork)
        {
            settings.Host = "0.0.0.0";
        }
        var existing = new Uri($"http://127.0.0.1:{port}/");
        starting = Task.Run(async () =>
        {
            if (port != 0 && await AnswersAsRoomServer(existing).ConfigureAwait(false))
            {
                log.Info($"joining the room server another app runs at {existing}");
                started?.Invoke(existing);
                return null;
            }
            var server = await TryStart(settings).ConfigureAwait(false);
            // Two apps starting at once: the one that lost the port joins the winner's server.
            if (server is null && port != 0 && await AnswersAsRoomServer(existing).ConfigureAwait(false))
            {
                log.Info($"joining the room server another app runs at {existing}");
                started?.Invoke(existing);
                return null;
            }
            if (server is null && port != 0)
            {
                log.Warning($"port {port} is taken by something that is not a room server; the built-in server takes a free port, so other apps will not find it");
                settings.Port = 0;
                server = await TryStart(settings).ConfigureAwait(false);
            }
            if (server is null)
            {
                log.Warning("the built-in room server did not start; online play needs --server");
                return null;
            }
            log.Info($"room server listening on {server.Url}");
            // Open to the network it listens on every address; this process still talks to it over loopback.
            var local = server.Url.Host is "0.0.0.0" or "[::]" ? new UriBuilder(server.Url) { Host = "127.0.0.1" }.Uri : server.Url;
            started?.Invoke(local);
            return server;
        });
    }

    private async Task<RunningServer?> TryStart(ServerSettings settings)
    {
        try
        {
            return await DrovakServer.StartAsync(settings).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            log.Warning($"the built-in room server did not start on port {settings.Port} ({ex.GetType().Name}: {ex.Message})");
            return null;
        }
    }

    /// <summary>Whether a room server answers its health check at <paramref name="url"/>, within a second.</summary>
    internal static async Task<bool> AnswersAsRoomServer(Uri url)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            var text = await http.GetStringAsync(new Uri(url, "healthz")).ConfigureAwait(false);
            return text.Trim() == "ok";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    public bool Started => starting is not null;

    /// <summary>Stops the server, waiting at most five seconds.</summary>
    public void Stop() => Stop(TimeSpan.FromSeconds(5));

    /// <summary>Stops the server, waiting at most <paramref name="budget"/> in all: the app is closing and must not hang on it.</summary>
    public void Stop(TimeSpan budget)
    {
        if (starting is null)
        {
            return;
        }
        var until = DateTime.UtcNow + budget;
        try
        {
            if (starting.Wait(budget) && starting.Result is { } server)
            {
                using var cancel = new CancellationTokenSource(Remaining(until));
                if (!server.StopAsync(cancel.Token).Wait(Remaining(until) + TimeSpan.FromMilliseconds(200)))
                {
                    log.Warning("the built-in room server did not stop in time");
                }
            }
        }
        catch (AggregateException ex)
        {
            log.Warning($"room server stop: {ex.InnerException?.Message}");
        }
    }

    private static TimeSpan Remaining(DateTime until)
    {
        var left = until - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
