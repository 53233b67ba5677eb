using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Menu;

/// <summary>The settings panel: its three switches, which only write the stored preferences, the links, and the rate-us answers.</summary>
public sealed partial class MenuManager
{
    public Node settingsPanel = null!;
    public Node playerPanel = null!;
    public Node rateUsPanel = null!;
    public Image audioToggle = null!;
    public Image vibrationToggle = null!;
    public Image messageToggle = null!;
    public Sprite enabledAudio = null!;
    public Sprite diabledAudio = null!;

    /// <summary>How the typed-messages switch stands while the player has never used it.</summary>
    public bool showCustomMessages;

    private Sprite Picture(bool on) => on ? enabledAudio : diabledAudio;

    /// <summary>The switches as stored.</summary>
    public void RefreshToggles()
    {
        var prefs = engine.Prefs;
        audioToggle.sprite = Picture(prefs.GetInt(PrefKeys.AUDIO, 1) == 1);
        vibrationToggle.sprite = Picture(prefs.GetInt(PrefKeys.VIBRATE, 1) == 1);
        messageToggle.sprite = Picture(prefs.GetInt(PrefKeys.SHOW_CUSTOM_MESSAGE, 0) != 0);
    }

    public void ShowSettings()
    {
        menuAnimator.SetTrigger(FADE);
        Play(AudioManager.PLAY_CLICK);
        title.SetActive(false);
        menuPanel.SetActive(false);
        menuPanelHelp.SetActive(false);
        rewardButtonsContainer.SetActive(false);
        settingsPanel.SetActive(true);
        playerPanel.SetActive(false);
        if (engine.Prefs.GetInt(PrefKeys.ENABLED_CUSTOM_MESSAGE, 0) == 0)
        {
            messageToggle.sprite = Picture(showCustomMessages);
        }
    }

    public void CloseSettings()
    {
        menuAnimator.SetTrigger(FADE);
        playerPanel.SetActive(true);
        showMenuItems();
        Play(AudioManager.PLAY_CLICK);
        settingsPanel.SetActive(false);
    }

    /// <summary>Turning sound off is silent; turning it on clicks, so the player hears it is back.</summary>
    public void ToggleAudio()
    {
        var audio = AudioManager.getInstance();
        if (engine.Prefs.GetInt(PrefKeys.AUDIO, 1) == 1)
        {
            SetAudio(audio, AudioManager.MUTE_VOLUME);
            audioToggle.sprite = diabledAudio;
            return;
        }
        audioToggle.sprite = enabledAudio;
        SetAudio(audio, AudioManager.UNMUTE_VOLUME);
        Play(AudioManager.PLAY_CLICK);
    }

    private void SetAudio(AudioManager? audio, int status)
    {
        if (audio is not null)
        {
            audio.SetAudioPreference(status);
        }
        else
        {
            engine.Prefs.SetInt(PrefKeys.AUDIO, status);
        }
    }

    public void ToggleVibration() => Toggle(PrefKeys.VIBRATE, 1, vibrationToggle);

    public void ToggleCustomMessage()
    {
        engine.Prefs.SetInt(PrefKeys.ENABLED_CUSTOM_MESSAGE, 1);
        Toggle(PrefKeys.SHOW_CUSTOM_MESSAGE, 0, messageToggle);
    }

    /// <summary>Flips a stored 0/1 switch, shows its new state and clicks.</summary>
    private void Toggle(string key, int defaultValue, Image picture)
    {
        var on = engine.Prefs.GetInt(key, defaultValue) == 1;
        engine.Prefs.SetInt(key, on ? 0 : 1);
        picture.sprite = Picture(!on);
        Play(AudioManager.PLAY_CLICK);
    }

    public void LikeUs()
    {
        Play(AudioManager.PLAY_CLICK);
        OpenLink(config.facebookPage, "Facebook page");
    }

    public void FollowUs()
    {
        Play(AudioManager.PLAY_CLICK);
        OpenLink(config.twitterProfile, "Twitter profile");
    }

    public void RateUs() => UpdateApp();

    /// <summary>The player chose to rate: the prompt never comes back.</summary>
    public void RateUsClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        engine.Prefs.SetInt(PrefKeys.CAN_SHOW_RATE_US_NEW, 0);
        UpdateApp();
        rateUsPanel.SetActive(false);
    }

    public void RateUsLaterClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        rateUsPanel.SetActive(false);
    }

    /// <summary>Opens the store page of another game of the publisher.</summary>
    public void OpenStorePage(string androidPackage) => OpenLink(config.StorePage(androidPackage), "store page");
}
