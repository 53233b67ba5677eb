using System.Diagnostics;

namespace Drovak.Engine.Core;

/// <summary>Wall-clock and monotonic time. Tests inject a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Local calendar time (days of the month, dates).</summary>
    DateTime Now { get; }

    /// <summary>Monotonic seconds since some fixed start; only differences matter.</summary>
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public DateTime Now => DateTime.Now;

    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public ManualClock() : this(new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now { get; set; } = start;

    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
        Now = Now.AddSeconds(seconds);
    }
}
