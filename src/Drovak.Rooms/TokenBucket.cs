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
    /// The part of a shared bucket kept for those who use little of their own: many heavy users of one address (a
    /// household, an office, a carrier's NAT) drain the rest, never this.
    /// </summary>
    public const double SharedReserve = 0.25;

    /// <summary>
    /// Takes a player's token from his own bucket and from the one he shares with others (his address's); null ones
    /// do not limit. His own allowance is his: it is spent even when the shared one refuses, so flooding costs him. The
    /// last <see cref="SharedReserve"/> of the shared bucket goes only to a player who still has half his own left, so
    /// the heavy users of an address cannot use it up for a quiet one. Callers pass a player's bucket before his
    /// address's, so two takes never wait on each other.
    /// </summary>
    public static bool TryTakeShare(TokenBucket? own, TokenBucket? shared)
    {
        if (own is null)
            return shared?.TryTakeAbove(0) ?? true;
        lock (own.gate)
        {
            own.Refill();
            if (own.tokens < 1)
                return false;
            own.tokens -= 1;
            var quiet = own.tokens >= own.burst / 2;
            return shared is null || shared.TryTakeAbove(quiet ? 0 : shared.burst * SharedReserve);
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
    public bool TryTake() => TryTakeAbove(0);

    // Takes one token only if <paramref name="keep"/> are left after it.
    private bool TryTakeAbove(double keep)
    {
        lock (gate)
        {
            Refill();
            if (tokens < 1 + keep)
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
