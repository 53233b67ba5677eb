/*
 * Fills the in-memory record of finished games past its limit for one room, then checks what it
 * kept and what it logged. Results are looked up by version and room name together, and a LogLines
 * provider captures the log lines for comparison.
 */
using Drovak.Rules.Referee;
using Drovak.Server.Tables;
using Microsoft.Extensions.Logging;

namespace Drovak.Server.Tests;

/// <summary>The server's record of finished games, until a ledger credits them: bounded, and one log line each.</summary>
public sealed class TableResultsTests
{
    // The game's number rides in the maximum players, which nothing here reads.
    private static TableResult Result(string room, int game) => new(
        room,
        game,
        [1, 2, -998],
        [2, -998, 1],
        [new SeatResult(2, false, 1, 4, 1, Departure.None), new SeatResult(-998, true, 2, 2, 2, Departure.None), new SeatResult(1, false, 3, 0, 4, Departure.None)],
        Counted: game % 2 == 0);

    [Fact]
    public void Each_room_keeps_its_last_results_and_each_is_one_line_of_the_log()
    {
        var log = new LogLines();
        using var factory = LoggerFactory.Create(b => b.AddProvider(log));
        var results = new MemoryTableResults(factory.CreateLogger<MemoryTableResults>());

        // Records games 0 to PerRoom + 2, three more than fit, so games 0, 1 and 2 must drop out
        // and the rest stay in order, oldest first.
        for (var game = 0; game < MemoryTableResults.PerRoom + 3; game++)
            results.Record("1.0", Result("12345", game));
        results.Record("1.0", Result("other", 99));
        // The same room name under another version has its own list and pushes nothing out of the
        // first.
        results.Record("2.0", Result("12345", 77));

        Assert.Equal(Enumerable.Range(3, MemoryTableResults.PerRoom).Select(g => g), results.Of("1.0", "12345").Select(r => r.MaxPlayers));
        Assert.Equal([99], results.Of("1.0", "other").Select(r => r.MaxPlayers));
        Assert.Equal([77], results.Of("2.0", "12345").Select(r => r.MaxPlayers));
        Assert.Empty(results.Of("1.0", "nowhere"));
        var lines = log.All.Where(l => l.Level == LogLevel.Information).Select(l => l.Text).ToList();
        // PerRoom + 3 games plus the two single ones: results dropped from memory have still been
        // logged.
        Assert.Equal(MemoryTableResults.PerRoom + 5, lines.Count);
        // Game 0 is even, hence counted True. The payouts follow the order of the seat results,
        // not of the seats.
        Assert.Equal("Table result: room 12345, seats 1 2 -998, order 2 -998 1, payouts 2:4 -998:2 1:0, counted True", lines[0]);
        Assert.DoesNotContain(lines, l => l.Contains('\n'));
    }
}
