using System.Globalization;
using Drovak.Game.Services;
using Drovak.Rooms.Online;

namespace Drovak.Game.Profile;

/// <summary>What any social network of the game refuses before asking it: requests and posts too long, a post that is not a web address.</summary>
public static class SocialLimits
{
    /// <summary>The longest message, data or title a request or post may carry.</summary>
    public const int MAX_REQUEST_TEXT = 200;

    /// <summary>Why a request may not be sent, or null.</summary>
    public static string? RequestRefusal(string message, string data, string title) =>
        message.Length > MAX_REQUEST_TEXT || data.Length > MAX_REQUEST_TEXT || title.Length > MAX_REQUEST_TEXT ? "the request is too long to send" : null;

    /// <summary>Why a post may not be made, or null.</summary>
    public static string? PostRefusal(Uri? contentUrl, string title, string description) =>
        contentUrl is not { IsAbsoluteUri: true } || contentUrl.Scheme != Uri.UriSchemeHttps && contentUrl.Scheme != Uri.UriSchemeHttp ? "only a web address can be posted"
        : title.Length > MAX_REQUEST_TEXT || description.Length > MAX_REQUEST_TEXT ? "the post is too long"
        : null;
}

/// <summary>The options of a leaderboard request read as texts and numbers; a value that does not read takes the default.</summary>
public readonly struct LeaderboardOptions(IReadOnlyDictionary<string, object> options)
{
    public const int BAD_REQUEST = 400;

    private readonly IReadOnlyDictionary<string, object> options = options ?? throw new ArgumentNullException(nameof(options));

    public bool Has(string key) => options.ContainsKey(key);

    public string Text(string key, string fallback) => options.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? fallback : fallback;

    public int Number(string key, int fallback) => int.TryParse(Text(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    public string Table => Text("table", LeaderBoardManager.TABLE);

    public string Source => Text("source", LeaderBoardManager.DROVAK_MASTER);

    public string Mode => Text("mode", RankingModes.AllTime);

    /// <summary>A player's rank asked of nobody, or in a ranking nobody keeps, is refused without asking.</summary>
    public LeaderboardResponse? RankRefusal() =>
        Text("playerid", "").Length == 0 ? new LeaderboardResponse(false, BAD_REQUEST, "no player to rank") : Refusal();

    /// <summary>A ranking nobody keeps is refused without asking.</summary>
    public LeaderboardResponse? Refusal() =>
        RankingModes.All.Contains(Mode) ? null : new LeaderboardResponse(false, BAD_REQUEST, "unknown ranking mode \"" + Mode + "\"");
}
