using Drovak.Game.Duel;
using Drovak.Rules;
using static Drovak.Game.Tests.Duel.Cards;

namespace Drovak.Game.Tests.Duel;

public sealed class DuelOpponentTests
{
    /// <summary>Over many seeds, the set of cards a choice produces.</summary>
    private static SortedSet<int> Outcomes(Func<Random, int> choose) => [.. Enumerable.Range(0, 200).Select(seed => choose(new Random(seed)))];

    [Theory]
    // Strictly longest suit: any card of it.
    [InlineData("AS 5S 2S KH 3C", "", "AS 5S 2S")]
    [InlineData("KH 9H 4H 3C AS", "", "KH 9H 4H")]
    // Two or three suits tie for longest: the highest card of the first in spade, club, diamond, heart order.
    [InlineData("KS 2S QC 3C 4H", "", "KS")]
    [InlineData("5S QC 3C KD 2D", "", "QC")]
    [InlineData("5S KD 2D AH 3H", "", "KD")]
    [InlineData("AH 3H 8D 7D 6C 5C", "", "6C")]
    // All four equally long: any spade.
    [InlineData("AS 2S KH 3H QC 4C JD 5D", "", "AS 2S")]
    // A suit the user lacks counts nothing, so the other one is strictly longest.
    [InlineData("3S KD QD JD", "D", "3S")]
    // Every suit it holds is a known void: all counts are 0, so any card of the first held suit.
    [InlineData("KD 5D 2D", "D", "KD 5D 2D")]
    [InlineData("KD 2D 4C 9C", "CD", "4C 9C")]
    public void Leads_by_the_safe_counts_of_its_suits(string hand, string voids, string possible)
    {
        var cards = Hand(hand);
        var memory = Memory(voids);
        var seen = Outcomes(r => DuelOpponent.ChooseLead(cards, memory, r));
        Assert.Equal(Hand(possible), seen);
    }

    [Theory]
    [InlineData("KH 9H 2H AS 3C", Suit.HEART, "KH 9H 2H")]
    [InlineData("AS 2D", Suit.DIAMOND, "2D")]
    public void Follows_with_any_card_of_the_led_suit_with_equal_chance(string hand, Suit led, string possible)
    {
        var cards = Hand(hand);
        var counts = Enumerable.Range(0, 3000).Select(seed => DuelOpponent.ChooseFollow(cards, led, new Random(seed))!.Value)
            .GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(Hand(possible), counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 3000 / counts.Count * 0.85, 3000 / counts.Count * 1.15));
    }

    [Fact]
    public void Cannot_follow_without_the_led_suit() =>
        Assert.Null(DuelOpponent.ChooseFollow(Hand("AS KC 4D"), Suit.HEART, new Random(1)));

    [Theory]
    // Fills a known void, clubs before hearts, with its highest card of that suit.
    [InlineData("AS KC 2C 5H", "CH", "KC", Suit.CLUB)]
    [InlineData("AS 9H 3H", "CH", "9H", Suit.HEART)]
    [InlineData("2S 7D 3D", "SD", "2S", Suit.SPADE)]
    // No void it could fill: its highest card; of equal values the lower deck index (spades first).
    [InlineData("KS AH 2D", "", "AH", null)]
    [InlineData("KD KS 3H", "", "KS", null)]
    [InlineData("QS JD", "H", "QS", null)]
    public void Hits_into_a_known_void_first_else_with_its_highest_card(string hand, string voids, string expected, Suit? refilled)
    {
        var (card, suit) = DuelOpponent.ChooseHit(Hand(hand), Memory(voids));
        Assert.Equal(C(expected), card);
        Assert.Equal(refilled, suit);
    }
}
