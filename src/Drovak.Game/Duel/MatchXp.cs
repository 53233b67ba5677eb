namespace Drovak.Game.Duel;

/// <summary>
/// Experience per finishing grade. Kept in one place so the leaderboard controller can own these
/// values when it lands; the duel pays the second grade for a win and the third for a loss.
/// </summary>
public static class MatchXp
{
    public const int WIN_MATCH_XP = 200;
    public const int WIN_MATCH_XP_2 = 100;
    public const int WIN_MATCH_XP_3 = 50;
    public const int WIN_MATCH_XP_4 = 25;
}
