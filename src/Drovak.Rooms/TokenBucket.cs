namespace Drovak.Rooms;

/// <summary>A token bucket on the room clock: <c>burst</c> tokens at most, refilled at <c>perSecond</c>.</summary>
public sealed class TokenBucket
{
    private readonly IRoomClock clock;
    private readonly double burst;
    private readonly double perMs;
    private double tokens;
    private long lastMs;

    public TokenBucket(IRoomClock clock, int burst, double perSecond)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(burst);
        ArgumentOutOfRangeException.ThrowIfNegative(perSecond);
        this.clock = clock;
        this.burst = burst;
        perMs = perSecond / 1000.0;
        tokens = burst;
        lastMs = clock.NowMs;
    }

    public double Available
    {
        get
        {
            Refill();
            return tokens;
        }
    }

    /// <summary>Takes one token if there is one.</summary>
    public bool TryTake()
    {
        Refill();
        if (tokens < 1)
            return false;
        tokens -= 1;
        return true;
    }

    private void Refill()
    {
        var now = clock.NowMs;
        if (now > lastMs)
        {
            tokens = Math.Min(burst, tokens + (now - lastMs) * perMs);
            lastMs = now;
        }
    }
}
