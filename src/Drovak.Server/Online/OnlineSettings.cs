using Drovak.Rooms.Online;

namespace Drovak.Server.Online;

/// <summary>The "Server:Online" settings: where the online world is kept, how tokens are signed, what the server grants.</summary>
public sealed class OnlineSettings
{
    /// <summary>
    /// The server's data folder (the SQLite database, the generated signing key). Empty: a folder of its own under
    /// the temporary folder, removed when the server stops (an embedded server of tests); the command line's
    /// default is "drovak-data" beside the working folder.
    /// </summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string; empty keeps everything in SQLite in <see cref="DataFolder"/>.</summary>
    public string Database { get; set; } = "";

    /// <summary>
    /// The key access tokens are signed with, base64 of at least 32 bytes; empty: one is generated once and kept
    /// in the data folder (readable by the server's user only). Nodes of one cluster must share it.
    /// </summary>
    public string SigningKey { get; set; } = "";

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    public TimeSpan LinkCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Refuse room hub connections without an account's token, so every seat is an account with the account's name and
    /// picture. Only the room benchmarks and the room tests of bare clients turn it off.
    /// </summary>
    public bool HubNeedsAccount { get; set; } = true;

    /// <summary>Where a ranking's day starts: an IANA or Windows time zone id.</summary>
    public string TimeZone { get; set; } = "UTC";

    /// <summary>Sign-ins, refreshes and link tries one address may make a minute (0: no limit).</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Link codes and name sign-ins one address may try a minute: a code cannot be guessed by sweeping.</summary>
    public int GuessesPerMinutePerAddress { get; set; } = 5;

    // What the rewards pay: by default the amounts the game's own menu offers (a video 500 coins, each friend
    // invited 2000, a post 500, and 300 experience for each video, invitation sent and post), so the panel shows
    // what the player was promised.

    /// <summary>What a rewarded video pays, and how long it plays at least before its reward may be taken.</summary>
    public int VideoCoins { get; set; } = 500;

    public int VideoXp { get; set; } = 300;

    public TimeSpan VideoMinimum { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Coins for each friend an invitation is stored for; the experience once for the invitation sent.</summary>
    public int InviteCoins { get; set; } = 2000;

    public int InviteXp { get; set; } = 300;

    public int PostCoins { get; set; } = 500;

    public int PostXp { get; set; } = 300;

    /// <summary>The coins a signed-in account's ledger opens with: the game's starting balance.</summary>
    public int StartCoins { get; set; } = TableBets.StartCoins;

    /// <summary>
    /// How long after its deal a game whose result never came (its room lost with its node, or closed) has its bets
    /// given back; longer than any game lasts, so a result still on its way is never beaten to it.
    /// </summary>
    public TimeSpan StakeRefundAfter { get; set; } = TimeSpan.FromHours(3);

    /// <summary>Invitations, posts and videos each paid at most this many times a day.</summary>
    public int RewardsPerDay { get; set; } = 5;

    public OnlineSettings Clone() => (OnlineSettings)MemberwiseClone();
}
