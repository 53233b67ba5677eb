using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>
/// The computer's choices in the duel, on its own sorted hand and its memory of the suits the user
/// has shown he lacks (false = a known void). It leads where the user may still answer and hits
/// with the suits he has shown he cannot follow. Pure: the caller plays the card and keeps the memory.
/// </summary>
public static class DuelOpponent
{
    /// <summary>Suit order of every scan the computer makes.</summary>
    public static readonly Suit[] ScanOrder = [Suit.SPADE, Suit.CLUB, Suit.DIAMOND, Suit.HEART];

    /// <summary>Positions in the hand of the first and last card of a suit, or null when it holds none.</summary>
    public static (int First, int Last)? SuitRange(IReadOnlyList<int> hand, Suit suit)
    {
        ArgumentNullException.ThrowIfNull(hand);
        var first = -1;
        var last = -1;
        for (var i = 0; i < hand.Count; i++)
        {
            if (Deck.SuitOf(hand[i]) == suit)
            {
                if (first < 0)
                {
                    first = i;
                }
                last = i;
            }
        }
        return first < 0 ? null : (first, last);
    }

    /// <summary>How many cards of a suit the computer holds that the user may still have to answer.</summary>
    public static int SafeCount(IReadOnlyList<int> hand, IReadOnlyDictionary<Suit, bool> memory, Suit suit) =>
        Available(memory, suit) && SuitRange(hand, suit) is (var first, var last) ? last - first + 1 : 0;

    /// <summary>The card to lead (a deck index); the hand must not be empty.</summary>
    public static int ChooseLead(IReadOnlyList<int> hand, IReadOnlyDictionary<Suit, bool> memory, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (hand.Count == 0)
        {
            throw new ArgumentException("An empty hand cannot lead.", nameof(hand));
        }
        var safe = ScanOrder.Select(s => SafeCount(hand, memory, s)).ToArray();
        for (var i = 0; i < safe.Length; i++)
        {
            if (safe.Where((_, j) => j != i).All(other => safe[i] > other))
            {
                return RandomOf(hand, ScanOrder[i], random);
            }
        }
        if (safe.All(s => s == safe[0]))
        {
            if (safe[0] > 0)
            {
                return RandomOf(hand, Suit.SPADE, random);
            }
            // Every suit it holds is one the user lacks: any of them hits nothing anyway.
            var held = ScanOrder.First(s => SuitRange(hand, s) is not null);
            return RandomOf(hand, held, random);
        }
        var best = safe.Max();
        var suit = ScanOrder[Array.IndexOf(safe, best)];
        return hand[SuitRange(hand, suit)!.Value.First];
    }

    /// <summary>A uniformly random card of the led suit, or null when the computer holds none (it hits).</summary>
    public static int? ChooseFollow(IReadOnlyList<int> hand, Suit led, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return SuitRange(hand, led) is (var first, var last) ? hand[random.Next(first, last + 1)] : null;
    }

    /// <summary>
    /// The card to hit with: the highest of the first suit (spades, clubs, diamonds, hearts) that
    /// it holds and the user is known to lack, and that suit (now the user holds one again); or,
    /// when there is none, its highest card (the lowest deck index among equal values) and no suit.
    /// </summary>
    public static (int Card, Suit? Refilled) ChooseHit(IReadOnlyList<int> hand, IReadOnlyDictionary<Suit, bool> memory)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (hand.Count == 0)
        {
            throw new ArgumentException("An empty hand cannot hit.", nameof(hand));
        }
        foreach (var suit in ScanOrder)
        {
            if (!Available(memory, suit) && SuitRange(hand, suit) is (var first, _))
            {
                return (hand[first], suit);
            }
        }
        var best = hand[0];
        foreach (var card in hand)
        {
            if (card % Deck.SUIT_SIZE < best % Deck.SUIT_SIZE)
            {
                best = card;
            }
        }
        return (best, null);
    }

    private static bool Available(IReadOnlyDictionary<Suit, bool> memory, Suit suit) => !memory.TryGetValue(suit, out var v) || v;

    private static int RandomOf(IReadOnlyList<int> hand, Suit suit, Random random)
    {
        var (first, last) = SuitRange(hand, suit)!.Value;
        return hand[random.Next(first, last + 1)];
    }
}
