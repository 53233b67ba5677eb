namespace Drovak.Game.Table;

/// <summary>The window's close button at the table: it asks as the table's own X does, and a second press closes.</summary>
public sealed partial class TableManager
{
    public const string HOSTING_QUIT_MESSAGE = "Your friends play on this computer's server.";
    public const string HOSTING_QUIT_SUB_TEXT = "Closing ends the table for everyone.";

    /// <summary>
    /// The close button was pressed: true when the table asks first, because closing would give up a game in play, or
    /// end the table of friends who play on the room server this app runs (<paramref name="hostsServer"/>). With the
    /// question already up, the press is its answer and the app closes.
    /// </summary>
    public bool HoldClose(bool hostsServer)
    {
        if (!hasView || Panels.QuitOpen)
        {
            return false;
        }
        var givesUp = IsGameStarted && !IsGameOver && !IsUserFinished;
        var friendsHere = hostsServer && roomClient is { InRoom: true } client && client.PlayerList.Count > 1;
        if (!givesUp && !friendsHere)
        {
            return false;
        }
        Diagnostic("close button: asking first");
        Panels.CloseQuitMenu();
        QuitGame();
        if (friendsHere && !givesUp)
        {
            Panels.SetQuitTexts(HOSTING_QUIT_MESSAGE, HOSTING_QUIT_SUB_TEXT);
        }
        return true;
    }
}
