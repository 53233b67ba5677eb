namespace Drovak.Rules;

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


    /// <summary>
    /// A card written the way players say it, rank then suit letter: "AS" the Ace of spades, "10H", "2D", "KC".
    /// </summary>
    public static int Parse(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length < 2)
        {
            throw new FormatException($"\"{name}\" is not a card.");
        }
        var suit = name[^1] switch
        {
            'S' => Suit.SPADE,
            'H' => Suit.HEART,
            'C' => Suit.CLUB,
            'D' => Suit.DIAMOND,
            _ => throw new FormatException($"\"{name}\" has no suit letter."),
        };
        var value = name[..^1] switch
        {
            "A" => CardValue.ACE,
            "K" => CardValue.KING,
            "Q" => CardValue.QUEEN,
            "J" => CardValue.JACK,
            var n when int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v is >= 2 and <= 10 => (CardValue)v,
            _ => throw new FormatException($"\"{name}\" has no rank."),
        };
        return IndexOf(suit, value);
    }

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

    private static int Check(int index) =>
        index is >= 0 and < TOTAL_CARDS ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "A deck index runs from 0 to 51.");
}
