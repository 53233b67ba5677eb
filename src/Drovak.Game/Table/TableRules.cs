using Drovak.Game.Core;
using static Drovak.Game.Core.Card;

namespace Drovak.Game.Table;

/// <summary>
/// Where the table asks the trick rules: the deal, what a played card does to the trick, who leads next and
/// the automatic move. A thin seam, so the table's event handling reads the same whoever answers.
/// </summary>
internal static class TableRules
{
    /// <summary>Cards dealt at a two-seat table: 39 to 45.</summary>
    public static int TwoSeatTotal(Random random) => random.Next(39, 46);

    /// <summary>
    /// Deals <paramref name="total"/> distinct cards round the seats from seat 0, one at a time, in dealing order;
    /// at two seats the Ace of spades is always in play.
    /// </summary>
    public static List<int>[] Deal(Random random, int seats, int total)
    {
        var hands = new List<int>[seats];
        for (var i = 0; i < seats; i++)
        {
            hands[i] = [];
        }
        var dealt = new bool[Deck.TOTAL_CARDS];
        total = Math.Clamp(total, 0, Deck.TOTAL_CARDS);
        for (var k = 0; k < total; k++)
        {
            int card;
            do
            {
                card = random.Next(0, Deck.TOTAL_CARDS);
            }
            while (dealt[card]);
            dealt[card] = true;
            hands[k % seats].Add(card);
        }
        if (seats == 2 && !dealt[Deck.ACE_OF_SPADES])
        {
            hands[random.Next(0, 2)].Add(Deck.ACE_OF_SPADES);
        }
        return hands;
    }

    /// <summary>The card just played (the last of <paramref name="trick"/>) is of another suit than the one before it.</summary>
    public static bool IsHit(IReadOnlyList<int> trick) =>
        trick.Count >= 2 && Deck.SuitOf(trick[^1]) != Deck.SuitOf(trick[^2]);

    /// <summary>Position in the trick of the highest card among all but the last; the first of equals wins.</summary>
    public static int Picker(IReadOnlyList<int> trick)
    {
        var best = 0;
        for (var i = 1; i < trick.Count - 1; i++)
        {
            if (Deck.ValueOf(trick[i]) > Deck.ValueOf(trick[best]))
            {
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Position in the trick of the card whose player leads next after a trick everyone followed: the highest
    /// card whose player is still in the game with cards in hand. -1 when no card qualifies.
    /// </summary>
    public static int NextLeader(IReadOnlyList<int> trick, Func<int, bool> holdsCards, Func<int, bool> hasLeft)
    {
        var best = -1;
        for (var i = 0; i < trick.Count; i++)
        {
            if (best < 0)
            {
                if (!hasLeft(i) && holdsCards(i))
                {
                    best = i;
                }
                continue;
            }
            if (Deck.ValueOf(trick[i]) <= Deck.ValueOf(trick[best]) || !holdsCards(i))
            {
                continue;
            }
            best = hasLeft(i) ? -1 : i;
        }
        return best;
    }

    /// <summary>
    /// The automatic move: the highest card of the suit to answer when the hand holds it, else the highest card
    /// of the longest suit (spades, clubs, diamonds, hearts on equal counts).
    /// </summary>
    public static int AutoMove(IReadOnlyList<int> hand, int? lastTrickCard)
    {
        if (lastTrickCard is { } last)
        {
            var suit = Deck.SuitOf(last);
            foreach (var card in hand)
            {
                if (Deck.SuitOf(card) == suit)
                {
                    return card;
                }
            }
        }
        Suit[] order = [Suit.SPADE, Suit.CLUB, Suit.DIAMOND, Suit.HEART];
        var bestSuit = order[0];
        var bestCount = -1;
        foreach (var suit in order)
        {
            var count = hand.Count(c => Deck.SuitOf(c) == suit);
            if (count > bestCount)
            {
                bestSuit = suit;
                bestCount = count;
            }
        }
        return hand.First(c => Deck.SuitOf(c) == bestSuit);
    }
}
