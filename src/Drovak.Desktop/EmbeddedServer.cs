using Drovak.Engine.Core;
using Drovak.Server.Hosting;

namespace Drovak.Desktop;

/// <summary>
/// The room server that runs inside the app so a fresh install can play at once. It starts in the
/// background; if it cannot start, the game still runs and says why in the log.
/// </summary>
internal sealed class EmbeddedServer(EngineLog log)
{
    private Task<RunningServer?>? starting;

    public RunningServer? Running => starting is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>Starts the server; <paramref name="started"/> gets its address on a pool thread once it listens.</summary>
    public void Start(bool openToNetwork, int? port, Action<Uri>? started = null)
    {
        var settings = ServerSettings.Embedded();
        if (openToNetwork)
        {
            settings.Host = "0.0.0.0";
            settings.Port = 5080;
        }
        if (port is { } p)
        {
            settings.Port = p;
        }
        starting = Task.Run(async () =>
        {
            try
            {
                var server = await DrovakServer.StartAsync(settings).ConfigureAwait(false);
                log.Debug($"room server listening on {server.Url}");
                // Open to the network it listens on every address; this process still talks to it over loopback.
                var local = server.Url.Host is "0.0.0.0" or "[::]" ? new UriBuilder(server.Url) { Host = "127.0.0.1" }.Uri : server.Url;
                started?.Invoke(local);
                return server;
            }
            catch (Exception ex)
            {
                log.Warning($"the built-in room server did not start ({ex.GetType().Name}: {ex.Message}); online play needs --server");
                return (RunningServer?)null;
            }
        });
    }

    public bool Started => starting is not null;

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
