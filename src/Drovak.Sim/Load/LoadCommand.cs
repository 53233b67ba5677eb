using System.Globalization;

namespace Drovak.Sim.Load;

/// <summary>
/// `load`: rooms of four headless players at a game's pace against a room server, then the same traffic
/// over the same number of connections through the server's bare echo hub, the transport's own ceiling.
/// Exits 1 when a delivery was lost or out of order, or a client could not connect.
/// </summary>
internal static class LoadCommand
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, CancellationToken cancellationToken = default)
    {
        var options = LoadOptions.Parse(args, out var error);
        if (options is null)
        {
            output.WriteLine(error);
            output.WriteLine(LoadOptions.USAGE);
            return 2;
        }
        // Ten thousand connections start and receive on the pool; do not wait for it to grow.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));

        var server = new Uri(options.Server.ToString().TrimEnd('/') + "/");
        output.WriteLine($"load: {options.Rooms} rooms x 4 clients against {server} for {options.Seconds} s, a play every {options.PlayMinMs}-{options.PlayMaxMs} ms per room, chat after 1 play in {options.ChatEvery}");

        var rooms = new LoadPhase("room hub", options, (_, seat, log, stats) => new RoomHubSeat(server, options.Version, seat, log, stats));
        await rooms.RunAsync(output, cancellationToken);
        Report(output, rooms);

        LoadPhase? bare = null;
        if (options.Baseline != "off")
        {
            if (await HasEchoHub(server, cancellationToken))
            {
                bare = new LoadPhase("bare SignalR", options, (_, seat, log, stats) => new EchoSeat(server, seat, log, stats));
                await bare.RunAsync(output, cancellationToken);
                Report(output, bare);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"room hub / bare SignalR: deliveries/s {Ratio(rooms.DeliveriesPerSecond, bare.DeliveriesPerSecond)}, p50 {Ratio(rooms.Stats.Latency.PercentileMs(0.50), bare.Stats.Latency.PercentileMs(0.50))}, p99 {Ratio(rooms.Stats.Latency.PercentileMs(0.99), bare.Stats.Latency.PercentileMs(0.99))}, max {Ratio(rooms.Stats.Latency.MaxMs, bare.Stats.Latency.MaxMs)}"));
            }
            else
            {
                output.WriteLine("bare SignalR: the server has no echo hub (start it with --echo-hub true); ceiling not measured");
                if (options.Baseline == "on")
                    return 1;
            }
        }
        var failed = Failed(rooms) || (bare is not null && Failed(bare));
        output.WriteLine(failed ? "load: FAILED" : "load: ok");
        return failed ? 1 : 0;
    }

    private static bool Failed(LoadPhase phase) =>
        phase.Stats.ConnectFailures > 0 || phase.Stats.Lost > 0 || phase.Stats.OutOfOrder > 0 || phase.Stats.Refused > 0;

    private static void Report(TextWriter output, LoadPhase phase)
    {
        var s = phase.Stats;
        var h = s.Latency;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{phase.Name}: clients {s.Connected}, events sent {s.Sent}, deliveries {s.Received}/{s.Expected}, {phase.DeliveriesPerSecond:F0} deliveries/s, latency ms p50 {h.PercentileMs(0.50):F2} p99 {h.PercentileMs(0.99):F2} max {h.MaxMs:F2}, lost {s.Lost}, out of order {s.OutOfOrder}, refused {s.Refused}"));
    }

    private static string Ratio(double ours, double bare) =>
        bare <= 0 ? "n/a" : (ours / bare).ToString("F2", CultureInfo.InvariantCulture) + "x";

    private static async Task<bool> HasEchoHub(Uri server, CancellationToken cancellationToken)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var reply = await http.PostAsync(new Uri(server, EchoSeat.PATH + "/negotiate?negotiateVersion=1"), null, cancellationToken);
            return reply.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}
