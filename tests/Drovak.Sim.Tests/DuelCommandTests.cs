/*
 * Runs the duel simulation command in process and checks its exit code, its error text and the
 * JSON lines it logs. Run passes string writers in place of the console, and log files go to a
 * temporary folder that belongs to one test and is deleted afterwards. The main test reads each
 * logged game back and checks it against the rules and against the game before it. The others
 * cover repeatability, refused options, help texts and a log path that cannot be opened.
 */
using System.Text.Json;

namespace Drovak.Sim.Tests;

public sealed class DuelCommandTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence with the names in each line, so a missing, additional or reordered
    /// key fails the test.
    /// </summary>
    private static readonly string[] Keys = ["game", "seed", "tutorial", "dealt", "user", "computer", "tricks", "winner", "coins_before", "coins_after", "xp"];
    private static readonly string[] TrickKeys = ["leader", "lead", "answer", "kind", "next"];

    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases write to the same folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("duel-sim-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = DuelCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Writes_one_line_per_game_with_exactly_the_keys_and_consistent_results()
    {
        var log = Path.Combine(folder, "duels.jsonl");
        var (code, _, err) = Run("--games", "4", "--seed", "7", "--log", log);
        Assert.Equal(0, code);
        Assert.Equal("", err);

        var lines = File.ReadAllLines(log);
        Assert.Equal(4, lines.Length);
        // Coins carry over from game to game. This is the balance a fresh player starts with, and
        // the loop replaces it with each game's closing balance.
        var previousCoins = 10000;
        for (var i = 0; i < lines.Length; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var g = doc.RootElement;
            Assert.Equal(Keys, g.EnumerateObject().Select(p => p.Name));
            Assert.Equal(i, g.GetProperty("game").GetInt32());
            // Each game adds its index to the given seed, so these four use 7, 8, 9 and 10.
            Assert.Equal(7 + i, g.GetProperty("seed").GetInt32());
            // A fresh player's first duel is the tutorial sequence; the later ones are not.
            Assert.Equal(i == 0, g.GetProperty("tutorial").GetBoolean());
            var dealt = g.GetProperty("dealt").GetInt32();
            Assert.InRange(dealt, 39, 45);

            var user = g.GetProperty("user").EnumerateArray().Select(e => e.GetInt32()).ToList();
            var computer = g.GetProperty("computer").EnumerateArray().Select(e => e.GetInt32()).ToList();
            // Hands are logged in ascending order, which keeps the lines comparable between runs.
            Assert.Equal(user.Order(), user);
            Assert.Equal(computer.Order(), computer);
            // No card may be in both hands, and card 0, the Ace of spades, must be in one of them
            // because its holder opens.
            Assert.Empty(user.Intersect(computer));
            Assert.Contains(0, user.Concat(computer));
            // The two hands may hold one card more than the dealt count, but never fewer: with 39
            // dealt, 39 or 40 cards are accepted.
            Assert.InRange(user.Count + computer.Count - dealt, 0, 1);

            var tricks = g.GetProperty("tricks").EnumerateArray().ToList();
            Assert.NotEmpty(tricks);
            Assert.All(tricks, t => Assert.Equal(TrickKeys, t.EnumerateObject().Select(p => p.Name)));
            Assert.All(tricks, t => Assert.Contains(t.GetProperty("kind").GetString(), new[] { "follow", "hit" }));
            // Only the last trick ends the game; each trick is led by whoever the one before named.
            Assert.Equal(JsonValueKind.Null, tricks[^1].GetProperty("next").ValueKind);
            // Starts at 1 because the first trick has no predecessor; its leader is checked
            // separately against the holder of card 0.
            for (var k = 1; k < tricks.Count; k++)
            {
                Assert.Equal(tricks[k - 1].GetProperty("next").GetString(), tricks[k].GetProperty("leader").GetString());
            }
            // The holder of the Ace of spades opens.
            Assert.Equal(user.Contains(0) ? "user" : "computer", tricks[0].GetProperty("leader").GetString());

            var won = g.GetProperty("winner").GetString() == "user";
            Assert.Equal(previousCoins, g.GetProperty("coins_before").GetInt32());
            previousCoins = g.GetProperty("coins_after").GetInt32();
            // A win adds 250 coins and a loss takes none. If the first game is won, it closes at
            // 10,250, and the second must open with that same amount.
            Assert.Equal(won ? 250 : 0, previousCoins - g.GetProperty("coins_before").GetInt32());
            Assert.Equal(won ? 100 : 50, g.GetProperty("xp").GetInt32());
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_duels_and_the_tutorial_option_makes_every_game_one()
    {
        var a = Path.Combine(folder, "a.jsonl");
        var b = Path.Combine(folder, "b.jsonl");
        var c = Path.Combine(folder, "c.jsonl");
        // A negative seed is valid and must not be mistaken for an option. The second run gives
        // the same options in another order, which must not change the result.
        Assert.Equal(0, Run("--games", "2", "--seed", "-3", "--log", a).Code);
        Assert.Equal(0, Run("--seed", "-3", "--log", b, "--games", "2").Code);
        // Compares the whole text, so anything that varies between runs, such as a time stamp,
        // would break this.
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));

        Assert.Equal(0, Run("--games", "2", "--seed", "-3", "--log", c, "--tutorial").Code);
        // Without the option only the first game is a tutorial, so the second line is the one that
        // proves it works.
        Assert.All(File.ReadAllLines(c), l => Assert.True(JsonDocument.Parse(l).RootElement.GetProperty("tutorial").GetBoolean()));
    }

    /// <summary>
    /// Each row breaks one thing: a count of zero or not a number, a seed that is absent,
    /// fractional or without a value, an unknown option, and values out of range for the frame
    /// rate, reaction time and log level.
    /// </summary>
    [Theory]
    [InlineData("--games", "0", "--seed", "1")]
    [InlineData("--games", "x", "--seed", "1")]
    [InlineData("--games", "2")]
    [InlineData("--games", "2", "--seed", "1.5")]
    [InlineData("--games", "2", "--seed", "1", "--speed", "9")]
    [InlineData("--games", "2", "--seed")]
    [InlineData("--games", "2", "--seed", "1", "--fps", "0")]
    [InlineData("--games", "2", "--seed", "1", "--reaction-ms", "-5")]
    [InlineData("--games", "2", "--seed", "1", "--log-level", "loud")]
    public void Bad_options_are_refused_in_one_line_and_write_nothing(params string[] args)
    {
        var log = Path.Combine(folder, "bad.jsonl");
        var (code, output, err) = Run([.. args, "--log", log]);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Exactly one line of error text is allowed. Splitting at the line feed can leave a
        // carriage return at the end, which TrimEnd removes before the ending is checked.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(": error: ", line);
        Assert.EndsWith("(see --help)", line.TrimEnd());
        // Options must be checked before the log is opened, or a refused run would leave an empty
        // file behind.
        Assert.False(File.Exists(log));
    }

    /// <summary>
    /// An empty command stands for the root, whose help must list the duel command.
    /// </summary>
    [Theory]
    [InlineData("duel", "--reaction-ms")]
    [InlineData("load", "--play-ms")]
    [InlineData("", "duel")]
    public void Help_is_there_on_every_command(string command, string mentions)
    {
        var output = new StringWriter();
        var root = SimCommandLine.Create(output, output);
        // The writer is also given to the invocation, so that help printed by the command-line
        // library itself is captured.
        var code = root.Parse(command == "" ? ["--help"] : [command, "--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });
        Assert.Equal(0, code);
        Assert.Contains(mentions, output.ToString());
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_reported()
    {
        // The parent folders do not exist, so opening the file fails. The result is exit code 2
        // and a hint to the help, as for a bad option, not an unhandled exception.
        var (code, _, err) = Run("--games", "1", "--seed", "1", "--log", Path.Combine(folder, "missing", "dir", "x.jsonl"));
        Assert.Equal(2, code);
        Assert.Contains("cannot write the log", err);
        Assert.Contains("(see --help)", err);
    }
}
