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
    public void Start(bool openToNetwork, Action<Uri>? started = null)
    {
        var settings = ServerSettings.Embedded();
        if (openToNetwork)
        {
            settings.Host = "0.0.0.0";
            settings.Port = 5080;
        }
        starting = Task.Run(async () =>
        {
            try
            {
                var server = await DrovakServer.StartAsync(settings).ConfigureAwait(false);
                log.Info($"room server listening on {server.Url}");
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

    public void Stop()
    {
        if (starting is null)
        {
            return;
        }
        try
        {
            if (starting.Wait(TimeSpan.FromSeconds(5)) && starting.Result is { } server)
            {
                server.StopAsync().Wait(TimeSpan.FromSeconds(5));
            }
        }
        catch (AggregateException ex)
        {
            log.Warning($"room server stop: {ex.InnerException?.Message}");
        }
    }
}
