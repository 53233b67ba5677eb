/*
 * Pins down the numbering of the 52 cards and the two lookups built on it. Deck turns an index
 * into a suit and value and back, in blocks of 13 per suit with the ace first; CardDeck searches
 * arrays of Card components, for which Templates builds a full set in index order. The lookups
 * differ on a miss: the deck lookup yields 0, the hand lookup -1.
 */
using Drovak.Game.Core;
using Drovak.Game.Tests.Support;
using Drovak.Rules;

namespace Drovak.Game.Tests.Core;

public sealed class DeckTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The 52 card templates of a table scene, in deck order.</summary>
    private Card[] Templates() =>
        [.. Enumerable.Range(0, Deck.TOTAL_CARDS).Select(i => Template(Deck.SuitOf(i), Deck.ValueOf(i)))];

    private Card Template(Suit suit, CardValue value)
    {
        var card = game.Engine.CreateNode(Deck.Name(suit, value)).AddComponent<Card>();
        card.suit = suit;
        card.value = value;
        return card;
    }

    [Fact]
    public void Index_0_is_the_ace_of_spades_and_every_index_names_one_distinct_card_that_maps_back()
    {
        Assert.Equal((Suit.SPADE, CardValue.ACE), (Deck.SuitOf(0), Deck.ValueOf(0)));
        Assert.Equal(0, Deck.IndexOf(Suit.SPADE, CardValue.ACE) % Deck.SUIT_SIZE);

        var cards = Enumerable.Range(0, Deck.TOTAL_CARDS).Select(i => (Deck.SuitOf(i), Deck.ValueOf(i))).ToList();
        Assert.Equal(Deck.TOTAL_CARDS, cards.Distinct().Count());
        Assert.All(Enumerable.Range(0, Deck.TOTAL_CARDS), i => Assert.Equal(i, Deck.IndexOf(Deck.SuitOf(i), Deck.ValueOf(i))));
        // i - i % 13 is the first index of the block: 27 gives 26, and both must name the same
        // suit.
        Assert.All(Enumerable.Range(0, Deck.TOTAL_CARDS), i => Assert.Equal(Deck.SuitOf(i - i % 13), Deck.SuitOf(i)));
        Assert.Equal(Enumerable.Repeat(Deck.SUIT_SIZE, 4), cards.GroupBy(c => c.Item1).Select(g => g.Count()));
    }

    [Fact]
    public void Within_a_suit_the_lower_index_is_always_the_higher_card()
    {
        for (var i = 0; i < Deck.TOTAL_CARDS; i++)
        {
            // The inner loop stops at the suit's edge, since cards of different suits are not
            // ranked against each other here.
            for (var j = i + 1; j < Deck.TOTAL_CARDS && Deck.SuitOf(j) == Deck.SuitOf(i); j++)
            {
                Assert.True(Deck.ValueOf(i) > Deck.ValueOf(j), $"{Deck.Name(i)} should beat {Deck.Name(j)}");
            }
        }
        Assert.Equal(CardValue.TWO, Deck.ValueOf(12));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(52)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_deck_is_refused(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Deck.SuitOf(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => Deck.ValueOf(index));
    }

    /// <summary>
    /// Each row breaks one side: suits 7 and -1, then values 1, 15 and 0. Unchecked arithmetic
    /// could turn such a pair into an index that belongs to another card.
    /// </summary>
    [Theory]
    [InlineData(7, 14)]
    [InlineData(-1, 10)]
    [InlineData(0, 1)]
    [InlineData(0, 15)]
    [InlineData(1, 0)]
    public void A_suit_or_value_outside_the_enumerations_is_refused_rather_than_taken_for_another_card(int suit, int value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Deck.IndexOf((Suit)suit, (CardValue)value));
    }

    [Fact]
    public void The_deck_lookup_takes_the_first_matching_template_and_yields_0_when_none_matches()
    {
        var deck = Templates();
        // A separate object from the one in the deck, so a match must come from suit and value,
        // not from the reference.
        var queenOfClubs = Template(Suit.CLUB, CardValue.QUEEN);
        Assert.Equal(Deck.IndexOf(Suit.CLUB, CardValue.QUEEN), CardDeck.GetDeckIndex(deck, queenOfClubs));

        // A deck that lacks the card (a short test deck) gives 0, not an error.
        Assert.Equal(0, CardDeck.GetDeckIndex(deck[..13], queenOfClubs));
        Assert.Equal(0, CardDeck.GetDeckIndex([], queenOfClubs));

        var withCopy = deck.ToArray();
        // Position 5 lies in the spades' block, ahead of the deck's own queen of clubs, so the
        // copy is met first.
        withCopy[5] = Template(Suit.CLUB, CardValue.QUEEN);
        Assert.Equal(5, CardDeck.GetDeckIndex(withCopy, queenOfClubs));
    }

    [Fact]
    public void The_hand_lookup_gives_the_position_in_the_hand_or_minus_1()
    {
        var deck = Templates();
        // The hand holds deck indexes, and the answer is a place in that list: card 27 is third,
        // so 2.
        List<int> hand = [0, 14, 27, 51];
        Assert.Equal(2, CardDeck.GetHandPosition(deck, hand, Template(Deck.SuitOf(27), Deck.ValueOf(27))));
        Assert.Equal(0, CardDeck.GetHandPosition(deck, hand, Template(Suit.SPADE, CardValue.ACE)));
        Assert.Equal(-1, CardDeck.GetHandPosition(deck, hand, Template(Suit.SPADE, CardValue.KING)));
        Assert.Equal(-1, CardDeck.GetHandPosition(deck, [], Template(Suit.SPADE, CardValue.ACE)));
    }

    [Fact]
    public void Cards_compare_by_suit_and_value_only()
    {
        var a = Template(Suit.HEART, CardValue.TEN);
        Assert.True(a.SameCard(Template(Suit.HEART, CardValue.TEN)));
        Assert.False(a.SameCard(Template(Suit.DIAMOND, CardValue.TEN)));
        Assert.False(a.SameCard(null));
    }
}
