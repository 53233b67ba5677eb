using System.Diagnostics;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Bench.Server;

/// <summary>
/// Players searching for a table at a steady rate: each connection searches (join a random room of the table
/// size, or make one), leaves at once and searches again at its turn, so the lobby of that size takes the
/// whole rate. Reports the searches answered per second and how long an answer took.
/// </summary>
internal static class Searches
{
    public static async Task<int> Run(Uri server, int count, int seconds, string version, int rate, int size, CancellationToken cancel)
    {
        var clients = await Attacks.Connect(server, count, version, cancel);
        // Each answer's time, by the second each search was sent in, and how late the bench itself sent it: a tail that the
        // client's own lateness explains is the bench's, not the server's.
        var bySecond = new List<(int Second, double Ms, double LateMs)>[clients.Count];
        var answers = new Dictionary<string, int>(StringComparer.Ordinal);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        // Each connection at its share of the rate, the connections spread over one period.
        var period = TimeSpan.FromSeconds((double)clients.Count / rate);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            var mine = bySecond[i] = [];
            var next = clock.Elapsed + period * ((double)i / clients.Count);
            while (!stop.IsCancellationRequested)
            {
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    try
                    {
                        await Task.Delay(wait, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
                var late = (clock.Elapsed - next).TotalMilliseconds;
                var second = (int)clock.Elapsed.TotalSeconds;
                next += period;
                var started = Stopwatch.GetTimestamp();
                string outcome;
                try
                {
                    var reply = await c.InvokeAsync<JoinReplyView>("JoinRandomOrCreateRoom",
                        new JoinRandomOrCreateRequest(size, new PlayerProfile("searcher"), null), CancellationToken.None);
                    mine.Add((second, Stopwatch.GetElapsedTime(started).TotalMilliseconds, late));
                    outcome = reply.Grant is null ? reply.Error?.Code.ToString() ?? "no answer" : reply.Grant.PlayerId == 1 ? "made a room" : "joined";
                    if (reply.Grant is not null)
                        await c.InvokeAsync<RoomError?>("LeaveRoom", CancellationToken.None);
                }
                catch (Exception ex) when (ex is HubException or IOException or InvalidOperationException)
                {
                    outcome = "failed: " + ex.GetType().Name;
                }
                lock (answers)
                    answers[outcome] = answers.GetValueOrDefault(outcome) + 1;
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = bySecond.SelectMany(l => l).Select(l => l.Ms).Order().ToArray();
        Console.WriteLine($"search: {clients.Count} connections, {all.Length} searches answered in {elapsed:0.0} s = {all.Length / elapsed:0} a second (asked {rate}), table size {size}");
        Console.WriteLine($"search: latency ms p50 {At(all, 0.5):0.0} p99 {At(all, 0.99):0.0} max {At(all, 1):0.0}; {string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{a.Key} {a.Value}"))}");
        var late = bySecond.SelectMany(l => l).Select(l => l.LateMs).Order().ToArray();
        Console.WriteLine($"search: the bench itself sent late by ms p50 {At(late, 0.5):0.0} p99 {At(late, 0.99):0.0} max {At(late, 1):0.0}");
        foreach (var s in bySecond.SelectMany(l => l).GroupBy(l => l.Second).OrderBy(g => g.Key))
        {
            var ms = s.Select(l => l.Ms).Order().ToArray();
            Console.WriteLine($"search: second {s.Key,3}: {ms.Length,5} answered, p50 {At(ms, 0.5),6:0.0} p99 {At(ms, 0.99),6:0.0} max {At(ms, 1),6:0.0} ms; sent late by up to {s.Max(l => l.LateMs):0.0} ms");
        }
        foreach (var c in clients)
            await c.DisposeAsync();
        return 0;
    }

    private static double At(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>The part of the join answer the bench reads.</summary>
    private sealed record JoinReplyView(GrantView? Grant, RoomError? Error);

    private sealed record GrantView(int PlayerId);
}
