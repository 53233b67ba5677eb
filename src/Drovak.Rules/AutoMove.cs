namespace Drovak.Rules;

/// <summary>
/// The move made for a player who does not choose: the highest card of the suit to follow when the hand holds
/// it, otherwise the highest card of the longest suit (spades, clubs, diamonds, hearts on equal counts).
/// </summary>
public static class AutoMove
{
    /// <summary>Tie order of the longest-suit count.</summary>
    public static readonly Suit[] TieOrder = [Suit.SPADE, Suit.CLUB, Suit.DIAMOND, Suit.HEART];

    /// <summary>The card to play from a sorted hand; <paramref name="follow"/> is the suit on the table, if any.</summary>
    public static int Choose(IReadOnlyList<int> hand, Suit? follow)
    {
        ArgumentNullException.ThrowIfNull(hand);
        return follow is { } led ? sendSameSuitCard(hand, led) ?? hitWithBiggestCard(hand) : hitWithBiggestCard(hand);
    }

    /// <summary>The automatic move of the seat to play in a game.</summary>
    public static int Choose(TrickGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var seat = game.Turn ?? throw new InvalidOperationException("The game is over.");
        return Choose(game.Hand(seat), game.LedSuit);
    }

    /// <summary>The move on a trick that already holds <paramref name="thrownCard"/>, its last card.</summary>
    public static int doCardMoveBasedOnThrownCard(IReadOnlyList<int> hand, int thrownCard)
    {
        ArgumentNullException.ThrowIfNull(hand);
        return sendSameSuitCard(hand, Deck.SuitOf(thrownCard)) ?? hitWithBiggestCard(hand);
    }

    /// <summary>The hand's highest card of <paramref name="suit"/> (its smallest deck index), or null without one.</summary>
    public static int? sendSameSuitCard(IReadOnlyList<int> hand, Suit suit)
    {
        ArgumentNullException.ThrowIfNull(hand);
        int? highest = null;
        foreach (var card in hand)
        {
            if (Deck.SuitOf(card) == suit && (highest is null || card < highest))
            {
                highest = card;
            }
        }
        return highest;
    }

    /// <summary>The highest card of the longest suit: the lead, or the hit when the suit on the table is missing.</summary>
    public static int hitWithBiggestCard(IReadOnlyList<int> hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (hand.Count == 0)
        {
            throw new ArgumentException("An empty hand has no move.", nameof(hand));
        }
        Span<int> counts = stackalloc int[4];
        Span<int> highest = stackalloc int[4];
        highest.Fill(int.MaxValue);
        foreach (var card in hand)
        {
            var block = card / Deck.SUIT_SIZE;
            counts[block]++;
            highest[block] = Math.Min(highest[block], card);
        }
        var best = TieOrder[0];
        foreach (var suit in TieOrder)
        {
            if (counts[Block(suit)] > counts[Block(best)])
            {
                best = suit;
            }
        }
        return highest[Block(best)];
    }

    private static int Block(Suit suit) => Array.IndexOf(Deck.BlockOrder, suit);
}
