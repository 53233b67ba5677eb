namespace Drovak.Game.Services;

/// <summary>
/// One record of the online leaderboard, as the game fills it; <paramref name="rank"/> when the service returns one:
/// in a list the place as shown (1 for the best), from the player-rank request the number of players above (0 for the best).
/// </summary>
public sealed record ScoreRecord(string table, string source, string playerId, string playerName, long points, IReadOnlyDictionary<string, object> fields, int rank = 0);

/// <summary>What the leaderboard service answers to a request.</summary>
public sealed record LeaderboardResponse(bool success, int errorCode = 0, string errorMessage = "");

/// <summary>
/// The online leaderboard service that a signed-in player's record goes to. Only a player signed
/// in to the social network has a record, so every upload asks <see cref="IsSignedIn"/> first.
/// Completions arrive on the main thread.
/// </summary>
public interface ILeaderboardClient
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's social-network user id; empty when nobody is signed in.</summary>
    string PlayerId { get; }

    void Save(ScoreRecord record, Action<LeaderboardResponse> completion);

    /// <summary>
    /// The records of one page, best first, with the total count. Options: "table", "source",
    /// "playerid" (that player's record only), "page", "perpage", "mode" ("alltime", "today",
    /// "last7days"), "highest".
    /// </summary>
    void List(IReadOnlyDictionary<string, object> options, Action<IReadOnlyList<ScoreRecord>, int, LeaderboardResponse> completion) =>
        completion([], 0, new LeaderboardResponse(false, 501, "this leaderboard service lists no records"));

    /// <summary>
    /// One player's place in a ranking: their record with its points in that ranking and, as rank, the
    /// number of players above them. Options: "table", "source", "playerid", "mode". A player without
    /// points in the ranking gets a failed response and no record.
    /// </summary>
    void GetPlayerRank(IReadOnlyDictionary<string, object> options, Action<ScoreRecord?, LeaderboardResponse> completion) =>
        completion(null, new LeaderboardResponse(false, 501, "this leaderboard service ranks no players"));
}
