using System.CommandLine;
using System.Text.Json;
using Drovak.CommandLine;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile.Online;
using Drovak.Rooms.Online;

namespace Drovak.Sim;

/// <summary>
/// `rankings`: one of a server's rankings, read as any player reads it, as JSON lines of rank, account,
/// name and points, best first, so they can be checked against the games that earned them.
/// </summary>
internal static class RankingsCommand
{
    public const string NAME = "rankings";

    /// <summary>Pages read at most: far beyond any test, bounded so a broken server cannot hold the command.</summary>
    public const int MAX_PAGES = 1000;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static Command Create(TextWriter output, TextWriter error)
    {
        var server = new Option<string>("--server") { HelpName = "URL", Description = "the game's server to read the ranking from", Required = true };
        var mode = new Option<string>("--mode") { HelpName = "MODE", Description = "alltime, today or last7days", DefaultValueFactory = _ => RankingModes.AllTime };
        var command = new Command(NAME, "print one of a server's rankings as JSON lines (rank, account, name, points)") { server, mode, CommandLineApp.LogLevelOption() };
        mode.AcceptOnlyFromAmong([.. RankingModes.All]);
        command.SetAction(result =>
        {
            var url = result.GetValue(server)!;
            if (!TableOptions.IsServerUrl(url))
            {
                return CommandLineApp.Refuse("Drovak.Sim " + NAME, $"--server must be an http(s) URL such as http://127.0.0.1:5080, not \"{url}\"", error);
            }
            return Run(new Uri(url), result.GetValue(mode)!, output, error);
        });
        return command;
    }

    public static int Run(Uri server, string mode, TextWriter output, TextWriter error)
    {
        // Reading a ranking needs no sign-in; the session is only the way the game asks the server.
        using var session = new OnlineSession(OnlineServer.At(server), new MemorySecureStore(), new EngineLog { Sink = null });
        try
        {
            var shown = 0;
            for (var page = 0; page < MAX_PAGES; page++)
            {
                var path = OnlineRoutes.Fill(OnlineRoutes.Ranking, ("mode", mode)) + "?page=" + page;
                var answer = session.GetAnonymousAsync<RankingPage>(path).GetAwaiter().GetResult();
                foreach (var row in answer.Rows)
                {
                    output.WriteLine(JsonSerializer.Serialize(new RankingLine(row.Rank, row.AccountId, row.Name, row.Points), Json));
                }
                shown += answer.Rows.Count;
                if (answer.Rows.Count == 0 || shown >= answer.Total)
                {
                    return 0;
                }
            }
            return 0;
        }
        catch (OnlineException ex)
        {
            error.WriteLine($"{NAME}: {ex.Message}");
            return 1;
        }
    }

    private sealed record RankingLine(int Rank, string Account, string Name, long Points);
}
