using Drovak.Rooms;
using Drovak.Server.Hosting;

namespace Drovak.Server.Hubs;

/// <summary>
/// What one player may still do, beside what his address shares. A signed-in player's belongs to his account, so
/// every connection of it draws on the one set and a fresh connection starts where the last one left off; a bare
/// connection (a server that needs no account) has one of its own. Either way leaving a seat and coming back does
/// not refill it.
/// </summary>
internal sealed class PlayerAllowances(IRoomClock clock, ServerSettings settings) : IdleEntry
{
    public const int RefusalBurst = 10;

    public const double RefusalsPerSecond = 0.5;

    /// <summary>Everything that changes a room or reaches other members.</summary>
    public TokenBucket Allowance { get; } = new(clock, settings.Limits.RateBurst, settings.Limits.RatePerSecond);

    /// <summary>The same for the chat (unreliable events, the chat call), apart so chatting never stalls a card.</summary>
    public TokenBucket ChatAllowance { get; } = new(clock, settings.Limits.ChatBurst, settings.Limits.ChatRatePerSecond);

    /// <summary>
    /// Refusals by the room's referee whose allowance is given back. An honest table is refused now and then (a card
    /// that crossed the turn's end) and should not pay for it; a client that sends nothing else soon pays in full.
    /// </summary>
    public TokenBucket RefusalPass { get; } = new(clock, RefusalBurst, RefusalsPerSecond);

    /// <summary>Joins by name that found no room to enter; null when not limited.</summary>
    public TokenBucket? FailedJoins { get; } = ClientAddress.Bucket(clock, settings.FailedJoinBurstPerPlayer, settings.FailedJoinsPerSecondPerPlayer);

    /// <summary>Rooms made; null when not limited.</summary>
    public TokenBucket? RoomsCreated { get; } = ClientAddress.Bucket(clock, settings.RoomBurstPerPlayer, settings.RoomsPerMinutePerPlayer / 60.0);

    public override bool IsIdle =>
        Connections == 0 && Full(Allowance) && Full(ChatAllowance) && Full(RefusalPass) && Full(FailedJoins) && Full(RoomsCreated);
}

/// <summary>
/// The allowances of the accounts with connections on this node. An account's set lives while a connection of it
/// is open or it has not grown back whole, so closing and reopening connections gets no fresh allowance.
/// </summary>
internal sealed class AccountAllowances(IRoomClock clock, ServerSettings settings)
{
    private readonly IdleTable<string, PlayerAllowances> accounts = new(_ => new PlayerAllowances(clock, settings), StringComparer.Ordinal);

    public int Count => accounts.Count;

    /// <summary>The set of a new connection: its account's, counted open, or one of its own for a bare connection.</summary>
    public PlayerAllowances Open(string? account) =>
        account is null ? new PlayerAllowances(clock, settings) : accounts.TryOpen(account)!;

    /// <summary>A connection that <see cref="Open"/> gave <paramref name="own"/> closed; a bare connection's set simply goes with it.</summary>
    public void Close(string? account, PlayerAllowances own)
    {
        if (account is not null)
            accounts.Close(own);
    }
}
