using System.Collections.Concurrent;
using Drovak.Rules.Referee;

namespace Drovak.Server.Tables;

/// <summary>
/// The last few results of each room, in memory, and one log line per result. Until a ledger credits them this is
/// all that becomes of a result; bounded in rooms and per room, so a long-running server keeps what is recent.
/// </summary>
public sealed class MemoryTableResults(ILogger<MemoryTableResults> logger) : ITableResults
{
    /// <summary>Results kept per room, newest last.</summary>
    public const int PerRoom = 8;

    /// <summary>Rooms kept; the one that reported least recently goes first.</summary>
    public const int Rooms = 4096;

    private readonly ConcurrentDictionary<(string Version, string Room), Kept> rooms = new();
    private long stamp;

    public void Record(string version, TableResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        logger.LogInformation(
            "Table result: room {Room}, seats {Seats}, order {Order}, payouts {Payouts}, counted {Counted}",
            result.Room,
            string.Join(' ', result.Seats),
            string.Join(' ', result.FinishingOrder),
            string.Join(' ', result.SeatResults.Select(s => $"{s.PlayerId}:{s.PayoutHalves}")),
            result.Counted);
        var kept = rooms.GetOrAdd((version, result.Room), _ => new Kept());
        lock (kept)
        {
            kept.Results.Enqueue(result);
            while (kept.Results.Count > PerRoom)
                kept.Results.Dequeue();
            kept.LastStamp = Interlocked.Increment(ref stamp);
        }
        if (rooms.Count > Rooms)
            Trim();
    }

    /// <summary>The room's kept results, oldest first; empty when it has none.</summary>
    public IReadOnlyList<TableResult> Of(string version, string room)
    {
        if (!rooms.TryGetValue((version, room), out var kept))
            return [];
        lock (kept)
            return [.. kept.Results];
    }

    private void Trim()
    {
        foreach (var (key, _) in rooms.OrderBy(r => r.Value.LastStamp).Take(rooms.Count - Rooms))
            rooms.TryRemove(key, out _);
    }

    private sealed class Kept
    {
        public Queue<TableResult> Results { get; } = new();

        public long LastStamp { get; set; }
    }
}
