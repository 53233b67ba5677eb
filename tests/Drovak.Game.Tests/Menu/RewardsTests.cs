/*
 * Checks how the menu pays out coins and level-ups and in which order its panels appear. Each test
 * builds a MenuTable, seeding the stored preferences where the case needs them, drives the menu by
 * its methods or by taps, and reads back panels, labels, sounds and stored values. Delayed and
 * animated results need RunFor or Frames before they are asserted. Calling Open again loads the
 * menu over the same preferences, which is how a later visit or start is played.
 */
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;

namespace Drovak.Game.Tests.Menu;

public class RewardsTests
{
    [Fact]
    public void A_level_up_left_by_a_table_is_announced_once_and_its_bonus_paid_once()
    {
        using var t = new MenuTable(seed: p =>
        {
            p.SetInt("coins", 9500);
            p.SetInt("xp", 600);
            p.SetInt("level", 3);
            p.SetInt("level_up", 1);
        });
        // The strip shows the level at once; the first menu recomputes it a second after it
        // starts, and only then announces.
        Assert.Equal("3", t.TextNamed("levelNumber").text);
        Assert.Equal("600<color=#ffff00ff>/</color>1000", t.TextNamed("level").text);
        Assert.False(t.Menu.levelUpPanel.activeSelf);
        // Steps past the one-second delay; the panel was still closed just before.
        t.Game.RunFor(1.1);
        Assert.True(t.Menu.levelUpPanel.activeSelf);
        Assert.Equal("3", t.Menu.levelNumber.text);
        Assert.True(t.Playing("win"));

        // Closed before COLLECT (the window shut, Ctrl+C): the bonus is still owed at the next start.
        Assert.Equal(1, t.Game.Prefs.GetInt("level_up"));
        t.Open();
        t.Game.RunFor(1.1);
        Assert.True(t.Menu.levelUpPanel.activeSelf);
        Assert.Equal(9500, t.Coins);
        // More experience while it shows does not announce it again.
        t.Hush();
        // The win sound has already played once, so Hush has to come before this call for the
        // check to be about a new sound.
        LeaderBoardManager.instance!.UpdatePlayerPoints(10);
        Assert.False(t.Playing("win"));

        // The second call stands for a double press. The bonus is 1000, so 9500 becomes 10500;
        // paying twice would give 11500.
        t.Menu.CollectLevelUpCoins();
        t.Menu.CollectLevelUpCoins();
        Assert.Equal(10500, t.Coins);
        t.Game.RunFor(CountUp.SECONDS);
        Assert.Equal("10.50K", t.Menu.coinsText.text);
        Assert.False(t.Menu.levelUpPanel.activeSelf);

        // A later recomputation (the next visit) does not bring it back.
        t.Open();
        t.Game.Frames(2);
        Assert.False(t.Menu.levelUpPanel.activeSelf);
    }

    [Fact]
    public void A_level_up_earned_at_a_table_shows_when_the_menu_comes_back()
    {
        using var t = new MenuTable(seed: p => p.SetInt("xp", 150));
        t.Game.RunFor(1.1);
        t.Engine.LoadScene(GameScenes.OFFLINE);
        t.Game.Frames(1);
        // 150 + 100 makes 250 experience, enough for level 2. Away from the menu the level-up is
        // only stored, as level_up = 1.
        LeaderBoardManager.instance!.UpdatePlayerPoints(100);
        Assert.Equal(1, t.Game.Prefs.GetInt("level_up"));

        t.Open();

        // Unlike the first menu, one that is come back to needs no wait of a second before it
        // announces.
        Assert.True(t.Menu.levelUpPanel.activeSelf);
        Assert.Equal("2", t.Menu.levelNumber.text);
        Assert.Equal("2", t.TextNamed("levelNumber").text);
        Assert.Equal("250<color=#ffff00ff>/</color>500", t.TextNamed("level").text);
    }

    [Fact]
    public void The_result_panel_shows_the_reward_and_the_stored_balance_with_a_coin_sound()
    {
        using var t = new MenuTable();
        // The panel reports a payment and does not make it: with 10500 stored beforehand the label
        // must end at 10500, not at 11000.
        t.Game.Prefs.SetInt("coins", 10500);

        t.Menu.showCoinRewardPanel(500, 300);

        Assert.True(t.Menu.adRewardedPanel.activeSelf);
        Assert.Equal("You have received 500 coins.", t.TextNamed("message").text);
        Assert.Equal("300 XP", t.TextNamed("xp").text);
        Assert.True(t.Playing("coin_collect"));
        // The balance counts up to its new figure, through the ones between.
        var seen = new HashSet<string>();
        for (var f = 0; f < 70; f++)
        {
            t.Game.Frames(1);
            seen.Add(t.Menu.coinsText.text);
        }
        Assert.Equal("10.50K", t.Menu.coinsText.text);
        Assert.True(seen.Count > 5, string.Join(" ", seen));
        t.Tap("OkButton");
        Assert.False(t.Menu.adRewardedPanel.activeSelf);
    }

    [Fact]
    public void After_a_video_the_reward_the_level_up_it_brought_and_the_offer_come_one_after_another_and_rate_us_never_covers_the_level_up()
    {
        using var t = new MenuTable(seed: p => p.SetInt("xp", 150));
        t.Game.RunFor(1.1);
        t.Menu.rateUsPanel.SetActive(true);
        t.Menu.watchAdPanel.SetActive(true);
        // The video pays: the reward, and experience enough for a level.
        t.Menu.showCoinRewardPanel(500, 300);
        // 150 + 300 makes 450 experience, which is level 2. The level-up must stay hidden while
        // the reward panel is open, even when CanShowLevelUp is called directly.
        LeaderBoardManager.instance!.UpdatePlayerPoints(300);
        t.Menu.CanShowLevelUp();
        Assert.Equal((true, false, false), (t.Menu.adRewardedPanel.activeSelf, t.Menu.levelUpPanel.activeSelf, t.Menu.watchAdPanel.activeSelf));

        t.Menu.rewardedDialogOkClicked();
        Assert.Equal((true, false, false), (t.Menu.levelUpPanel.activeSelf, t.Menu.rateUsPanel.activeSelf, t.Menu.watchAdPanel.activeSelf));

        t.Menu.CollectLevelUpCoins();
        t.Game.Frames(2);
        // The order inside the tuples changes from check to check; here it is level-up, offer,
        // rate-us.
        Assert.Equal((false, true, false), (t.Menu.levelUpPanel.activeSelf, t.Menu.watchAdPanel.activeSelf, t.Menu.rateUsPanel.activeSelf));
        // The prompt the level-up put aside comes back last, once the offer is closed.
        t.Menu.watchAdCloseClicked();
        t.Game.Frames(2);
        Assert.True(t.Menu.rateUsPanel.activeSelf);
    }

    [Fact]
    public void The_coin_reset_on_the_not_enough_coins_panel_starts_the_balance_again_from_10000()
    {
        using var t = new MenuTable(seed: p => p.SetInt("coins", 40));
        t.Menu.OnPlayGameClicked();
        Assert.True(t.Menu.noCoinsPanel.activeSelf);

        t.Tap("ResetCoins");
        t.Game.RunFor(CountUp.SECONDS);

        // The reset replaces the balance and adds nothing to it: 40 becomes 10000, not 10040.
        Assert.Equal(10000, t.Coins);
        Assert.Equal("10K", t.Menu.coinsText.text);
        Assert.False(t.Menu.noCoinsPanel.activeSelf);
    }
}
