using System.Globalization;
using Drovak.Game.Core;
using Drovak.Game.Services;
using Drovak.Game.Table.Departures;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Table;

/// <summary>
/// Players leaving the table: another player who leaves before or during the game, in open matchmaking (his
/// seat becomes a bot the master plays on) or in a private match (a drop-out keeps his seat and may come back
/// under a new id; a player who gives up is out for good); this client losing the room service and getting
/// back in; time spent in the background; the master role moving; and the table's own quit controls.
/// </summary>
public sealed partial class TableManager : IAbsenceTable, IServiceLossTable, IQuitTable
{
    public const string RECONNECTING_TEXT = "Reconnecting. Please wait...";
    public const string SEARCHING_FOR_PLAYERS = "Searching For Players...";
    public const string GIVE_UP = "GIVE UP";
    public const string QUIT = "QUIT";
    public const string QUIT_MESSAGE = "Do you want to quit the game?";
    public const string GIVE_UP_MESSAGE = "Do you want to give up?";
    public const string BOT_PLAYS_MARK = "bot plays";
    public const string GAVE_UP_MARK = "gave up";
    public const string AWAY_MARK = "reconnecting...";
    public const string AWAY_TOO_LONG_TEXT = "You were away too long.\nThe game went on without you.";
    public const string TABLE_LEFT_TEXT = "Everyone else has left the table.\nThe game is over.";

    public const string UPDATE_LEFT_PLAYER_ID = "UpdateLeftPlayerId";
    public const string PLAYER_QUIT_ROOM = Quits.PLAYER_QUIT_ROOM;

    /// <summary>Seconds between two attempts to get back in when the last one failed (the server is down, the room refused).</summary>
    public float RECONNECT_RETRY_DELAY { get => Loss.RetryDelay; set => Loss.RetryDelay = value; }

    /// <summary>This client losing the room service and getting back in.</summary>
    public ServiceLoss Loss { get; }

    /// <summary>Friends of a private game away from the room now (see <see cref="Absences"/>).</summary>
    public int privatePlayerDisconncectedCount { get => Away.Count; set => Away.Count = value; }

    /// <summary>The friends of a private game who dropped out and may come back, and the take-out of one away too long.</summary>
    public Absences Away { get; }

    // The secret the room gave our seat: shown with a re-key, it proves the seat is ours. Never logged or shown.
    private string? seatSecret;
    public BackgroundChecker? checker;

    /// <summary>Raised on every client when a seat changes its player id (a private-match player who came back).</summary>
    public event Action<int, int>? PlayerIdChanged;

    /// <summary>Who said he gives up a private game, and this client saying it.</summary>
    public Quits Quitting { get; }

    /// <summary>A "PlayerQuitRoom" call has arrived and its caller has not left yet.</summary>
    public bool isPlayerQuitGame => Quitting.Any;

    public bool IsReconnecting => isPlayerDisconnectedFromServer;

    // Another player left ---------------------------------------------------------------------------

    /// <summary>A player left the room: before the game his seat is freed; during it, it is played on or kept for him.</summary>
    public void OnPlayerDisconnected(RoomPlayer left)
    {
        if (!IsGameStarted)
        {
            LeftBeforeStart(left);
            return;
        }
        if (IsGameOver)
        {
            Quitting.Left(left.Id);
            return;
        }
        if (!isPrivateMatch())
        {
            Play(AudioManager.PLAYER_LEFT);
            handleMultiplayerDisconnect(left);
        }
        else if (Quitting.Left(left.Id))
        {
            handlePrivateMatchDisconnect(left.Id, gaveUp: true);
        }
        else
        {
            Away.Dropped(left.Id);
            if (gamePlayers.Contains(left.Id))
            {
                // The others see at once that his seat waits for him.
                ShowSeatMark(left.Id, AWAY_MARK);
            }
        }
    }

    private void LeftBeforeStart(RoomPlayer left)
    {
        if (isOfflinePlayer(left.Id) || roomClient is not { } client)
        {
            return;
        }
        Play(AudioManager.PLAYER_LEFT);
        if (!client.IsMasterClient)
        {
            gamePlayers.Remove(left.Id);
            ResetPlayerViews();
            AssignPlayerViews();
            SetExistingPlayerViews();
            return;
        }
        var alone = client.PlayerList.Count <= 1;
        if (alone && offlinePlayers.Count > 0)
        {
            // Bots were being seated: the one who left becomes one more, and the table fills at once.
            CancelInvoke(nameof(AddOfflinePlayers));
            offlinePlayers.Add(new RoomPlayer(left.Id, getPlayerName(left.Id)));
            SetExistingPlayerViews();
            AddOfflinePlayers();
            return;
        }
        gamePlayers.Remove(left.Id);
        ResetPlayerViews();
        if (alone)
        {
            Panels.SetSearchingText(SEARCHING_FOR_PLAYERS);
            SetActive(startButton, false);
            // Open for the next player; only a public table shows itself to the search.
            client.IsRoomVisible = !isPrivateMatch();
            client.IsRoomOpen = true;
            Diagnostic("Opening Room ");
            if (Mode == LevelManager.GameMode.MULTIPLAYER)
            {
                EnableBots();
            }
            return;
        }
        if (Mode == LevelManager.GameMode.MULTIPLAYER)
        {
            EnableAddingOfflinePlayers();
        }
        AssignPlayerViews();
        SetExistingPlayerViews();
    }

    /// <summary>A public game's player left: his seat keeps its cards and the master plays it from now on.</summary>
    public void handleMultiplayerDisconnect(RoomPlayer left)
    {
        if (!gamePlayers.Contains(left.Id) || isOfflinePlayer(left.Id))
        {
            return;
        }
        offlinePlayers.Add(new RoomPlayer(left.Id, getPlayerName(left.Id)));
        ShowSeatMark(left.Id, BOT_PLAYS_MARK);
        if (!IsMaster || IsGameOver)
        {
            return;
        }
        leftRoomPlayer = left.Id;
        Diagnostic("leftPlayerIndex " + gamePlayers.IndexOf(left.Id).ToString(CultureInfo.InvariantCulture));
        Diagnostic("gamePlayerIndex " + gamePlayerIndex.ToString(CultureInfo.InvariantCulture));
        // The seat on turn was waiting for the one who left: its new player takes the turn now.
        if (lastPlayedPlayer == left.Id && !Bots.IsRunning(left.Id))
        {
            StartBotMove(left.Id);
        }
        leftRoomPlayer = 0;
    }

    /// <summary>
    /// A private-match player is out of the game for good (he gave up): ranked last among those still playing,
    /// his seat marked, and the game goes on without him. The master tells everyone whose turn it is now.
    /// </summary>
    public void handlePrivateMatchDisconnect(int id) => handlePrivateMatchDisconnect(id, gaveUp: false);

    // A give-up is taken out by the room at his departure; a friend away too long only by the master's seat list.
    private void handlePrivateMatchDisconnect(int id, bool gaveUp)
    {
        if (!leftPlayers.Contains(id))
        {
            leftPlayers.Add(id);
        }
        var p = gamePlayers.IndexOf(id);
        gamePlayers.Remove(id);
        gameTemp.Remove(id);
        var outcome = p >= 0 ? LeaveGame(id, p) : null;
        if (gamePlayerInfos.TryGetValue(id, out var info))
        {
            SetActive(info.playerCardLocation, false);
        }
        ShowSeatMark(id, GAVE_UP_MARK);
        Play(AudioManager.PLAYER_LEFT);
        var takeOver = takeOverAfterGiveUp;
        takeOverAfterGiveUp = false;
        if (!IsMaster || IsGameOver || roomClient is not { } client)
        {
            return;
        }
        if (client.PlayerList.Count <= 1 && !Away.IsFriendAway())
        {
            // Everybody else is gone for good: the master wins. A friend who dropped out may still come back within
            // his allowance, so until he does or it runs out the game goes on for the two of them.
            if (!gaveUp)
            {
                // The room learns that the one who stayed away is out; alone with the master, it ends the game too.
                SendSeatsInGame();
            }
            IsGameOver = true;
            if (!IsUserFinished)
            {
                setPlayerRank(joinedPlayerId);
                Credit(Payouts.AloneAfterGiveUps);
            }
            AwardXp(0);
            HideTurnControls();
            showGameOver();
            return;
        }
        Diagnostic("Player quit " + id.ToString(CultureInfo.InvariantCulture));
        SendSeatsInGame();
        if (gamePlayers.Count == 1)
        {
            IsGameOver = true;
            SendDecision(TableEvents.GAME_OVER, new[] { gamePlayers[0], id });
            HideTurnControls();
            return;
        }
        Diagnostic("No. Players " + client.PlayerList.Count.ToString(CultureInfo.InvariantCulture));
        if (Master.AfterTakeOut(id, p >= 0, outcome, takeOver))
        {
            lastOutcome = outcome;
        }
    }

    /// <summary>
    /// The master tells the room who is still in the game. A friend who missed the take-outs places those a list leaves
    /// out in its seat order, so take-outs no list has told yet (an old master went before telling his) get a list each,
    /// in the order they went, ahead of the list of those still playing.
    /// </summary>
    private void SendSeatsInGame()
    {
        var untold = Model.Referee.UntoldTakeOuts.Where(id => !gamePlayers.Contains(id)).ToList();
        for (var i = 0; i < untold.Count - 1; i++)
        {
            var later = untold.Skip(i + 1).ToHashSet();
            SendDecision(TableEvents.SYCH_GAME_PLAYERS_ARRAY, Model.Referee.SeatIds.Where(id => gamePlayers.Contains(id) || later.Contains(id)).ToArray());
        }
        SendDecision(TableEvents.SYCH_GAME_PLAYERS_ARRAY, gamePlayers.ToArray());
    }

    /// <summary>
    /// Takes a seat out of the game in play on this client: the rules pass his turn on or end a trick that is now
    /// complete, and the turn index follows. Every client does this at the same point of the room's order.
    /// </summary>
    private PlayOutcome? LeaveGame(int id, int position)
    {
        if (gamePlayerInfos.TryGetValue(id, out var info) && info.rank == 0 && id != firstFinishedPlayer)
        {
            setLeftPlayerRank(id);
        }
        var outcome = Model.TakeOut(id);
        if (gamePlayers.Count == 0)
        {
            gamePlayerIndex = 0;
        }
        else if (trickGame?.Turn is { } turn && gamePlayers.IndexOf(PlayerAt(turn)) is var at and >= 0)
        {
            gamePlayerIndex = at;
        }
        else if (position < gamePlayerIndex)
        {
            gamePlayerIndex--;
        }
        else
        {
            gamePlayerIndex %= gamePlayers.Count;
        }
        return outcome;
    }

    /// <summary>
    /// A seat list that arrives during the game: players missing from it left the game (this client may have missed
    /// their departure while it was away); nobody comes back into the game through it.
    /// </summary>
    private void ReconcileSeatList(int[] ids)
    {
        foreach (var id in gamePlayers.Where(id => !ids.Contains(id)).ToList())
        {
            var p = gamePlayers.IndexOf(id);
            gamePlayers.Remove(id);
            gameTemp.Remove(id);
            if (!leftPlayers.Contains(id))
            {
                leftPlayers.Add(id);
            }
            LeaveGame(id, p);
            ShowSeatMark(id, GAVE_UP_MARK);
            Away.LeftForGood(id);
        }
    }

    /// <summary>A friend still away past his allowance is taken out by the master.</summary>
    public void GiveUpForTheLongAbsent() => Away.GiveUpForTheLongAbsent();

    // This client became the master as the old one left after giving up; it takes over once his seat is out.
    private bool takeOverAfterGiveUp;

    private bool OldMasterGaveUp() => Quitting.OneHasGone();

    private void ShowSeatMark(int id, string text) => Seats.ShowMarkAt(id, text);

    /// <summary>Leaving a private game in play on purpose is giving up; only a lost connection keeps the seat.</summary>
    private void QuitBeforeLeaving(IRoomClient client) => Quitting.BeforeLeaving(client);

    private void AnnounceQuit(IRoomClient client) => Quitting.Announce(client);

    /// <summary>A private-match player has chosen to quit: his departure, when it comes, is a give-up.</summary>
    public void PlayerQuitRoom(int sender) => Quitting.Heard(sender);

    IRoomClient? IQuitTable.Room => roomClient;

    bool IQuitTable.IsPrivate => isPrivateMatch();

    bool IQuitTable.IsGameOn => IsGameStarted && !IsGameOver;

    int IQuitTable.LocalPlayerId => joinedPlayerId;

    TrickGame? IQuitTable.Game => trickGame;

    void IQuitTable.ForgetReturn() => ClearReturnRecord();

    /// <summary>
    /// A private-match player came back under a new id: his seat, hand, memory and place in the trick move to it.
    /// Only he may claim a seat, only one whose player is not in the room, and only during the game.
    /// </summary>
    public void UpdateLeftPlayerId(int oldId, int newId, int sender)
    {
        if (!isPrivateMatch() || !IsGameStarted || oldId == newId || sender != newId || oldId == 0 || newId == 0)
        {
            return;
        }
        var known = gamePlayersCards.ContainsKey(oldId) || gameTemp.Contains(oldId) || gamePlayerInfos.ContainsKey(oldId) || gamePlayers.Contains(oldId);
        var taken = gamePlayers.Contains(newId) || gamePlayerInfos.ContainsKey(newId);
        var oldStillHere = oldId != joinedPlayerId && roomClient?.FindPlayer(oldId) is not null;
        if (!known || taken || oldStillHere)
        {
            return;
        }
        Diagnostic($"UpdateLeftPlayerId {oldId} -> {newId}");
        Rekey(gamePlayers, oldId, newId);
        Rekey(gameTemp, oldId, newId);
        Rekey(leftPlayers, oldId, newId);
        RekeyMap(gamePlayerInfos, oldId, newId);
        RekeyMap(playerMemory, oldId, newId);
        Model.Rekeyed(oldId, newId);
        if (playersNames.TryGetValue(oldId, out var name))
        {
            playersNames[newId] = name;
        }
        foreach (var info in thrownCards.Where(c => c.playerId == oldId))
        {
            info.playerId = newId;
        }
        lastPlayedPlayer = lastPlayedPlayer == oldId ? newId : lastPlayedPlayer;
        hitPlayerId = hitPlayerId == oldId ? newId : hitPlayerId;
        firstFinishedPlayer = firstFinishedPlayer == oldId ? newId : firstFinishedPlayer;
        foreach (var (from, to) in Rejoin.rekeyed.ToList())
        {
            if (to == oldId)
            {
                Rejoin.rekeyed[from] = newId;
            }
        }
        Rejoin.rekeyed[oldId] = newId;
        Away.Rekeyed(oldId);
        Seats.HideMarkAt(newId);
        PlayerIdChanged?.Invoke(oldId, newId);
    }

    private static void Rekey(List<int> list, int oldId, int newId)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == oldId)
            {
                list[i] = newId;
            }
        }
    }

    private static void RekeyMap<T>(Dictionary<int, T> map, int oldId, int newId)
    {
        if (map.Remove(oldId, out var value))
        {
            map[newId] = value;
        }
    }

    /// <summary>A dropped private-match player is back in the room.</summary>
    private void OnReturningPlayer(RoomPlayer newcomer)
    {
        // Where the room's order had got to when he came in: what he missed ends here.
        Rejoin.joinedAtLog[newcomer.Id] = eventIndex;
        Away.Returned();
    }

    // This client lost the room service ----------------------------------------------------------

    public void OnDisconnectedFromRoomService(RoomDisconnectCause cause) => Loss.OnDisconnected(cause);

    /// <summary>Starts getting back in, unless the app was away too long for the game to be resumed.</summary>
    public void RetryToConnectToServer() => Loss.Retry();

    int IAbsenceTable.AllowanceMinutes => AllowanceMinutes;

    IRoomClient? IAbsenceTable.Room => roomClient;

    bool IAbsenceTable.IsMaster => IsMaster;

    bool IAbsenceTable.IsPrivateGameOn => isPrivateMatch() && IsGameStarted && !IsGameOver;

    bool IAbsenceTable.IsGameOver => IsGameOver;

    int IAbsenceTable.LocalPlayerId => joinedPlayerId;

    IReadOnlyList<int> IAbsenceTable.InGame => gamePlayers;

    double IAbsenceTable.Now => Time.time;

    void IAbsenceTable.TakeOut(int id) => handlePrivateMatchDisconnect(id);

    void IAbsenceTable.CloseRoom() => CloseRoom();

    void IAbsenceTable.Invoke(string name, float seconds, Action action) => Invoke(name, seconds, action);

    void IAbsenceTable.Diagnostic(string line) => Diagnostic(line);

    IRoomClient? IServiceLossTable.Room => roomClient;

    bool IServiceLossTable.LeavingRoom => leaveRoom;

    bool IServiceLossTable.AppPaused => engine.IsPaused;

    bool IServiceLossTable.IsGameStarted => IsGameStarted;

    bool IServiceLossTable.IsGameOver => IsGameOver;

    int IServiceLossTable.PlayersGathered => gamePlayers.Count;

    LevelManager.GameMode IServiceLossTable.Mode => Mode;

    bool IServiceLossTable.ConnectFailed => connectFailed;

    bool IServiceLossTable.Reconnecting { get => isPlayerDisconnectedFromServer; set => isPlayerDisconnectedFromServer = value; }

    BackgroundChecker? IServiceLossTable.Checker => checker;

    int IServiceLossTable.AllowanceMinutes => AllowanceMinutes;

    double IServiceLossTable.Now => Time.time;

    void IServiceLossTable.StopSeatingTimers()
    {
        CancelInvoke(nameof(onlinePlayersNotFound));
        CancelInvoke(nameof(launchOfflineGame));
        CancelInvoke(nameof(AddOfflinePlayers));
        CancelInvoke(nameof(showStartButton));
    }

    void IServiceLossTable.DisableBots() => DisableBots();

    void IServiceLossTable.ServiceLost() => ServiceLost();

    void IServiceLossTable.AskForUpdate(string[] served)
    {
        LevelManager.Ensure(engine).servedVersions = served;
        GoToMenuScene();
    }

    void IServiceLossTable.ShowUnreachable()
    {
        Stop(AudioManager.PLAY_TICK);
        if (Mode != LevelManager.GameMode.JOIN_ROOM)
        {
            ShowUnreachable(UNREACHABLE_TEXT);
        }
    }

    void IServiceLossTable.LeaveOwnSeat() => gamePlayers.Remove(joinedPlayerId);

    void IServiceLossTable.Connect() => Connect();

    void IServiceLossTable.GoToMenuScene() => GoToMenuScene();

    void IServiceLossTable.ShowReconnecting()
    {
        stopPlayerTickers();
        isPlayerDisconnectedFromServer = true;
        Panels.ShowWaiting(RECONNECTING_TEXT);
    }

    void IServiceLossTable.ShowGameEnded() => ShowGameEnded();

    void IServiceLossTable.Invoke(string name, float seconds, Action action) => Invoke(name, seconds, action);

    void IServiceLossTable.CancelInvoke(string name) => CancelInvoke(name);

    void IServiceLossTable.Diagnostic(string line) => Diagnostic(line);

    private int AllowanceMinutes => isPrivateMatch()
        ? LevelManager.instance?.canBeInBackgroundPrivateMatch ?? 5
        : LevelManager.instance?.canBeInBackground ?? 5;

    /// <summary>The started game cannot be resumed: this client's part in it is over, for the reason shown.</summary>
    private void ShowGameEnded(string why = AWAY_TOO_LONG_TEXT)
    {
        Diagnostic("game ended while away");
        ClearReturnRecord();
        Loss.Settled();
        IsGameOver = true;
        HideTurnControls();
        Panels.SetWaiting(false);
        Panels.ShowGameEnded(why);
    }

    /// <summary>Back in a room after losing the service: the game goes on from where this client left it.</summary>
    private void OnRejoinedRoom(IRoomClient client)
    {
        Loss.Settled();
        // Back at the table: his time running out plays for him again, or a turn he leaves alone waits for good.
        canDoAutoMove = true;
        CancelInvoke(nameof(RetryToConnectToServer));
        if (!isPrivateMatch())
        {
            CloseRoom();
        }
        Diagnostic("Is Master Client? " + client.IsMasterClient);
        if (!IsGameStarted && !isPrivateMatch())
        {
            // A public search in a room of its own now: nothing was dealt, so it starts over there under its new id,
            // and the bots are seated in this room afresh (the lost room's were never this room's: its referee would
            // refuse a deal that names them).
            EmptySeatsBeforeTheDeal();
            joinedPlayerId = client.LocalPlayer.Id;
            seatSecret = client.SeatSecret;
            gamePlayers.Add(joinedPlayerId);
        }
        else if (!IsGameStarted)
        {
            gamePlayers.Remove(joinedPlayerId);
            gamePlayers.Insert(0, joinedPlayerId);
            ResetPlayerViews();
        }
        if (!isPrivateMatch())
        {
            // The others of the lost room go on here as bots.
            foreach (var id in gamePlayers.Where(id => id != joinedPlayerId && !isOfflinePlayer(id)).ToList())
            {
                offlinePlayers.Add(new RoomPlayer(id, playersNames.GetValueOrDefault(id, "")));
                ShowSeatMark(id, BOT_PLAYS_MARK);
                Diagnostic("Added offline player " + id.ToString(CultureInfo.InvariantCulture));
            }
        }
        if (!IsGameStarted)
        {
            SetExistingPlayerViews();
        }
        Panels.SetWaiting(false);
        if (isPrivateMatch() && IsGameStarted && !IsGameOver && client.PlayerList.Count <= 1)
        {
            // Back in a room everyone else has left: nobody holds the game to catch up from or plays on in it.
            TableLeftWhileAway(client);
            return;
        }
        if (isPrivateMatch() && IsGameStarted)
        {
            var oldId = joinedPlayerId;
            var newId = client.LocalPlayer.Id;
            Rejoin.BeginCatchUp(client.IsMasterClient);
            // The old seat's secret proves the seat is ours; from now on the new seat's is the one to keep.
            var proof = seatSecret;
            seatSecret = client.SeatSecret;
            SendRekey(client, oldId, newId, proof);
            UpdateLeftPlayerId(oldId, newId, newId);
            client.Rpc(HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, GameRecordCount(eventIndex), newId, oldId);
            joinedPlayerId = newId;
            SaveReturnRecord();
            return;
        }
        if (IsGameStarted)
        {
            // Master of a room of its own now: every other seat is a bot it plays, and no turn of the old room counts.
            // A card the old room may or may not have taken is ours to play again here.
            Master.ForgetOldRoomTurns();
            RollBackPendingOwnCard();
            ResumeTurn();
            TakeOverDecisions();
            return;
        }
        if (gamePlayers.Count < maxPlayers)
        {
            AddOfflinePlayers();
        }
    }

    /// <summary>The private room of the game is gone, or empty of everyone else: this client is told the table has ended and leaves it.</summary>
    private void TableLeftWhileAway(IRoomClient client)
    {
        Diagnostic("the others have all left the table");
        leaveRoom = true;
        CancelInvoke(nameof(RetryToConnectToServer));
        if (client.InRoom)
        {
            client.LeaveRoom();
        }
        ShowGameEnded(TABLE_LEFT_TEXT);
    }

    /// <summary>
    /// The local player's turn, still open from before, runs on the timer of the room this client is in now: the next
    /// turn the room begins is his. Alone with bots he leads the room and begins it; among friends the master does, when
    /// it tells the table again who moves.
    /// </summary>
    private void ResumeTurn()
    {
        if (isPlayerTurn && roomClient is { InRoom: true } client && !IsGameOver)
        {
            turnAtAnnounce = client.Turn;
            if (client.IsMasterClient)
            {
                BeginRoomTurn();
            }
        }
    }

    // The app in the background ---------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused) => Loss.Paused(paused);

    public void DropForBackground() => Loss.DropForBackground();

    // The master role -----------------------------------------------------------------------------

    public void OnMasterClientSwitched(RoomPlayer master)
    {
        Diagnostic("New master " + master.Id.ToString(CultureInfo.InvariantCulture) + " players " + (roomClient?.PlayerList.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        if (master.Id != joinedPlayerId)
        {
            Rejoin.AskNewMasterForCatchUp();
            return;
        }
        isNewMaster = true;
        Rejoin.EndCatchUpAsMaster();
        Away.WatchTheAbsent();
        if (IsGameStarted && !IsGameOver && OldMasterGaveUp())
        {
            // His departure follows in the same delivery: the seat comes out of the game first, so that what this
            // client decides for it (a trick's leader, the turn) is what the rules say without him.
            takeOverAfterGiveUp = true;
        }
        else if (IsGameStarted && !IsGameOver)
        {
            TakeOverDecisions();
        }
        else if (!IsGameStarted && Mode == LevelManager.GameMode.MULTIPLAYER)
        {
            EnableAddingOfflinePlayers();
        }
        else if (!IsGameStarted && Mode == LevelManager.GameMode.CREATE_ROOM && roomClient is { } client)
        {
            // The creator leads his room again: its code and the start are his.
            ShowRoomCode(client.RoomName ?? "");
            SetActive(startButton, client.PlayerList.Count >= 2);
        }
    }

    /// <summary>This client left its room (on purpose or not).</summary>
    public void OnLeftRoom()
    {
        if (isPrivateMatch())
        {
            canDoAutoMove = false;
        }
        if (Mode != LevelManager.GameMode.CREATE_ROOM || IsGameStarted)
        {
            return;
        }
        Seats.EmptyOtherSeats();
    }

    /// <summary>The re-key of our seat, with its secret; a lost one goes again, one refused is logged (never the secret).</summary>
    private void SendRekey(IRoomClient client, int oldId, int newId, string? proof, int attempt = 1, Action? refused = null)
    {
        var sent = client.RpcWithFate(UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, proof, [oldId, newId], error =>
        {
            if (error is null)
            {
                return;
            }
            if (IsLoss(error) && attempt < SEND_ATTEMPTS && !leaveRoom)
            {
                StartCoroutine(Later(RetryDelay(attempt), () =>
                {
                    if (roomClient is { InRoom: true } now && now.LocalPlayer.Id == newId)
                    {
                        SendRekey(now, oldId, newId, proof, attempt + 1, refused);
                    }
                }));
                return;
            }
            SendFailed(0, new RoomError(error.Code, $"{UPDATE_LEFT_PLAYER_ID} {oldId} -> {newId}: {error.Message}"));
            refused?.Invoke();
        });
        if (!sent)
        {
            LogFeedback($"{UPDATE_LEFT_PLAYER_ID} {oldId} -> {newId} could not be sent");
        }
    }

    // Remote calls ----------------------------------------------------------------------------------

    private void OnDepartureCall(RoomRemoteCall call)
    {
        var args = call.Args;
        switch (call.Method)
        {
            case UPDATE_LEFT_PLAYER_ID when args.Length >= 2:
                UpdateLeftPlayerId(args[0], args[1], call.SenderId);
                break;
            case PLAYER_QUIT_ROOM:
                PlayerQuitRoom(call.SenderId);
                break;
            case HANDLE_PENDING_EVENTS when args.Length >= 3:
                HandlePendingEvents(args[0], args[1], args[2], call.SenderId);
                break;
            case LEFT_PLAYER_HANDLE_EVENT when args.Length >= 3:
                LeftPlayerHandleEvent(args[0], args[1], args[2], call.SenderId, args.Length >= 4 ? args[3] : args[1]);
                break;
        }
    }

    // The quit controls -------------------------------------------------------------------------------

    /// <summary>The table's menu: its entry gives up a game in play, or quits once the local player has finished.</summary>
    public void OnMenuClick()
    {
        // Over the result only its own buttons remain.
        if (gameOverShown || Panels.GameEndedOpen)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        Panels.OpenQuitMenu(IsUserFinished ? QUIT : IsGameStarted ? GIVE_UP : null);
    }

    public void OnMenuOutsideClick() => Panels.CloseQuitMenu();

    public void OnMenuCancelClick()
    {
        Play(AudioManager.PLAY_CLICK);
        Panels.CloseQuitMenu();
    }

    public void OnMenuQuitClick()
    {
        // A press that reaches a closed menu (a mashed key) does nothing; a table without a view has none.
        if (Panels.quitMenuPanel is { activeSelf: false })
        {
            return;
        }
        if (isPrivateMatch() && roomClient is { InRoom: true } client)
        {
            AnnounceQuit(client);
        }
        Play(AudioManager.PLAY_CLICK);
        Panels.CloseQuitMenu();
        QuitGame();
    }

    /// <summary>The quit question, in the words of the moment: before the game, during it, or after finishing.</summary>
    public void QuitGame()
    {
        Play(AudioManager.PLAY_CLICK);
        Panels.OpenQuit();
        string word;
        if (IsUserFinished)
        {
            Panels.SetQuitTexts(QUIT_MESSAGE, "");
            word = QUIT;
        }
        else if (!IsGameStarted)
        {
            return;
        }
        else
        {
            // A table played for no bet costs nothing to leave, and says nothing of coins.
            Panels.SetQuitTexts(GIVE_UP_MESSAGE, Bet > 0 ? "You will lose " + Bet.ToString(CultureInfo.InvariantCulture) + " coins" : "");
            word = GIVE_UP;
        }
        Panels.SetQuitWord(word);
    }


    public void QuitCancelClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        Panels.CloseQuit();
    }

    public void QuitOkClicked()
    {
        if (Panels.quitPanel is { activeSelf: false })
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        LeaveAndGoHome();
    }

    /// <summary>Leaves the room for good and goes back to the menu; the bet stays with the table.</summary>
    public void LeaveAndGoHome()
    {
        Play(AudioManager.PLAY_CLICK);
        Stop(AudioManager.GAME_OVER);
        leaveRoom = true;
        if (roomClient is { InRoom: true } client)
        {
            QuitBeforeLeaving(client);
            client.LeaveRoom();
        }
        GoBackToMenu();
    }
}
