using Drovak.Engine.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Tests.Support.Social;

/// <summary>
/// The leaderboard of the same service as the social network: a player is signed in when the
/// social network says so, and every write carries that session, so the service takes only the
/// player's own record. A request for a ranking the service does not keep is answered with an
/// error at once, without asking it.
/// </summary>
public sealed class LocalLeaderboard(SocialNetworkClient social, bool background = true) : ILeaderboardClient
{
    public const int BAD_REQUEST = LeaderboardOptions.BAD_REQUEST;
    public const int NOT_RANKED = 404;
    public const int UNAVAILABLE = 503;

    public bool IsSignedIn => social.IsLoggedIn;

    public string PlayerId => social.UserId;

    public void Save(ScoreRecord record, Action<LeaderboardResponse> completion)
    {
        var token = social.Token;
        Run(() => social.Service.SaveScore(token, record), completion, reason => completion?.Invoke(new LeaderboardResponse(false, UNAVAILABLE, reason)));
    }

    public void List(IReadOnlyDictionary<string, object> options, Action<IReadOnlyList<ScoreRecord>, int, LeaderboardResponse> completion)
    {
        var o = new LeaderboardOptions(options);
        if (o.Refusal() is { } refused)
        {
            completion?.Invoke([], 0, refused);
            return;
        }
        var player = options.ContainsKey("playerid") ? o.Text("playerid", "") : null;
        var page = o.Number("page", 1);
        var perPage = o.Number("perpage", LeaderBoardManager.LEADER_BOARD_PAGE_SIZE);
        Run(() => social.Service.ListScores(o.Table, o.Source, player, page, perPage, o.Mode),
            listed => completion?.Invoke(listed.Records, listed.Total, new LeaderboardResponse(true)),
            reason => completion?.Invoke([], 0, new LeaderboardResponse(false, UNAVAILABLE, reason)));
    }

    public void GetPlayerRank(IReadOnlyDictionary<string, object> options, Action<ScoreRecord?, LeaderboardResponse> completion)
    {
        var o = new LeaderboardOptions(options);
        var player = o.Text("playerid", "");
        if (o.RankRefusal() is { } refused)
        {
            completion?.Invoke(null, refused);
            return;
        }
        Run(() => social.Service.PlayerRank(o.Table, o.Source, player, o.Mode),
            ranked => completion?.Invoke(ranked, ranked is null ? new LeaderboardResponse(false, NOT_RANKED, "the player has no points in this ranking") : new LeaderboardResponse(true)),
            reason => completion?.Invoke(null, new LeaderboardResponse(false, UNAVAILABLE, reason)));
    }

    private void Run<T>(Func<T> work, Action<T> done, Action<string> failed) =>
        ServiceWork.Run(background, GameEngine.Running?.MainThread, "leaderboard", work, done, failed);
}
