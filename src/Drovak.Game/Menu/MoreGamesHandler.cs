using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;

namespace Drovak.Game.Menu;

/// <summary>The more-games panel: store links to the publisher's other games.</summary>
public sealed class MoreGamesHandler : Component
{
    public const string FADE = "fade";

    public Node panel = null!;
    public Animator anim = null!;
    public MenuManager menu = null!;

    public void ShowMoreGames()
    {
        anim.SetTrigger(FADE);
        Play(AudioManager.PLAY_CLICK);
        panel.SetActive(true);
    }

    public void GoBackToMenu()
    {
        anim.SetTrigger(FADE);
        Play(AudioManager.PLAY_CLICK);
        panel.SetActive(false);
    }

    /// <summary>The Android store's details page of a package.</summary>
    public void OpenPlayStoreGame(string androidpackageId)
    {
        Play(AudioManager.PLAY_CLICK);
        menu.OpenStorePage(androidpackageId);
    }

    /// <summary>There is no App Store page to open on this platform.</summary>
    public void OpenAppstoreStoreGame(string appIdentifier) => _ = appIdentifier;

    private static void Play(string sound) => AudioManager.getInstance()?.PlaySound(sound);
}
