using System.Net;
using System.Net.Sockets;
using Drovak.CommandLine;
using Drovak.Server.Bench;
using Drovak.Server.Hubs;
using Drovak.Server.Online;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Orleans.Configuration;

namespace Drovak.Server.Hosting;

/// <summary>Builds and starts the room server, from the command line or embedded in another process.</summary>
public static class DrovakServer
{
    /// <summary>Runs the server until the process is asked to stop; <paramref name="args"/> is the command line.</summary>
    public static Task<int> RunAsync(string[] args, CancellationToken cancellationToken = default) =>
        // The server's own lifetime answers the signals: SIGTERM drains, Ctrl+C stops (DrainingLifetime).
        CommandLineApp.RunAsync(ServerCommandLine.Create(RunConfiguredAsync), args, cancel: cancellationToken, ownSignals: true);

    private static async Task<int> RunConfiguredAsync(string[] configuration, CancellationToken cancellationToken)
    {
        // The name the parser refuses under, so every refusal reads the same.
        var program = new System.CommandLine.RootCommand().Name;
        WebApplication app;
        try
        {
            app = BuildConfigured(configuration, settings: null);
        }
        catch (ArgumentException ex)
        {
            // A setting the server refuses is a refused command line, whichever source it came from.
            return CommandLineApp.Refuse(program, ex.Message);
        }
        // The online world's schema is brought up to date before the first request can come in.
        app.Services.MigrateOnline();
        await app.StartAsync(cancellationToken);
        var stopping = new TaskCompletionSource();
        using (app.Lifetime.ApplicationStopping.Register(() => stopping.TrySetResult()))
        using (cancellationToken.Register(() => stopping.TrySetResult()))
            await stopping.Task;
        await StopWithinTimeoutAsync(app, CancellationToken.None);
        return 0;
    }

    /// <summary>
    /// Stops and disposes the server, waiting no longer than its shutdown timeout and a moment's grace: the
    /// cluster store may be gone, and telling it goodbye must not keep the process from ending.
    /// </summary>
    internal static async Task StopWithinTimeoutAsync(WebApplication app, CancellationToken cancellationToken)
    {
        var timeout = app.Services.GetRequiredService<ServerSettings>().ShutdownTimeout;
        var stop = StopAndDisposeAsync(app, cancellationToken);
        if (await Task.WhenAny(stop, Task.Delay(timeout + TimeSpan.FromSeconds(1), CancellationToken.None)) == stop)
        {
            await stop;
            return;
        }
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DrovakServer)).LogWarning(
            "Stopped without finishing the shutdown after {Timeout} s (is the cluster store reachable?)", timeout.TotalSeconds);
        _ = stop.ContinueWith(t => t.Exception, TaskScheduler.Default);
    }

    private static async Task StopAndDisposeAsync(WebApplication app, CancellationToken cancellationToken)
    {
        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Starts a server in this process and returns once it accepts connections. With
    /// <see cref="ServerSettings.Embedded"/> it binds free ports on loopback.
    /// </summary>
    public static Task<RunningServer> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default) =>
        StartAsync(settings, configureServices: null, cancellationToken);

    /// <summary>As above; <paramref name="configureServices"/> may replace services (tests swap in a manual room clock).</summary>
    internal static async Task<RunningServer> StartAsync(ServerSettings settings, Action<IServiceCollection>? configureServices, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // A silo port picked here is free when probed, but any outgoing connection may take it before the
        // silo binds it: a port picked for us is picked again a few times rather than failing the start.
        for (var attempt = 1; ; attempt++)
        {
            var app = Build([], settings.Clone(), configureServices);
            try
            {
                app.Services.MigrateOnline();
                await app.StartAsync(cancellationToken);
            }
            catch (Exception ex) when (settings.SiloPort == 0 && attempt < PORT_ATTEMPTS && IsAddressInUse(ex))
            {
                await app.DisposeAsync();
                continue;
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }
            var resolved = app.Services.GetRequiredService<ServerSettings>();
            var running = new RunningServer(app, BoundUrl(app), resolved.SiloPort, resolved.Metrics.Enabled ? new Uri(MetricsUrl(resolved) + "/") : null);
            // A drain ends by stopping the application; a server started here has nobody else waiting for that.
            app.Lifetime.ApplicationStopping.Register(() => _ = Task.Run(() => running.StopAsync()));
            return running;
        }
    }

    private const int PORT_ATTEMPTS = 5;

    private static bool IsAddressInUse(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
                return true;
        }
        return false;
    }

    /// <summary>Reads the settings from configuration (file, DROVAK_ environment variables, command line).</summary>
    public static ServerSettings ReadSettings(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        configuration.GetSection(ServerSettings.Section).Bind(settings);
        return settings;
    }

    /// <summary>Builds the server from a command line (see <see cref="ServerCommandLine"/>) or from settings.</summary>
    private const string DispatcherCategory = "Microsoft.AspNetCore.SignalR.Internal.DefaultHubDispatcher";

    internal static WebApplication Build(string[] args, ServerSettings? settings, Action<IServiceCollection>? configureServices = null) =>
        BuildConfigured(settings is null ? ServerCommandLine.ToConfiguration(args) : [], settings, configureServices);

    private static WebApplication BuildConfigured(string[] args, ServerSettings? settings, Action<IServiceCollection>? configureServices = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var embedded = settings is not null;
        if (settings is null)
        {
            builder.Configuration.AddEnvironmentVariables("DROVAK_");
            builder.Configuration.AddCommandLine(args);
            settings = ReadSettings(builder.Configuration);
        }
        else
        {
            // Embedded: the caller's settings are the whole story; no files or environment of this process.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection();
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
            builder.Logging.AddFilter("Polly", LogLevel.Warning);
            // The process that embeds the server owns Ctrl+C and SIGTERM, and stops the server itself.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        // Every exception out of a hub method is logged by the room hub's filter, once per cause and a few
        // times a second; SignalR's own line for each (an error with a stack trace) would flood the log.
        builder.Logging.AddFilter(DispatcherCategory, LogLevel.Critical);
        Validate(settings);
        if (settings.SiloPort == 0)
            settings.SiloPort = FreeTcpPort();
        if (settings.Metrics.Enabled && settings.Metrics.Port == 0)
            settings.Metrics.Port = FreeTcpPort();
        builder.Services.AddSingleton(settings);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownTimeout);

        ConfigureLogging(builder.Logging, settings.LogFormat);

        // --urls / ASPNETCORE_URLS name the endpoints the standard way; otherwise Host and Port do.
        var urls = embedded ? null : builder.Configuration[WebHostDefaults.ServerUrlsKey];
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            if (string.IsNullOrWhiteSpace(urls))
            {
                kestrel.Listen(ParseAddress(settings.Host, "Host"), settings.Port);
                if (settings.Metrics.Enabled)
                    kestrel.Listen(ParseAddress(settings.Metrics.Host, "Metrics:Host"), settings.Metrics.Port);
            }
            // Sockets that never upgrade take descriptors too: bound them as well, above the WebSocket cap.
            var cap = settings.MaxConnections > 0 ? settings.MaxConnections : ConnectionCaps.FromFileLimit(ConnectionCaps.OpenFileLimit());
            if (cap > 0)
                kestrel.Limits.MaxConcurrentConnections = cap + Math.Max(64, cap / 20);
        });
        builder.WebHost.UseSetting(WebHostDefaults.PreventHostingStartupKey, "true");
        if (string.IsNullOrWhiteSpace(urls))
            builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "");
        else if (settings.Metrics.Enabled)
            // Endpoints named by URL: the metrics port is one more of them (a listener set in code would replace them all).
            builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, $"{urls};{MetricsUrl(settings)}");
        if (!embedded)
            builder.Services.AddSingleton<IHostLifetime, DrainingLifetime>();

        builder.UseOrleans(silo => ConfigureSilo(silo, settings));

        builder.Services.AddRoomHub(settings);
        var dataFolder = DataFolder(settings, embedded, out var temporary);
        builder.Services.AddOnline(settings.Online, dataFolder);
        builder.Services.AddOperate(settings);
        configureServices?.Invoke(builder.Services);
        // Last, so that it wraps every log provider, a test's too.
        LogThrottle.Install(builder.Services);

        var app = builder.Build();
        if (temporary)
            app.Lifetime.ApplicationStopped.Register(() => RemoveFolder(dataFolder));
        app.UseOperatePort(settings);
        app.UseWebSockets();
        app.UseConnectionCaps();
        app.UseOnline();
        app.MapOperate(settings);
        app.MapRoomHub();
        if (settings.EchoHub)
            app.MapEchoHub();
        return app;
    }

    /// <summary>
    /// The folder the online world is kept in: the one configured, else "drovak-data" in the working folder for the
    /// command line, else (an embedded server told nothing, as in tests) a temporary one removed when it stops.
    /// </summary>
    private static string DataFolder(ServerSettings settings, bool embedded, out bool temporary)
    {
        temporary = false;
        if (!string.IsNullOrWhiteSpace(settings.Online.DataFolder))
            return Path.GetFullPath(settings.Online.DataFolder);
        if (!embedded)
            return Path.GetFullPath("drovak-data");
        temporary = true;
        return Path.Combine(Path.GetTempPath(), "drovak-server-" + Guid.NewGuid().ToString("N"));
    }

    private static void RemoveFolder(string folder)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static void ConfigureSilo(Orleans.Hosting.ISiloBuilder silo, ServerSettings settings)
    {
        switch (settings.Clustering)
        {
            case ClusteringMode.Localhost:
                silo.UseLocalhostClustering(
                    siloPort: settings.SiloPort,
                    gatewayPort: settings.GatewayPort,
                    serviceId: settings.ServiceId,
                    clusterId: settings.ClusterId);
                break;
            case ClusteringMode.Redis:
                silo.UseRedisClustering(settings.Redis);
                // The default directory deactivates every grain whose entry lived on a node that leaves,
                // which for in-memory rooms means losing them. This one hands entries over instead.
#pragma warning disable ORLEANSEXP003
                silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = settings.ClusterId;
                    o.ServiceId = settings.ServiceId;
                });
                silo.Configure<EndpointOptions>(o =>
                {
                    o.AdvertisedIPAddress = ParseAddress(settings.AdvertisedAddress, "AdvertisedAddress");
                    o.SiloPort = settings.SiloPort;
                    o.GatewayPort = settings.GatewayPort;
                    // Listen where we advertise, never on every interface.
                    o.SiloListeningEndpoint = new IPEndPoint(o.AdvertisedIPAddress, settings.SiloPort);
                    if (settings.GatewayPort != 0)
                        o.GatewayListeningEndpoint = new IPEndPoint(o.AdvertisedIPAddress, settings.GatewayPort);
                });
                break;
            default:
                throw new InvalidOperationException($"Unknown clustering mode '{settings.Clustering}'.");
        }
    }

    private static void ConfigureLogging(ILoggingBuilder logging, LogFormat format)
    {
        logging.ClearProviders();
        switch (format)
        {
            case LogFormat.Json:
                logging.AddJsonConsole(o =>
                {
                    o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                    o.UseUtcTimestamp = true;
                    o.IncludeScopes = true;
                });
                break;
            case LogFormat.Simple:
                logging.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.UseUtcTimestamp = true;
                });
                break;
            case LogFormat.None:
                break;
        }
    }

    private static void Validate(ServerSettings settings)
    {
        static void Port(int value, string name)
        {
            if (value is < 0 or > 65535)
                throw new ArgumentException($"Server:{name} must be a port number from 0 to 65535, not {value}.");
        }
        Port(settings.Port, nameof(settings.Port));
        Port(settings.SiloPort, nameof(settings.SiloPort));
        Port(settings.GatewayPort, nameof(settings.GatewayPort));
        Port(settings.Metrics.Port, "Metrics:Port");
        if (settings.Metrics.Enabled)
        {
            ParseAddress(settings.Metrics.Host, "Metrics:Host");
            if (settings.Metrics.Port != 0 && settings.Metrics.Port == settings.Port)
                throw new ArgumentException("Server:Metrics:Port must differ from Server:Port: the operator's port is never the players' one.");
            if (settings.Metrics.AdminKey.Length is > 0 and < 16)
                throw new ArgumentException("Server:Metrics:AdminKey must be at least 16 characters (or empty to turn admin calls off).");
        }
        if (settings.DrainTimeout < TimeSpan.Zero)
            throw new ArgumentException($"Server:DrainTimeout must not be negative, not {settings.DrainTimeout}.");
        ParseAddress(settings.Host, nameof(settings.Host));
        if (settings.MaxConnections < 0)
            throw new ArgumentException($"Server:MaxConnections must be 0 (no limit) or more, not {settings.MaxConnections}.");
        foreach (var (name, value) in new (string, double)[]
        {
            (nameof(settings.MaxConnectionsPerAddress), settings.MaxConnectionsPerAddress),
            (nameof(settings.AllowancePerAddress), settings.AllowancePerAddress),
            (nameof(settings.FailedJoinBurstPerPlayer), settings.FailedJoinBurstPerPlayer),
            (nameof(settings.FailedJoinsPerSecondPerPlayer), settings.FailedJoinsPerSecondPerPlayer),
            (nameof(settings.FailedJoinBurstPerAddress), settings.FailedJoinBurstPerAddress),
            (nameof(settings.FailedJoinsPerSecondPerAddress), settings.FailedJoinsPerSecondPerAddress),
            (nameof(settings.RoomBurstPerPlayer), settings.RoomBurstPerPlayer),
            (nameof(settings.RoomsPerMinutePerPlayer), settings.RoomsPerMinutePerPlayer),
            (nameof(settings.RoomBurstPerAddress), settings.RoomBurstPerAddress),
            (nameof(settings.RoomsPerMinutePerAddress), settings.RoomsPerMinutePerAddress),
            (nameof(settings.NegotiationBurstPerAddress), settings.NegotiationBurstPerAddress),
            (nameof(settings.MaxListedRoomsPerAddress), settings.MaxListedRoomsPerAddress),
            (nameof(settings.NegotiationsPerSecondPerAddress), settings.NegotiationsPerSecondPerAddress),
        })
        {
            if (value < 0 || double.IsNaN(value))
                throw new ArgumentException($"Server:{name} must be 0 (no limit) or more, not {value}.");
        }
        ProxyAddresses.Options(settings.KnownProxies);
        if (settings.NegotiationLifetime <= TimeSpan.Zero)
            throw new ArgumentException($"Server:NegotiationLifetime must be positive, not {settings.NegotiationLifetime}.");
        if (settings.MaxMessageBytes < 1024)
            throw new ArgumentException($"Server:MaxMessageBytes must be at least 1024, not {settings.MaxMessageBytes}.");
        if (settings.Clustering == ClusteringMode.Redis && string.IsNullOrWhiteSpace(settings.Redis))
            throw new ArgumentException("Server:Redis must name the Redis server when Server:Clustering is Redis.");
        if (string.IsNullOrWhiteSpace(settings.ClusterId) || string.IsNullOrWhiteSpace(settings.ServiceId))
            throw new ArgumentException("Server:ClusterId and Server:ServiceId must not be empty.");
    }

    private static string MetricsUrl(ServerSettings settings)
    {
        var address = ParseAddress(settings.Metrics.Host, "Metrics:Host");
        return $"http://{new IPEndPoint(address, settings.Metrics.Port)}";
    }

    private static IPAddress ParseAddress(string text, string name)
    {
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        return IPAddress.TryParse(text, out var address)
            ? address
            : throw new ArgumentException($"Server:{name} must be an IP address, not '{text}'.");
    }

    private static int FreeTcpPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Uri BoundUrl(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started without a listening address.");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
