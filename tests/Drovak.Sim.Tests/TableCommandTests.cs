/*
 * Runs the table command in-process and checks the JSON Lines log it writes, or that it writes
 * none when an option is refused. Run captures the exit code and both writers, while the log goes
 * to a temporary folder that the constructor creates and Dispose deletes. xUnit builds a new
 * instance for each test case, so the fixed file names never collide between cases.
 */
using System.Text.Json;

namespace Drovak.Sim.Tests;

public sealed class TableCommandTests : IDisposable
{
    /// <summary>
    /// Order matters here: the test compares this list with the properties as they stand in each
    /// line.
    /// </summary>
    private static readonly string[] Keys = ["game", "seed", "client", "maxPlayers", "bet", "seats", "log", "ranks", "coins_before", "coins_after", "xp"];

    private readonly string folder = Directory.CreateTempSubdirectory("table-sim-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = TableCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(4, 2, null)]
    [InlineData(3, 3, "250")]
    [InlineData(2, 1, null)]
    public void Writes_one_line_per_client_per_game_with_exactly_the_keys_and_logs_that_agree(int seats, int humans, string? reaction)
    {
        var log = Path.Combine(folder, "tables.jsonl");
        string[] args = ["--seats", $"{seats}", "--humans", $"{humans}", "--games", "3", "--seed", "11", "--log", log];
        // A null reaction leaves the option out, so those cases run on the command's default.
        var (code, _, err) = Run(reaction is null ? args : [.. args, "--reaction-ms", reaction]);
        Assert.Equal(0, code);
        Assert.Equal("", err);

        var lines = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // One line per human per game: 3 games with 2 humans make 6 lines, and the other seats
        // write none.
        Assert.Equal(3 * humans, lines.Count);
        foreach (var game in lines.GroupBy(l => l.GetProperty("game").GetInt32()))
        {
            var clients = game.ToList();
            Assert.Equal(Enumerable.Range(1, humans), clients.Select(c => c.GetProperty("client").GetInt32()));
            foreach (var c in clients)
            {
                Assert.Equal(Keys, c.EnumerateObject().Select(p => p.Name));
                // Each game's seed is the base seed plus its game number, so game 2 carries 13.
                Assert.Equal(11 + game.Key, c.GetProperty("seed").GetInt32());
                Assert.Equal(seats, c.GetProperty("seats").GetArrayLength());
                // Raw text is compared, so clients of one game must agree on the log down to its
                // formatting.
                Assert.Equal(clients[0].GetProperty("log").GetRawText(), c.GetProperty("log").GetRawText());
                Assert.Equal(clients[0].GetProperty("ranks").GetRawText(), c.GetProperty("ranks").GetRawText());
                // Sorted ranks must be exactly 1 to the number of seats, so a tie such as 1, 1, 3
                // fails.
                Assert.Equal(Enumerable.Range(1, seats), c.GetProperty("ranks").EnumerateObject().Select(r => r.Value.GetInt32()).Order());
                var paid = c.GetProperty("coins_after").GetInt32() - c.GetProperty("coins_before").GetInt32();
                Assert.Contains(paid, (int[])[-250, 0, 125, 250, 500, 750]);
            }
            // The first log entry with code 100 must carry the same seats, in its second element,
            // as the line itself.
            var first = clients[0].GetProperty("log").EnumerateArray().First(e => e[0].GetInt32() == 100);
            Assert.Equal(clients[0].GetProperty("seats").GetRawText(), first[1].GetRawText());
        }
    }

    [Theory]
    [InlineData("--seats", "6")]
    [InlineData("--humans", "5")]
    [InlineData("--games", "0")]
    [InlineData("--fps", "0")]
    public void A_bad_option_is_refused_with_one_line_and_exit_code_2(string option, string value)
    {
        var log = Path.Combine(folder, "never.jsonl");
        // The tested option comes after valid ones, so the --games case passes it twice, first 1
        // and then 0.
        var (code, _, err) = Run("--games", "1", "--seed", "1", "--log", log, option, value);
        Assert.Equal(2, code);
        Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("error:", err, StringComparison.Ordinal);
        // Refusal has to come before the log file is created.
        Assert.False(File.Exists(log));
    }
}
