using Drovak.Game.Profile;

namespace Drovak.Game.Duel;

/// <summary>
/// Experience per finishing grade, as the leaderboard controller defines it; the duel pays the
/// second grade for a win and the third for a loss.
/// </summary>
public static class MatchXp
{
    public const int WIN_MATCH_XP = LeaderBoardManager.WIN_MATCH_XP;
    public const int WIN_MATCH_XP_2 = LeaderBoardManager.WIN_MATCH_XP_2;
    public const int WIN_MATCH_XP_3 = LeaderBoardManager.WIN_MATCH_XP_3;
    public const int WIN_MATCH_XP_4 = LeaderBoardManager.WIN_MATCH_XP_4;
}
