
/*
 * Checks how cards are dealt, over many seeds instead of one fixed deal, since the rules concern
 * sizes and membership and not particular cards. Three to five seats share the whole deck; two
 * seats get a drawn number of cards, to which the Ace of spades is added when it was not drawn.
 * Fixed seeds keep the runs repeatable, including the loose statistical bounds.
 */
namespace Drovak.Rules.Tests;

public sealed class DealsTests
{
    [Fact]
    public void The_two_seat_count_runs_from_39_to_45()
    {
        // The set must equal 39 to 45 exactly, so 500 seeds have to produce each of the seven
        // totals and nothing outside them.
        var totals = Enumerable.Range(0, 500).Select(seed => Deals.DrawTotal(new Random(seed), Deals.TWO_SEAT_LOW, Deals.TWO_SEAT_HIGH)).ToHashSet();
        Assert.Equal(Enumerable.Range(39, 7), totals.Order());
        // Equal bounds give back that number.
        Assert.Equal(7, Deals.DrawTotal(new Random(1), 7, 7));
    }

    [Theory]
    [InlineData(3, "18,17,17")]
    [InlineData(4, "13,13,13,13")]
    [InlineData(5, "11,11,10,10,10")]
    public void The_whole_deck_goes_round_the_table_from_seat_0(int seats, string sizes)
    {
        for (var seed = 0; seed < 50; seed++)
        {
            var hands = Deals.Deal(new Random(seed), seats, DealOptions.Table(seats));
            Assert.Equal(sizes, string.Join(",", hands.Select(h => h.Count)));
            // Comparing the ordered cards with 0 to 51 catches a missing card and a duplicate
            // alike.
            Assert.Equal(Enumerable.Range(0, 52), hands.SelectMany(h => h).Order());
            Assert.All(hands, h => Assert.Equal(h.Order(), h));
            // The holder of the Ace of spades leads.
            Assert.Equal(hands.ToList().FindIndex(h => h.Contains(Deck.ACE_OF_SPADES)), new TrickGame(TrickRules.Table(seats), hands).Turn);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_seats_deal_part_of_the_deck_and_the_ace_of_spades_is_always_in_play(bool tutorial)
    {
        var aceAdded = 0;
        var aceToSeat = new int[2];
        for (var seed = 0; seed < 400; seed++)
        {
            // One generator draws the total and then deals, so the order of these two calls
            // decides which deal a seed gives.
            var random = new Random(seed);
            var n = Deals.DrawTotal(random, 39, 46);
            var hands = Deals.Deal(random, 2, DealOptions.Duel(n, tutorial));
            var (first, second) = (hands[0], hands[1]);
            var all = first.Concat(second).ToList();
            Assert.Equal(all.Count, all.Distinct().Count());
            Assert.All(all, i => Assert.InRange(i, 0, 51));
            Assert.Equal(first.Order(), first);
            Assert.Contains(Deck.ACE_OF_SPADES, all);
            if (tutorial)
            {
                // Seat 0 gets the Ace first, then seat 1 gets the larger half of the rest.
                Assert.Equal(Deck.ACE_OF_SPADES, first[0]);
                Assert.Equal(n, all.Count);
                Assert.Equal(n / 2, second.Count);
                Assert.Equal((n - 1) / 2 + 1, first.Count);
                continue;
            }
            // The Ace is an extra card on top of n: 0 when it was among the drawn cards, 1 when it
            // had to be added.
            var added = all.Count - n;
            Assert.InRange(added, 0, 1);
            aceAdded += added;
            var firstAce = added == 1 && first.Contains(Deck.ACE_OF_SPADES) ? 1 : 0;
            aceToSeat[0] += firstAce;
            aceToSeat[1] += added - firstAce;
            // With the extra Ace set aside the split is by halves, the odd card going to seat 0: n
            // = 41 gives 21 and 20.
            Assert.Equal((n + 1) / 2, first.Count - firstAce);
            Assert.Equal(n / 2, second.Count - (added - firstAce));
        }
        if (!tutorial)
        {
            // Without the Ace among the drawn cards (about one deal in five) it joins either seat.
            Assert.InRange(aceAdded, 40, 130);
            // Each seat must get at least a quarter of the added Aces: of 80, no fewer than 20.
            Assert.All(aceToSeat, n => Assert.InRange(n, aceAdded / 4, aceAdded));
        }
    }

    /// <summary>
    /// Sixty cards are asked for and 52 dealt. Too many seats, by contrast, is an error.
    /// </summary>
    [Fact]
    public void A_count_beyond_the_deck_deals_the_whole_deck_instead_of_hanging()
    {
        var hands = Deals.Deal(new Random(3), 2, DealOptions.Duel(60, tutorial: false));
        Assert.Equal(52, hands.Sum(h => h.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => Deals.Deal(new Random(3), 6, DealOptions.Table(6)));
    }
}
