using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Drovak.Server.Hosting;

/// <summary>
/// The node's counters, on the "Drovak.Server" meter (dotnet-counters, OpenTelemetry): refusals by cause,
/// so an operator sees an attack or a misbehaving client as a figure instead of a flooded log.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Drovak.Server";

    private readonly Counter<long> refusals;
    private readonly ConcurrentDictionary<string, long> counts = new(StringComparer.Ordinal);

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        refusals = meter.CreateCounter<long>("drovak.server.refusals", unit: "{refusal}", description: "requests and connections the server refused, by cause");
    }

    public void Refused(string cause)
    {
        refusals.Add(1, new KeyValuePair<string, object?>("cause", cause));
        counts.AddOrUpdate(cause, 1, (_, n) => n + 1);
    }

    /// <summary>Refusals of one cause since the node started.</summary>
    public long RefusalCount(string cause) => counts.TryGetValue(cause, out var n) ? n : 0;
}
