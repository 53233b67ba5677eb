using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Drovak.Server.Hosting;

/// <summary>
/// Every figure the node exports, on the "Drovak.Server" meter (the Prometheus endpoint, dotnet-counters): what it
/// holds (connections, rooms by state, grains), what flows through it (deliveries and their latency, lobby searches
/// and their wait), what it refuses by cause, and how long the stores it calls take. The instruments are defined
/// here only; the code that sees an event calls the method for it. docs/operate.md says what healthy looks like.
/// </summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Drovak.Server";

    // Seconds: a delivery or a store call is a few milliseconds when all is well, a search up to a second or so.
    private static readonly double[] CallBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];
    private static readonly double[] SearchBuckets = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly Counter<long> refusals;
    private readonly Counter<long> deliveries;
    private readonly Histogram<double> deliveryLatency;
    private readonly Counter<long> searches;
    private readonly Histogram<double> searchWait;
    private readonly Histogram<double> redisCalls;
    private readonly Histogram<double> databaseCalls;
    private readonly ConcurrentDictionary<string, long> counts = new(StringComparer.Ordinal);
    private Func<int> connections = () => 0;
    private Func<bool> draining = () => false;

    public ServerMetrics(IMeterFactory meters, RoomCensus census, ServerSettings settings)
    {
        var meter = meters.Create(settings.MeterName);
        refusals = meter.CreateCounter<long>("drovak.server.refusals", unit: "{refusal}", description: "requests and connections the server refused, by cause (Refused is the table referee's)");
        deliveries = meter.CreateCounter<long>("drovak.server.deliveries", unit: "{delivery}", description: "room deliveries written to this node's connections");
        deliveryLatency = meter.CreateHistogram("drovak.server.delivery.latency", unit: "s", description: "from the room stamping a delivery to this node writing it to the connection",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = CallBuckets });
        searches = meter.CreateCounter<long>("drovak.server.lobby.searches", unit: "{search}", description: "random joins, by outcome: joined, created, none, refused");
        searchWait = meter.CreateHistogram("drovak.server.lobby.search.duration", unit: "s", description: "how long a random join took to seat the player or give up",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = SearchBuckets });
        redisCalls = meter.CreateHistogram("drovak.server.redis.duration", unit: "s", description: "Redis calls of this node, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = CallBuckets });
        databaseCalls = meter.CreateHistogram("drovak.server.database.duration", unit: "s", description: "database calls of this node, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = CallBuckets });
        meter.CreateObservableGauge("drovak.server.connections", () => connections(), unit: "{connection}", description: "hub connections open on this node");
        meter.CreateObservableGauge("drovak.server.rooms", () => census.RoomsByState().Select(r => new Measurement<int>(r.Count, new KeyValuePair<string, object?>("state", r.State))),
            unit: "{room}", description: "rooms held on this node, by state: empty, open (seats to fill), closed (a table in play)");
        meter.CreateObservableGauge("drovak.server.grains", () => new[]
        {
            new Measurement<int>(census.RoomGrains, new KeyValuePair<string, object?>("kind", "room")),
            new Measurement<int>(census.LobbyGrains, new KeyValuePair<string, object?>("kind", "lobby")),
        }, unit: "{grain}", description: "grain activations on this node, by kind");
        meter.CreateObservableGauge("drovak.server.draining", () => draining() ? 1 : 0, description: "1 while this node drains: it takes no new rooms or searches");
    }

    /// <summary>Where the gauges of the hub's state read from, once those services exist.</summary>
    public void Watch(Func<int> openConnections, Func<bool> isDraining)
    {
        connections = openConnections;
        draining = isDraining;
    }

    public void Refused(string cause)
    {
        refusals.Add(1, new KeyValuePair<string, object?>("cause", cause));
        counts.AddOrUpdate(cause, 1, (_, n) => n + 1);
    }

    /// <summary>Refusals of one cause since the node started.</summary>
    public long RefusalCount(string cause) => counts.TryGetValue(cause, out var n) ? n : 0;

    /// <summary>A batch written to one connection; <paramref name="latencyMs"/> per delivery the room stamped (null for its own).</summary>
    public void Delivered(int count, double? latencyMs)
    {
        deliveries.Add(count);
        if (latencyMs is { } ms)
            deliveryLatency.Record(Math.Max(0, ms) / 1000.0);
    }

    /// <summary>Whether anything listens for delivery latencies, so the hot path skips the clock when nothing does.</summary>
    public bool MeasuresDeliveries => deliveryLatency.Enabled;

    /// <summary>A random join that ended: joined, created, none (nothing to join, nothing made) or refused.</summary>
    public void Searched(string outcome, TimeSpan took)
    {
        var tag = new KeyValuePair<string, object?>("outcome", outcome);
        searches.Add(1, tag);
        searchWait.Record(took.TotalSeconds, tag);
    }

    /// <summary>Times a Redis call: <c>using (metrics.Redis("ping")) await db.PingAsync();</c></summary>
    public CallTimer Redis(string operation) => new(redisCalls, operation);

    /// <summary>Times a database call: <c>using (metrics.Database("credit")) await command.ExecuteNonQueryAsync();</c></summary>
    public CallTimer Database(string operation) => new(databaseCalls, operation);

    /// <summary>Records the time from its making to its disposal, tagged with the operation and whether it threw.</summary>
    public readonly struct CallTimer(Histogram<double> histogram, string operation) : IDisposable
    {
        private readonly long started = Stopwatch.GetTimestamp();

        public void Dispose() => histogram.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, new KeyValuePair<string, object?>("operation", operation));
    }
}
