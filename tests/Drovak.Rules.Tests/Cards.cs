namespace Drovak.Rules.Tests;

/// <summary>Cards by name in tests: "AS", "10H", and sorted hands of them.</summary>
internal static class Cards
{
    public static int C(string name) => Deck.Parse(name);

    public static List<int> Hand(string names) =>
        [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(C).Order()];
}
