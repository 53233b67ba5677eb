using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Game.Rules;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Sim;

/// <summary>
/// `duel`: plays duels headless through the real duel table, one after another like one player on
/// a fresh install (so game 0 runs the first-launch tutorial), the user's side played by taps with
/// a plain legal choice. Writes one JSON object per game to the log (see docs/duel-log.md).
/// </summary>
internal static class DuelCommand
{
    public const string USAGE = "usage: Drovak.Sim duel --games N --seed S --log FILE [--tutorial]";

    /// <summary>Far more than any duel takes (a long one lasts a few minutes of table time).</summary>
    private const double GAME_TIME_LIMIT = 3600;

    private const float FRAME = 1f / 30f;
    private const int MAX_GAMES = 1_000_000;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var options, out var problem))
        {
            error.WriteLine("duel: " + problem);
            error.WriteLine(USAGE);
            return 2;
        }
        StreamWriter log;
        try
        {
            log = new StreamWriter(options.Log, append: false) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"duel: cannot write the log \"{options.Log}\": {ex.Message}");
            return 2;
        }
        using (log)
        {
            return Play(options, log, output, error);
        }
    }

    private static int Play(DuelOptions options, TextWriter log, TextWriter output, TextWriter error)
    {
        using var engine = GameServices.Headless().CreateEngine();
        if (options.Tutorial)
        {
            var settings = new LevelManager { gameMode = LevelManager.GameMode.HELP_MODE };
            engine.CreateNode("LevelManager").AddComponent(settings);
        }
        var game = 0;
        engine.RegisterScene(OfflineScene.NAME, e => OfflineScene.Build(e, new Random(SeedOf(options.Seed, game))));
        var pilot = new DuelPilot(engine, FRAME);
        engine.LoadScene(OfflineScene.NAME);

        var wins = 0;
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
            var userWon = gm.usercards.Count == 0;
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
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"duel: {options.Games} games from seed {options.Seed}: user {wins}, computer {options.Games - wins} -> {options.Log}"));
        if (pilot.missedTaps > 0)
        {
            error.WriteLine($"duel: {pilot.missedTaps} taps missed their card and were played directly");
        }
        return 0;
    }

    /// <summary>Each game has its own seed, so any line of the log replays on its own.</summary>
    internal static int SeedOf(int seed, int game) => unchecked(seed + game);

    internal static bool TryParse(string[] args, out DuelOptions options, out string problem)
    {
        options = new DuelOptions(0, 0, "", false);
        int? games = null;
        int? seed = null;
        string? logPath = null;
        var tutorial = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--tutorial")
            {
                tutorial = true;
                continue;
            }
            if (arg is not ("--games" or "--seed" or "--log"))
            {
                problem = $"unknown option \"{arg}\"";
                return false;
            }
            if (i + 1 >= args.Length)
            {
                problem = $"{arg} needs a value";
                return false;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--games":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MAX_GAMES)
                    {
                        problem = $"--games wants a whole number from 1 to {MAX_GAMES}, not \"{value}\"";
                        return false;
                    }
                    games = n;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                    {
                        problem = $"--seed wants a whole number, not \"{value}\"";
                        return false;
                    }
                    seed = s;
                    break;
                default:
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        problem = "--log needs a file name";
                        return false;
                    }
                    logPath = value;
                    break;
            }
        }
        if (games is null || seed is null || logPath is null)
        {
            problem = "--games, --seed and --log are all needed";
            return false;
        }
        options = new DuelOptions(games.Value, seed.Value, logPath, tutorial);
        problem = "";
        return true;
    }
}

internal sealed record DuelOptions(int Games, int Seed, string Log, bool Tutorial);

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
