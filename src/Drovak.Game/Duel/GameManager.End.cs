using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Duel;

/// <summary>The end of the game, its reward, the buttons around the table and the profile picture.</summary>
public sealed partial class GameManager
{
    private const float GAME_OVER_PANEL_DELAY = 2f;
    private const float END_BUTTONS_DELAY = 1f;
    private const string PROFILE_PICTURE_PATH = "me/picture?type=square&width=200&height=200&redirect=false";

    /// <summary>
    /// Ends the game when the model says a hand has emptied. The user's empty hand wins even when
    /// the computer's emptied on the same trick. Pays and shows the result once, however often it is asked.
    /// </summary>
    public bool isGameOver()
    {
        if (game is not { IsOver: true })
        {
            return false;
        }
        if (UserWon)
        {
            if (!gameIsOver)
            {
                gameIsOver = true;
                HideTurnControls();
                youWinPanel.SetActive(true);
                winParticle.SetActive(true);
                Play(AudioManager.PLAY_WIN);
                Play(AudioManager.GAME_OVER);
                var coins = engine.Prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS);
                engine.Prefs.SetInt(PrefKeys.COINS, coins + (int)LevelManager.Reward.OFFLINE_WIN_COINS);
                // The experience is stored with the coins, not when the panel opens two seconds
                // later: a player who leaves (or whose app is killed) in between keeps both.
                UpdatePlayerPoints(MatchXp.WIN_MATCH_XP_2);
                Invoke(nameof(showGameOverPanel), GAME_OVER_PANEL_DELAY);
            }
            return true;
        }
        if (!gameIsOver)
        {
            gameIsOver = true;
            LogFeedback("Comp won");
            HideTurnControls();
            UpdatePlayerPoints(MatchXp.WIN_MATCH_XP_3);
            showGameOverPanel();
            Play(AudioManager.PLAY_LOSE);
        }
        return true;
    }

    /// <summary>The result: name, picture, coins and experience (both already stored); home and replay wake a second later.</summary>
    public void showGameOverPanel()
    {
        var won = UserWon;
        youWinPanel.SetActive(false);
        gameOverPanel.SetActive(true);
        playerName.text = engine.Prefs.GetString(PrefKeys.NAME, "");
        winProfilePic.sprite = profilePic.sprite;
        winCoins.text = won ? $"{(int)LevelManager.Reward.OFFLINE_WIN_COINS} coins" : "0 coins";
        var xp = won ? MatchXp.WIN_MATCH_XP_2 : MatchXp.WIN_MATCH_XP_3;
        xps.text = $"{xp} XP";
        trophy.SetActive(won);
        lostBadge?.SetActive(!won);
        if (resultTitle is not null)
        {
            resultTitle.text = won ? "YOU WIN!" : "YOU LOST";
        }
        Invoke(nameof(ActivateEndButtons), END_BUTTONS_DELAY);
    }

    public void ActivateEndButtons()
    {
        homeButton.interactable = true;
        retryButton.interactable = true;
    }

    /// <summary>Credits the experience the result panel shows through the leaderboard controller, which stores it at once.</summary>
    private void UpdatePlayerPoints(int xp)
    {
        xpAwarded = xp;
        LeaderBoardManager.instance?.UpdatePlayerPoints(xp);
    }

    private void HideTurnControls()
    {
        // A finished game has nothing left to leave: only the result and its buttons remain.
        quitDialog.SetActive(false);
        playerTurn = false;
        pushButton.SetActive(false);
        pushButtonArrow.SetActive(false);
        glow.SetActive(false);
        ClearSelection();
    }

    // Buttons ---------------------------------------------------------------------------------------

    public void showQuitDialog()
    {
        if (gameIsOver)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        quitDialog.SetActive(true);
    }

    /// <summary>The window's close button mid-duel: the quit question first, and a second press closes.</summary>
    public bool HoldClose()
    {
        if (gameIsOver || IsOpen(quitDialog))
        {
            return false;
        }
        showQuitDialog();
        return true;
    }

    public void CancelQuit()
    {
        Play(AudioManager.PLAY_CLICK);
        quitDialog.SetActive(false);
    }

    public void GoBackToMenu()
    {
        Play(AudioManager.PLAY_CLICK);
        LoadSceneIfThere("menu");
    }

    public void ReplayClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        LoadSceneIfThere("offline");
    }

    private void LoadSceneIfThere(string scene)
    {
        if (engine.HasScene(scene))
        {
            engine.LoadScene(scene);
        }
        else
        {
            engine.Log.Error($"No scene \"{scene}\" to go to.");
        }
    }

    // Profile picture and screen shape ---------------------------------------------------------------

    /// <summary>Shows the player's picture: the social-network one while signed in there with it chosen, else the chosen built-in avatar.</summary>
    public void loadProfilePic()
    {
        var stored = engine.Prefs.GetInt(PrefKeys.AVATAR, 0);
        if (ProfilePicture.Social is { } social && AvatarRule.UsesProfilePicture(stored, social.IsLoggedIn))
        {
            ProfilePicture.Into(social, engine.Log, PROFILE_PICTURE_PATH, profilePic);
            return;
        }
        if (avatars.Length == 0)
        {
            return;
        }
        var index = AvatarRule.Effective(stored, signedInToSocial: false);
        profilePic.sprite = avatars[index < avatars.Length ? index : 0];
    }

    /// <summary>On screens at least twice as tall as wide the suit columns spread to fixed places.</summary>
    public void shiftCardsOnLargeDevice()
    {
        var screen = engine.Screen;
        if (screen.width <= 0 || screen.height / screen.width < 2)
        {
            return;
        }
        SetX(spadeContainer, -1.9f);
        SetX(heartContainer, -0.6f);
        SetX(clubesContainer, 0.69f);
        SetX(diamondContainer, 2f);
        LogFeedback("Aspecr:" + spadeContainer.localPosition);

        static void SetX(Node column, float x) => column.localPosition = column.localPosition with { X = x };
    }
}
