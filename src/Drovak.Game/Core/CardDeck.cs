using Drovak.Rules;

namespace Drovak.Game.Core;

/// <summary>The deck index of card objects: the table's lookups over its 52 templates.</summary>
public static class CardDeck
{
    public static int IndexOf(Card card) => Deck.IndexOf(card.suit, card.value);

    /// <summary>
    /// The deck index of a card as the tables look it up: the first template with the same suit
    /// and value, or 0 when none matches.
    /// </summary>
    public static int GetDeckIndex(IReadOnlyList<Card> gameCards, Card card)
    {
        for (var i = 0; i < gameCards.Count; i++)
        {
            if (gameCards[i].suit == card.suit && gameCards[i].value == card.value)
            {
                return i;
            }
        }
        return 0;
    }

    /// <summary>The position in a hand of deck indices of the first card with the same suit and value, or -1.</summary>
    public static int GetHandPosition(IReadOnlyList<Card> gameCards, IReadOnlyList<int> hand, Card card)
    {
        for (var i = 0; i < hand.Count; i++)
        {
            var entry = gameCards[hand[i]];
            if (entry.suit == card.suit && entry.value == card.value)
            {
                return i;
            }
        }
        return -1;
    }
}
