using Drovak.Game.Core;

namespace Drovak.Game.Duel;

/// <summary>The two hands of one duel, each sorted ascending (so a suit's Ace comes first).</summary>
public sealed record DuelHands(List<int> user, List<int> computer);

/// <summary>
/// The duel's deal. Only part of the deck is dealt, alternating from the user (from the computer
/// after the tutorial's Ace), and the Ace of spades is always in play because its holder leads.
/// </summary>
public static class DuelDeal
{
    /// <summary>The number of cards dealt: low up to high - 1.</summary>
    public static int DrawTotal(Random random, int low, int high)
    {
        ArgumentNullException.ThrowIfNull(random);
        return high > low ? random.Next(low, high) : low;
    }

    /// <summary>
    /// Deals <paramref name="total"/> distinct cards (the tutorial's Ace included). In the tutorial
    /// the user's first card is the Ace of spades and the computer receives the next one.
    /// </summary>
    public static DuelHands Deal(Random random, int total, bool tutorial)
    {
        ArgumentNullException.ThrowIfNull(random);
        // More than the deck cannot be drawn without repeats; the loop below would never end.
        total = Math.Clamp(total, tutorial ? 1 : 0, Deck.TOTAL_CARDS);
        var user = new List<int>();
        var computer = new List<int>();
        var isusercard = true;
        if (tutorial)
        {
            user.Add(Deck.ACE_OF_SPADES);
            isusercard = false;
        }
        while (user.Count + computer.Count < total)
        {
            int card;
            do
            {
                card = random.Next(0, Deck.TOTAL_CARDS);
            }
            while (user.Contains(card) || computer.Contains(card));
            (isusercard ? user : computer).Add(card);
            isusercard = !isusercard;
        }
        if (!user.Contains(Deck.ACE_OF_SPADES) && !computer.Contains(Deck.ACE_OF_SPADES))
        {
            (random.Next(0, 2) == 0 ? user : computer).Add(Deck.ACE_OF_SPADES);
        }
        user.Sort();
        computer.Sort();
        return new DuelHands(user, computer);
    }
}
