using Drovak.Engine.Scene;

namespace Drovak.Game.Core;

/// <summary>The suit and rank carried by every card object, template or on the table.</summary>
public sealed class Card : Component
{
    public enum Suit
    {
        SPADE = 0,
        HEART = 1,
        CLUB = 2,
        DIAMOND = 3,
    }

    /// <summary>The rank; higher beats lower within one suit, and no suit outranks another.</summary>
    public enum CardValue
    {
        TWO = 2,
        THREE = 3,
        FOUR = 4,
        FIVE = 5,
        SIX = 6,
        SEVEN = 7,
        EIGHT = 8,
        NINE = 9,
        TEN = 10,
        JACK = 11,
        QUEEN = 12,
        KING = 13,
        ACE = 14,
    }

    public Suit suit;

    public CardValue value;

    public bool SameCard(Card? other) => other is not null && other.suit == suit && other.value == value;

    public override string ToString() => Deck.Name(suit, value);
}
