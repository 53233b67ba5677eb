namespace Drovak.Rules;

/// <summary>How the next leader is found after a trick that everyone followed.</summary>
public enum NextLeaderRule
{
    /// <summary>The owner of the highest card leads (the duel: two cards, the higher one leads).</summary>
    HighestCard,

    /// <summary>
    /// The table's scan in play order with a running best: a card only takes the lead from a player still in
    /// the game with cards in hand; a higher card of a player who left empties the best again, a higher card
    /// of a player with an empty hand is passed over.
    /// </summary>
    HighestStillHolding,
}

/// <summary>What differs between the duel and the multiplayer table, as options of one trick model.</summary>
public sealed record TrickRules
{
    /// <summary>The duel: two seats, the higher card of a followed trick leads next.</summary>
    public static readonly TrickRules Duel = new() { Seats = 2, NextLeader = NextLeaderRule.HighestCard };

    /// <summary>The multiplayer table with the given number of seats.</summary>
    public static TrickRules Table(int seats) => new() { Seats = seats, NextLeader = NextLeaderRule.HighestStillHolding };

    public const int MIN_SEATS = 2;
    public const int MAX_SEATS = 5;

    public int Seats { get; init; } = 2;

    public NextLeaderRule NextLeader { get; init; } = NextLeaderRule.HighestCard;
}
