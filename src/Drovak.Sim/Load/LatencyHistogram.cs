namespace Drovak.Sim.Load;

/// <summary>
/// Lock-free latency histogram: 10 µs buckets up to two seconds, anything slower lands in the last
/// bucket (the exact maximum is kept apart). Recording is one interlocked increment, so ten thousand
/// receivers can share one.
/// </summary>
internal sealed class LatencyHistogram
{
    private const long BucketMicros = 10;
    private const int Buckets = 200_000;
    private readonly long[] counts = new long[Buckets + 1];
    private long total;
    private long maxMicros;

    public long Count => Interlocked.Read(ref total);

    public double MaxMs => Interlocked.Read(ref maxMicros) / 1000.0;

    public void Record(long micros)
    {
        if (micros < 0)
            micros = 0;
        var bucket = (int)Math.Min(micros / BucketMicros, Buckets);
        Interlocked.Increment(ref counts[bucket]);
        Interlocked.Increment(ref total);
        var seen = Interlocked.Read(ref maxMicros);
        while (micros > seen)
        {
            var was = Interlocked.CompareExchange(ref maxMicros, micros, seen);
            if (was == seen)
                break;
            seen = was;
        }
    }

    /// <summary>The latency below which the given fraction of samples fell, in milliseconds (bucket upper edge).</summary>
    public double PercentileMs(double fraction)
    {
        var n = Count;
        if (n == 0)
            return 0;
        var rank = (long)Math.Ceiling(fraction * n);
        long seen = 0;
        for (var i = 0; i <= Buckets; i++)
        {
            seen += Interlocked.Read(ref counts[i]);
            if (seen >= rank)
                return i == Buckets ? MaxMs : Math.Min((i + 1) * BucketMicros / 1000.0, MaxMs);
        }
        return MaxMs;
    }
}
