namespace Drovak.Rooms.Online;

/// <summary>What the ledger holds for the caller.</summary>
public sealed record BalanceAnswer(long Coins, long Xp);

/// <summary>What one grant added, and the balance after it.</summary>
public sealed record GrantAnswer(long Coins, long Xp, BalanceAnswer Balance);

/// <summary>A rewarded video's ticket, issued as the video starts; its reward may be taken once, from the time given on.</summary>
public sealed record VideoTicketAnswer(string Ticket, long RewardFromMs, long ExpiresAtMs);

/// <summary>
/// What a seat bets: the room player property <see cref="Property"/> (its decimal text) sent with the seat's
/// create, join or search. A signed-in account's bet is checked against <see cref="Offered"/> and its balance,
/// taken from its ledger when the game is dealt and paid back by the referee's result.
/// </summary>
public static class TableBets
{
    public const string Property = "bet";

    /// <summary>The bets the game offers; a private table may also be played for none (0).</summary>
    public static readonly IReadOnlyList<int> Offered = [250, 500, 2500, 5000, 10000, 50000];

    /// <summary>What a signed-in account's ledger is given once, when it gets its first sign-in method: the game's starting balance.</summary>
    public const int StartCoins = 10000;
}
