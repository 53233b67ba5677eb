using static Drovak.Game.Core.Card;

namespace Drovak.Game.Core;

/// <summary>
/// The table's 52-card deck order, the same on every client: four suit blocks of 13 (spades,
/// hearts, clubs, diamonds), each from the Ace down to the Two. So index 0 is the Ace of spades,
/// index mod 13 is the card's place in its suit, and within a suit a lower index is a higher card.
/// </summary>
public static class Deck
{
    public const int TOTAL_CARDS = 52;
    public const int SUIT_SIZE = 13;
    public const int ACE_OF_SPADES = 0;

    /// <summary>Suits in block order.</summary>
    public static readonly Suit[] BlockOrder = [Suit.SPADE, Suit.HEART, Suit.CLUB, Suit.DIAMOND];

    public static Suit SuitOf(int index) => BlockOrder[Check(index) / SUIT_SIZE];

    public static CardValue ValueOf(int index) => (CardValue)(14 - Check(index) % SUIT_SIZE);

    /// <summary>The deck index of a suit and value; a suit or value outside the enumerations is refused, not mapped onto another card.</summary>
    public static int IndexOf(Suit suit, CardValue value)
    {
        var block = Array.IndexOf(BlockOrder, suit);
        if (block < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(suit), suit, "Not a suit.");
        }
        if (value is < CardValue.TWO or > CardValue.ACE)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a card value.");
        }
        return block * SUIT_SIZE + (14 - (int)value);
    }

    public static int IndexOf(Card card) => IndexOf(card.suit, card.value);

    public static string Name(Suit suit, CardValue value) => $"{RankText(value)}{SuitSymbol(suit)}";

    public static string Name(int index) => Name(SuitOf(index), ValueOf(index));

    public static string RankText(CardValue value) => value switch
    {
        CardValue.ACE => "A",
        CardValue.KING => "K",
        CardValue.QUEEN => "Q",
        CardValue.JACK => "J",
        _ => ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static string SuitSymbol(Suit suit) => suit switch
    {
        Suit.SPADE => "♠",
        Suit.HEART => "♥",
        Suit.CLUB => "♣",
        _ => "♦",
    };

    public static bool IsRed(Suit suit) => suit is Suit.HEART or Suit.DIAMOND;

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

    private static int Check(int index) =>
        index is >= 0 and < TOTAL_CARDS ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "A deck index runs from 0 to 51.");
}
