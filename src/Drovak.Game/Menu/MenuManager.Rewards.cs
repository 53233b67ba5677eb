using System.Globalization;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Ads;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Menu;

/// <summary>The menu's rewards: the watch-video offer and its retry and result panels, the level-up bonus, the coin reset.</summary>
public sealed partial class MenuManager
{
    public const int LEVEL_UP_COINS = 1000;

    public Node watchAdPanel = null!;
    public Text watchAddMessage = null!;
    public Text watchApXp = null!;
    public Node adRewardedRetryPanel = null!;

    /// <summary>The result panel, with its texts "message" and "xp".</summary>
    public Node adRewardedPanel = null!;
    public Text? rewardMessage;
    public Text? rewardXp;
    public Node levelUpPanel = null!;
    public Text levelNumber = null!;

    public void watchAdClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        watchAdPanel.SetActive(true);
        if (AdManager.instance is { } ads)
        {
            watchAddMessage.text = "Watch a video to get " + ads.WATCH_AD_COINS + " coins.";
        }
        if (LeaderBoardManager.instance is not null)
        {
            watchApXp.text = LeaderBoardManager.REWARDED_AD_XP + " XP";
        }
    }

    /// <summary>Asks for the video; the offer stays open behind it.</summary>
    public void WatchVideoClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        AdManager.instance?.showRewardedVideo();
    }

    public void watchAdCloseClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        watchAdPanel.SetActive(false);
    }

    /// <summary>No video could be loaded.</summary>
    public void showRewardedReTryPanel() => adRewardedRetryPanel.SetActive(true);

    public void rewardedDialogRetryClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        adRewardedRetryPanel.SetActive(false);
        AdManager.instance?.RetryRewardedVideo();
    }

    /// <summary>The panel every reward outside the tables ends in; the caller has stored the coins already.</summary>
    public void showCoinRewardPanel(int coins, int xp)
    {
        // One at a time: the offer steps aside for the reward and comes back after it (and after a level-up it brought).
        if (watchAdPanel.activeSelf)
        {
            watchAdPanel.SetActive(false);
            offerAfterRewards = true;
        }
        adRewardedPanel.SetActive(true);
        if (rewardMessage is not null)
        {
            rewardMessage.text = "You have received " + coins + " coins.";
        }
        if (rewardXp is not null)
        {
            rewardXp.text = xp + " XP";
        }
        ShowBalance();
        Play(AudioManager.PLAY_COIN_COLLECT);
    }

    public void rewardedDialogOkClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        adRewardedPanel.SetActive(false);
        NextReward();
    }

    // The offer that stepped aside for a reward, to open again once the rewards are seen.
    private bool offerAfterRewards;

    // The rewards are shown one after another, in the order they came: the coins, then a level-up, then the offer.
    private void NextReward()
    {
        if (adRewardedPanel.activeSelf || levelUpPanel.activeSelf)
        {
            return;
        }
        if (engine.Prefs.GetInt(PrefKeys.LEVEL_UP, 0) == 1)
        {
            CanShowLevelUp();
            return;
        }
        if (offerAfterRewards)
        {
            offerAfterRewards = false;
            watchAdPanel.SetActive(true);
        }
    }

    /// <summary>Announces a level-up the tables left for the menu; it stays owed until COLLECT pays it, so a closed app does not lose it.</summary>
    public void CanShowLevelUp()
    {
        var prefs = engine.Prefs;
        if (prefs.GetInt(PrefKeys.LEVEL_UP, 0) != 1 || levelUpPanel.activeSelf)
        {
            return;
        }
        // Behind the reward that brought it: it opens when that is closed.
        if (adRewardedPanel.activeSelf)
        {
            return;
        }
        // The rate-us prompt never stands over it: it waits for the level-up to be collected.
        engine.FindObjectOfType<RateUsHelper>()?.Postpone();
        Play(AudioManager.PLAY_WIN);
        levelUpPanel.SetActive(true);
        levelNumber.text = prefs.GetInt(PrefKeys.LEVEL, 1).ToString(CultureInfo.InvariantCulture);
    }

    public void CollectLevelUpCoins()
    {
        // One press pays once, however fast the second click comes.
        if (!levelUpPanel.activeSelf)
        {
            return;
        }
        levelUpPanel.SetActive(false);
        engine.Prefs.SetInt(PrefKeys.LEVEL_UP, 0);
        Play(AudioManager.PLAY_COIN_COLLECT);
        Coins.Add(engine.Prefs, LEVEL_UP_COINS);
        ShowBalance();
        NextReward();
    }

    /// <summary>The coin reset: the balance starts again from 10000.</summary>
    public void RewardTempCoins()
    {
        Play(AudioManager.PLAY_CLICK);
        engine.Prefs.SetInt(PrefKeys.COINS, PrefKeys.START_COINS);
        coins = PrefKeys.START_COINS;
        ShowBalance();
    }
}
