using System.Globalization;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Game.Social;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>
/// Private matches among friends: the room code and its shares, the creator's start, the rematch at the same
/// table, and the table's other after-game controls (play again, share the result, the publisher's other game).
/// </summary>
public sealed partial class TableManager
{
    public const string WAIT_FOR_FRIEND = "Wait for atleast one player to join";
    public const string CREATING_MATCH = "Creating match...";
    public const string WAIT_FOR_REMATCH = "Please wait for rematch...";
    public const string WAIT_FOR_HOST = "Waiting for the host\nto start the match";
    public const string NO_SOCIAL_INVITE = "Invites need a social network sign-in:\nthe invitation was copied instead";
    public const string REMATCH_CALL = "ReMatchClicked";
    public const string MATCH_REQUEST_MESSAGE = "Lets play drovak private match";
    public const string MATCH_REQUEST_TITLE = "Private Match";
    public const string MATCH_REQUEST_SENT = "Invitation sent: your friends find it\nwhen they next open Drovak";
    public const string MATCH_REQUEST_FAILED = "The invitation could not be sent. Try again,\nor share the code instead";

    // Scene objects ------------------------------------------------------------------------------------

    /// <summary>The code on the room-code panel.</summary>
    public Text? matchcode;

    /// <summary>The game-over view's rematch button (the master of a private match).</summary>
    public Node? ReplayButton;

    /// <summary>The game-over view's share-the-result button.</summary>
    public Node? ShareButton;

    /// <summary>The game-over view's play-again button (open matchmaking).</summary>
    public Node? playAgainButton;

    /// <summary>The rematch notice: bool "stay" holds it up.</summary>
    public Animator? rematchAnimator;
    public Text? rematchAnimatorMessage;

    /// <summary>Where shared texts go, and the configured share link and store page.</summary>
    public ShareManager? shareManager;

    // The master has asked for a rematch; it deals when its own call comes back, after the table was cleared.
    private bool rematchRequested;

    /// <summary>Raised on every client once its table has been cleared for a rematch, before the new deal.</summary>
    public event Action? RematchCleared;

    private void SubscribePrivate(IRoomClient client, bool on)
    {
        if (on)
        {
            client.RemoteCallReceived += OnPrivateRemoteCall;
            client.MasterClientSwitched += OnPrivateMasterSwitched;
        }
        else
        {
            client.RemoteCallReceived -= OnPrivateRemoteCall;
            client.MasterClientSwitched -= OnPrivateMasterSwitched;
        }
    }

    // Waiting for friends ------------------------------------------------------------------------------

    /// <summary>The creator sees its code, to give his friends.</summary>
    private void ShowRoomCode(string code)
    {
        if (matchcode is not null)
        {
            matchcode.text = code;
        }
        if (shareRoomIdPanel is not null)
        {
            // The code panel takes the search card's place.
            SetActive(searchingPanel, false);
            SetActive(shareRoomIdPanel, true);
        }
        SetSearchingText("Room code: " + code + "\nShare it with your friends");
    }

    /// <summary>A friend who joined by code waits for the creator's start.</summary>
    private void ShowJoinedPrivate() => SetSearchingText(WAIT_FOR_HOST);

    /// <summary>The room-code panel's seat line.</summary>
    public string RoomCodeSeats()
    {
        var seated = roomClient is { InRoom: true } client ? client.PlayerList.Count : 0;
        return seated.ToString(CultureInfo.InvariantCulture) + " of " + maxPlayers.ToString(CultureInfo.InvariantCulture)
            + (seated == 1 ? " seat taken" : " seats taken");
    }

    /// <summary>The start button: the creator starts the private match with the friends seated so far.</summary>
    public void PlayWithFriends()
    {
        Play(AudioManager.PLAY_CLICK);
        if (roomClient is not { InRoom: true, IsMasterClient: true } client)
        {
            showDealMessage(CREATING_MATCH);
            return;
        }
        if (IsGameStarted || gameStartSent)
        {
            return;
        }
        // Both lists must hold a friend: the seats are built from one, the table size from the other.
        if (gamePlayers.Count <= 1 || client.PlayerList.Count <= 1)
        {
            showDealMessage(WAIT_FOR_FRIEND);
            return;
        }
        SetActive(shareRoomIdPanel, false);
        CloseRoom();
        startGame();
    }

    /// <summary>The room-code panel's share button: the code with the game's link, as text.</summary>
    public void ShareMatchCode()
    {
        Play(AudioManager.PLAY_CLICK);
        if (RoomCode() is { } code)
        {
            Share(MatchCodeText(code));
        }
    }

    /// <summary>
    /// The room-code panel's invite button: a signed-in player sends the code to up to two friends he picks through
    /// the social network (their next start opens the code entry holding it); without a sign-in the invitation goes
    /// out as the shared text and the notice says why.
    /// </summary>
    public void ShareMatchCodeFacebook()
    {
        Play(AudioManager.PLAY_CLICK);
        if (RoomCode() is not { } code)
        {
            return;
        }
        if (Profile.ProfilePicture.Social is { IsLoggedIn: true } social)
        {
            social.AppRequest(MATCH_REQUEST_MESSAGE, Profile.FacebookLogin.MAX_REQUEST_RECIPIENTS, code, MATCH_REQUEST_TITLE, MatchRequestSent);
            return;
        }
        Diagnostic("no social network sign-in to send the match request through; shared as text");
        Share(MatchCodeText(code), NO_SOCIAL_INVITE);
    }

    /// <summary>Says how the match request went; a closed picker says nothing.</summary>
    private void MatchRequestSent(SocialResult result)
    {
        if (IsDestroyed || result.Cancelled)
        {
            return;
        }
        if (result.Error.Length > 0)
        {
            Diagnostic("the match request was not sent: " + result.Error);
            shareManager?.ShowNotice(MATCH_REQUEST_FAILED);
            return;
        }
        shareManager?.ShowNotice(MATCH_REQUEST_SENT);
    }

    public string MatchCodeText(string code) =>
        "Join me for a round of Drovak card game using the PRIVATE MATCH code " + code
        + ".\nClick on the link to download this awesome,fun game DROVAK MASTER!\n" + ShareUrl;

    public string ScoreText() =>
        "I earned " + wonCoins.ToString(CultureInfo.InvariantCulture)
        + " coins in I'm playing the famous childhood Drovak card game - DROVAK MASTER.\nDownload today and join me!\n" + ShareUrl;

    private string ShareUrl => shareManager?.SHARE_URL ?? "";

    private string? RoomCode()
    {
        if (roomClient is { InRoom: true, RoomName: { Length: > 0 } name })
        {
            return name;
        }
        return roomId != ROOM_ID_DOESNT_EXISTS ? roomId.ToString(CultureInfo.InvariantCulture) : null;
    }

    private void Share(string text, string? notice = null)
    {
        if (shareManager is null)
        {
            LogFeedback("nothing to share through on this table");
            return;
        }
        shareManager.ShareRoomId(text, notice);
    }

    // After the game ------------------------------------------------------------------------------------

    /// <summary>The players a rematch would seat: the last game's seats still in the room, in their order.</summary>
    public List<int> RematchSeats()
    {
        if (roomClient is not { InRoom: true } client)
        {
            return [];
        }
        return [.. gameTemp.Distinct().Where(id => client.FindPlayer(id) is not null)];
    }

    private bool CanRematch() => isPrivateMatch() && roomClient is { InRoom: true, PlayerList.Count: > 1 } && RematchSeats().Count > 1;

    /// <summary>The game-over view's buttons and the rematch notice, as the match and this client's role decide.</summary>
    private void ShowGameOverControls()
    {
        var isPrivate = isPrivateMatch();
        SetActive(playAgainButton, !isPrivate);
        SetActive(ReplayButton, false);
        SetActive(ShareButton, true);
        if (!CanRematch())
        {
            return;
        }
        if (IsMaster)
        {
            SetActive(ReplayButton, true);
            SetActive(ShareButton, false);
        }
        else
        {
            ShowRematchAlert();
        }
    }

    /// <summary>The replay button: the master starts a rematch with the last game's players.</summary>
    public void ReplayMatch()
    {
        Play(AudioManager.PLAY_CLICK);
        if (roomClient is not { InRoom: true, IsMasterClient: true } client || !gameOverShown || rematchRequested)
        {
            return;
        }
        if (!CanRematch())
        {
            SetActive(ReplayButton, false);
            SetActive(ShareButton, true);
            return;
        }
        rematchRequested = true;
        SetActive(ReplayButton, false);
        if (!client.Rpc(REMATCH_CALL, RpcTarget.All))
        {
            rematchRequested = false;
            SetActive(ReplayButton, true);
        }
    }

    private void OnPrivateRemoteCall(RoomRemoteCall call)
    {
        if (call.Method != REMATCH_CALL)
        {
            return;
        }
        // Only the room's master may clear everyone's table, and only a finished game's.
        if (roomClient?.MasterClient?.Id != call.SenderId || !isPrivateMatch() || !gameOverShown)
        {
            LogFeedback($"{REMATCH_CALL} from {call.SenderId} ignored: not the master's, or no finished private game");
            if (call.SenderId == joinedPlayerId)
            {
                // Our own call came back after we stopped leading: the buttons show what we may do now.
                rematchRequested = false;
                ShowGameOverControls();
            }
            return;
        }
        ReMatchClicked();
        if (rematchRequested && call.SenderId == joinedPlayerId)
        {
            rematchRequested = false;
            StartRematch();
        }
    }

    // The master deals the rematch once its own table is clear, so nothing of the last game survives the deal.
    private void StartRematch()
    {
        var seats = RematchSeats();
        if (seats.Count < 2)
        {
            // Someone left while the call went round: the result comes back with the share button.
            gameOverShown = true;
            SetActive(gameOverView, true);
            SetActive(ReplayButton, false);
            SetActive(ShareButton, true);
            return;
        }
        gamePlayers = seats;
        startGame();
    }

    /// <summary>Every client clears the last game off its table for the rematch.</summary>
    public void ReMatchClicked()
    {
        Stop(AudioManager.GAME_OVER);
        lastPlayedPlayer = NOBODY;
        winPlayerIndex = 1;
        firstFinishedPlayer = 0;
        SetActive(winView, false);
        SetActive(gameOverView, false);
        SetActive(winParticle, false);
        SetActive(continuePanel, false);
        CancelInvoke(nameof(ShowContinueDialog));
        HideRematchAlert();
        ClearExistingData();
        isPlayerTurn = false;
        IsUserFinished = false;
        SetActive(glow, false);
        SetActive(pushCardButton, false);
        SetActive(pushCardArrow, false);
        ClearContainer(spadeContainer);
        ClearContainer(clubesContainer);
        ClearContainer(diamondContainer);
        ClearContainer(heartContainer);
        foreach (var info in gamePlayerInfos.Values)
        {
            SetActive(info.medalUI, false);
            SetActive(info.disconnectUI, false);
        }
        ResetLastGame();
        RematchCleared?.Invoke();
    }

    /// <summary>Empties the last game's card lists, hands, trick, suit memory and card objects.</summary>
    public void ClearExistingData()
    {
        ClearHands();
        thrownCards.Clear();
        instantiatedCards.Clear();
        discardedCards.Clear();
    }

    /// <summary>Removes every card from a container: the children are collected first, so the removals do not disturb the walk.</summary>
    public void ClearContainer(Node container)
    {
        foreach (var child in container.children.ToList())
        {
            child.SetParent(null, worldPositionStays: true);
            engine.Destroy(child);
        }
    }

    // What one game leaves behind besides its cards: the turn and trick bookkeeping the next deal starts from.
    private void ResetLastGame()
    {
        gameOverShown = false;
        gameStartSent = false;
        TOTAL_CARDS = Deck.TOTAL_CARDS;
        trickGame = null;
        seatOf = [];
        lastOutcome = null;
        decidedPlays = -1;
        awaitingAfterHit = false;
        afterHitLeader = null;
        turnAtAnnounce = int.MaxValue;
        cardsSinceFinish = 0;
        lastDecisionAtPlays = 0;
        hitPlayerId = -1;
        isHitPlayer = false;
        shouldDestroyCard = true;
        shouldAnimateRemoveCard = true;
        thrownCard = null;
        thrownCardTemp = null;
        userTouchedCard = null;
        isCardDistributed = false;
        turnMoveRunning.Clear();
        xpAwarded = 0;
        wonCoins = 0;
        if (currentLoader is { } ring)
        {
            ring.fillAmount = 1;
        }
        currentLoader = null;
        flights.Clear();
        foreach (var node in trickObjects)
        {
            engine.Destroy(node);
        }
        trickObjects.Clear();
        SetWaiting(false);
    }

    public void ShowRematchAlert()
    {
        if (rematchAnimatorMessage is not null)
        {
            rematchAnimatorMessage.text = WAIT_FOR_REMATCH;
        }
        rematchAnimator?.SetBool("stay", true);
    }

    public void HideRematchAlert() => rematchAnimator?.SetBool("stay", false);

    public bool RematchAlertShown => rematchAnimator?.GetBool("stay") ?? false;

    // The master left a finished private game: nobody is left to be waited for, unless this client now leads.
    private void OnPrivateMasterSwitched(RoomPlayer master)
    {
        if (!isPrivateMatch() || !gameOverShown)
        {
            return;
        }
        HideRematchAlert();
        if (master.Id == joinedPlayerId)
        {
            ShowGameOverControls();
        }
    }

    /// <summary>Play again in open matchmaking: a new search with the same bet, or the menu when the coins do not cover it.</summary>
    public void RePlayMultiplayerMatch()
    {
        Play(AudioManager.PLAY_CLICK);
        if (engine.Prefs.GetInt(Profile.PrefKeys.COINS, Profile.PrefKeys.START_COINS) < Bet)
        {
            GoToMenuScene();
            return;
        }
        leaveRoom = true;
        if (roomClient is { InRoom: true } client)
        {
            client.LeaveRoom();
        }
        if (engine.HasScene(Scenes.GameScenes.MULTIPLAYER))
        {
            engine.LoadScene(Scenes.GameScenes.MULTIPLAYER);
        }
    }

    /// <summary>Enter on the game-over view: the view's main button.</summary>
    private void ConfirmGameOver()
    {
        if (ReplayButton is { activeSelf: true })
        {
            ReplayMatch();
        }
        else if (!isPrivateMatch())
        {
            RePlayMultiplayerMatch();
        }
    }

    /// <summary>The share button of the game-over view: the coins won, with the game's link.</summary>
    public void ShareScore()
    {
        Play(AudioManager.PLAY_CLICK);
        Share(ScoreText());
    }

    /// <summary>Opens the store page of the publisher's other game.</summary>
    public void LaunchZennaro()
    {
        Play(AudioManager.PLAY_CLICK);
        if (shareManager is null)
        {
            LogFeedback("no store page to open on this table");
            return;
        }
        shareManager.OpenFeaturedGame();
    }
}
