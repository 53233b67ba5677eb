using System.Globalization;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Table;

namespace Drovak.Game.Menu;

/// <summary>
/// The offer to go back to a private game the app went down with: shown when the menu starts and the profile still
/// holds its return record. RETURN opens the table, which takes the seat back; NO forgets the record.
/// </summary>
public sealed partial class MenuManager
{
    public const string RETURN_QUESTION = "Return to your table?";

    /// <summary>The offer, on top of every other overlay, so it takes the keys while it is up.</summary>
    public Node returnPanel = null!;

    /// <summary>The line under the question: which room, and what waits there.</summary>
    public Text returnDetail = null!;

    /// <summary>Raises the offer when the profile holds a game to go back to.</summary>
    private void OfferReturn()
    {
        if (TableManager.ReadReturnRecord(engine) is { } record)
        {
            ShowReturnOffer(record.Room);
        }
    }

    /// <summary>The offer for the private room of <paramref name="code"/> (a preview shows it without a record).</summary>
    public void ShowReturnOffer(string code)
    {
        returnDetail.text = "Room " + code + " is still playing.\nYour seat and your cards wait for you.";
        returnPanel.SetActive(true);
    }

    public bool ReturnOfferShown => returnPanel.activeSelf;

    /// <summary>RETURN: the private table opens on the record's room and takes the seat back there.</summary>
    public void OnReturnToTableClicked()
    {
        // A press that reaches a closed offer (a mashed key, a double click) does nothing.
        if (!returnPanel.activeSelf)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        returnPanel.SetActive(false);
        if (TableManager.ReadReturnRecord(engine) is not { } record || LevelManager.instance is not { } settings)
        {
            LogFeedback("no table to return to");
            return;
        }
        if (!CanLoad(GameScenes.MULTIPLAYER))
        {
            return;
        }
        TableManager.PrepareReturn(settings, record);
        LogFeedback("returning to room " + record.Room + " as seat " + record.PlayerId.ToString(CultureInfo.InvariantCulture));
        engine.LoadScene(GameScenes.MULTIPLAYER);
    }

    /// <summary>NO (or Escape): the game is left to the others, and the record is forgotten.</summary>
    public void OnDeclineReturnClicked()
    {
        if (!returnPanel.activeSelf)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        returnPanel.SetActive(false);
        TableManager.ClearReturnRecord(engine);
    }
}
