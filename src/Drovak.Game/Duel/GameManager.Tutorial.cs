using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Duel;

/// <summary>
/// The tutorial on the duel table: the opening panels before and after the deal, and the three
/// one-time hints. From the menu's tutorial every hint shows again; in ordinary duels each shows
/// until it has been seen once.
/// </summary>
public sealed partial class GameManager
{
    public const string TUTORIAL_QUIT_MESSAGE = "Do you want to\nexit the tutorials?";
    public const string TUTORIAL_QUIT_BUTTON = "EXIT";

    public bool firstLaunch = true;
    public bool userTurnHelpShown = true;
    public bool hitHelpShown = true;
    public bool OpponentHitHelpShown = true;

    public Node initialHelpPanel = null!;
    public Node cardHelpPanel = null!;
    public Node yourCardsPanel = null!;
    public Node aceCardsPanel = null!;
    public Node dealButtonPanel = null!;
    public Node dealDialog = null!;
    public Node userTurnPanel = null!;
    public Node hithelpPanel = null!;
    public Text? hitHelpText;
    public Node opponentHithelpPanel = null!;

    /// <summary>True when this duel runs as the menu's tutorial.</summary>
    public bool IsHelpMode => LevelManager.instance?.gameMode == LevelManager.GameMode.HELP_MODE;

    /// <summary>Reads the flags when the scene is created, and marks that a duel has been seen.</summary>
    private void ReadTutorialState()
    {
        var prefs = engine.Prefs;
        prefs.SetInt(PrefKeys.SHOW_HELP, 0);
        if (IsHelpMode)
        {
            firstLaunch = true;
            userTurnHelpShown = false;
            hitHelpShown = false;
            OpponentHitHelpShown = false;
            quitMessage.text = TUTORIAL_QUIT_MESSAGE;
            quitButton.text = TUTORIAL_QUIT_BUTTON;
            return;
        }
        firstLaunch = prefs.GetInt(PrefKeys.FIRST_LAUNCH, 1) == 1;
        userTurnHelpShown = prefs.GetInt(PrefKeys.USER_TURN, 1) != 1;
        hitHelpShown = prefs.GetInt(PrefKeys.HIT_HELP, 1) != 1;
        OpponentHitHelpShown = prefs.GetInt(PrefKeys.OPPONENT_HIT_HELP, 1) != 1;
        prefs.SetInt(PrefKeys.FIRST_LAUNCH, 0);
    }

    // Panel buttons -------------------------------------------------------------------------------

    /// <summary>The longest gap between the two clicks of a double click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.4f;

    private readonly Dictionary<Node, double> panelOpenedAt = [];

    private void OpenPanel(Node panel)
    {
        panel.SetActive(true);
        panelOpenedAt[panel] = engine.Time.time;
    }

    /// <summary>
    /// Whether a click on the panel's button counts now. A panel that has just opened ignores clicks for
    /// a double click's time: a panel opened by a click often opens under the pointer, and the second
    /// click of a double click was meant for the panel before it.
    /// </summary>
    public bool TakesClick(Node panel) =>
        !panelOpenedAt.TryGetValue(panel, out var at) || engine.Time.time - at >= DOUBLE_CLICK_TIME - Engine.Core.Scheduler.Epsilon;

    /// <summary>When the panel starts taking clicks (engine time).</summary>
    public double ClicksTakenFrom(Node panel) =>
        panelOpenedAt.TryGetValue(panel, out var at) ? at + DOUBLE_CLICK_TIME : double.NegativeInfinity;

    /// <summary>A press of a tutorial panel's button, by a click or by Enter on its lit button.</summary>
    public void TutorialButtonClicked(Node panel, Action press)
    {
        ArgumentNullException.ThrowIfNull(press);
        if (TakesClick(panel))
        {
            press();
        }
    }

    public void NextButtonHelpClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        initialHelpPanel.SetActive(false);
        OpenPanel(cardHelpPanel);
    }

    public void BeginClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        cardHelpPanel.SetActive(false);
        AddCard();
    }

    public void OKCardHelpClick()
    {
        Play(AudioManager.PLAY_CLICK);
        yourCardsPanel.SetActive(false);
        OpenPanel(aceCardsPanel);
    }

    public void OKCardAceHelpClick()
    {
        Play(AudioManager.PLAY_CLICK);
        aceCardsPanel.SetActive(false);
        SelectAceOfSpadesIfFree();
        OpenPanel(dealButtonPanel);
    }

    public void OKDealButtonHelpClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        dealButtonPanel.SetActive(false);
    }

    public void OKDealDialogClick()
    {
        Play(AudioManager.PLAY_CLICK);
        dealDialog.SetActive(false);
    }

    public void UserTurnOkClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        userTurnPanel.SetActive(false);
        showPushControl();
    }

    public void HitHelpOkClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        hithelpPanel.SetActive(false);
    }

    public void OpponentHitClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        opponentHithelpPanel.SetActive(false);
    }

    // Hints ------------------------------------------------------------------------------------------

    /// <summary>The hint's shade hides the led card, so the text names its suit.</summary>
    public static string HitHintText(Suit led) =>
        $"The computer led {SuitName(led)} <color=yellow>({Deck.SuitSymbol(led)})</color> and you have none. Play <color=yellow>any other suit</color>: the computer must pick up both cards.";

    private static string SuitName(Suit suit) => suit switch
    {
        Suit.SPADE => "a spade",
        Suit.HEART => "a heart",
        Suit.CLUB => "a club",
        _ => "a diamond",
    };

    private void ShowHitHint(Suit led)
    {
        if (hitHelpShown)
        {
            return;
        }
        hitHelpShown = true;
        engine.Prefs.SetInt(PrefKeys.HIT_HELP, 0);
        if (hitHelpText is not null)
        {
            hitHelpText.text = HitHintText(led);
        }
        OpenPanel(hithelpPanel);
    }

    private void ShowOpponentHitHint()
    {
        OpponentHitHelpShown = true;
        engine.Prefs.SetInt(PrefKeys.OPPONENT_HIT_HELP, 0);
        OpenPanel(opponentHithelpPanel);
    }

    private void ShowUserTurnHint()
    {
        userTurnHelpShown = true;
        engine.Prefs.SetInt(PrefKeys.USER_TURN, 0);
        OpenPanel(userTurnPanel);
    }

    // Keyboard: Enter presses the OK of the panel on top -------------------------------------------

    /// <summary>The open tutorial panel that is drawn on top (the last in scene order), if any.</summary>
    internal Node? TopTutorialPanel()
    {
        Node? top = null;
        foreach (var panel in TutorialPanels)
        {
            if (IsOpen(panel))
            {
                top = panel;
            }
        }
        return top;
    }

    internal Node[] TutorialPanels =>
    [
        dealDialog, initialHelpPanel, cardHelpPanel, yourCardsPanel, aceCardsPanel, dealButtonPanel,
        userTurnPanel, hithelpPanel, opponentHithelpPanel,
    ];
}
