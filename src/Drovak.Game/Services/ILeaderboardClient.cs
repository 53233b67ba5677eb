namespace Drovak.Game.Services;

/// <summary>
/// The online leaderboard service that a signed-in player's record goes to. No build has one yet:
/// its operations and its client come with the leaderboard, and until then the game has none.
/// </summary>
public interface ILeaderboardClient
{
}
