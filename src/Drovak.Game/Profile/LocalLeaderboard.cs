/*
 * Turns Save and List into calls on the social network's service, both going through Run with one
 * delegate for the result and one for the failure. Sign-in state, player id and session token are
 * read from the social client at each use, so no copy is kept here. A failure reaches the
 * completion as an unsuccessful response with code 503 and the reason.
 */
using System.Globalization;
using Drovak.Engine.Core;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>
/// The leaderboard of the same service as the social network: a player is signed in when the
/// social network says so, and every write carries that session, so the service takes only the
/// player's own record.
/// </summary>
public sealed class LocalLeaderboard(SocialNetworkClient social, bool background = true) : ILeaderboardClient
{
    public bool IsSignedIn => social.IsLoggedIn;

    public string PlayerId => social.UserId;

    public void Save(ScoreRecord record, Action<LeaderboardResponse> completion)
    {
        // Read before the work is queued, so a save that runs later still carries the session it
        // was requested under.
        var token = social.Token;
        Run(() => social.Service.SaveScore(token, record), completion, reason => completion?.Invoke(new LeaderboardResponse(false, 503, reason)));
    }

    public void List(IReadOnlyDictionary<string, object> options, Action<IReadOnlyList<ScoreRecord>, int, LeaderboardResponse> completion)
    {
        ArgumentNullException.ThrowIfNull(options);
        string Text(string key, string fallback) => options.TryGetValue(key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? fallback : fallback;
        // Missing or non-numeric text gives the fallback: GetUserScore sends perpage 1 and no
        // page, so it asks for page 1 with one record.
        int Number(string key, int fallback) => int.TryParse(Text(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
        var table = Text("table", LeaderBoardManager.TABLE);
        var source = Text("source", LeaderBoardManager.DROVAK_MASTER);
        // Null means no player was named, which differs from a playerid that is present but empty.
        var player = options.ContainsKey("playerid") ? Text("playerid", "") : null;
        var page = Number("page", 1);
        var perPage = Number("perpage", LeaderBoardManager.LEADER_BOARD_PAGE_SIZE);
        var mode = Text("mode", "alltime");
        Run(() => social.Service.ListScores(table, source, player, page, perPage, mode),
            listed => completion?.Invoke(listed.Records, listed.Total, new LeaderboardResponse(true)),
            reason => completion?.Invoke([], 0, new LeaderboardResponse(false, 503, reason)));
    }

    /// <summary>
    /// With no engine running, the main thread is passed as null.
    /// </summary>
    private void Run<T>(Func<T> work, Action<T> done, Action<string> failed) =>
        ServiceWork.Run(background, GameEngine.Running?.MainThread, "leaderboard", work, done, failed);
}
