using Drovak.Engine.Scene;
using Drovak.Game.Services;
using Drovak.Game.Table.Net;
using Drovak.Game.Table.Private;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>
/// The table's side of private matches (<see cref="PrivateMatch"/>): clearing the table for a rematch, play again in
/// open matchmaking, what the private match may ask of the table, and the names the scene's buttons and the tests call.
/// </summary>
public sealed partial class TableManager : IPrivateTable
{
    public const string WAIT_FOR_FRIEND = PrivateMatch.WAIT_FOR_FRIEND;
    public const string CREATING_MATCH = PrivateMatch.CREATING_MATCH;
    public const string WAIT_FOR_REMATCH = PrivateMatch.WAIT_FOR_REMATCH;
    public const string WAIT_FOR_HOST = PrivateMatch.WAIT_FOR_HOST;
    public const string NO_SOCIAL_INVITE = PrivateMatch.NO_SOCIAL_INVITE;
    public const string REMATCH_CALL = PrivateMatch.REMATCH_CALL;
    public const string MATCH_REQUEST_MESSAGE = PrivateMatch.MATCH_REQUEST_MESSAGE;
    public const string MATCH_REQUEST_TITLE = PrivateMatch.MATCH_REQUEST_TITLE;
    public const string MATCH_REQUEST_SENT = PrivateMatch.MATCH_REQUEST_SENT;
    public const string MATCH_REQUEST_FAILED = PrivateMatch.MATCH_REQUEST_FAILED;

    /// <summary>The room-code panel, the creator's start, the game-over buttons and the rematch.</summary>
    public PrivateMatch Private { get; }

    /// <summary>Raised on every client once its table has been cleared for a rematch, before the new deal.</summary>
    public event Action? RematchCleared;

    public string RoomCodeSeats() => Private.RoomCodeSeats();

    public void PlayWithFriends() => Private.PlayWithFriends();

    public void ShareMatchCode() => Private.ShareMatchCode();

    public void ShareMatchCodeFacebook() => Private.ShareMatchCodeFacebook();

    public string MatchCodeText(string code) => Private.MatchCodeText(code);

    public void ReplayMatch() => Private.ReplayMatch();

    public void ShareScore() => Private.ShareScore();

    public void LaunchZennaro() => Private.LaunchZennaro();

    public bool RematchAlertShown => Private.RematchAlertShown;

    private void ShowRoomCode(string code) => Private.ShowRoomCode(code);

    /// <summary>Every client clears the last game off its table for the rematch.</summary>
    public void ReMatchClicked()
    {
        Rejoin.GameBeganAt(eventIndex);
        Stop(AudioManager.GAME_OVER);
        lastPlayedPlayer = NOBODY;
        winPlayerIndex = 1;
        firstFinishedPlayer = 0;
        Panels.ClearResult();
        CancelInvoke(nameof(ShowContinueDialog));
        Private.HideRematchAlert();
        ClearExistingData();
        isPlayerTurn = false;
        IsUserFinished = false;
        SetActive(glow, false);
        SetActive(pushCardButton, false);
        SetActive(pushCardArrow, false);
        ClearContainer(Hand.spadeContainer);
        ClearContainer(Hand.clubesContainer);
        ClearContainer(Hand.diamondContainer);
        ClearContainer(Hand.heartContainer);
        Seats.ClearMedalsAndMarks();
        ResetLastGame();
        RematchCleared?.Invoke();
    }

    /// <summary>Empties the last game's card lists, hands, trick, suit memory and card objects.</summary>
    public void ClearExistingData()
    {
        ClearHands();
        thrownCards.Clear();
        Hand.instantiatedCards.Clear();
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
        Deal.Sent = false;
        TOTAL_CARDS = Deck.TOTAL_CARDS;
        Model.Clear();
        lastOutcome = null;
        Master.Reset();
        turnAtAnnounce = int.MaxValue;
        cardsSinceFinish = 0;
        hitPlayerId = -1;
        isHitPlayer = false;
        shouldDestroyCard = true;
        shouldAnimateRemoveCard = true;
        thrownCard = null;
        thrownCardTemp = null;
        userTouchedCard = null;
        isCardDistributed = false;
        Bots.Clear();
        xpAwarded = 0;
        wonCoins = 0;
        Seats.ClearTurnRing();
        Hand.ClearFlightsAndTrick();
        Panels.SetWaiting(false);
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

    IRoomClient? IPrivateTable.Room => roomClient;

    int IPrivateTable.LocalPlayerId => joinedPlayerId;

    bool IPrivateTable.IsPrivate => isPrivateMatch();

    int IPrivateTable.MaxPlayers => maxPlayers;

    int IPrivateTable.RoomId => roomId;

    bool IPrivateTable.StartedOrStarting => IsGameStarted || Deal.Sent;

    int IPrivateTable.SeatCount => gamePlayers.Count;

    IReadOnlyList<int> IPrivateTable.LastGameSeats => gameTemp;

    bool IPrivateTable.GameOverShown => gameOverShown;

    int IPrivateTable.WonCoins => wonCoins;

    void IPrivateTable.ShowDealMessage(string text) => showDealMessage(text);

    void IPrivateTable.SetSearchingText(string text) => Panels.SetSearchingText(text);

    void IPrivateTable.HideSearchCard() => Panels.HideSearch();

    void IPrivateTable.StartWithFriends()
    {
        CloseRoom();
        startGame();
    }

    void IPrivateTable.ClearForRematch() => ReMatchClicked();

    void IPrivateTable.DealRematch(List<int> seats)
    {
        gamePlayers = seats;
        startGame();
    }

    void IPrivateTable.ShowResultAgain()
    {
        gameOverShown = true;
        Panels.ShowGameOverAgain();
    }

    void IPrivateTable.Play(string sound) => Play(sound);

    void IPrivateTable.Diagnostic(string line) => Diagnostic(line);

    void IPrivateTable.LogFeedback(string line) => LogFeedback(line);
}
