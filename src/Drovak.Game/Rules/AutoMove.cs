using Drovak.Game.Core;
using static Drovak.Game.Core.Card;

namespace Drovak.Game.Rules;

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
        if (follow is { } led && counts[Block(led)] > 0)
        {
            return highest[Block(led)];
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

    /// <summary>The automatic move of the seat to play in a game.</summary>
    public static int Choose(TrickGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var seat = game.Turn ?? throw new InvalidOperationException("The game is over.");
        return Choose(game.Hand(seat), game.LedSuit);
    }

    private static int Block(Suit suit) => Array.IndexOf(Deck.BlockOrder, suit);
}
