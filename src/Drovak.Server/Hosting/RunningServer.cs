namespace Drovak.Server.Hosting;

/// <summary>A started server: where it listens, and the way to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningServer(WebApplication app, Uri url, int siloPort, Uri? metricsUrl = null)
    {
        this.app = app;
        Url = url;
        SiloPort = siloPort;
        MetricsUrl = metricsUrl;
    }

    /// <summary>Base URL of the operator's port (metrics, admin calls), when enabled.</summary>
    public Uri? MetricsUrl { get; }

    /// <summary>Base URL of the HTTP endpoint, e.g. http://127.0.0.1:41234/.</summary>
    public Uri Url { get; }

    /// <summary>URL of the room hub.</summary>
    public Uri RoomsUrl => new(Url, "rooms");

    public int SiloPort { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>The room hub's connections open now: every app at one of its tables, or waiting at its menu to go back.</summary>
    public int OpenConnections => (app.Services.GetService(typeof(Hubs.ConnectionCaps)) as Hubs.ConnectionCaps)?.Open ?? 0;

    /// <summary>Stops within the settings' shutdown timeout (and a moment's grace), whatever is left undone then.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await DrovakServer.StopWithinTimeoutAsync(app, cancellationToken);
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
