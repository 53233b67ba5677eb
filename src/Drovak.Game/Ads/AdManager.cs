using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Profile.Online;
using Drovak.Rooms.Online;

namespace Drovak.Game.Ads;

/// <summary>
/// Keeps one rewarded video loaded, shows it when the player asks and pays for it. The network
/// reports on its own threads, so its handlers only raise three flags; the coins, the panels and
/// the leaderboard are touched by the per-frame step on the main thread. It lives for the whole
/// run; each later menu's copy hands over its menu controller and destroys itself.
/// </summary>
public sealed class AdManager : Component
{
    public const string NODE_NAME = "AdManager";

    public static AdManager? instance => LongLived.Get<AdManager>();

    public int WATCH_AD_COINS = (int)LevelManager.Reward.WATCH_VIDEO_COINS;

    /// <summary>The menu of the current scene, given by the scene; none (or destroyed) while a table shows.</summary>
    public MenuManager? manager;

    public IRewardedAd? rewardBasedVideo;

    public string Android_Rewarded_Ad_Unit = "";
    public string IOS_Rewarded_Ad_Unit = "";
    public string Android_Test_Rewarded_Ad_Unit = "";
    public string IOS_Test_Rewarded_Ad_Unit = "";
    public bool IsTestingEnabled;

    /// <summary>The advertising network; the menu scene gives it ours.</summary>
    public IAdNetwork? network;

    public Text? logView;

    // Set by the network's threads, read and cleared on the main thread.
    private int failedToLoad;
    private int rewarded;
    private int closedVideo;

    public bool failedToloadRewarded => Volatile.Read(ref failedToLoad) == 1;

    public bool isRewarded => Volatile.Read(ref rewarded) == 1;

    public bool isClosedRewardedVideo => Volatile.Read(ref closedVideo) == 1;

    public static AdManager? getInstance() => instance;

    protected override void Awake()
    {
        if (!LongLived.Claim(this, HandOver))
        {
            return;
        }
        ApplyUnitSetting(this, IsTestingEnabled);
        if (network is null)
        {
            LogFeedback("No advertising network: rewarded videos are off");
            return;
        }
        network.Initialize(() =>
        {
            LogFeedback("Ad Initialized");
            engine.MainThread.Post(() => Invoke(nameof(RequestRewardedAd), 0.1f));
        });
        network.InitializeMediation();
    }

    protected override void OnDestroy() => LongLived.Release(this);

    private static void HandOver(AdManager live, AdManager copy)
    {
        ApplyUnitSetting(live, copy.IsTestingEnabled);
        live.manager = copy.manager;
    }

    private static void ApplyUnitSetting(AdManager ads, bool testing)
    {
        if (!testing)
        {
            return;
        }
        ads.Android_Rewarded_Ad_Unit = ads.Android_Test_Rewarded_Ad_Unit;
        ads.IOS_Rewarded_Ad_Unit = ads.IOS_Test_Rewarded_Ad_Unit;
    }

    private MenuManager? LiveMenu() => manager is { IsDestroyed: false } m ? m : null;

    /// <summary>Asks the network for the next video.</summary>
    public void RequestRewardedAd()
    {
        if (network is null)
        {
            return;
        }
        LogFeedback("Rewarded request");
        if (logView is not null)
        {
            logView.text += "RewardedAd Request\n";
        }
        var ad = network.CreateRewardedAd(Android_Rewarded_Ad_Unit);
        rewardBasedVideo = ad;
        // Handlers and the cleared flag come before the load: a network that answers at once
        // (ours does, from another thread) would otherwise report a failure nobody hears.
        ad.OnUserEarnedReward += HandleOnRewarded;
        ad.OnAdLoaded += HandleOnAdLoadedRewarded;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoadRewarded;
        ad.OnAdClosed += HandleOnAdClosedRewarded;
        Volatile.Write(ref failedToLoad, 0);
        ad.Load();
    }

    /// <summary>The watch button: shows a loaded video, offers the retry after a failed load, else waits.</summary>
    public bool showRewardedVideo()
    {
        if (rewardBasedVideo is { } ad && ad.IsLoaded())
        {
            LogFeedback("Rewarded available");
            // A signed-in player's reward is the server's: it issues the video's ticket as it starts.
            OnlineLedger()?.VideoStarted();
            ad.Show();
            return true;
        }
        if (failedToloadRewarded)
        {
            LiveMenu()?.showRewardedReTryPanel();
            return false;
        }
        return true;
    }

    public void RetryRewardedVideo() => RequestRewardedAd();

    /// <summary>Adds the reward to the stored balance and uploads it.</summary>
    public void rewardUser(int reward)
    {
        var coins = Profile.Coins.Add(engine.Prefs, reward);
        LeaderBoardManager.instance?.UpdatePlayerCoins(coins);
    }

    protected override void Update()
    {
        if (Interlocked.Exchange(ref rewarded, 0) == 1)
        {
            if (OnlineLedger() is { } ledger)
            {
                ledger.VideoWatched(ServerRewarded);
            }
            else
            {
                rewardUser(WATCH_AD_COINS);
                var board = LeaderBoardManager.instance;
                LiveMenu()?.showCoinRewardPanel(WATCH_AD_COINS, board is null ? LeaderBoardManager.FALLBACK_XP : LeaderBoardManager.REWARDED_AD_XP);
                board?.UpdatePlayerPoints(LeaderBoardManager.REWARDED_AD_XP);
            }
        }
        if (Interlocked.Exchange(ref closedVideo, 0) == 1)
        {
            RequestRewardedAd();
        }
    }

    /// <summary>The server's ledger, when the player is signed in to it: then the server pays the video, not this device.</summary>
    private static OnlineLeaderboard? OnlineLedger() => LeaderBoardManager.instance?.client is OnlineLeaderboard { IsSignedIn: true } online ? online : null;

    /// <summary>What the server granted for the video joins the device's balance (and experience, when it grants some).</summary>
    private void ServerRewarded(GrantAnswer? grant, string why)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (grant is null)
        {
            LogFeedback("the server paid nothing for the video: " + why);
            return;
        }
        var coins = (int)Math.Clamp(grant.Coins, 0, int.MaxValue);
        rewardUser(coins);
        var xp = (int)Math.Clamp(grant.Xp, 0, int.MaxValue);
        LiveMenu()?.showCoinRewardPanel(coins, xp);
        if (xp > 0)
        {
            LeaderBoardManager.instance?.UpdatePlayerPoints(xp);
        }
    }

    // Network threads: flags only.

    public void HandleOnRewarded()
    {
        LogFeedback("Rewarded rewarded");
        Volatile.Write(ref rewarded, 1);
    }

    public void HandleOnAdLoadedRewarded() => LogFeedback("Rewarded loaded");

    public void HandleOnAdFailedToLoadRewarded()
    {
        LogFeedback("Rewarded failed to load");
        Volatile.Write(ref failedToLoad, 1);
    }

    public void HandleOnAdClosedRewarded()
    {
        LogFeedback("Rewarded closed");
        Volatile.Write(ref closedVideo, 1);
    }

    // The network's threads log too: the log takes lines from any thread.
    private void LogFeedback(string message) => engine.Log.Info(message);
}
