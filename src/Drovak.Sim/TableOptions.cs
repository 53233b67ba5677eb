using System.Globalization;

namespace Drovak.Sim;

/// <summary>The table command's options as given; <see cref="Check"/> says what is wrong with them and reads the scripted moments.</summary>
internal sealed record TableOptions(int? SeatsGiven, int Humans, int Games, int Seed, string Log, int? Fps, int? ReactionMs, int Bet)
{
    public const int MAX_GAMES = 1_000_000;

    public const int MAX_REMATCHES = 1000;

    /// <summary>Far more than any game takes, even with every human turn left to the 60-second timer.</summary>
    public const double TABLE_TIME_LIMIT = 6 * 3600;

    /// <summary>Over a real server a game runs in real time: a stalled one must not hold the run for hours.</summary>
    public const double SERVER_TIME_LIMIT = 20 * 60;

    public string? Server { get; init; }

    /// <summary>The game version text the clients connect under; a server serves only the versions it is told to.</summary>
    public string Version { get; init; } = "dev";

    public bool Private { get; init; }

    /// <summary>Each human seat plays as its own signed-in account on the server.</summary>
    public bool Accounts { get; init; }

    /// <summary>With <see cref="Accounts"/>: data folders whose accounts the humans play as, one each, in seat order.</summary>
    public string[] AccountFolders { get; init; } = [];

    /// <summary>The room service inside the process judges the tables with the table referee, as a server does.</summary>
    public bool Referee { get; init; } = true;

    public int Rematches { get; init; }

    public string[] Drops { get; init; } = [];

    public string[] GiveUps { get; init; } = [];

    public string[] MasterLeaves { get; init; } = [];

    public double? ChatPerMinute { get; init; }

    public int? TimeLimitSeconds { get; init; }

    /// <summary>Seats at a public table; a private one seats exactly its humans.</summary>
    public int Seats => Private ? Humans : SeatsGiven ?? 4;

    public Uri? ServerUrl => Server is null ? null : new Uri(Server);

    /// <summary>Table seconds a game may take before the run fails.</summary>
    public double TimeLimit => TimeLimitSeconds ?? (Server is null ? TABLE_TIME_LIMIT : SERVER_TIME_LIMIT);

    /// <summary>The scripted moments, read from their texts by <see cref="Check"/>.</summary>
    public IReadOnlyList<SeatAction> Actions { get; private set; } = [];

    /// <summary>What is wrong with the options, or null; on success the moments are read into <see cref="Actions"/>.</summary>
    public string? Check()
    {
        if (Private && SeatsGiven is { } s && s != Humans)
        {
            return $"--private seats exactly the humans: leave out --seats or make it {Humans}, not {s}";
        }
        var problem =
            Private && Humans is < 2 or > 5 ? $"--private needs 2 to 5 humans (--humans), not {Humans}"
            : Seats is < 2 or > 5 ? $"--seats must be 2 to 5, not {Seats}"
            : Humans < 1 || Humans > Seats ? $"--humans must be 1 to the seat count ({Seats}), not {Humans}"
            : Games is < 1 or > MAX_GAMES ? $"--games must be 1 to {MAX_GAMES}, not {Games}"
            : string.IsNullOrWhiteSpace(Log) ? "--log needs a file name"
            : Fps is < 1 or > 1000 ? $"--fps must be 1 to 1000, not {Fps}"
            : ReactionMs is < 0 or > 600_000 ? $"--reaction-ms must be 0 to 600000, not {ReactionMs}"
            : Bet < 0 ? $"--bet must not be negative, not {Bet}"
            : Rematches is < 0 or > MAX_REMATCHES ? $"--rematches must be 0 to {MAX_REMATCHES}, not {Rematches}"
            : Rematches > 0 && !Private ? "--rematches needs --private: only a private room plays again"
            : ChatPerMinute is { } c && (double.IsNaN(c) || c <= 0 || c > 600) ? $"--chat must be more than 0 and at most 600 lines a minute, not {c.ToString(CultureInfo.InvariantCulture)}"
            : TimeLimitSeconds is < 1 or > 7 * 24 * 3600 ? $"--time-limit must be 1 to {7 * 24 * 3600} seconds, not {TimeLimitSeconds}"
            : Version.Length is 0 or > 32 || Version.Any(char.IsControl) ? $"--version must be 1 to 32 characters, not \"{Version}\""
            : !Referee && Server is not null ? "--no-referee is for the room service inside the process: a server referees as it is configured"
            : Accounts && Server is null ? "--accounts needs --server: the accounts live on a server"
            : AccountFolders.Length > 0 && !Accounts ? "--account-folders needs --accounts"
            : AccountFolders.Length > 0 && AccountFolders.Length != Humans ? $"--account-folders names one folder per human: {Humans}, not {AccountFolders.Length}"
            : Server is { } url && !IsServerUrl(url) ? $"--server must be an http(s) URL such as http://127.0.0.1:5080, not \"{url}\""
            : null;
        if (problem is not null)
        {
            return problem;
        }
        var actions = new List<SeatAction>();
        foreach (var (kind, texts) in new[] { (SeatActionKind.Drop, Drops), (SeatActionKind.GiveUp, GiveUps), (SeatActionKind.MasterLeaves, MasterLeaves) })
        {
            foreach (var text in texts)
            {
                if (SeatAction.Parse(kind, text, out var error) is not { } action)
                {
                    return error;
                }
                if (action.Seat is { } seat && seat > Humans)
                {
                    return $"{action.Option} \"{text}\": seat {seat} is not a human's: there are {Humans} (--humans)";
                }
                actions.Add(action);
            }
        }
        Actions = actions;
        return null;
    }

    internal static bool IsServerUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
