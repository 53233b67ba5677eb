/*
 * Checks the settings panel, its links and the rate-us prompt through the taps a player would
 * make. The switches are judged twice, by the stored preference and by the picture shown, since
 * both must change together. Links are read back from the list of addresses the test device was
 * asked to open. The rate-us tests go through AfterAGame, which marks a game as finished and then
 * loads the menu again, because the prompt is decided when the menu opens; the clock is set by
 * hand to move between days.
 */
using Drovak.Game.Core;
using Drovak.Game.Profile;

namespace Drovak.Game.Tests.Menu;

public class SettingsTests
{
    [Fact]
    public void Sound_off_is_silent_sound_on_clicks_and_the_player_hears_the_change_at_once()
    {
        using var t = new MenuTable();
        t.Tap("SettingsButton");
        // Clears the sounds so far, so that the tap on SettingsButton cannot pass for a click of
        // the switch.
        t.Hush();

        t.Tap("SoundSwitch");
        Assert.Equal(0, t.Game.Prefs.GetInt("audio"));
        Assert.Same(t.Menu.diabledAudio, t.Menu.audioToggle.sprite);
        // The switch obeys the setting it has just written: turning sound off makes no click,
        // turning it on does.
        Assert.False(t.Playing("click"));

        t.Tap("SoundSwitch");
        Assert.Equal(1, t.Game.Prefs.GetInt("audio"));
        Assert.Same(t.Menu.enabledAudio, t.Menu.audioToggle.sprite);
        Assert.True(t.Playing("click"));
    }

    [Fact]
    public void Vibration_flips_between_on_and_off()
    {
        using var t = new MenuTable();
        t.Tap("SettingsButton");

        t.Tap("VibrationSwitch");
        // The sprites named after audio serve as the on and off pictures of the vibration and chat
        // switches too.
        Assert.Equal((0, t.Menu.diabledAudio), (t.Game.Prefs.GetInt("vibrate"), t.Menu.vibrationToggle.sprite));
        t.Tap("VibrationSwitch");
        Assert.Equal((1, t.Menu.enabledAudio), (t.Game.Prefs.GetInt("vibrate"), t.Menu.vibrationToggle.sprite));
    }

    [Fact]
    public void With_chat_shown_by_default_the_unused_switch_reads_on_its_first_press_keeps_it_on_and_the_second_turns_it_off()
    {
        using var t = new MenuTable(MenuTable.Config with { showCustomMessages = true });
        // Until the panel is opened the picture does not yet follow the default; opening it brings
        // the picture up to date.
        Assert.Same(t.Menu.diabledAudio, t.Menu.messageToggle.sprite);
        t.Tap("SettingsButton");
        Assert.Same(t.Menu.enabledAudio, t.Menu.messageToggle.sprite);

        t.Tap("Chat messagesSwitch");
        // The first press records that the switch has been used (enabled_custom_message = 1) and
        // stores the value already shown, 1. Only from the second press on does the stored value
        // flip, here to 0.
        Assert.Equal((1, 1), (t.Game.Prefs.GetInt("enabled_custom_message"), t.Game.Prefs.GetInt("show_custom_message")));
        Assert.Same(t.Menu.enabledAudio, t.Menu.messageToggle.sprite);

        t.Tap("Chat messagesSwitch");
        Assert.Equal(0, t.Game.Prefs.GetInt("show_custom_message"));
        Assert.Same(t.Menu.diabledAudio, t.Menu.messageToggle.sprite);

        // Once used, the stored choice stands whatever the default.
        t.Tap("CloseSettings");
        t.Tap("SettingsButton");
        Assert.Same(t.Menu.diabledAudio, t.Menu.messageToggle.sprite);
    }

    [Fact]
    public void The_links_open_the_configured_addresses_and_a_missing_one_opens_nothing()
    {
        using var t = new MenuTable();
        t.Tap("SettingsButton");
        t.Tap("LikeUs");
        // Whether or not a browser opens, the address shows on screen.
        Assert.Equal(Drovak.Game.Menu.MenuManager.OPENING_LINK + "www.facebook.com/example-page", t.Menu.hint.text);
        t.Tap("FollowUs");
        t.Tap("RateUs");
        t.Tap("MoreGames");
        var moreGames = t.Engine.Find("moreGamesPanel")!;
        Assert.True(moreGames.activeSelf);
        t.Tap("Game 0");
        t.Tap("CloseMoreGames");
        Assert.False(moreGames.activeSelf);

        Assert.Equal(
            ["https://www.facebook.com/example-page", "https://twitter.com/example", "https://store.example/details?id=com.example.drovak",
             "https://store.example/details?id=com.example.other"],
            t.Game.Device.OpenedUrls);

        // Two ways for a link to be missing: an empty address, and one with a file scheme, which
        // is not opened either. The player gets the coming-soon hint instead.
        using var bare = new MenuTable(MenuTable.Config with { facebookPage = "", storeDetailsUrl = "file:///etc/passwd" });
        bare.Menu.LikeUs();
        bare.Menu.UpdateApp();
        Assert.Empty(bare.Game.Device.OpenedUrls);
        Assert.Equal(Drovak.Game.Menu.MenuManager.COMING_SOON, bare.Menu.hint.text);
    }

    // Rate-us --------------------------------------------------------------------------------------

    private static MenuTable AfterAGame(DateTime now, Action<Drovak.Engine.Storage.IPreferenceStore>? seed = null, int interval = 0)
    {
        // The order matters. Building the table first creates LevelManager.instance; the interval
        // and the finished game are then set on it, and only the menu opened afterwards takes them
        // into account. The caller owns the returned table and disposes it.
        var t = new MenuTable(now: now, seed: seed);
        LevelManager.instance!.rateUsIntervals = interval;
        LevelManager.instance.showRateUs();
        t.Open();
        return t;
    }

    [Fact]
    public void After_a_finished_game_the_prompt_opens_on_the_menu_and_later_keeps_it_for_another_day()
    {
        using var t = AfterAGame(new DateTime(2026, 3, 10, 12, 0, 0));
        Assert.True(t.Menu.rateUsPanel.activeSelf);
        // Only the day of the month is stored, so 10 March is kept as 10.
        Assert.Equal(10, t.Game.Prefs.GetInt("last_day"));
        t.Tap("RateLater");
        Assert.False(t.Menu.rateUsPanel.activeSelf);

        // The same day: closed. Another day of the month: open again.
        t.Open();
        Assert.False(t.Menu.rateUsPanel.activeSelf);
        t.Game.Clock.Now = new DateTime(2026, 3, 11, 9, 0, 0);
        // No further game is finished here: choosing later leaves the request standing, and a new
        // day is enough to open the prompt again.
        t.Open();
        Assert.True(t.Menu.rateUsPanel.activeSelf);
    }

    [Fact]
    public void The_prompt_waits_for_a_level_up_to_be_collected_instead_of_opening_over_it()
    {
        using var t = AfterAGame(new DateTime(2026, 3, 10, 12, 0, 0), prefs => prefs.SetInt(PrefKeys.LEVEL_UP, 1));
        Assert.True(t.Menu.levelUpPanel.activeSelf);
        Assert.False(t.Menu.rateUsPanel.activeSelf);

        t.Menu.CollectLevelUpCoins();
        // The prompt returns on a frame after the level-up panel has closed, not inside the
        // collect call.
        t.Game.Frames(1);
        Assert.True(t.Menu.rateUsPanel.activeSelf);
    }

    [Fact]
    public void Choosing_to_rate_opens_the_store_and_the_prompt_never_returns()
    {
        using var t = AfterAGame(new DateTime(2026, 3, 10, 12, 0, 0));
        t.Tap("RateNow");
        Assert.Equal(0, t.Game.Prefs.GetInt("can_show_rate_us_new"));
        Assert.Equal(["https://store.example/details?id=com.example.drovak"], t.Game.Device.OpenedUrls);
        Assert.False(t.Menu.rateUsPanel.activeSelf);

        // Another finished game and a date ten days on would meet both conditions for the prompt,
        // so only the stored refusal, can_show_rate_us_new = 0, can keep it closed.
        LevelManager.instance!.showRateUs();
        t.Game.Clock.Now = new DateTime(2026, 3, 20, 9, 0, 0);
        t.Open();
        Assert.False(t.Menu.rateUsPanel.activeSelf);
    }

    /// <summary>
    /// The prompt opens when the distance between the two day numbers, without its sign, is greater
    /// than the interval. From 10 to 13 is 3, not greater than 3, so it stays closed; 14 gives 4
    /// and opens it. From 31 to 1 the distance counts as 30, which is greater than 29, although
    /// only one real day has passed.
    /// </summary>
    [Theory]
    // stored day, today, interval, whether the prompt opens
    [InlineData(10, "2026-04-10", 0, false)]
    [InlineData(10, "2026-04-11", 0, true)]
    [InlineData(10, "2026-04-13", 3, false)]
    [InlineData(10, "2026-04-14", 3, true)]
    [InlineData(31, "2026-04-01", 29, true)]
    public void The_prompt_needs_more_days_of_the_month_between_than_the_interval(int lastDay, string today, int interval, bool opens)
    {
        using var t = AfterAGame(DateTime.Parse(today, System.Globalization.CultureInfo.InvariantCulture), p => p.SetInt("last_day", lastDay), interval);
        Assert.Equal(opens, t.Menu.rateUsPanel.activeSelf);
    }

    [Fact]
    public void Without_a_finished_game_there_is_no_prompt()
    {
        using var t = new MenuTable(now: new DateTime(2026, 3, 10));
        Assert.False(t.Menu.rateUsPanel.activeSelf);
        // The day is not written either, so a first prompt later on is not held back by this
        // visit.
        Assert.False(t.Game.Prefs.HasKey("last_day"));
    }
}
