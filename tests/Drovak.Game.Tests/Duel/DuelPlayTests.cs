/*
 * Lets the pilot play whole seeded duels by taps, then checks that panel, coins and reward texts
 * agree with the side that emptied its hand.
 */
namespace Drovak.Game.Tests.Duel;

public sealed class DuelPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_whole_duel_is_played_by_taps_from_the_deal_to_the_game_over_panel(int seed)
    {
        using var t = new DuelTable(seed);
        var tricks = 0;
        t.Gm.TrickEnded += _ => tricks++;

        Assert.True(t.Pilot.PlayToGameOver(), "the duel did not end");

        var gm = t.Gm;
        Assert.Equal(0, t.Pilot.missedTaps);
        Assert.True(gm.gameOverPanel.activeSelf);
        Assert.True(tricks > 5);
        // The user's hand decides alone, so a last trick that empties both hands counts as his win
        // and pays 250 on top of 10000.
        var won = gm.usercards.Count == 0;
        Assert.True(won || gm.comcards.Count == 0);
        Assert.Equal(won ? 10250 : 10000, t.Game.Prefs.GetInt("coins", 10000));
        Assert.Equal(won ? "250 coins" : "0 coins", gm.winCoins.text);
        Assert.Equal(won ? "100 XP" : "50 XP", gm.xps.text);
        Assert.Equal(won, gm.trophy.activeSelf);
        Assert.True(gm.homeButton.interactable && gm.retryButton.interactable);
    }
}
