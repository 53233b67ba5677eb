using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Drovak.CommandLine;
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Sim;

/// <summary>
/// `duel`: plays duels headless through the real duel table, one after another like one player on
/// a fresh install (so game 0 runs the first-launch tutorial), the user's side played by taps with
/// a plain legal choice. Writes one JSON object per game to the log (see docs/duel-log.md). By
/// default the table's clock jumps from one due moment to the next; <c>--fps</c> steps fixed frames
/// as the window does, and <c>--reaction-ms</c> sets how soon the player acts once he may.
/// </summary>
internal static class DuelCommand
{
    /// <summary>Far more than any duel takes (a long one lasts a few minutes of table time).</summary>
    private const double GAME_TIME_LIMIT = 3600;

    private const int MAX_GAMES = 1_000_000;
    private const int MAX_FPS = 1000;
    private const int MAX_REACTION_MS = 60_000;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    /// <summary>The `duel` subcommand; it writes its summary to <paramref name="output"/> and problems to <paramref name="error"/>.</summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var games = new Option<int>("--games") { HelpName = "N", Description = "duels to play, one after another", Required = true };
        games.Validators.Add(r => Range(r, 1, MAX_GAMES));
        var seed = new Option<int>("--seed") { HelpName = "N", Description = "seed of game 0; game k plays seed + k", Required = true };
        var log = new Option<string>("--log") { HelpName = "FILE", Description = "the JSON lines file to write (replaced)", Required = true };
        log.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>()))
            {
                r.AddError("--log needs a file name");
            }
        });
        var tutorial = new Option<bool>("--tutorial") { Description = "play every duel as the menu's tutorial" };
        var fps = new Option<int>("--fps") { HelpName = "N", Description = "step fixed frames of 1/N s as the window does (default: straight to the next due moment)" };
        fps.Validators.Add(r => Range(r, 1, MAX_FPS));
        var reaction = new Option<int>("--reaction-ms")
        {
            HelpName = "N",
            Description = "how long the player takes to act once he may; 0 acts on the first frame",
            DefaultValueFactory = _ => 0,
        };
        reaction.Validators.Add(r => Range(r, 0, MAX_REACTION_MS));
        var logLevel = CommandLineApp.LogLevelOption();
        var command = new Command("duel", "play duels headless through the real duel table, one JSON line per game")
        {
            games, seed, log, tutorial, fps, reaction, logLevel,
        };
        command.SetAction(result => Run(
            new DuelOptions(result.GetValue(games), result.GetValue(seed), result.GetValue(log)!, result.GetValue(tutorial))
            {
                Fps = result.GetValue(fps),
                ReactionMs = result.GetValue(reaction),
                LogLevel = result.GetValue(logLevel)!,
            },
            output,
            error));
        return command;
    }

    internal static void Range(System.CommandLine.Parsing.OptionResult result, int low, int high)
    {
        // A value that is not a number at all has been refused by the parser already.
        if (result.Tokens.Count == 0 || !int.TryParse(result.Tokens[^1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return;
        }
        if (value < low || value > high)
        {
            result.AddError($"{result.Option.Name} wants a whole number from {low} to {high}, not {value}");
        }
    }

    /// <summary>Runs `duel` with these arguments (everything after the word duel).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        CommandLineApp.Run(SimCommandLine.Create(output, error), ["duel", .. args], error);

    internal static int Run(DuelOptions options, TextWriter output, TextWriter error)
    {
        StreamWriter log;
        try
        {
            log = new StreamWriter(options.Log, append: false) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return CommandLineApp.Refuse("duel", $"cannot write the log \"{options.Log}\": {ex.Message}", error);
        }
        using (log)
        {
            return Play(options, log, output, error);
        }
    }

    private static EngineLog EngineLogFor(string level, TextWriter error) => level switch
    {
        // Nothing reads the lines back, so those below the level are not kept either.
        "none" => new EngineLog { Sink = null, MinimumLevel = LogLevel.Error + 1, KeepsQuietLines = false },
        "error" or "critical" => new EngineLog { Sink = error, MinimumLevel = LogLevel.Error, KeepsQuietLines = false },
        "warning" => new EngineLog { Sink = error, MinimumLevel = LogLevel.Warning, KeepsQuietLines = false },
        _ => new EngineLog { Sink = error, MinimumLevel = LogLevel.Info, KeepsQuietLines = false },
    };

    private static int Play(DuelOptions options, TextWriter log, TextWriter output, TextWriter error)
    {
        using var engine = GameServices.Headless(log: EngineLogFor(options.LogLevel, error)).CreateEngine();
        if (options.Tutorial)
        {
            var settings = new LevelManager { gameMode = LevelManager.GameMode.HELP_MODE };
            engine.CreateNode("LevelManager").AddComponent(settings);
        }
        var game = 0;
        engine.RegisterScene(OfflineScene.NAME, e => OfflineScene.Build(e, new Random(SeedOf(options.Seed, game))));
        var pilot = new DuelPilot(engine, options.Fps > 0 ? 1f / options.Fps : 0) { reactionSeconds = options.ReactionMs / 1000.0 };
        engine.LoadScene(OfflineScene.NAME);

        var wins = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (; game < options.Games; game++)
        {
            var gm = engine.FindObjectOfType<GameManager>()!;
            var coinsBefore = engine.Prefs.GetInt(Drovak.Game.Profile.PrefKeys.COINS, Drovak.Game.Profile.PrefKeys.START_COINS);
            DuelHands? dealt = null;
            var tricks = new List<DuelLogTrick>();
            gm.Dealt += hands => dealt = hands;
            gm.TrickEnded += t => tricks.Add(DuelLogTrick.From(t));

            if (!pilot.PlayToGameOver(GAME_TIME_LIMIT) || dealt is null)
            {
                error.WriteLine($"duel: game {game} (seed {SeedOf(options.Seed, game)}) did not end within {GAME_TIME_LIMIT} s of table time");
                return 1;
            }
            var userWon = gm.UserWon;
            wins += userWon ? 1 : 0;
            var line = new DuelLogLine(
                game,
                SeedOf(options.Seed, game),
                gm.firstLaunch,
                gm.TOTAL_CARDS,
                dealt.user,
                dealt.computer,
                tricks,
                userWon ? "user" : "computer",
                coinsBefore,
                engine.Prefs.GetInt(Drovak.Game.Profile.PrefKeys.COINS, Drovak.Game.Profile.PrefKeys.START_COINS),
                gm.xpAwarded);
            log.WriteLine(JsonSerializer.Serialize(line, Json));

            if (game + 1 < options.Games)
            {
                // The next duel comes the way a player gets it: REPLAY on the game-over panel.
                pilot.TapWidget(gm.retryButton.node);
                if (engine.FindObjectOfType<GameManager>() is not { } next || ReferenceEquals(next, gm))
                {
                    error.WriteLine($"duel: REPLAY after game {game} did not start a new duel");
                    return 1;
                }
            }
        }
        var seconds = clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duel: {options.Games} games from seed {options.Seed}: user {wins}, computer {options.Games - wins} -> {options.Log} ({seconds:0.00} s, {options.Games / Math.Max(seconds, 1e-9):0} games/s)"));
        if (pilot.missedTaps > 0)
        {
            error.WriteLine($"duel: {pilot.missedTaps} taps missed their card and were played directly");
        }
        return 0;
    }

    /// <summary>Each game has its own seed, so any line of the log replays on its own.</summary>
    internal static int SeedOf(int seed, int game) => unchecked(seed + game);
}

/// <summary>What `duel` was asked to do; Fps 0 steps from one due moment to the next.</summary>
internal sealed record DuelOptions(int Games, int Seed, string Log, bool Tutorial)
{
    public int Fps { get; init; }

    public int ReactionMs { get; init; }

    public string LogLevel { get; init; } = "warning";
}

/// <summary>One line of the duel log; the property names are the log's keys, in this order.</summary>
internal sealed record DuelLogLine(
    [property: JsonPropertyName("game")] int Game,
    [property: JsonPropertyName("seed")] int Seed,
    [property: JsonPropertyName("tutorial")] bool Tutorial,
    [property: JsonPropertyName("dealt")] int Dealt,
    [property: JsonPropertyName("user")] IReadOnlyList<int> User,
    [property: JsonPropertyName("computer")] IReadOnlyList<int> Computer,
    [property: JsonPropertyName("tricks")] IReadOnlyList<DuelLogTrick> Tricks,
    [property: JsonPropertyName("winner")] string Winner,
    [property: JsonPropertyName("coins_before")] int CoinsBefore,
    [property: JsonPropertyName("coins_after")] int CoinsAfter,
    [property: JsonPropertyName("xp")] int Xp);

internal sealed record DuelLogTrick(
    [property: JsonPropertyName("leader")] string Leader,
    [property: JsonPropertyName("lead")] int Lead,
    [property: JsonPropertyName("answer")] int Answer,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("next")] string? Next)
{
    public static DuelLogTrick From(PlayOutcome t) => new(
        SeatName(t.Trick[0].Seat),
        t.Trick[0].Card,
        t.Trick[^1].Card,
        t.Kind == PlayKind.Hit ? "hit" : "follow",
        t.NextLeader is { } next ? SeatName(next) : null);

    private static string SeatName(int seat) => seat == GameManager.USER_SEAT ? "user" : "computer";
}
