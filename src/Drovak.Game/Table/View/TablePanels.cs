using System.Globalization;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;

namespace Drovak.Game.Table.View;

/// <summary>
/// The table's panels: the search card and the waiting banner, the unreachable and join-failed dialogs, the win
/// banner and the continue question, the game-over view with its places, the table's menu and quit question, and
/// the game-ended dialog. The scene builder sets the widgets; the table decides when each opens and asks here
/// which one is up, for its keys and touches.
/// </summary>
public sealed class TablePanels
{
    private readonly IPanelTable table;

    internal TablePanels(IPanelTable table) => this.table = table;

    // Scene objects, set by the scene builder -------------------------------------------------------------

    public Node? searchingPanel { get; set; }
    public Text? searchingMessage { get; set; }
    public Text? searchDetail { get; set; }
    public Animator? waitingAnimator { get; set; }
    public Text? waitingAnimatorMessage { get; set; }
    public Node? roomJoinFailedPanel { get; set; }
    public Node? noInternetPanel { get; set; }
    public Text? noInternetText { get; set; }
    public Text? noInternetTitle { get; set; }
    public Node? winView { get; set; }
    public Node? winParticle { get; set; }
    public Node? continuePanel { get; set; }
    public Text? continueText { get; set; }
    public Node? gameOverView { get; set; }
    public PlayerRank[] rankRows { get; set; } = [];
    public Node? thirdRankPlayer { get; set; }
    public Text? ownResultText { get; set; }
    public Button? homeButton { get; set; }
    public Node? gameEndedPanel { get; set; }
    public Text? gameEndedText { get; set; }
    public Node? quitMenuPanel { get; set; }
    public Text? quitMenuText { get; set; }
    public Node? quitPanel { get; set; }
    public Text? quitMessage { get; set; }
    public Text? quitSubMessage { get; set; }
    public Text? quitButton { get; set; }
    public Node? lastTrickButton { get; set; }
    public Node? lastTrickPanel { get; set; }
    public Image[] lastTrickCards { get; set; } = [];
    public Text[] lastTrickNames { get; set; } = [];
    public Text? lastTrickText { get; set; }

    /// <summary>The last trick that ended: who played what, in the order played, and who picked it up (0: it left the game).</summary>
    public IReadOnlyList<(int Player, int Card)> LastTrick { get; private set; } = [];

    public int LastTrickTaker { get; private set; }

    // Which panel is up ------------------------------------------------------------------------------

    internal static bool IsOpen(Node? panel) => panel is { activeSelf: true };

    public bool QuitOpen => IsOpen(quitPanel);

    public bool QuitMenuOpen => IsOpen(quitMenuPanel);

    public bool GameOverOpen => IsOpen(gameOverView);

    public bool NoInternetOpen => IsOpen(noInternetPanel);

    public bool ContinueOpen => IsOpen(continuePanel);

    public bool GameEndedOpen => IsOpen(gameEndedPanel);

    public bool LastTrickOpen => IsOpen(lastTrickPanel);

    /// <summary>The panel on top, whose buttons the keys move among; null while the table itself has them.</summary>
    public Node? TopPanel =>
        new[] { quitPanel, quitMenuPanel, gameEndedPanel, gameOverView, noInternetPanel, roomJoinFailedPanel, continuePanel, lastTrickPanel }.FirstOrDefault(IsOpen);

    /// <summary>A panel over the table takes the touches and keys the hand would have.</summary>
    public bool TouchesBlocked => QuitOpen || QuitMenuOpen || GameOverOpen || NoInternetOpen || ContinueOpen || GameEndedOpen || LastTrickOpen;

    // The search ---------------------------------------------------------------------------------------

    internal void SetWaiting(bool on)
    {
        if (waitingAnimatorMessage is not null && on)
        {
            waitingAnimatorMessage.text = TableManager.WAITING_FOR_OPPONENT;
        }
        waitingAnimator?.SetBool("stay", on);
    }

    internal void ShowWaiting(string text)
    {
        if (waitingAnimatorMessage is not null)
        {
            waitingAnimatorMessage.text = text;
        }
        waitingAnimator?.SetBool("stay", true);
    }

    internal void SetSearchingText(string text)
    {
        if (searchingMessage is not null)
        {
            searchingMessage.text = text;
        }
    }

    internal void HideSearch() => searchingPanel?.SetActive(false);

    internal void UpdateSearchView()
    {
        if (searchDetail is null || table.GameStarted || table.ConnectFailed)
        {
            return;
        }
        var seated = table.InRoom ? Math.Max(table.SeatedCount, 1) : 0;
        var waited = (int)table.SearchSeconds;
        var clock = $"{waited / 60}:{waited % 60:00}";
        searchDetail.text = table.InRoom
            ? $"{SeatsTaken(seated, table.MaxPlayers)}   ·   waiting {clock}"
            : $"Connecting...   ·   {clock}";
    }

    /// <summary>The seat line of the search and the room-code panel: the count is of the table's seats, always plural.</summary>
    internal static string SeatsTaken(int seated, int seats) =>
        seated.ToString(CultureInfo.InvariantCulture) + " of " + seats.ToString(CultureInfo.InvariantCulture) + " seats taken";

    internal void ShowUnreachable(string text, string title)
    {
        if (noInternetText is not null)
        {
            noInternetText.text = text;
        }
        if (noInternetTitle is not null)
        {
            noInternetTitle.text = title;
        }
        searchingPanel?.SetActive(false);
        noInternetPanel?.SetActive(true);
    }

    internal void ShowJoinFailed() => roomJoinFailedPanel?.SetActive(true);

    internal void CloseJoinFailed() => roomJoinFailedPanel?.SetActive(false);

    // The finish and the result ------------------------------------------------------------------------

    internal void ShowWin()
    {
        winView?.SetActive(true);
        winParticle?.SetActive(true);
    }

    internal void ShowContinue(string text)
    {
        if (continueText is not null)
        {
            continueText.text = text;
        }
        // The question says the banner's words; left up, the banner would show half hidden behind it.
        winView?.SetActive(false);
        continuePanel?.SetActive(true);
    }

    internal void CloseWin()
    {
        winView?.SetActive(false);
        continuePanel?.SetActive(false);
        winParticle?.SetActive(false);
    }

    /// <summary>Takes the last game's result off the table, for the next deal.</summary>
    internal void ClearResult()
    {
        ForgetTrick();
        winView?.SetActive(false);
        gameOverView?.SetActive(false);
        winParticle?.SetActive(false);
        continuePanel?.SetActive(false);
    }

    internal void HideGameOver() => gameOverView?.SetActive(false);

    internal void ShowGameOverAgain() => gameOverView?.SetActive(true);

    /// <summary>The game-over view with every place of this game, what it changed each seat's coins by, and the local player's line.</summary>
    internal void ShowGameOver()
    {
        winView?.SetActive(false);
        continuePanel?.SetActive(false);
        // A leave question asked as the game ended is answered by the result.
        quitPanel?.SetActive(false);
        quitMenuPanel?.SetActive(false);
        ForgetTrick();
        gameOverView?.SetActive(true);
        winParticle?.SetActive(true);
        // Every row is written or hidden afresh: rows the last game filled must not stand beside this one's.
        var places = table.Seats.OrderBy(s => s.Value.rank == 0 ? int.MaxValue : s.Value.rank).ThenBy(s => s.Key).ToList();
        for (var i = 0; i < rankRows.Length; i++)
        {
            var r = rankRows[i];
            if (i >= places.Count)
            {
                r.row?.SetActive(false);
                continue;
            }
            var (id, info) = places[i];
            table.Diagnostic($"{info.playerName?.text ?? table.PlayerName(id)} is{info.rank}");
            r.row?.SetActive(true);
            if (r.playerName is not null)
            {
                r.playerName.text = table.PlayerName(id);
            }
            if (r.playerPhoto is not null && info.playerPic is not null)
            {
                r.playerPhoto.sprite = info.playerPic.sprite;
            }
            if (r.reward is not null)
            {
                r.reward.text = Signed(table.CoinsPaidTo(id) - table.Stake) + " Coins";
            }
        }
        thirdRankPlayer?.SetActive(places.Count > 2);
        ShowOwnResult();
    }

    // The local player's line under the places: where he ended, and what it paid.
    private void ShowOwnResult()
    {
        if (ownResultText is null)
        {
            return;
        }
        var place = table.Seats.TryGetValue(table.LocalPlayerId, out var me) ? me.rank : 0;
        var paid = table.BalanceChange;
        var headline = place switch
        {
            1 => "You finished 1st!",
            2 => "You finished 2nd",
            3 => "You finished 3rd",
            0 => "You are the Drovak",
            _ => $"You finished {place}th",
        };
        if (place == table.Seats.Count && place > 0)
        {
            headline = "You are the Drovak";
        }
        ownResultText.text = $"{headline}\n{Signed(paid)} coins   {table.XpAwarded.ToString(CultureInfo.InvariantCulture)} XP";
    }

    private static string Signed(int coins) => (coins > 0 ? "+" : "") + coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>This client's part in the game is over: the questions close and the reason is shown.</summary>
    internal void ShowGameEnded(string why)
    {
        if (gameEndedText is not null)
        {
            gameEndedText.text = why;
        }
        quitMenuPanel?.SetActive(false);
        quitPanel?.SetActive(false);
        continuePanel?.SetActive(false);
        gameEndedPanel?.SetActive(true);
    }

    /// <summary>The table a returning player looked for is gone: the reason stands in place of the join failure.</summary>
    internal void ShowTableEnded(string why)
    {
        roomJoinFailedPanel?.SetActive(false);
        if (gameEndedText is not null)
        {
            gameEndedText.text = why;
        }
        gameEndedPanel?.SetActive(true);
    }

    // The last trick ------------------------------------------------------------------------------------

    /// <summary>A trick ended: it is the one the LAST TRICK button shows from now on.</summary>
    internal void RememberTrick(IReadOnlyList<(int Player, int Card)> trick, int taker)
    {
        if (trick.Count == 0)
        {
            return;
        }
        LastTrick = [.. trick];
        LastTrickTaker = taker;
        lastTrickButton?.SetActive(true);
        if (LastTrickOpen)
        {
            ShowLastTrick();
        }
    }

    /// <summary>The game is over or dealt again: there is no last trick to show.</summary>
    internal void ForgetTrick()
    {
        LastTrick = [];
        LastTrickTaker = 0;
        lastTrickButton?.SetActive(false);
        lastTrickPanel?.SetActive(false);
    }

    /// <summary>Opens the last trick: its cards in the order played, each with its player, and where the trick went.</summary>
    public void ShowLastTrick()
    {
        if (LastTrick.Count == 0)
        {
            return;
        }
        for (var i = 0; i < lastTrickCards.Length; i++)
        {
            var shown = i < LastTrick.Count;
            lastTrickCards[i].node.SetActive(shown);
            if (i < lastTrickNames.Length)
            {
                lastTrickNames[i].node.SetActive(shown);
            }
            if (!shown)
            {
                continue;
            }
            var (player, card) = LastTrick[i];
            lastTrickCards[i].sprite = Services.CardArt.Face(card);
            if (i < lastTrickNames.Length)
            {
                lastTrickNames[i].text = player == table.LocalPlayerId ? "You" : table.PlayerName(player);
            }
        }
        if (lastTrickText is not null)
        {
            lastTrickText.text = LastTrickTaker == 0 ? "Everyone followed: the trick left the game."
                : LastTrickTaker == table.LocalPlayerId ? "You picked it up."
                : table.PlayerName(LastTrickTaker) + " picked it up.";
        }
        lastTrickPanel?.SetActive(true);
    }

    public void CloseLastTrick() => lastTrickPanel?.SetActive(false);

    // The table's menu and its quit question ----------------------------------------------------------

    /// <summary>Opens the table's menu; its entry says the word given, or keeps its last one.</summary>
    internal void OpenQuitMenu(string? word)
    {
        if (quitMenuText is not null && word is not null)
        {
            quitMenuText.text = word;
        }
        quitMenuPanel?.SetActive(true);
    }

    internal void CloseQuitMenu() => quitMenuPanel?.SetActive(false);

    internal void OpenQuit() => quitPanel?.SetActive(true);

    internal void CloseQuit() => quitPanel?.SetActive(false);

    /// <summary>The word of the quit button and of the menu's quit entry.</summary>
    internal void SetQuitWord(string word)
    {
        if (quitButton is not null)
        {
            quitButton.text = word;
        }
        if (quitMenuText is not null)
        {
            quitMenuText.text = word;
        }
    }

    internal void SetQuitTexts(string message, string sub)
    {
        if (quitMessage is not null)
        {
            quitMessage.text = message;
        }
        if (quitSubMessage is not null)
        {
            quitSubMessage.text = sub;
        }
    }
}
