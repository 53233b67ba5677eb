using Drovak.Rules;

namespace Drovak.Game.Table.Bots;

/// <summary>Suits that may be led (1) or not (0), in slot order, and how many may.</summary>
public sealed class FinalMemory(int[] memory)
{
    public int[] memory = memory;

    public int count = memory.Count(m => m == 1);
}

/// <summary>
/// How a bot seat chooses its card. It sees its own hand, the trick so far and the table's suit memory (per
/// seat, the suits it has shown it lacks, learnt from hits). Pure: the table hands in everything it reads, so
/// the master that plays the bots and every test see the same choice for the same state.
/// </summary>
public static class BotStrategy
{
    /// <summary>Slot order of every suit vector; it settles every tie between suits when a bot leads.</summary>
    public static readonly Suit[] SlotOrder = [Suit.SPADE, Suit.DIAMOND, Suit.HEART, Suit.CLUB];

    public static int SlotOf(Suit suit) => Array.IndexOf(SlotOrder, suit);

    /// <summary>All four suits marked as possibly held: a seat's memory at the start of a game.</summary>
    public static Dictionary<Suit, bool> NewMemory() => new()
    {
        [Suit.SPADE] = true,
        [Suit.HEART] = true,
        [Suit.CLUB] = true,
        [Suit.DIAMOND] = true,
    };

    /// <summary>1 in each slot whose suit the hand holds.</summary>
    public static int[] getCardsMemory(IReadOnlyList<int> hand)
    {
        var slots = new int[4];
        foreach (var card in hand)
        {
            slots[SlotOf(Deck.SuitOf(card))] = 1;
        }
        return slots;
    }

    /// <summary>1 in each slot whose suit the seat may still hold.</summary>
    public static int[] getMemory(IReadOnlyDictionary<Suit, bool>? memory)
    {
        var slots = new int[4];
        for (var i = 0; i < 4; i++)
        {
            slots[i] = memory is null || !memory.TryGetValue(SlotOrder[i], out var held) || held ? 1 : 0;
        }
        return slots;
    }

    /// <summary>A suit vector as a diagnostic text: each value followed by ":", for example "1:0:1:1:".</summary>
    public static string showMemory(int[] memory)
    {
        ArgumentNullException.ThrowIfNull(memory);
        return string.Concat(memory.Select(m => m + ":"));
    }

    public static FinalMemory getFinalMemory(params int[][] vectors)
    {
        var product = new[] { 1, 1, 1, 1 };
        foreach (var v in vectors)
        {
            for (var i = 0; i < 4; i++)
            {
                product[i] *= v[i];
            }
        }
        return new FinalMemory(product);
    }

    /// <summary>The highest card of the allowed suit whose values add up to the most (earlier slot on a tie).</summary>
    public static int getMaximumCard(IReadOnlyList<int> hand, FinalMemory final)
    {
        var sums = new int[4];
        foreach (var card in hand)
        {
            var slot = SlotOf(Deck.SuitOf(card));
            if (final.memory[slot] == 1)
            {
                sums[slot] += (int)Deck.ValueOf(card);
            }
        }
        var best = 0;
        for (var i = 1; i < 4; i++)
        {
            if (sums[i] > sums[best])
            {
                best = i;
            }
        }
        return FirstOf(hand, SlotOrder[best]) ?? hand[0];
    }

    /// <summary>The lowest card of the allowed suit whose values add up to the least (earlier slot on a tie).</summary>
    public static int getMinimumCard(IReadOnlyList<int> hand, FinalMemory final)
    {
        var sums = new[] { 999, 999, 999, 999 };
        foreach (var card in hand)
        {
            var slot = SlotOf(Deck.SuitOf(card));
            if (final.memory[slot] != 1)
            {
                continue;
            }
            if (sums[slot] == 999)
            {
                sums[slot] = 0;
            }
            sums[slot] += (int)Deck.ValueOf(card);
        }
        var best = -1;
        var bestSum = 999;
        for (var i = 0; i < 4; i++)
        {
            if (sums[i] < bestSum)
            {
                best = i;
                bestSum = sums[i];
            }
        }
        return best < 0 ? hand[^1] : LastOf(hand, SlotOrder[best]) ?? hand[^1];
    }

    public static int getAnyCards(IReadOnlyList<int> hand, Random random) => hand[random.Next(0, hand.Count)];

    /// <summary>
    /// The card a bot leads. It prefers a suit it holds that none of the three seats after it is known to lack;
    /// with several, its strongest suit's top card, with one or two, its weakest suit's lowest card.
    /// </summary>
    public static int getRandomCardOnline(IReadOnlyList<int> hand, int id, IReadOnlyList<int> gamePlayers,
        IReadOnlyDictionary<int, List<int>> gamePlayersCards, IReadOnlyDictionary<int, Dictionary<Suit, bool>> playerMemory, Random random)
    {
        var m1 = getCardsMemory(hand);
        var n = gamePlayers.Count;
        var p = Math.Max(0, IndexOf(gamePlayers, id));
        var seats = new int[3][];
        for (var k = 1; k <= 3; k++)
        {
            var seat = n == 0 ? id : gamePlayers[(p + k) % n];
            var holds = gamePlayersCards.TryGetValue(seat, out var cards) && cards.Count > 0;
            // A seat that has finished restricts nothing.
            seats[k - 1] = holds ? getMemory(playerMemory.GetValueOrDefault(seat)) : [1, 1, 1, 1];
        }
        var final = getFinalMemory(m1, seats[0], seats[1], seats[2]);
        if (final.count >= 3)
        {
            return getMaximumCard(hand, final);
        }
        if (final.count >= 1)
        {
            return getMinimumCard(hand, final);
        }
        var final2 = getFinalMemory(m1, seats[0]);
        return final2.count > 0 ? getMinimumCard(hand, final2) : getAnyCards(hand, random);
    }

    /// <summary>
    /// The card a bot plays on a trick led by <paramref name="ledCard"/>: it follows high, or ducks under the led
    /// card when the next seat is known to lack the suit; without the suit it hits, preferring a suit the seat
    /// before it is known to lack.
    /// </summary>
    public static int getSpecificCardOnline(IReadOnlyList<int> hand, int id, int ledCard, IReadOnlyList<int> gamePlayers,
        IReadOnlyDictionary<int, Dictionary<Suit, bool>> playerMemory)
    {
        var n = gamePlayers.Count;
        var p = Math.Max(0, IndexOf(gamePlayers, id));
        var led = Deck.SuitOf(ledCard);
        var ledValue = Deck.ValueOf(ledCard);
        if (FirstOf(hand, led) is { } highest)
        {
            var next = n == 0 ? id : gamePlayers[(p + 1) % n];
            var nextMayHold = getMemory(playerMemory.GetValueOrDefault(next))[SlotOf(led)] == 1;
            if (nextMayHold)
            {
                return highest;
            }
            foreach (var card in hand)
            {
                if (Deck.SuitOf(card) == led && Deck.ValueOf(card) < ledValue)
                {
                    return card;
                }
            }
            return highest;
        }
        var previous = n == 0 ? id : gamePlayers[p == 0 ? n - 1 : p - 1];
        var previousMemory = getMemory(playerMemory.GetValueOrDefault(previous));
        var lacking = hand.Where(c => previousMemory[SlotOf(Deck.SuitOf(c))] == 0).ToList();
        return HighestValue(lacking.Count > 0 ? lacking : hand);
    }

    private static int HighestValue(IReadOnlyList<int> cards)
    {
        var best = cards[0];
        foreach (var card in cards)
        {
            if (Deck.ValueOf(card) > Deck.ValueOf(best))
            {
                best = card;
            }
        }
        return best;
    }

    private static int? FirstOf(IReadOnlyList<int> hand, Suit suit)
    {
        foreach (var card in hand)
        {
            if (Deck.SuitOf(card) == suit)
            {
                return card;
            }
        }
        return null;
    }

    private static int? LastOf(IReadOnlyList<int> hand, Suit suit)
    {
        for (var i = hand.Count - 1; i >= 0; i--)
        {
            if (Deck.SuitOf(hand[i]) == suit)
            {
                return hand[i];
            }
        }
        return null;
    }

    private static int IndexOf(IReadOnlyList<int> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == id)
            {
                return i;
            }
        }
        return -1;
    }
}
