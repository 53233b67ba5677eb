/*
 * Turns the options of the table command into a checked run and reports its outcome as text and an
 * exit code. Create declares the options and an action that packs the parsed values into a
 * TableOptions, lets its Check refuse bad ones, and hands the rest to Run. Run opens the log,
 * signs the humans in when a server is given, then has one TableRun play table after table until
 * the count is reached or a table reports a problem. Check has to come before Run, because it also
 * reads the scripted moments that TableRun plays.
 */
using System.CommandLine;
using System.Globalization;
using Drovak.CommandLine;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Game.Profile.Online;

namespace Drovak.Sim;

/// <summary>
/// `table`: plays whole games headless through real tables, one engine per human client, on the room service inside
/// the process or over a running room server: public tables with bots in the empty seats, or private rooms of friends
/// with rematches. Human seats play the automatic move's choice (through the hand's tap path after --reaction-ms, or by
/// the turn timer), chat, drop out and come back, give up or leave as scripted. Writes one JSON object per line per
/// client per game and checks after every game that its clients agree (see docs/table-log.md).
/// </summary>
internal static class TableCommand
{
    public const string NAME = "table";

    public static Command Create(TextWriter output, TextWriter error)
    {
        // Nullable so that Check can tell a missing option from a given one: --private --humans 3
        // seats 3, while adding --seats 4 is refused.
        var seats = new Option<int?>("--seats") { HelpName = "N", Description = "seats at a public table, 2 to 5 (default 4); a private room seats its humans" };
        var humans = new Option<int>("--humans") { HelpName = "H", Description = "human clients, 1 to the seat count (2 to 5 with --private); bots take the rest", DefaultValueFactory = _ => 1 };
        var games = new Option<int>("--games") { HelpName = "G", Description = "public tables to play, or private rooms to open", Required = true };
        var seed = new Option<int>("--seed") { HelpName = "S", Description = "seed of the first table; table g uses seed + g", Required = true };
        var log = new Option<string>("--log") { HelpName = "FILE", Description = "JSON-lines file to write, one line per client per game", Required = true };
        // Left null, the step length is chosen per step in TableRun: 1/60 s over a server,
        // otherwise the time to the next due moment, at most 60 s.
        var fps = new Option<int?>("--fps") { HelpName = "N", Description = "frames per second of table time (default: the clock jumps to the next due moment; 60 with --server)" };
        var reaction = new Option<int?>("--reaction-ms") { HelpName = "MS", Description = "a human seat plays this long after its turn starts (default: its turn timer plays for it)" };
        var bet = new Option<int>("--bet") { HelpName = "B", Description = "each client's bet", DefaultValueFactory = _ => 250 };
        var server = new Option<string?>("--server") { HelpName = "URL", Description = "play over this running room server, in real time, instead of the room service inside the process" };
        var version = new Option<string>("--version") { HelpName = "TEXT", Description = "the game version the clients connect under; a server serves only the versions it is told to", DefaultValueFactory = _ => "dev" };
        var noReferee = new Option<bool>("--no-referee") { Description = "the room service inside the process judges nothing (by default it referees every table, as a server does)" };
        var accounts = new Option<bool>("--accounts") { Description = "with --server: each human seat signs in as an account of its own on the server, which grants it what it wins" };
        var accountFolders = new Option<string[]>("--account-folders") { HelpName = "DIR", Description = "with --accounts: the humans play as the accounts of these data folders (one each, in seat order; an app on the folder is then the same player)", AllowMultipleArgumentsPerToken = true };
        var isPrivate = new Option<bool>("--private") { Description = "one private room per table: the first human makes it, the others join by its code, he starts" };
        // Counts the games after the first, so 2 means up to three games in each room; a room with
        // fewer than two players left ends early.
        var rematches = new Option<int>("--rematches") { HelpName = "N", Description = "with --private: the master asks for a rematch N times in the same room", DefaultValueFactory = _ => 0 };
        var drop = new Option<string[]>("--drop") { HelpName = "MOMENT", Description = "cut a human's connection: seat:S,at:K,back:5s|back:never, or random; may be repeated" };
        var giveUp = new Option<string[]>("--give-up") { HelpName = "MOMENT", Description = "a human gives up through the table's menu: seat:S,at:K, or random; may be repeated" };
        var masterLeaves = new Option<string[]>("--master-leaves") { HelpName = "MOMENT", Description = "the master client leaves: at:K, or random; may be repeated" };
        var chat = new Option<double?>("--chat") { HelpName = "RATE", Description = "human seats send quick chat lines, about RATE a minute each" };
        var timeLimit = new Option<int?>("--time-limit") { HelpName = "SECONDS", Description = "table time a game may take before the run fails (default 21600; 1200 with --server)" };
        var command = new Command(NAME, "play multiplayer tables headless, one JSON line per client per game")
        {
            seats, humans, games, seed, log, fps, reaction, bet, server, version, noReferee, accounts, accountFolders, isPrivate, rematches, drop, giveUp, masterLeaves, chat, timeLimit,
            CommandLineApp.LogLevelOption(),
        };
        command.SetAction(result =>
        {
            // The log is required and the version has a default, so both are taken as non-null;
            // the repeatable options become empty arrays when absent.
            var options = new TableOptions(result.GetValue(seats), result.GetValue(humans), result.GetValue(games), result.GetValue(seed),
                result.GetValue(log)!, result.GetValue(fps), result.GetValue(reaction), result.GetValue(bet))
            {
                Server = result.GetValue(server),
                Version = result.GetValue(version)!,
                Referee = !result.GetValue(noReferee),
                Private = result.GetValue(isPrivate),
                Accounts = result.GetValue(accounts),
                AccountFolders = result.GetValue(accountFolders) ?? [],
                Rematches = result.GetValue(rematches),
                Drops = result.GetValue(drop) ?? [],
                GiveUps = result.GetValue(giveUp) ?? [],
                MasterLeaves = result.GetValue(masterLeaves) ?? [],
                ChatPerMinute = result.GetValue(chat),
                TimeLimitSeconds = result.GetValue(timeLimit),
            };
            // On success this also fills Actions. Without the call the drops, give-ups and master
            // leaves would be silently skipped, and a malformed server text would only surface as
            // an exception from ServerUrl.
            if (options.Check() is { } problem)
            {
                return CommandLineApp.Refuse("Drovak.Sim " + NAME, problem, error);
            }
            return Run(options, output, error);
        });
        return command;
    }

    /// <summary>Runs the command line of this one subcommand.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Drovak simulator") { Create(output, error) };
        // The subcommand's name is put in front, so callers pass only its options.
        return CommandLineApp.Run(root, [NAME, .. args], error);
    }

    /// <summary>
    /// Expects options that have passed Check. Returns 0 when every table was played and agreed,
    /// and 1 when the log cannot be opened, a sign-in fails or a table reports a problem.
    /// </summary>
    public static int Run(TableOptions options, TextWriter output, TextWriter error)
    {
        StreamWriter log;
        try
        {
            // Opened before any sign-in or play, so a bad path fails at once. An existing file is
            // overwritten, and the fixed newline keeps line ends the same on every platform.
            log = new StreamWriter(options.Log, append: false) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"table: cannot write the log \"{options.Log}\": {ex.Message}");
            return 1;
        }
        var accounts = new List<SimAccount>();
        // Holds the same list that the loop below fills, so if human 3 cannot sign in, the
        // accounts of humans 1 and 2 are still disposed on the early return.
        using var signedIn = new Accounts(accounts);
        // A server seats accounts only: without --accounts each human is a guest, a device account of its own.
        if (options.ServerUrl is { } server)
        {
            var quiet = new EngineLog { Sink = null };
            // Accounts are added in seat order because TableRun looks them up by position: human 1
            // is entry 0.
            for (var h = 1; h <= options.Humans; h++)
            {
                try
                {
                    // Check has made sure there is one folder per human, so the index stays in
                    // range.
                    var store = options.AccountFolders.Length > 0 ? new FileSecureStore(Path.Combine(options.AccountFolders[h - 1], FileSecureStore.FileName)) : null;
                    accounts.Add(SimAccount.SignIn(server, h, quiet, store, signIn: options.Accounts));
                }
                catch (OnlineException ex)
                {
                    error.WriteLine($"table: human {h} could not sign in on {server}: {ex.Message}");
                    // The using block that closes the log has not been entered yet.
                    log.Dispose();
                    return 1;
                }
            }
        }
        using (log)
        {
            // One run serves all tables, so balances and counts carry over. Without a server it
            // gets null rather than the empty list, which would be indexed per human and throw.
            var run = new TableRun(options, log, options.ServerUrl is not null ? accounts : null);
            var started = DateTime.UtcNow;
            for (var table = 0; table < options.Games; table++)
            {
                // Wraps on overflow instead of throwing. Seed 100 with three tables gives 100, 101
                // and 102, so a failing table can be replayed alone by its seed.
                var seed = unchecked(options.Seed + table);
                var why = options.Private ? run.PlayRoom(table, seed) : run.PlayPublic(table, seed);
                // Comes before the failure check, so the lines of a failing table are on disk too.
                log.Flush();
                if (why is not null)
                {
                    error.WriteLine($"table: {why}");
                    return 1;
                }
            }
            var seconds = (DateTime.UtcNow - started).TotalSeconds;
            // For private rooms the games option counts rooms, so the games played are shown as
            // well: 2 rooms with 3 rematches make 8 games if none ends early.
            var what = options.Private
                ? $"{options.Games} private rooms of {options.Humans} ({run.GamesPlayed} games)"
                : $"{options.Games} games of {options.Seats} seats ({options.Humans} human)";
            // Sorted by name, since the dictionary fills in the order things happened.
            var extras = run.Done.Count == 0 ? "" : " with " + string.Join(", ", run.Done.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => $"{d.Value} {d.Key}"));
            var where = options.Server is { } url ? $" over {url}" + (options.Accounts ? " as accounts " + string.Join(", ", accounts.Select(a => a.Id)) : "") : "";
            // Reached only when no table reported a problem, which is what the claim of agreement
            // rests on.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"table: {what}{extras}{where} from seed {options.Seed} in {seconds:0.00} s, every client in agreement -> {options.Log}"));
        }
        return 0;
    }

    /// <summary>The seats' accounts, closed when the run ends.</summary>
    private sealed class Accounts(List<SimAccount> accounts) : IDisposable
    {
        public void Dispose() => accounts.ForEach(a => a.Dispose());
    }
}
