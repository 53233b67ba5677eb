using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rooms.Online;

namespace Drovak.Game.Table;

/// <summary>From the scene's start to the start of the game: connecting, finding or making a room, gathering players.</summary>
public sealed partial class TableManager
{
    public const string UNREACHABLE_TITLE = "Can't reach the game server";
    public const string UNREACHABLE_TEXT = "The online table cannot be reached.\nCheck the server and try again.";
    public const string BET_REFUSED_TITLE = "Bet refused";
    public const string BET_REFUSED_TEXT = "Your coins do not cover this bet.\nChoose a smaller one.";

    private double searchStartedAt;
    /// <summary>
    /// Set by ShowUnreachable and read by CheckConnected, so a timeout that fires after a failure
    /// was already shown does not show it again.
    /// </summary>
    private bool connectFailed;

    /// <summary>Seconds since the search began; frozen once the game starts.</summary>
    public double SearchSeconds => IsGameStarted ? searchSecondsAtStart : Time.time - searchStartedAt;

    /// <summary>
    /// What SearchSeconds returns once IsGameStarted is true, in place of the running difference
    /// from searchStartedAt.
    /// </summary>
    private double searchSecondsAtStart;

    public bool ConnectFailed => connectFailed;

    private void Subscribe(IRoomClient client, bool on)
    {
        if (on)
        {
            client.ConnectedToMaster += OnConnectedToMaster;
            client.ConnectedToRoomService += OnConnectedToRoomService;
            client.Disconnected += OnDisconnectedFromRoomService;
            client.RandomJoinFailed += OnRandomJoinFailed;
            client.CreateRoomFailed += OnCreateRoomFailed;
            client.JoinRoomFailed += OnJoinRoomFailed;
            client.JoinedRoom += OnJoinedRoom;
            client.PlayerConnected += OnPlayerConnected;
            client.PlayerDisconnected += OnPlayerDisconnected;
            client.MasterClientSwitched += OnMasterClientSwitched;
            client.EventReceived += OnEvent;
            client.TurnTimeEnds += OnTurnTimeEnds;
            client.RemoteCallReceived += OnDepartureCall;
            client.LeftRoom += OnLeftRoom;
            client.RoomEnded += OnRoomEnded;
        }
        else
        {
            client.ConnectedToMaster -= OnConnectedToMaster;
            client.ConnectedToRoomService -= OnConnectedToRoomService;
            client.Disconnected -= OnDisconnectedFromRoomService;
            client.RandomJoinFailed -= OnRandomJoinFailed;
            client.CreateRoomFailed -= OnCreateRoomFailed;
            client.JoinRoomFailed -= OnJoinRoomFailed;
            client.JoinedRoom -= OnJoinedRoom;
            client.PlayerConnected -= OnPlayerConnected;
            client.PlayerDisconnected -= OnPlayerDisconnected;
            client.MasterClientSwitched -= OnMasterClientSwitched;
            client.EventReceived -= OnEvent;
            client.TurnTimeEnds -= OnTurnTimeEnds;
            client.RemoteCallReceived -= OnDepartureCall;
            client.LeftRoom -= OnLeftRoom;
            client.RoomEnded -= OnRoomEnded;
        }
        Private.Subscribe(client, on);
    }

    /// <summary>Connects, or goes straight to the room search when an earlier table left the client connected.</summary>
    public void Connect()
    {
        var version = LevelManager.instance?.serviceVersion ?? fallbackServiceVersion;
        if (roomClient is not { } client)
        {
            // Without a client there are two cases: no source to get one from fails at once, while
            // a source leaves the table waiting, with the timeout as its limit.
            if (roomClientSource is null)
            {
                ShowUnreachable(UNREACHABLE_TEXT);
                return;
            }
            waitingForClient = true;
            Invoke(nameof(CheckConnected), CONNECT_TIMEOUT);
            return;
        }
        gameVersion = version;
        if (client.IsConnected)
        {
            Diagnostic("Version connected:" + gameVersion);
            // A client that is connected but not ready gets no room operation yet;
            // OnConnectedToMaster calls createRoom when that callback arrives.
            if (client.IsConnectedAndReady)
            {
                createRoom();
            }
            return;
        }
        Diagnostic("Version:" + gameVersion);
        // A false result is an immediate failure. The timer below covers the other one, an attempt
        // that was begun but never completes.
        if (!client.Connect(gameVersion))
        {
            ShowUnreachable(UNREACHABLE_TEXT);
            return;
        }
        client.StopFallbackThread();
        Invoke(nameof(CheckConnected), CONNECT_TIMEOUT);
    }

    /// <summary>A connection that never came up is a server that cannot be reached, not a table that waits forever.</summary>
    public void CheckConnected()
    {
        // A missing client counts as not connected, so this also ends the wait for a client that
        // never arrived. A started game or a failure already shown is left alone.
        if ((roomClient is null || !roomClient.IsConnected) && !IsGameStarted && !connectFailed)
        {
            waitingForClient = false;
            ShowUnreachable(UNREACHABLE_TEXT);
        }
    }

    /// <summary>The room operation of the game mode, after the local player's name and picture are set.</summary>
    public void createRoom()
    {
        if (roomClient is not { } client || leaveRoom)
        {
            return;
        }
        client.SetNickName(LocalName());
        var stored = engine.Prefs.GetInt(PrefKeys.AVATAR, 0);
        client.SetCustomProperties(new Dictionary<string, string>
        {
            ["pic"] = ProfilePicture.PicProperty(stored, ProfilePicture.Social),
            [TableBets.Property] = SeatBet().ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        switch (Mode)
        {
            case LevelManager.GameMode.MULTIPLAYER when isPlayerDisconnectedFromServer:
                // A room of his own, where only bots join him: the table's size, so the room's referee sees the seats it
                // plays, hidden from the search and closed as soon as he is in.
                Diagnostic("Room of one's own for " + maxPlayers);
                client.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = false, IsOpen = true });
                break;
            case LevelManager.GameMode.MULTIPLAYER:
                Diagnostic("Max Players:" + maxPlayers);
                // One step of the service, so players searching at the same moment meet in one room.
                client.JoinRandomOrCreateRoom(maxPlayers);
                break;
            case LevelManager.GameMode.CREATE_ROOM:
                if (roomId == ROOM_ID_DOESNT_EXISTS)
                {
                    roomId = random.Next(10000, 100000);
                    Diagnostic("Creatin Room " + roomId);
                    // Limited to the table's seats: a friend who arrives with the fifth, before the room closes, is
                    // refused instead of sitting in a room whose game has no seat for him.
                    client.CreateRoom(roomId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        new RoomOptions { IsVisible = false, IsOpen = true, EmptyRoomTtlMs = 120000, MaxPlayers = maxPlayers });
                }
                else
                {
                    Diagnostic("Rejoining" + roomId);
                    client.JoinRoom(roomId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                break;
            case LevelManager.GameMode.JOIN_ROOM:
                Diagnostic("JOIN_ROOM");
                client.JoinRoom(LevelManager.instance?.roomName ?? "");
                break;
        }
    }

    /// <summary>
    /// The bet this seat sits down with, which a signed-in player's account stakes at the next deal of the room: none
    /// when going back to a game already dealt (its bet was taken then), or to a room of one's own after a drop.
    /// </summary>
    private int SeatBet() =>
        IsGameStarted || isPlayerDisconnectedFromServer || RecordForThisJoin(LevelManager.instance?.roomName) is not null ? 0 : Bet;

    private string LocalName()
    {
        var name = engine.Prefs.GetString(PrefKeys.NAME, "").Trim();
        // A blank name becomes "Player", and a longer one keeps its first 40 characters: 45 typed
        // characters lose the last 5.
        return name.Length == 0 ? "Player" : name.Length > 40 ? name[..40] : name;
    }

    // Room client callbacks ----------------------------------------------------------------------

    public void OnConnectedToMaster()
    {
        CancelInvoke(nameof(CheckConnected));
        ServiceReached();
        if (!leaveRoom && (!IsGameStarted || isPlayerDisconnectedFromServer) && roomClient is { InRoom: false })
        {
            createRoom();
        }
    }

    public void OnConnectedToRoomService() => Diagnostic("OnConnectedToRoomService");

    /// <summary>
    /// The service closed the room before its game began (its master never dealt): the table empties and, once the
    /// client has left, searches again as after any leave.
    /// </summary>
    public void OnRoomEnded(string reason)
    {
        Diagnostic("Room closed: " + reason);
        if (IsGameStarted)
        {
            return;
        }
        EmptySeatsBeforeTheDeal();
        Panels.SetSearchingText(SEARCHING_FOR_PLAYERS);
    }

    // The room searched in is gone before its deal: none of its seats, bots or players, carries over to the next one.
    private void EmptySeatsBeforeTheDeal()
    {
        DisableBots();
        CancelInvoke(nameof(showStartButton));
        CancelInvoke(nameof(AddOfflinePlayers));
        gamePlayers.Clear();
        offlinePlayers.Clear();
        Model.StartOver();
        playerMemory.Clear();
        gameEvents.Clear();
        eventIndex = 0;
        isBotsAdded = false;
        onlinePlayersNotFoundCalled = false;
        SetActive(startButton, false);
        ResetPlayerViews();
    }

    public void OnRandomJoinFailed(RoomError error)
    {
        if (BetRefused(error))
        {
            return;
        }
        if (Mode != LevelManager.GameMode.MULTIPLAYER || roomClient is not { } client)
        {
            return;
        }
        Diagnostic("Creating room with Max Players:" + maxPlayers);
        client.CreateRoom(null, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = !isPlayerDisconnectedFromServer, IsOpen = true });
    }

    public void OnCreateRoomFailed(RoomError error)
    {
        if (BetRefused(error))
        {
            return;
        }
        roomId = ROOM_ID_DOESNT_EXISTS;
        createRoom();
    }

    public void OnJoinRoomFailed(RoomError error)
    {
        if (BetRefused(error))
        {
            return;
        }
        if (Mode == LevelManager.GameMode.MULTIPLAYER)
        {
            return;
        }
        if (IsGameStarted && isPlayerDisconnectedFromServer && error.Code == RoomErrorCode.RoomNotFound && roomClient is { } client)
        {
            // The room is gone: everyone else left it, and nothing is left to come back to.
            TableLeftWhileAway(client);
            return;
        }
        if (IsGameStarted && isPlayerDisconnectedFromServer)
        {
            // The way back into the private room failed: try again while the game may still be resumed.
            CancelInvoke(nameof(RetryToConnectToServer));
            Invoke(nameof(RetryToConnectToServer), RECONNECT_RETRY_DELAY);
            return;
        }
        if (RecordedRoomFailed())
        {
            return;
        }
        roomFailed = true;
        Stop(AudioManager.PLAY_TICK);
        Panels.ShowJoinFailed();
        Panels.SetWaiting(false);
    }

    public void OnJoinedRoom()
    {
        if (roomClient is not { } client)
        {
            return;
        }
        if (isPlayerDisconnectedFromServer)
        {
            OnRejoinedRoom(client);
            return;
        }
        if (TakeBackRecordedSeat(client))
        {
            return;
        }
        joinedPlayerId = client.LocalPlayer.Id;
        seatSecret = client.SeatSecret;
        if (roomId != ROOM_ID_DOESNT_EXISTS)
        {
            Play(AudioManager.PLAY_TICK);
        }
        foreach (var player in client.PlayerList)
        {
            if (player.Id == joinedPlayerId)
            {
                continue;
            }
            if (!gamePlayers.Contains(player.Id))
            {
                gamePlayers.Add(player.Id);
            }
            playersNames.TryAdd(player.Id, player.NickName);
        }
        gamePlayers.Remove(joinedPlayerId);
        gamePlayers.Add(joinedPlayerId);
        playersNames[joinedPlayerId] = client.LocalPlayer.NickName;
        switch (Mode)
        {
            case LevelManager.GameMode.MULTIPLAYER when client.IsMasterClient:
                EnableBots();
                break;
            case LevelManager.GameMode.MULTIPLAYER:
                DisableBots();
                break;
            case LevelManager.GameMode.CREATE_ROOM when client.IsMasterClient:
                Private.ShowRoomCode(client.RoomName ?? "");
                break;
            case LevelManager.GameMode.CREATE_ROOM:
                // The creator came back to a room another client leads meanwhile: he takes the lead back.
                ResetPlayerViews();
                client.SetMasterClient(client.LocalPlayer);
                break;
            case LevelManager.GameMode.JOIN_ROOM:
                Private.ShowJoinedPrivate();
                break;
        }
        if (client.IsMasterClient)
        {
            return;
        }
        Play(AudioManager.PLAY_PLAYER_JOINED);
        AssignPlayerViews();
        if (client.PlayerList.Count >= maxPlayers)
        {
            Panels.SetSearchingText(STARTING_TEXT);
            Diagnostic("Closing Room ");
            CloseRoom();
        }
    }

    public void OnPlayerConnected(RoomPlayer newcomer)
    {
        if (roomClient is not { } client)
        {
            return;
        }
        playersNames.TryAdd(newcomer.Id, newcomer.NickName);
        if (client.IsMasterClient && onlinePlayersNotFoundCalled && !IsGameStarted)
        {
            // A join that was already on its way when the room closed for bots: let it in, stop the bot fill.
            client.IsRoomVisible = true;
            client.IsRoomOpen = true;
            CancelInvoke(nameof(launchOfflineGame));
        }
        if (IsGameStarted)
        {
            if (isPrivateMatch())
            {
                OnReturningPlayer(newcomer);
            }
            return;
        }
        Play(AudioManager.PLAY_PLAYER_JOINED);
        if (!gamePlayers.Contains(newcomer.Id))
        {
            gamePlayers.Add(newcomer.Id);
        }
        DisableBots();
        var full = client.PlayerList.Count >= maxPlayers;
        if (full)
        {
            Diagnostic("Closing Room connected");
            CloseRoom();
            Panels.SetSearchingText(STARTING_TEXT);
        }
        if (client.IsMasterClient && full)
        {
            CancelInvoke(nameof(showStartButton));
            startGame();
        }
        else if (client.IsMasterClient)
        {
            AssignPlayerViews();
            if (Mode == LevelManager.GameMode.MULTIPLAYER && !onlinePlayersNotFoundCalled)
            {
                EnableAddingOfflinePlayers();
            }
            if (Mode == LevelManager.GameMode.CREATE_ROOM)
            {
                SetActive(startButton, true);
            }
        }
        else
        {
            AssignPlayerViews();
        }
    }

    private void CloseRoom()
    {
        if (roomClient is { InRoom: true } client)
        {
            client.IsRoomVisible = false;
            client.IsRoomOpen = false;
        }
    }

    // Leaving ------------------------------------------------------------------------------------

    public void CloseRoomJoinFailedPanel()
    {
        Panels.CloseJoinFailed();
        if (!roomFailed || Mode != LevelManager.GameMode.JOIN_ROOM)
        {
            return;
        }
        // Nothing is behind the failed join: the player goes back to the code he typed, to mend it.
        if (LevelManager.instance is { } settings)
        {
            settings.reopenRoomCode = true;
        }
        Stop(AudioManager.PLAY_TICK);
        GoToMenuScene();
    }

    public void OnRoomError()
    {
        Stop(AudioManager.PLAY_TICK);
        GoToMenuScene();
    }

    public void GoToMenuScene()
    {
        // Set before leaving, so callbacks that follow the departure find it and do not search for
        // another room.
        leaveRoom = true;
        if (roomClient is { InRoom: true } client)
        {
            // Must come before LeaveRoom, while the client is still in the room.
            QuitBeforeLeaving(client);
            client.LeaveRoom();
        }
        if (engine.HasScene("menu"))
        {
            engine.LoadScene("menu");
        }
    }

    /// <summary>The regular way back to the menu.</summary>
    public void GoBackToMenu()
    {
        Play(AudioManager.PLAY_CLICK);
        if (IsGameOver && IsUserFinished)
        {
            LevelManager.instance?.showRateUs();
        }
        Stop(AudioManager.PLAY_TICK);
        GoToMenuScene();
    }

    // The server would refuse the same bet again: trying another room does not help, a smaller bet does.
    private bool BetRefused(RoomError error)
    {
        if (error.Code != RoomErrorCode.BetRefused)
        {
            return false;
        }
        Diagnostic("bet refused: " + error.Message);
        // The menu then shows what the ledger holds, not a device figure that made the bet look covered.
        ReadLedgerCoins();
        ShowUnreachable(BET_REFUSED_TEXT, BET_REFUSED_TITLE);
        return true;
    }

    private void ShowUnreachable(string text, string title = UNREACHABLE_TITLE)
    {
        connectFailed = true;
        Stop(AudioManager.PLAY_TICK);
        CancelInvoke(nameof(onlinePlayersNotFound));
        CancelInvoke(nameof(launchOfflineGame));
        Panels.SetWaiting(false);
        Panels.ShowUnreachable(text, title);
        Diagnostic("server unreachable: " + text.Replace('\n', ' '));
    }
}
