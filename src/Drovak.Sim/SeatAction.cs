using System.Globalization;

namespace Drovak.Sim;

/// <summary>What a scripted moment does to a human seat.</summary>
internal enum SeatActionKind
{
    /// <summary>The window goes away and its connection is cut; it comes back after a while, or never.</summary>
    Drop,

    /// <summary>The player gives up through the table's menu and its question.</summary>
    GiveUp,

    /// <summary>Whoever is the room's master at that moment leaves for the menu.</summary>
    MasterLeaves,
}

/// <summary>
/// One scripted moment of every game: a seat (the n-th human to sit down), the number of table events in that seat's
/// own log of the game after which it happens, and for a drop how long the seat stays away (null: for good).
/// Written <c>seat:2,at:40,back:5s</c>, <c>seat:1,at:12,back:never</c>, <c>at:30</c> (the master leaving) or
/// <c>random</c>, which draws a seat and a moment afresh for each game from the game's seed.
/// </summary>
internal sealed record SeatAction(SeatActionKind Kind, int? Seat, int At, TimeSpan? Back, bool IsRandom = false)
{
    /// <summary>The range <c>random</c> draws the moment from: late enough that the game is under way, early enough for any table.</summary>
    public const int RANDOM_AT_LOW = 8, RANDOM_AT_HIGH = 40;

    /// <summary>Seconds away a random drop draws from.</summary>
    public const int RANDOM_BACK_LOW = 1, RANDOM_BACK_HIGH = 20;

    public const int MAX_AT = 100_000;

    private static readonly TimeSpan MaxBack = TimeSpan.FromHours(1);

    public string Option => OptionOf(Kind);

    public static string OptionOf(SeatActionKind kind) => kind switch
    {
        SeatActionKind.Drop => "--drop",
        SeatActionKind.GiveUp => "--give-up",
        _ => "--master-leaves",
    };

    /// <summary>Reads one moment as written; null with a one-line reason when it cannot be read.</summary>
    public static SeatAction? Parse(SeatActionKind kind, string text, out string? error)
    {
        var option = OptionOf(kind);
        var given = text.Trim();
        if (given.Equals("random", StringComparison.OrdinalIgnoreCase))
        {
            error = null;
            return new SeatAction(kind, null, 0, null, IsRandom: true);
        }
        var allowed = kind switch
        {
            SeatActionKind.Drop => new[] { "seat", "at", "back" },
            SeatActionKind.GiveUp => ["seat", "at"],
            _ => ["at"],
        };
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in given.Split(',', StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var key = colon < 0 ? part : part[..colon].Trim().ToLowerInvariant();
            if (colon < 0 || !allowed.Contains(key))
            {
                error = $"{option} \"{text}\": \"{part}\" is not one of {string.Join(", ", allowed.Select(k => k + ":…"))} (or say random)";
                return null;
            }
            if (!values.TryAdd(key, part[(colon + 1)..].Trim()))
            {
                error = $"{option} \"{text}\": {key} is given twice";
                return null;
            }
        }
        foreach (var key in allowed)
        {
            if (!values.ContainsKey(key))
            {
                error = $"{option} \"{text}\" needs {key}:… ({string.Join(",", allowed.Select(k => k + ":…"))}, or random)";
                return null;
            }
        }
        int? seat = null;
        if (values.TryGetValue("seat", out var s))
        {
            if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                error = $"{option} \"{text}\": seat must be a human's number, 1 upward, not \"{s}\"";
                return null;
            }
            seat = n;
        }
        var a = values["at"];
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at is < 1 or > MAX_AT)
        {
            error = $"{option} \"{text}\": at must be a count of table events, 1 to {MAX_AT}, not \"{a}\"";
            return null;
        }
        TimeSpan? back = null;
        if (values.TryGetValue("back", out var b) && !b.Equals("never", StringComparison.OrdinalIgnoreCase))
        {
            if (ParseDuration(b) is not { } d || d <= TimeSpan.Zero || d > MaxBack)
            {
                error = $"{option} \"{text}\": back must be never or a time up to 3600s such as 5s or 1500ms, not \"{b}\"";
                return null;
            }
            back = d;
        }
        error = null;
        return new SeatAction(kind, seat, at, back);
    }

    /// <summary>This game's moment: a random one drawn from <paramref name="random"/>, a fixed one as it is.</summary>
    public SeatAction Resolve(Random random, int humans) => !IsRandom ? this : this with
    {
        Seat = Kind == SeatActionKind.MasterLeaves ? null : random.Next(1, humans + 1),
        At = random.Next(RANDOM_AT_LOW, RANDOM_AT_HIGH + 1),
        Back = Kind == SeatActionKind.Drop ? TimeSpan.FromSeconds(random.Next(RANDOM_BACK_LOW, RANDOM_BACK_HIGH + 1)) : null,
        IsRandom = false,
    };

    public override string ToString() =>
        IsRandom ? $"{Option} random"
        : $"{Option} " + string.Join(",", new[]
        {
            Seat is { } s ? $"seat:{s}" : null,
            $"at:{At}",
            Kind == SeatActionKind.Drop ? "back:" + (Back is { } b ? $"{b.TotalMilliseconds:0}ms" : "never") : null,
        }.Where(p => p is not null));

    private static TimeSpan? ParseDuration(string text)
    {
        var (digits, unit) = text.EndsWith("ms", StringComparison.OrdinalIgnoreCase) ? (text[..^2], 1.0)
            : text.EndsWith('s') || text.EndsWith('S') ? (text[..^1], 1000.0)
            : (null, 0);
        return digits is not null && long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 10_000_000
            ? TimeSpan.FromMilliseconds(n * unit)
            : null;
    }
}
