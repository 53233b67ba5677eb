namespace Drovak.Sim.Load;

/// <summary>Counters of one measured run, shared by every seat of every room.</summary>
internal sealed class LoadStats
{
    public long Connected;
    public long ConnectFailures;
    public long Sent;
    public long Refused;
    public long Expected;
    public long Received;
    public long OutOfOrder;
    public LatencyHistogram Latency { get; } = new();

    public long Lost => Math.Max(0, Interlocked.Read(ref Expected) - Interlocked.Read(ref Received));
}
