namespace Drovak.Rooms.Online;

/// <summary>What the ledger holds for the caller.</summary>
public sealed record BalanceAnswer(long Coins, long Xp);

/// <summary>What one grant added, and the balance after it.</summary>
public sealed record GrantAnswer(long Coins, long Xp, BalanceAnswer Balance);

/// <summary>A rewarded video's ticket, issued as the video starts; its reward may be taken once, from the time given on.</summary>
public sealed record VideoTicketAnswer(string Ticket, long RewardFromMs, long ExpiresAtMs);
