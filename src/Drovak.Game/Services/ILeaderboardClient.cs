namespace Drovak.Game.Services;

/// <summary>One record of the online leaderboard, as the game fills it.</summary>
public sealed record ScoreRecord(string table, string source, string playerId, string playerName, long points, IReadOnlyDictionary<string, object> fields);

/// <summary>What the leaderboard service answers to a save.</summary>
public sealed record LeaderboardResponse(bool success, int errorCode = 0, string errorMessage = "");

/// <summary>
/// The online leaderboard service that a signed-in player's record goes to. Only a player signed
/// in to the social network has a record, so every upload asks <see cref="IsSignedIn"/> first. No
/// build has one yet; the rankings' own operations come with the leaderboard panel.
/// </summary>
public interface ILeaderboardClient
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's social-network user id; empty when nobody is signed in.</summary>
    string PlayerId { get; }

    void Save(ScoreRecord record, Action<LeaderboardResponse> completion);
}
