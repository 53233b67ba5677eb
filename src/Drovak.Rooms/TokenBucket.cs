namespace Drovak.Rooms;

/// <summary>
/// A token bucket on the room clock: <c>burst</c> tokens at most, refilled at <c>perSecond</c>. Safe to share between
/// threads: the hub's connections of one address draw on one bucket at the same time.
/// </summary>
public sealed class TokenBucket
{
    private readonly Lock gate = new();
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

    public double Burst => burst;

    public double Available
    {
        get
        {
            lock (gate)
            {
                Refill();
                return tokens;
            }
        }
    }

    /// <summary>
    /// Takes one token from each bucket given (null ones do not limit), or none when any is empty. Callers pass their
    /// buckets in one order (a player's before his address's), so two takes never wait on each other.
    /// </summary>
    public static bool TryTakeAll(TokenBucket? first, TokenBucket? second)
    {
        if (first is null)
            return second?.TryTake() ?? true;
        lock (first.gate)
        {
            first.Refill();
            if (first.tokens < 1 || (second is not null && !second.TryTake()))
                return false;
            first.tokens -= 1;
            return true;
        }
    }

    /// <summary>Puts back a token taken for something that turned out not to count.</summary>
    public void Refund()
    {
        lock (gate)
        {
            Refill();
            tokens = Math.Min(burst, tokens + 1);
        }
    }

    /// <summary>Takes one token if there is one.</summary>
    public bool TryTake()
    {
        lock (gate)
        {
            Refill();
            if (tokens < 1)
                return false;
            tokens -= 1;
            return true;
        }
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
