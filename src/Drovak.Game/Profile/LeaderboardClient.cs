namespace Drovak.Game.Profile;

/// <summary>One record of the online leaderboard, as the game fills it.</summary>
public sealed record ScoreRecord(string table, string source, string playerId, string playerName, long points, IReadOnlyDictionary<string, object> fields);

/// <summary>What the leaderboard service answers to a save.</summary>
public sealed record LeaderboardResponse(bool success, int errorCode = 0, string errorMessage = "");

/// <summary>
/// The online leaderboard as the game uses it. Only a player signed in to the social network has
/// a record, so every upload asks <see cref="IsSignedIn"/> first.
/// </summary>
public interface ILeaderboardClient
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's social-network user id; empty when nobody is signed in.</summary>
    string PlayerId { get; }

    void Save(ScoreRecord record, Action<LeaderboardResponse> completion);
}

/// <summary>The client until sign-in exists: nobody is signed in, so nothing is ever sent.</summary>
public sealed class OfflineLeaderboardClient : ILeaderboardClient
{
    public static readonly OfflineLeaderboardClient Instance = new();

    public bool IsSignedIn => false;

    public string PlayerId => "";

    public void Save(ScoreRecord record, Action<LeaderboardResponse> completion) =>
        completion?.Invoke(new LeaderboardResponse(false, 0, "not signed in"));
}
