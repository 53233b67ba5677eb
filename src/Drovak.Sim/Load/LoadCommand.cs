/*
 * Load-tests a room server from the command line. The option parsers and validators refuse bad
 * input first, so the run itself works from a checked LoadOptions. It plays one LoadPhase with
 * seats on the room hub and then, if the baseline is wanted and the servers offer the echo hub, a
 * second one with EchoSeat; the phases run one after the other so that they do not compete for the
 * machine. Each is reported from its own LoadStats as soon as it ends, the two are compared as
 * ratios, and their failure counts decide the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Drovak.CommandLine;

namespace Drovak.Sim.Load;

/// <summary>
/// `load`: rooms of four headless players at a game's pace against a room server, then the same traffic
/// over the same number of connections through the server's bare echo hub, the transport's own ceiling.
/// Exits 1 when a delivery was lost or out of order, or a client could not connect.
/// </summary>
internal static class LoadCommand
{
    /// <summary>The `load` subcommand; everything it reports, refusals included, goes to <paramref name="output"/>.</summary>
    public static Command Create(TextWriter output)
    {
        // Keeps the command line's defaults equal to those of LoadOptions, so a default is changed
        // there and not here. --server has none and must be given.
        var defaults = new LoadOptions { Servers = [new Uri("http://127.0.0.1/")] };
        var server = new Option<Uri[]>("--server")
        {
            HelpName = "URL",
            Description = "the room server's http(s) URL; give it once per node to spread every room's seats over the nodes",
            Required = true,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                // The first bad token ends the parse with an error and no list. Good ones are kept
                // in the order given, which later decides which node a seat connects to.
                var uris = new List<Uri>();
                foreach (var token in r.Tokens)
                {
                    if (Uri.TryCreate(token.Value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                    {
                        uris.Add(uri);
                        continue;
                    }
                    r.AddError($"--server must be an http(s) URL, not '{token.Value}'");
                    return null;
                }
                if (uris.Count == 0)
                    r.AddError("--server must be an http(s) URL, not ''");
                return [.. uris];
            },
        };
        var rooms = Positive("--rooms", "rooms of four players", defaults.Rooms);
        var seconds = Positive("--seconds", "how long the rooms play", defaults.Seconds);
        var version = new Option<string>("--version") { Description = "the game version the rooms join under", DefaultValueFactory = _ => defaults.Version };
        var playMs = new Option<string>("--play-ms")
        {
            Description = "a card play every MIN-MAX milliseconds per room",
            HelpName = "MIN-MAX",
            DefaultValueFactory = _ => $"{defaults.PlayMinMs}-{defaults.PlayMaxMs}",
        };
        // The action parses this text again and takes the result without a null check, so a range
        // that PlayRange refuses has to be stopped here.
        playMs.Validators.Add(r =>
        {
            if (PlayRange(r.GetValueOrDefault<string>()) is null)
            {
                r.AddError("--play-ms must be MIN-MAX milliseconds, both positive, MIN no more than MAX");
            }
        });
        var chatEvery = Positive("--chat-every", "about one play in N is followed by a chat line", defaults.ChatEvery);
        var parallel = Positive("--connect-parallel", "connections opened at once", defaults.ConnectParallel);
        var drain = Positive("--drain-seconds", "how long to wait for the last deliveries", defaults.DrainSeconds);
        var seed = new Option<int>("--seed") { Description = "seed of the rooms' plays", DefaultValueFactory = _ => defaults.Seed };
        var baseline = new Option<string>("--baseline")
        {
            Description = "measure the bare SignalR ceiling: auto (when the server offers the echo hub), on or off",
            DefaultValueFactory = _ => defaults.Baseline,
        };
        // The run compares this text with "off" and "on" and treats anything else as auto, so a
        // misspelt value must not get through.
        baseline.AcceptOnlyFromAmong("auto", "on", "off");
        var command = new Command("load", "load-test a room server with rooms of headless players, against the bare SignalR ceiling")
        {
            server, rooms, seconds, version, playMs, chatEvery, parallel, drain, seed, baseline, CommandLineApp.LogLevelOption(),
        };
        command.SetAction((result, cancel) =>
        {
            var play = PlayRange(result.GetValue(playMs))!.Value;
            return RunAsync(
                new LoadOptions
                {
                    Servers = result.GetValue(server)!,
                    Rooms = result.GetValue(rooms),
                    Seconds = result.GetValue(seconds),
                    Version = result.GetValue(version)!,
                    PlayMinMs = play.Min,
                    PlayMaxMs = play.Max,
                    ChatEvery = result.GetValue(chatEvery),
                    ConnectParallel = result.GetValue(parallel),
                    DrainSeconds = result.GetValue(drain),
                    Seed = result.GetValue(seed),
                    Baseline = result.GetValue(baseline)!,
                },
                output,
                cancel);
        });
        return command;
    }

    private static (int Min, int Max)? PlayRange(string? text)
    {
        // NumberStyles.None allows digits only, so signs and spaces are refused, as is a number
        // too big for an int. "1000-2000" gives (1000, 2000) and "500-500" a fixed interval;
        // "-5-10" splits into three parts and gives null, as do "0-10" and "20-10".
        var parts = (text ?? "").Split('-');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var min)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var max) && min > 0 && max >= min
            ? (min, max)
            : null;
    }

    /// <summary>
    /// Builds an int option that refuses zero and below, which the run cannot take: a connection
    /// gate with no slots would never open, and Random.Next throws on a negative chat interval.
    /// When the option is not given the default passes unchecked, so defaultValue must itself be
    /// positive.
    /// </summary>
    private static Option<int> Positive(string name, string description, int defaultValue)
    {
        var option = new Option<int>(name) { HelpName = "N", Description = description, DefaultValueFactory = _ => defaultValue };
        option.Validators.Add(r =>
        {
            // A value that is not a number at all has been refused by the parser already.
            if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value <= 0)
            {
                r.AddError($"{name} must be a positive integer, not {value}");
            }
        });
        return option;
    }

    /// <summary>Runs `load` with these arguments (everything after the word load); refusals go to <paramref name="output"/>.</summary>
    public static Task<int> RunAsync(string[] args, TextWriter output, CancellationToken cancellationToken = default) =>
        CommandLineApp.RunAsync(SimCommandLine.Create(output, output), ["load", .. args], output, cancellationToken);

    private static async Task<int> RunAsync(LoadOptions options, TextWriter output, CancellationToken cancellationToken)
    {
        // Ten thousand connections start and receive on the pool; do not wait for it to grow.
        ThreadPool.GetMinThreads(out var workers, out var io);
        // The pool is slow to add threads beyond its minimum, and callbacks waiting for one would
        // show up as latency. A minimum already above 64 is kept.
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));

        // A relative path replaces whatever follows the last slash of its base, so each URL must
        // end in one: a base path of /game would give /bench/echo, while /game/ gives
        // /game/bench/echo.
        var servers = options.Servers.Select(s => new Uri(s.ToString().TrimEnd('/') + "/")).ToArray();
        output.WriteLine($"load: {options.Rooms} rooms x 4 clients against {string.Join(", ", servers.Select(s => s.ToString()))} for {options.Seconds} s, a play every {options.PlayMinMs}-{options.PlayMaxMs} ms per room, chat after 1 play in {options.ChatEvery}");

        // Over several nodes, each room's seats sit on different ones (round the nodes), so rooms work across nodes.
        var rooms = new LoadPhase("room hub", options, (room, seat, log, stats) => new RoomHubSeat(servers[(room + seat) % servers.Length], options.Version, seat, log, stats));
        // With two servers, room 0 has its seats on nodes 0, 1, 0, 1 and room 1 on 1, 0, 1, 0. The
        // phase also closes its connections before this returns, so the baseline starts without
        // them.
        await rooms.RunAsync(output, cancellationToken);
        Report(output, rooms);

        // Stays null when the baseline is off or the echo hub is missing; the verdict then rests
        // on the room hub alone.
        LoadPhase? bare = null;
        if (options.Baseline != "off")
        {
            if (await HasEchoHubs(servers, cancellationToken))
            {
                // The echo hub's groups are a node's own: a room's seats all sit on one node, rooms round the nodes.
                bare = new LoadPhase("bare SignalR", options, (room, seat, log, stats) => new EchoSeat(servers[room % servers.Length], seat, log, stats));
                await bare.RunAsync(output, cancellationToken);
                Report(output, bare);
                // Both phases had the same rooms, pace and seed, so the ratios compare like with
                // like. Above 1.00x is better for deliveries and worse for latencies.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"room hub / bare SignalR: deliveries/s {Ratio(rooms.DeliveriesPerSecond, bare.DeliveriesPerSecond)}, p50 {Ratio(rooms.Stats.Latency.PercentileMs(0.50), bare.Stats.Latency.PercentileMs(0.50))}, p99 {Ratio(rooms.Stats.Latency.PercentileMs(0.99), bare.Stats.Latency.PercentileMs(0.99))}, max {Ratio(rooms.Stats.Latency.MaxMs, bare.Stats.Latency.MaxMs)}"));
            }
            else
            {
                output.WriteLine("bare SignalR: the server has no echo hub (start it with --echo-hub true); ceiling not measured");
                // A baseline asked for outright that cannot be measured ends the run with 1,
                // before the verdict line and whatever the rooms' own result. Under auto the run
                // goes on to its verdict.
                if (options.Baseline == "on")
                    return 1;
            }
        }
        var failed = Failed(rooms) || (bare is not null && Failed(bare));
        output.WriteLine(failed ? "load: FAILED" : "load: ok");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// A single failed connection, lost or misordered delivery or refusal is enough; speed and
    /// latency are not judged. Call it only after the phase has run, because deliveries still on
    /// their way are waited for there.
    /// </summary>
    private static bool Failed(LoadPhase phase) =>
        phase.Stats.ConnectFailures > 0 || phase.Stats.Lost > 0 || phase.Stats.OutOfOrder > 0 || phase.Stats.Refused > 0;

    /// <summary>
    /// Percentiles are upper edges of the histogram's 10 µs buckets, capped at the exact maximum,
    /// so p99 cannot print above max. The invariant culture keeps the decimal point the same on
    /// every machine.
    /// </summary>
    private static void Report(TextWriter output, LoadPhase phase)
    {
        var s = phase.Stats;
        var h = s.Latency;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{phase.Name}: clients {s.Connected}, events sent {s.Sent}, deliveries {s.Received}/{s.Expected}, {phase.DeliveriesPerSecond:F0} deliveries/s, latency ms p50 {h.PercentileMs(0.50):F2} p99 {h.PercentileMs(0.99):F2} max {h.MaxMs:F2}, lost {s.Lost}, out of order {s.OutOfOrder}, refused {s.Refused}"));
    }

    /// <summary>
    /// A baseline of zero, as when nothing was delivered, has no ratio and prints n/a. Otherwise
    /// 1500 against 3000 gives 0.50x.
    /// </summary>
    private static string Ratio(double ours, double bare) =>
        bare <= 0 ? "n/a" : (ours / bare).ToString("F2", CultureInfo.InvariantCulture) + "x";

    /// <summary>
    /// Posts a SignalR negotiation to the echo path of each server and takes a success status as
    /// the sign that the hub is there. One server without it is enough for false, because the
    /// baseline spreads its rooms over all of them.
    /// </summary>
    private static async Task<bool> HasEchoHubs(Uri[] servers, CancellationToken cancellationToken)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var server in servers)
        {
            try
            {
                using var reply = await http.PostAsync(new Uri(server, EchoSeat.PATH + "/negotiate?negotiateVersion=1"), null, cancellationToken);
                if (!reply.IsSuccessStatusCode)
                    return false;
            }
            catch (HttpRequestException)
            {
                // A server that cannot be reached counts as having no echo hub, instead of ending
                // the run with an exception.
                return false;
            }
        }
        return true;
    }
}
