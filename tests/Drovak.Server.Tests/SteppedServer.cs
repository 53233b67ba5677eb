using System.Collections.Concurrent;
using Drovak.Rooms;
using Drovak.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Drovak.Server.Tests;

/// <summary>
/// An embedded server whose room clock the test steps, with settings the test chooses and every log line
/// it writes kept for the test to read. Its rooms run no referee unless the test says so.
/// </summary>
internal sealed class SteppedServer : IAsyncDisposable
{
    private readonly RunningServer server;

    private SteppedServer(RunningServer server, ManualRoomClock clock, LogLines log)
    {
        this.server = server;
        Clock = clock;
        Log = log;
    }

    public ManualRoomClock Clock { get; }

    public LogLines Log { get; }

    public Uri Url => server.Url;

    public IServiceProvider Services => server.Services;

    /// <summary>The access token of a new device account (for a server started with accounts on).</summary>
    public async Task<string> SignInAsync()
    {
        using var http = new HttpClient { BaseAddress = Url };
        return (await Online.OnlineServer.DeviceSignInAsync(http, Online.OnlineServer.DeviceKey())).AccessToken;
    }

    public static async Task<SteppedServer> Start(Action<ServerSettings>? configure = null, Action<IServiceCollection>? services = null)
    {
        var settings = ServerSettings.Embedded();
        settings.Rooms.Referee = false;
        settings.Online.HubNeedsAccount = false;
        configure?.Invoke(settings);
        var clock = new ManualRoomClock(1_700_000_000_000);
        var log = new LogLines();
        var server = await DrovakServer.StartAsync(settings, s =>
        {
            s.AddSingleton<IRoomClock>(clock);
            s.AddSingleton<ILoggerProvider>(log);
            services?.Invoke(s);
        });
        return new SteppedServer(server, clock, log);
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}

/// <summary>Log lines as "Level Category: message", with the exception's type when there is one.</summary>
internal sealed class LogLines : ILoggerProvider
{
    /// <summary>
    /// Server code can log from several threads while the test reads, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Category, string Text, Exception? Exception)> lines = new();

    /// <summary>
    /// Copies the queue on each read; lines logged afterwards appear only in a new read.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Category, string Text, Exception? Exception)> All => [.. lines];

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// There is nothing to release, and the collected lines stay readable after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue((logLevel, category, formatter(state, exception), exception));
    }
}
