using static Drovak.Rules.Tests.Cards;

namespace Drovak.Rules.Tests;

public sealed class AutoMoveTests
{
    [Theory]
    // Holding the suit on the table: its highest card.
    [InlineData("AS 5H 3H KC QC JC", Suit.HEART, "5H")]
    [InlineData("2D 9D AS", Suit.DIAMOND, "9D")]
    // Not holding it, or leading: the highest card of the longest suit.
    [InlineData("AS 5H 3H KC QC JC", Suit.DIAMOND, "KC")]
    [InlineData("AS 5H 3H KC QC JC", null, "KC")]
    // Equal counts go spades, clubs, diamonds, hearts.
    [InlineData("KH 4S 2C", null, "4S")]
    [InlineData("KH QH 4D 3D 2C 3C", null, "3C")]
    [InlineData("AH QH 4D 3D", null, "4D")]
    public void Plays_the_highest_of_the_suit_to_follow_else_the_highest_of_the_longest_suit(string hand, Suit? follow, string expected) =>
        Assert.Equal(C(expected), AutoMove.Choose(Hand(hand), follow));

    [Theory]
    // The trick's last card sets the suit: follow it high, else hit with the longest suit's top card.
    [InlineData("AS 5H 3H KC QC JC", "9H", "5H")]
    [InlineData("AS 5H 3H KC QC JC", "9D", "KC")]
    [InlineData("KH QH 4D 3D 2C 3C", "AS", "3C")]
    public void The_move_on_a_started_trick_follows_the_thrown_card(string hand, string thrown, string expected)
    {
        Assert.Equal(C(expected), AutoMove.doCardMoveBasedOnThrownCard(Hand(hand), C(thrown)));
        Assert.Equal(AutoMove.Choose(Hand(hand), Deck.SuitOf(C(thrown))), AutoMove.doCardMoveBasedOnThrownCard(Hand(hand), C(thrown)));
    }

    [Fact]
    public void Following_suit_needs_a_card_of_it_and_leading_needs_a_card()
    {
        Assert.Null(AutoMove.sendSameSuitCard(Hand("AS KC"), Suit.HEART));
        Assert.Equal(C("AS"), AutoMove.sendSameSuitCard(Hand("AS 3S KC"), Suit.SPADE));
        Assert.Throws<ArgumentException>(() => AutoMove.hitWithBiggestCard([]));
    }

    [Fact]
    public void Chooses_for_the_seat_on_turn()
    {
        var game = new TrickGame(TrickRules.Table(3), [Hand("AS 2H"), Hand("KS 3S 4H"), Hand("AH KH 5C")]);
        game.Play(0, C("AS"));
        Assert.Equal(C("KS"), AutoMove.Choose(game));
        game.Play(1, C("KS"));
        Assert.Equal(C("AH"), AutoMove.Choose(game));
    }
}
