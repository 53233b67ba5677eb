namespace Drovak.Game.Table;

/// <summary>
/// The room service itself went away mid-game (the app that ran it was closed, or crashed): every attempt to get
/// back fails. Past a short wait this client says the table has ended and goes home, instead of retrying for the
/// whole allowance with nothing to come back to.
/// </summary>
public sealed partial class TableManager
{
    public const string SERVER_GONE_TEXT = "The table's server has closed.\nThat table has ended.";

    /// <summary>How long a lost service may stay out of reach before the table is given up, in seconds.</summary>
    public float SERVER_GONE_SECONDS = 11f;

    /// <summary>How long the reason stays up before the menu opens by itself, in seconds.</summary>
    public float SERVER_GONE_MENU_DELAY = 3f;

    // The service went from under a game in play: the wait starts, unless one is already running.
    private void ServiceLost()
    {
        if (!IsGameStarted || IsGameOver || IsInvoking(nameof(ServiceStillGone)))
        {
            return;
        }
        Invoke(nameof(ServiceStillGone), SERVER_GONE_SECONDS, ServiceStillGone);
    }

    // A way back was found: the ordinary return takes over.
    private void ServiceReached() => CancelInvoke(nameof(ServiceStillGone));

    private void ServiceStillGone()
    {
        if (leaveRoom || IsGameOver || roomClient is not { } client || client.IsConnected)
        {
            return;
        }
        Diagnostic("the room service stayed out of reach: the table has ended");
        leaveRoom = true;
        CancelInvoke(nameof(RetryToConnectToServer));
        CancelInvoke(nameof(Connect));
        ShowGameEnded(SERVER_GONE_TEXT);
        Invoke(nameof(GoToMenuScene), SERVER_GONE_MENU_DELAY, GoToMenuScene);
    }
}
