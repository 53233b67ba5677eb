using System.Collections.Concurrent;
using System.Globalization;
using Drovak.Rooms;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Drovak.Server.Hosting;

/// <summary>
/// Keeps warnings and errors that come in floods readable: ten thousand clients leaving at once, a shutdown with
/// thousands of rooms, a dead node retried every second. Per cause (category and event) and window, the first line
/// is written whole, the next few without their stack trace, and the rest only counted; each window's count comes
/// out as one summary line. Lines below warning pass untouched (the refusal log paces those itself).
/// </summary>
internal sealed class LogThrottle : IDisposable
{
    /// <summary>Lines of one cause per window; the first carries its exception in full.</summary>
    public const int LinesPerWindow = 3;

    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<(string Category, int EventId), Cause> causes = new();
    private IRoomClock clock = new SystemRoomClock();
    private ILogger? summary;
    private Timer? timer;

    /// <summary>Wraps every log provider registered so far; run after the last one is added.</summary>
    public static LogThrottle Install(IServiceCollection services)
    {
        var throttle = new LogThrottle();
        services.AddSingleton(throttle);
        foreach (var provider in services.Where(d => d.ServiceType == typeof(ILoggerProvider)).ToList())
        {
            services.Remove(provider);
            services.Add(ServiceDescriptor.Singleton<ILoggerProvider>(sp => new Provider(Inner(sp, provider), throttle)));
        }
        services.TryAddEnumerable(ServiceDescriptor.Singleton<IHostedService, Starter>());
        return throttle;
    }

    /// <summary>Says whether a line goes out, and whether it carries its exception.</summary>
    public (bool Write, bool WithException) Admit(string category, LogLevel level, EventId eventId)
    {
        if (level is < LogLevel.Warning or LogLevel.None || category == SummaryCategory)
            return (true, true);
        var cause = causes.GetOrAdd((category, eventId.Id), _ => new Cause());
        lock (cause)
        {
            var now = clock.NowMs;
            if (now - cause.WindowStartMs >= Window.TotalMilliseconds && cause.Skipped == 0)
            {
                cause.WindowStartMs = now;
                cause.Lines = 0;
            }
            if (cause.Lines >= LinesPerWindow)
            {
                cause.Skipped++;
                cause.Level = level > cause.Level ? level : cause.Level;
                return (false, false);
            }
            cause.Lines++;
            return (true, cause.Lines == 1);
        }
    }

    /// <summary>Writes one line for every cause with lines left out in a window that has ended; the timer calls it.</summary>
    public void Flush()
    {
        if (summary is { } log)
        {
            foreach (var (level, text) in Summaries(all: false))
                log.Log(level, "{Summary}", text);
        }
    }

    public void Dispose() => timer?.Dispose();

    private readonly Lock finalGate = new();
    private List<(LogLevel Level, string Text)>? final;

    /// <summary>What is left to say as the log closes, the same for every provider.</summary>
    private List<(LogLevel Level, string Text)> Final()
    {
        lock (finalGate)
            return final ??= Summaries(all: true);
    }

    private List<(LogLevel Level, string Text)> Summaries(bool all)
    {
        var now = clock.NowMs;
        var lines = new List<(LogLevel, string)>();
        foreach (var ((category, eventId), cause) in causes)
        {
            lock (cause)
            {
                if (cause.Skipped == 0 || (!all && now - cause.WindowStartMs < Window.TotalMilliseconds))
                    continue;
                lines.Add((cause.Level, $"{cause.Skipped.ToString(CultureInfo.InvariantCulture)} more {cause.Level} lines of {category} (event {eventId.ToString(CultureInfo.InvariantCulture)}) left out"));
                cause.Skipped = 0;
                cause.Level = LogLevel.Warning;
                cause.WindowStartMs = now;
                cause.Lines = 0;
            }
        }
        return lines;
    }

    private const string SummaryCategory = "Drovak.Server.Hosting.LogThrottle";

    private void Start(IServiceProvider services)
    {
        clock = services.GetRequiredService<IRoomClock>();
        summary = services.GetRequiredService<ILoggerFactory>().CreateLogger(SummaryCategory);
        timer ??= new Timer(_ => Flush(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private static ILoggerProvider Inner(IServiceProvider services, ServiceDescriptor descriptor) =>
        descriptor.ImplementationInstance as ILoggerProvider
        ?? descriptor.ImplementationFactory?.Invoke(services) as ILoggerProvider
        ?? (ILoggerProvider)ActivatorUtilities.CreateInstance(services, descriptor.ImplementationType!);

    private sealed class Cause
    {
        public long WindowStartMs = long.MinValue / 2;
        public int Lines;
        public long Skipped;
        public LogLevel Level = LogLevel.Warning;
    }

    /// <summary>Hands the throttle the server's clock and log once the services exist.</summary>
    private sealed class Starter(LogThrottle throttle, IServiceProvider services) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            throttle.Start(services);
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            // What the shutdown itself writes is summed up as the log closes.
            throttle.timer?.Dispose();
            return Task.CompletedTask;
        }
    }

    private sealed class Provider(ILoggerProvider inner, LogThrottle throttle) : ILoggerProvider, ISupportExternalScope
    {
        public ILogger CreateLogger(string categoryName) => new Throttled(inner.CreateLogger(categoryName), categoryName, throttle);

        public void SetScopeProvider(IExternalScopeProvider scopeProvider) => (inner as ISupportExternalScope)?.SetScopeProvider(scopeProvider);

        public void Dispose()
        {
            var log = inner.CreateLogger(SummaryCategory);
            foreach (var (level, text) in throttle.Final())
                log.Log(level, "{Summary}", text);
            inner.Dispose();
        }
    }

    private sealed class Throttled(ILogger inner, string category, LogThrottle throttle) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var (write, withException) = throttle.Admit(category, logLevel, eventId);
            if (!write)
                return;
            if (exception is null || withException)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
                return;
            }
            // A repeat: what happened, without the stack trace the first line of the window carried.
            var text = $"{formatter(state, exception)} ({exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")})";
            inner.Log(logLevel, eventId, text, null, static (t, _) => t);
        }
    }
}
