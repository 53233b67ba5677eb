namespace Drovak.Rules;

/// <summary>
/// What a finish pays: coins in halves of the bet (4 is twice the bet, 3 one and a half, 2 the bet) and the
/// experience grade (1 the most, 4 the least, 0 none). Every seat staked one bet when the game started.
/// </summary>
public readonly record struct Payout(int Halves, int XpGrade)
{
    public static readonly Payout Nothing = new(0, 0);

    /// <summary>The coins of <paramref name="bet"/>, truncated as the table has always paid one and a half bets.</summary>
    public int Coins(int bet) => Halves * bet / 2;
}

/// <summary>
/// The table's payouts: one table for what a seat is credited and for what the game-over view shows, so the two
/// never disagree. <c>maxPlayers</c> is the table's size; <c>playing</c> counts the seats still in the game when
/// the trick ended, the finisher included.
/// </summary>
public static class Payouts
{
    public const int WIN_MATCH_XP = 200;
    public const int WIN_MATCH_XP_2 = 100;
    public const int WIN_MATCH_XP_3 = 50;
    public const int WIN_MATCH_XP_4 = 25;

    /// <summary>Experience points of each grade, 1 to 4 (grade 0 earns nothing).</summary>
    public static readonly IReadOnlyList<int> XP_BY_GRADE = [0, WIN_MATCH_XP, WIN_MATCH_XP_2, WIN_MATCH_XP_3, WIN_MATCH_XP_4];

    public static int Xp(int grade) => grade is >= 0 and < 5 ? XP_BY_GRADE[grade] : 0;

    /// <summary>A player who empties his hand while two or more others still hold cards.</summary>
    public static Payout ForFinish(int playing) => playing == 4 ? new Payout(4, 1) : new Payout(3, 2);

    /// <summary>The one of the last two who empties his hand first: ahead of the Drovak.</summary>
    public static Payout ForLastTwoAhead(int maxPlayers, bool someoneFinishedBefore) => new(
        maxPlayers == 4 ? 2 : 4,
        maxPlayers == 4 ? 3 : someoneFinishedBefore ? 2 : 1);

    /// <summary>The Drovak of a game decided between the last two: no coins, some experience.</summary>
    public static Payout ForDrovak(int maxPlayers, bool someoneFinishedBefore) => new(
        0,
        maxPlayers == 4 ? 4 : someoneFinishedBefore ? 3 : 2);

    /// <summary>The Drovak left over when the last finisher's announcement ends the game (paid already for his finish).</summary>
    public static readonly Payout DrovakAfterLastFinisher = new(0, 3);

    /// <summary>The extra grade the last finisher gets when his finish leaves one player (on top of his finish).</summary>
    public const int LAST_FINISHER_EXTRA_GRADE = 1;

    /// <summary>A player left alone at a private table after every other gave up: he takes twice the bet.</summary>
    public static readonly Payout AloneAfterGiveUps = new(4, 0);
}
