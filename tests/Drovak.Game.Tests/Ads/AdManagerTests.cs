/*
 * Plays the rewarded-video flow from the menu: load, watch, close, payment, and the load of the
 * next video. With MenuTable's own network the reports wait until Raise delivers them, so a test
 * picks the moment and order in which AdManager hears of a load, a reward or a close; a few frames
 * then let the game act on them. The last two tests give up that control and let the reports come
 * from another thread. AdManager is reached through its static instance, which outlives a scene
 * change.
 */
using Drovak.Engine.Input;
using Drovak.Game.Ads;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Menu;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Ads;

public class AdManagerTests
{
    private static AdManager Ads => AdManager.instance!;

    /// <summary>
    /// Goes through the two taps a player makes, the menu button and then the button on the panel.
    /// A video must already be loaded, or no player opens and this throws.
    /// </summary>
    private static HouseVideoPlayer WatchVideo(MenuTable t)
    {
        t.Tap("WatchVideo");
        t.Tap("WatchButton");
        return HouseVideoPlayer.Showing(t.Engine) ?? throw new InvalidOperationException("no video opened");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_watched_video_pays_500_coins_and_300_xp_whether_the_reward_comes_before_or_after_the_close(bool rewardFirst)
    {
        using var t = new MenuTable();
        t.LoadFirstVideo();
        var video = WatchVideo(t);
        Assert.True(t.Menu.watchAdPanel.activeSelf);
        Assert.Equal("Watch a video to get 500 coins.", t.Menu.watchAddMessage.text);
        Assert.Equal("300 XP", t.Menu.watchApXp.text);

        t.Game.RunFor(5.1);
        Assert.True(video.IsEarned);
        video.Close();
        t.Game.Frames(2);
        // Until the network's reports arrive, nothing is paid; then they come in either order.
        Assert.Equal(10000, t.Coins);
        // Two reports wait, the reward and the close. With rewardFirst true they come in the order
        // they were queued; with false, lastFirst turns them round, so the close is heard before
        // the reward.
        Assert.Equal(2, t.Raise(lastFirst: !rewardFirst));
        t.Game.Frames(2);

        Assert.Equal(10500, t.Coins);
        Assert.Equal(300, t.Game.Prefs.GetInt("xp"));
        Assert.Equal(2, t.Game.Prefs.GetInt("level"));
        Assert.True(t.Menu.adRewardedPanel.activeSelf);
        Assert.Equal("You have received 500 coins.", t.TextNamed("message").text);
        Assert.Equal("300 XP", t.TextNamed("xp").text);
        t.Game.RunFor(Drovak.Game.Menu.CountUp.SECONDS);
        Assert.Equal("10.50K", t.Menu.coinsText.text);
        // The close asked for the next video, and a 300 XP first video is a level-up: it follows the reward, never over it.
        Assert.False(t.Menu.levelUpPanel.activeSelf);
        t.Menu.rewardedDialogOkClicked();
        Assert.True(t.Menu.levelUpPanel.activeSelf);
        t.Raise();
        Assert.True(Ads.rewardBasedVideo!.IsLoaded());

        t.Game.Frames(10);
        Assert.Equal(10500, t.Coins);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_loads_the_next()
    {
        using var t = new MenuTable();
        t.LoadFirstVideo();
        var first = Ads.rewardBasedVideo;
        var video = WatchVideo(t);
        t.Game.RunFor(2);
        t.Engine.Input.TapKey(Key.Escape);
        t.Game.Frames(1);
        Assert.Null(HouseVideoPlayer.Showing(t.Engine));
        Assert.False(t.Menu.quitDialog.activeSelf);
        Assert.False(video.IsEarned);

        // The first Raise delivers the close, on which the manager swaps in a new ad; the second
        // delivers that ad's load report.
        t.Raise();
        t.Game.Frames(1);
        Assert.NotSame(first, Ads.rewardBasedVideo);
        t.Raise();
        Assert.True(Ads.rewardBasedVideo!.IsLoaded());
        Assert.Equal(10000, t.Coins);
        Assert.False(t.Game.Prefs.HasKey("xp"));
        Assert.False(t.Menu.adRewardedPanel.activeSelf);
    }

    [Fact]
    public void Pressing_watch_while_the_video_loads_shows_nothing_and_asks_for_no_second_video()
    {
        using var t = new MenuTable();
        t.Raise();
        t.Game.RunFor(0.2);
        var loading = Ads.rewardBasedVideo;
        Assert.NotNull(loading);
        Assert.False(loading.IsLoaded());

        // True does not mean that a video opened: this ad is still loading, and the checks below
        // find no player, the same ad object and no retry panel, since nothing has failed.
        Assert.True(Ads.showRewardedVideo());
        t.Menu.WatchVideoClicked();
        t.Game.Frames(2);

        Assert.Null(HouseVideoPlayer.Showing(t.Engine));
        Assert.Same(loading, Ads.rewardBasedVideo);
        Assert.False(t.Menu.adRewardedRetryPanel.activeSelf);
    }

    [Fact]
    public void A_failed_load_offers_the_retry_and_the_retry_brings_a_video()
    {
        using var t = new MenuTable(failLoads: true);
        t.LoadFirstVideo();
        Assert.True(Ads.failedToloadRewarded);

        t.Tap("WatchVideo");
        t.Tap("WatchButton");
        Assert.True(t.Menu.adRewardedRetryPanel.activeSelf);
        Assert.Null(HouseVideoPlayer.Showing(t.Engine));

        // The network must work again before the retry is tapped, because the tap starts the new
        // load and clears the failure flag at once, before Raise reports the result.
        t.Network!.failLoads = false;
        t.Tap("RetryButton");
        Assert.False(t.Menu.adRewardedRetryPanel.activeSelf);
        Assert.False(Ads.failedToloadRewarded);
        t.Raise();
        t.Tap("WatchButton");
        Assert.NotNull(HouseVideoPlayer.Showing(t.Engine));
    }

    [Fact]
    public void A_reward_that_arrives_while_a_table_shows_is_still_paid_without_a_panel_and_the_next_menu_gets_the_controller()
    {
        using var t = new MenuTable();
        t.LoadFirstVideo();
        // Kept in a local because Ads looks the instance up at each call; the checks at the end
        // compare the two.
        var live = Ads;
        WatchVideo(t);
        t.Game.RunFor(5.1);
        t.Engine.LoadScene(GameScenes.OFFLINE);
        t.Game.Frames(1);
        t.Raise();
        t.Game.Frames(1);

        Assert.Equal(10500, t.Coins);
        Assert.Equal(300, t.Game.Prefs.GetInt("xp"));

        t.Open();
        Assert.Same(live, AdManager.instance);
        Assert.Same(t.Menu, live.manager);
        Assert.Single(t.Engine.AllNodes(), n => n.GetComponent<AdManager>() is not null);
        Assert.Single(t.Engine.AllNodes(), n => n.GetComponent<LeaderBoardManager>() is not null);
    }

    [Fact]
    public void With_the_real_worker_thread_reports_a_watched_video_is_paid_once_and_the_next_one_loads()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Engine, game.Services);
        game.Engine.LoadScene(GameScenes.MENU);

        // Waits on the other thread, not on time: the frames advance the manual clock as usual.
        bool Until(Func<bool> condition)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                game.Frames(1);
                Thread.Yield();
            }
            // The condition is read once more after the loop, so a result that came on the last
            // frame counts; the 20 s only bound a wait that would never end.
            return condition();
        }

        Assert.True(Until(() => Ads.rewardBasedVideo?.IsLoaded() == true), "no video was loaded");
        var first = Ads.rewardBasedVideo;
        Assert.True(Ads.showRewardedVideo());
        var video = HouseVideoPlayer.Showing(game.Engine)!;
        game.RunFor(5.1);
        video.Close();
        // The 10000 default stands for a balance not yet stored. Payment and the next load are
        // separate results, so both are awaited before the final count.
        Assert.True(Until(() => game.Prefs.GetInt("coins", 10000) != 10000 && Ads.rewardBasedVideo != first && Ads.rewardBasedVideo?.IsLoaded() == true),
            "the reward or the next video never came");

        game.Frames(30);
        Assert.Equal(10500, game.Prefs.GetInt("coins"));
        Assert.Equal(300, game.Prefs.GetInt("xp"));
    }

    [Fact]
    public async Task The_house_network_reports_from_another_thread()
    {
        using var t = new MenuTable();
        var network = new HouseAdNetwork(t.Engine, 5, failLoads: false);
        var ad = network.CreateRewardedAd("unit");
        var reportedOn = new TaskCompletionSource<int>();
        // Subscribed before Load, so a quick report cannot be missed; WaitAsync turns a report
        // that never comes into a timeout after 10 s.
        ad.OnAdLoaded += () => reportedOn.TrySetResult(Environment.CurrentManagedThreadId);

        ad.Load();

        var thread = await reportedOn.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.True(ad.IsLoaded());
    }
}
