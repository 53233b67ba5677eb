/*
 * Runs DuelDeal over many fixed seeds and checks the drawn count, then the shape of the two hands.
 * In the main test one Random per seed first draws the count and then deals, so a failure repeats
 * exactly. The hands must be sorted, share no card, stay within indices 0 to 51 and hold the Ace
 * of spades between them.
 */
using Drovak.Game.Core;
using Drovak.Game.Duel;

namespace Drovak.Game.Tests.Duel;

public sealed class DuelDealTests
{
    [Fact]
    public void The_dealt_count_runs_from_39_to_45()
    {
        // The upper bound 46 is exclusive, so the range holds seven values, and 500 seeds must
        // turn up each of them.
        var totals = Enumerable.Range(0, 500).Select(seed => DuelDeal.DrawTotal(new Random(seed), 39, 46)).ToHashSet();
        Assert.Equal(Enumerable.Range(39, 7), totals.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_deal_has_the_ace_of_spades_and_the_sizes_the_alternation_gives(bool tutorial)
    {
        var aceAdded = 0;
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new Random(seed);
            var n = DuelDeal.DrawTotal(random, 39, 46);
            var (user, computer) = DuelDeal.Deal(random, n, tutorial);

            var all = user.Concat(computer).ToList();
            Assert.Equal(all.Count, all.Distinct().Count());
            Assert.All(all, i => Assert.InRange(i, 0, 51));
            Assert.Equal(user.Order(), user);
            Assert.Equal(computer.Order(), computer);
            Assert.Contains(Deck.ACE_OF_SPADES, all);

            if (tutorial)
            {
                // The user's first card is the Ace, then the computer gets the larger half of the rest.
                Assert.Equal(Deck.ACE_OF_SPADES, user[0]);
                Assert.Equal(n, all.Count);
                Assert.Equal(n / 2, computer.Count); // ceil((n - 1) / 2)
                Assert.Equal((n - 1) / 2 + 1, user.Count);
                continue;
            }
            // The drawn count leaves out an Ace added afterwards: n = 41 gives 41 or 42 cards. The
            // extra Ace is taken off its owner's count before the halves, 21 and 20, are compared.
            var added = all.Count - n;
            Assert.InRange(added, 0, 1);
            aceAdded += added;
            var userAce = added == 1 && user.Contains(Deck.ACE_OF_SPADES) ? 1 : 0;
            var computerAce = added - userAce;
            Assert.Equal((n + 1) / 2, user.Count - userAce);
            Assert.Equal(n / 2, computer.Count - computerAce);
        }
        if (!tutorial)
        {
            // Without the Ace among the drawn cards (about one deal in five) it is added to one side.
            Assert.InRange(aceAdded, 30, 100);
        }
    }

    [Fact]
    public void A_count_beyond_the_deck_deals_the_whole_deck_instead_of_hanging()
    {
        var (user, computer) = DuelDeal.Deal(new Random(3), 60, tutorial: false);
        Assert.Equal(52, user.Count + computer.Count);
    }
}
