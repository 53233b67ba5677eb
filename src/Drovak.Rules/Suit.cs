namespace Drovak.Rules;

/// <summary>The four suits; no suit outranks another.</summary>
public enum Suit
{
    SPADE = 0,
    HEART = 1,
    CLUB = 2,
    DIAMOND = 3,
}

/// <summary>The rank; higher beats lower within one suit.</summary>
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
