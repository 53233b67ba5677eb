using System.Text.Json;
using Drovak.Server.Hosting;

namespace Drovak.Sim.Tests;

/// <summary>Seats as accounts of a real server on loopback, and its rankings read back: one short public game of two (the device pays experience for public games only).</summary>
/// <remarks>
/// Run apart from the other tests: its real-time game holds pool threads, and beside it the tables inside the
/// process were seen to miss their rematch (they wait on the pool in table time).
/// </remarks>
[Collection(Alone.NAME)]
public sealed class AccountsOverServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("accounts-server-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Each_human_plays_as_an_account_of_its_own_and_every_ranking_holds_what_the_referee_granted_it()
    {
        await using var server = await DrovakServer.StartAsync(ServerSettings.Embedded());
        var log = Path.Combine(folder, "accounts.jsonl");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await Task.Run(() => TableCommand.Run(
            ["--server", server.Url.ToString(), "--accounts", "--seats", "2", "--humans", "2", "--games", "1", "--seed", "5", "--reaction-ms", "0",
             "--time-limit", "90", "--log", log], output, error));

        Assert.True(code == 0, error.ToString());
        var lines = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var earned = lines.ToDictionary(l => l.GetProperty("account").GetString()!, l => (long)l.GetProperty("xp").GetInt32());
        Assert.Equal(2, earned.Count);

        foreach (var mode in new[] { "alltime", "today", "last7days" })
        {
            var printed = new StringWriter();
            Assert.Equal(0, await Task.Run(() => RankingsCommand.Run(server.Url, mode, printed, error)));
            var rows = printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(earned.OrderByDescending(e => e.Value).Select(e => e.Key), rows.Select(r => r.GetProperty("account").GetString()));
            Assert.All(rows, r => Assert.Equal(earned[r.GetProperty("account").GetString()!], r.GetProperty("points").GetInt64()));
            Assert.Equal([1, 2], rows.Select(r => r.GetProperty("rank").GetInt32()));
            Assert.All(rows, r => Assert.StartsWith("Player ", r.GetProperty("name").GetString(), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_server_that_cannot_be_read_is_one_line_and_exit_code_1()
    {
        var error = new StringWriter();
        Assert.Equal(1, RankingsCommand.Run(new Uri("http://127.0.0.1:9/"), "today", new StringWriter(), error));
        Assert.Contains("not reachable", Assert.Single(error.ToString().Trim().Split('\n')), StringComparison.Ordinal);
    }
}

/// <summary>Tests that run after every parallel one, on their own.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class Alone
{
    public const string NAME = "alone";
}
