using System.Globalization;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Game.Social;
using Drovak.Game.Table.Net;
using Drovak.Game.Table.View;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Private;

/// <summary>
/// Private matches among friends: the room code and its shares, the creator's start, the rematch at the same
/// table, and the game-over view's buttons (rematch, share the result, play again, the publisher's other game).
/// The scene builder sets the widgets; the table hands in what it knows through <see cref="IPrivateTable"/>.
/// </summary>
public sealed class PrivateMatch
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

    private readonly IPrivateTable table;

    // The master has asked for a rematch; it deals when its own call comes back, after the table was cleared.
    private bool rematchRequested;

    internal PrivateMatch(IPrivateTable table) => this.table = table;

    // Scene objects, set by the scene builder ------------------------------------------------------------

    /// <summary>The creator's room-code panel.</summary>
    public Node? shareRoomIdPanel { get; set; }

    /// <summary>The code on the room-code panel.</summary>
    public Text? matchcode { get; set; }

    /// <summary>The game-over view's rematch button (the master of a private match).</summary>
    public Node? ReplayButton { get; set; }

    /// <summary>The game-over view's share-the-result button.</summary>
    public Node? ShareButton { get; set; }

    /// <summary>The game-over view's play-again button (open matchmaking).</summary>
    public Node? playAgainButton { get; set; }

    /// <summary>The rematch notice: bool "stay" holds it up.</summary>
    public Animator? rematchAnimator { get; set; }
    public Text? rematchAnimatorMessage { get; set; }

    /// <summary>Where shared texts go, and the configured share link and store page.</summary>
    public ShareManager? shareManager { get; set; }

    internal void Subscribe(IRoomClient client, bool on)
    {
        if (on)
        {
            client.RemoteCallReceived += OnRemoteCall;
            client.MasterClientSwitched += OnMasterSwitched;
        }
        else
        {
            client.RemoteCallReceived -= OnRemoteCall;
            client.MasterClientSwitched -= OnMasterSwitched;
        }
    }

    // Waiting for friends ------------------------------------------------------------------------------

    /// <summary>The creator sees its code, to give his friends.</summary>
    internal void ShowRoomCode(string code)
    {
        if (matchcode is not null)
        {
            matchcode.text = code;
        }
        if (shareRoomIdPanel is not null)
        {
            // The code panel takes the search card's place.
            table.HideSearchCard();
            SetActive(shareRoomIdPanel, true);
        }
        table.SetSearchingText("Room code: " + code + "\nShare it with your friends");
    }

    /// <summary>A friend who joined by code waits for the creator's start.</summary>
    internal void ShowJoinedPrivate() => table.SetSearchingText(WAIT_FOR_HOST);

    /// <summary>The game begins: the code panel goes.</summary>
    internal void HideRoomCode() => SetActive(shareRoomIdPanel, false);

    /// <summary>The room-code panel's seat line.</summary>
    public string RoomCodeSeats()
    {
        var seated = table.Room is { InRoom: true } client ? client.PlayerList.Count : 0;
        return TablePanels.SeatsTaken(seated, table.MaxPlayers);
    }

    /// <summary>The start button: the creator starts the private match with the friends seated so far.</summary>
    public void PlayWithFriends()
    {
        Play(AudioManager.PLAY_CLICK);
        if (table.Room is not { InRoom: true, IsMasterClient: true } client)
        {
            table.ShowDealMessage(CREATING_MATCH);
            return;
        }
        if (table.StartedOrStarting)
        {
            return;
        }
        // Both lists must hold a friend: the seats are built from one, the table size from the other.
        if (table.SeatCount <= 1 || client.PlayerList.Count <= 1)
        {
            table.ShowDealMessage(WAIT_FOR_FRIEND);
            return;
        }
        SetActive(shareRoomIdPanel, false);
        table.StartWithFriends();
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
        table.Diagnostic("no social network sign-in to send the match request through; shared as text");
        Share(MatchCodeText(code), NO_SOCIAL_INVITE);
    }

    /// <summary>Says how the match request went; a closed picker says nothing.</summary>
    private void MatchRequestSent(SocialResult result)
    {
        if (table.IsDestroyed || result.Cancelled)
        {
            return;
        }
        if (result.Error.Length > 0)
        {
            table.Diagnostic("the match request was not sent: " + result.Error);
            shareManager?.ShowNotice(MATCH_REQUEST_FAILED);
            return;
        }
        shareManager?.ShowNotice(MATCH_REQUEST_SENT);
    }

    public string MatchCodeText(string code) =>
        "Join me for a round of Drovak card game using the PRIVATE MATCH code " + code
        + ".\nClick on the link to download this awesome,fun game DROVAK MASTER!\n" + ShareUrl;

    public string ScoreText() =>
        "I earned " + table.WonCoins.ToString(CultureInfo.InvariantCulture)
        + " coins in I'm playing the famous childhood Drovak card game - DROVAK MASTER.\nDownload today and join me!\n" + ShareUrl;

    private string ShareUrl => shareManager?.SHARE_URL ?? "";

    private string? RoomCode()
    {
        if (table.Room is { InRoom: true, RoomName: { Length: > 0 } name })
        {
            return name;
        }
        return table.RoomId != TableManager.ROOM_ID_DOESNT_EXISTS ? table.RoomId.ToString(CultureInfo.InvariantCulture) : null;
    }

    private void Share(string text, string? notice = null)
    {
        if (shareManager is null)
        {
            table.LogFeedback("nothing to share through on this table");
            return;
        }
        shareManager.ShareRoomId(text, notice);
    }

    // After the game ------------------------------------------------------------------------------------

    /// <summary>The players a rematch would seat: the last game's seats still in the room, in their order.</summary>
    public List<int> RematchSeats()
    {
        if (table.Room is not { InRoom: true } client)
        {
            return [];
        }
        return [.. table.LastGameSeats.Distinct().Where(id => client.FindPlayer(id) is not null)];
    }

    private bool CanRematch() => table.IsPrivate && table.Room is { InRoom: true, PlayerList.Count: > 1 } && RematchSeats().Count > 1;

    /// <summary>The game-over view's buttons and the rematch notice, as the match and this client's role decide.</summary>
    internal void ShowGameOverControls()
    {
        SetActive(playAgainButton, !table.IsPrivate);
        SetActive(ReplayButton, false);
        SetActive(ShareButton, true);
        if (!CanRematch())
        {
            return;
        }
        if (table.Room is { IsMasterClient: true })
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
        if (table.Room is not { InRoom: true, IsMasterClient: true } client || !table.GameOverShown || rematchRequested)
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

    private void OnRemoteCall(RoomRemoteCall call)
    {
        if (call.Method != REMATCH_CALL)
        {
            return;
        }
        // Only the room's master may clear everyone's table, and only a finished game's.
        if (table.Room?.MasterClient?.Id != call.SenderId || !table.IsPrivate || !table.GameOverShown)
        {
            table.LogFeedback($"{REMATCH_CALL} from {call.SenderId} ignored: not the master's, or no finished private game");
            if (call.SenderId == table.LocalPlayerId)
            {
                // Our own call came back after we stopped leading: the buttons show what we may do now.
                rematchRequested = false;
                ShowGameOverControls();
            }
            return;
        }
        table.ClearForRematch();
        if (rematchRequested && call.SenderId == table.LocalPlayerId)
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
            table.ShowResultAgain();
            SetActive(ReplayButton, false);
            SetActive(ShareButton, true);
            return;
        }
        table.DealRematch(seats);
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
    private void OnMasterSwitched(RoomPlayer master)
    {
        if (!table.IsPrivate || !table.GameOverShown)
        {
            return;
        }
        HideRematchAlert();
        if (master.Id == table.LocalPlayerId)
        {
            ShowGameOverControls();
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
            table.LogFeedback("no store page to open on this table");
            return;
        }
        shareManager.OpenFeaturedGame();
    }

    private void Play(string sound) => table.Play(sound);

    private static void SetActive(Node? node, bool on) => node?.SetActive(on);
}
