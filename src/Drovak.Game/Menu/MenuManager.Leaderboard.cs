using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Menu;

/// <summary>The leaderboard buttons; the rankings themselves are the leaderboard controller's, and without one the buttons only open and close the panel.</summary>
public sealed partial class MenuManager
{
    public void ShowLeaderBoard()
    {
        Play(AudioManager.PLAY_CLICK);
        LeaderBoardManager.instance?.LoadData();
        leaderBoardPanel.SetActive(true);
    }

    /// <summary>Closes the panel and its sign-in prompt (<see cref="loginPanel"/>).</summary>
    public void HideLeaderBoard()
    {
        Play(AudioManager.PLAY_CLICK);
        leaderBoardPanel.SetActive(false);
        loginPanel.SetActive(false);
    }

    public void OnClickAllTimeLeaderBoard() => LeaderBoardManager.instance?.GetAllTimeLeaderBoard();

    public void OnClickTodaysLeaderBoard() => LeaderBoardManager.instance?.GetTodaysLeaderBoard();

    public void OnClickWeeksLeaderBoard() => LeaderBoardManager.instance?.GetWeeklyLeaderBoard();

    /// <summary>Resets the player's record on the leaderboard service; nothing on this device changes.</summary>
    public void ClearLeadeboard() => LeaderBoardManager.instance?.Clear();
}
