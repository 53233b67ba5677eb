using System.Collections.Concurrent;
using Drovak.Rooms;

namespace Drovak.Server.Hosting;

/// <summary>
/// Writes refusals to the log at most a few lines a second per cause, one line each; a line after a quiet
/// spell says how many like it were left out. A client hammering the server costs a counter, not the log.
/// </summary>
internal sealed class RefusalLog(IRoomClock clock, ILogger<RefusalLog> logger)
{
    /// <summary>Lines per cause per second.</summary>
    public const int LinesPerSecond = 3;

    private readonly ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);

    public void Refused(string cause, string message)
    {
        if (!logger.IsEnabled(LogLevel.Information))
            return;
        // One line each, whatever an exception's message holds.
        message = message.ReplaceLineEndings(" ");
        if (message.Length > 300)
            message = message[..300] + "…";
        var window = windows.GetOrAdd(cause, _ => new Window());
        long skipped;
        lock (window)
        {
            var now = clock.NowMs;
            if (now - window.StartMs >= 1000)
            {
                window.StartMs = now;
                window.Lines = 0;
            }
            if (window.Lines >= LinesPerSecond)
            {
                window.Skipped++;
                return;
            }
            window.Lines++;
            skipped = window.Skipped;
            window.Skipped = 0;
        }
        if (skipped == 0)
            logger.LogInformation("Refused ({Cause}): {Message}", cause, message);
        else
            logger.LogInformation("Refused ({Cause}): {Message} (and {Skipped} more since the last line)", cause, message, skipped);
    }

    private sealed class Window
    {
        public long StartMs = long.MinValue / 2;
        public int Lines;
        public long Skipped;
    }
}
