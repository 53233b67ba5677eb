using Drovak.Rules;

namespace Drovak.Game.Tests.Duel;

/// <summary>Cards written the way players say them: "AS" ace of spades, "10H", "2D", "KC".</summary>
public static class Cards
{
    public static int C(string name) => Deck.Parse(name);

    /// <summary>A sorted hand from space-separated names.</summary>
    public static List<int> Hand(string names) =>
        [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(C).Order()];

    /// <summary>The computer's memory with the listed suit letters marked as known voids.</summary>
    public static Dictionary<Suit, bool> Memory(string voids) => new()
    {
        [Suit.SPADE] = !voids.Contains('S'),
        [Suit.HEART] = !voids.Contains('H'),
        [Suit.CLUB] = !voids.Contains('C'),
        [Suit.DIAMOND] = !voids.Contains('D'),
    };
}
