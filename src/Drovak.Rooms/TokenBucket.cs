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

    public double Burst => burst;

    public double Available
    {
        get
        {
            Refill();
            return tokens;
        }
    }

    /// <summary>Takes one token from each bucket given (null ones do not limit), or none when any is empty.</summary>
    public static bool TryTakeAll(TokenBucket? first, TokenBucket? second)
    {
        if ((first is not null && first.Available < 1) || (second is not null && second.Available < 1))
            return false;
        first?.TryTake();
        second?.TryTake();
        return true;
    }

    /// <summary>Puts back a token taken for something that turned out not to count.</summary>
    public void Refund()
    {
        Refill();
        tokens = Math.Min(burst, tokens + 1);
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
