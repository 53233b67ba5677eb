/*
 * Plays whole games on a TableRig, whose clock is table time, and logs each client's events and
 * results. Create turns the command line into a TableOptions and, if Check finds nothing wrong,
 * hands it to Run, which opens the log and calls PlayOne for one game after another. PlayOne seats
 * the humans, steps the rig until the game is over for all, and writes one Line per client. The
 * preference stores are made once in Run and shared by its games, so coins carry over. The first
 * game that fails ends the run.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Drovak.CommandLine;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Table;

namespace Drovak.Sim;

/// <summary>
/// `table`: plays whole public games headless through real tables, one engine per human client on the room
/// service inside the process: human seats play the automatic move's choice (through the hand's tap path after
/// --reaction-ms, or by the turn timer), bots as bots. Writes one JSON object per line per client per game (see
/// docs/table-log.md).
/// </summary>
internal static class TableCommand
{
    public const string NAME = "table";

    /// <summary>Far more than any game takes, even with every human turn left to the 60-second timer.</summary>
    private const double GAME_TIME_LIMIT = 6 * 3600;

    /// <summary>The longest jump of the table clock when nothing at all is due (a table between two searches).</summary>
    private const double MAX_JUMP = 60;

    private const int MAX_GAMES = 1_000_000;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var seats = new Option<int>("--seats") { Description = "seats at the table, 2 to 5", DefaultValueFactory = _ => 4 };
        var humans = new Option<int>("--humans") { Description = "human clients, 1 to the seat count; bots take the rest", DefaultValueFactory = _ => 1 };
        var games = new Option<int>("--games") { Description = "games to play", Required = true };
        var seed = new Option<int>("--seed") { Description = "seed of the first game; game g uses seed + g", Required = true };
        var log = new Option<string>("--log") { Description = "JSON-lines file to write, one line per client per game", Required = true };
        // Null when not given, which makes PlayOne jump from one due moment to the next.
        var fps = new Option<int?>("--fps") { Description = "frames per second of table time (default: the clock jumps to the next due moment)" };
        var reaction = new Option<int?>("--reaction-ms") { Description = "a human seat plays this long after its turn starts (default: its turn timer plays for it)" };
        var bet = new Option<int>("--bet") { Description = "each client's bet", DefaultValueFactory = _ => 250 };
        var command = new Command(NAME, "play public tables headless, one JSON line per client per game")
        {
            seats, humans, games, seed, log, fps, reaction, bet, CommandLineApp.LogLevelOption(),
        };
        command.SetAction(result =>
        {
            var options = new TableOptions(result.GetValue(seats), result.GetValue(humans), result.GetValue(games), result.GetValue(seed),
                result.GetValue(log)!, result.GetValue(fps), result.GetValue(reaction), result.GetValue(bet));
            // The options are checked together, after parsing, because the limit of --humans
            // depends on --seats. Run does not check them again, so a caller that builds its own
            // TableOptions has to call Check first.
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
        // The arguments come without the subcommand's name; it is put in front so that they parse
        // as they would under the full simulator.
        var root = new RootCommand("Drovak simulator") { Create(output, error) };
        return CommandLineApp.Run(root, [NAME, .. args], error);
    }

    /// <summary>
    /// Returns 0 when all games ended and 1 when the log could not be opened or a game failed.
    /// Lines of the games before a failed one stay in the log, which is closed on either path.
    /// </summary>
    public static int Run(TableOptions options, TextWriter output, TextWriter error)
    {
        StreamWriter log;
        try
        {
            // Replaces an existing file. The fixed newline gives the same line ends on every
            // platform.
            log = new StreamWriter(options.Log, append: false) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only failures that a bad path or missing rights can cause become a message; other
            // exceptions pass through.
            error.WriteLine($"table: cannot write the log \"{options.Log}\": {ex.Message}");
            return 1;
        }
        using (log)
        {
            // Each human keeps his balance from one game to the next, like one player on one install.
            var profiles = Enumerable.Range(0, options.Humans).Select(_ => (IPreferenceStore)new MemoryPreferenceStore()).ToArray();
            var started = DateTime.UtcNow;
            for (var game = 0; game < options.Games; game++)
            {
                // Wraps instead of throwing: seed 2147483647 with game 1 gives -2147483648.
                var seed = unchecked(options.Seed + game);
                if (!PlayOne(options, game, seed, profiles, log, out var why))
                {
                    error.WriteLine($"table: game {game} (seed {seed}): {why}");
                    return 1;
                }
            }
            var seconds = (DateTime.UtcNow - started).TotalSeconds;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"table: {options.Games} games of {options.Seats} seats ({options.Humans} human) from seed {options.Seed} in {seconds:0.00} s -> {options.Log}"));
        }
        return 0;
    }

    /// <summary>
    /// Plays one game on a rig of its own. On false, `why` holds the reason and nothing of this
    /// game is in the log, since its lines are written only after the end.
    /// </summary>
    private static bool PlayOne(TableOptions options, int game, int seed, IPreferenceStore[] profiles, TextWriter log, out string why)
    {
        // Milliseconds become seconds, 1500 giving 1.5; null leaves the human seats to their turn
        // timer.
        using var rig = new TableRig(options.Seats, options.Bet, seed)
        {
            ReactionSeconds = options.ReactionMs is { } ms ? ms / 1000.0 : null,
        };
        // Length of the next step in seconds of table time: 0.02 with --fps 50, otherwise the time
        // to the next due moment, capped by MAX_JUMP. It is a function because the due moment
        // changes with each step.
        double Dt() => options.Fps is { } f ? 1.0 / f : rig.NextDue(MAX_JUMP);
        for (var h = 0; h < options.Humans; h++)
        {
            // Human h gets the same store in each game, which is how the balance is kept.
            rig.AddHuman($"Player {h + 1}", prefs: profiles[h]);
            // The next human arrives a second later, as the room's search goes on.
            var until = rig.Now + 1;
            while (rig.Now < until)
            {
                // Cut so that a long jump does not run past the next arrival: with 0.7 s left and
                // the next event 30 s away, the step is 0.700001. The extra microsecond carries
                // the clock over `until`, so rounding cannot leave a tiny remainder to step
                // through again and again.
                rig.Step(Math.Min(Dt(), until - rig.Now + 1e-6));
            }
        }
        // Counted from the moment the last human has been seated, in table time, so a slow machine
        // does not use it up.
        var end = rig.Now + GAME_TIME_LIMIT;
        while (!rig.AllGameOver)
        {
            if (rig.Now >= end)
            {
                why = $"did not end within {GAME_TIME_LIMIT} s of table time";
                return false;
            }
            rig.Step(Dt());
        }
        foreach (var client in rig.Clients)
        {
            log.WriteLine(Line(client.Table, game, seed, options.Bet));
        }
        why = "";
        return true;
    }

    /// <summary>One line of the log: exactly the documented keys, in this order.</summary>
    internal static string Line(TableManager t, int game, int seed, int bet)
    {
        var events = new JsonArray();
        // Only the first eventIndex entries are taken; that number, not the array's length, bounds
        // the log.
        for (var i = 0; i < t.eventIndex; i++)
        {
            var e = t.gameEvents[i];
            // Each event is a pair: code 103 with the numbers 7 and 2 becomes [103,[7,2]].
            events.Add(new JsonArray(JsonValue.Create((int)e.eventcode), Content(e.content)));
        }
        var ranks = new JsonObject();
        // JsonObject keeps insertion order, so sorting by place writes the winner first. The ids
        // become text because JSON keys are strings.
        foreach (var (id, place) in t.Ranks().OrderBy(r => r.Value))
        {
            ranks[id.ToString(CultureInfo.InvariantCulture)] = place;
        }
        // The keys are written in the order given here. coins_after is read from the client's
        // preferences and falls back to the starting coins when none are stored.
        var line = new JsonObject
        {
            ["game"] = game,
            ["seed"] = seed,
            ["client"] = t.joinedPlayerId,
            ["maxPlayers"] = (int)t.maxPlayers,
            ["bet"] = bet,
            ["seats"] = new JsonArray([.. t.gameTemp.Select(id => (JsonNode)id)]),
            ["log"] = events,
            ["ranks"] = ranks,
            ["coins_before"] = t.coinsBeforeGame,
            ["coins_after"] = t.engine.Prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS),
            ["xp"] = t.xpAwarded,
        };
        // Must stay unindented: a line break inside the object would break the one-object-per-line
        // format.
        return line.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>
    /// Maps event content to JSON by its runtime type. Null and types without an arm here become
    /// JSON null, so a new kind of content needs its own arm to show up in the log.
    /// </summary>
    private static JsonNode? Content(object? content) => content switch
    {
        int i => JsonValue.Create(i),
        int[] a => new JsonArray([.. a.Select(v => (JsonNode)v)]),
        string s => JsonValue.Create(s),
        string[] a => new JsonArray([.. a.Select(v => (JsonNode?)JsonValue.Create(v))]),
        _ => null,
    };
}

/// <summary>
/// Check reports only the first problem, in the order written: 3 seats with 4 humans names
/// --humans, since the seats passed. A null Fps or ReactionMs matches neither bound and so counts
/// as valid.
/// </summary>
internal sealed record TableOptions(int Seats, int Humans, int Games, int Seed, string Log, int? Fps, int? ReactionMs, int Bet)
{
    /// <summary>What is wrong with the options, or null.</summary>
    public string? Check() =>
        Seats is < 2 or > 5 ? $"--seats must be 2 to 5, not {Seats}"
        : Humans < 1 || Humans > Seats ? $"--humans must be 1 to the seat count ({Seats}), not {Humans}"
        : Games is < 1 or > MAX ? $"--games must be 1 to {MAX}, not {Games}"
        : string.IsNullOrWhiteSpace(Log) ? "--log needs a file name"
        : Fps is < 1 or > 1000 ? $"--fps must be 1 to 1000, not {Fps}"
        : ReactionMs is < 0 or > 600_000 ? $"--reaction-ms must be 0 to 600000, not {ReactionMs}"
        : Bet < 0 ? $"--bet must not be negative, not {Bet}"
        : null;

    private const int MAX = 1_000_000;
}
