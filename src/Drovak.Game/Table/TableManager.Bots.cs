using System.Collections;
using System.Globalization;
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Services;
using Drovak.Game.Table.Bots;
using Drovak.Game.Table.Net;
using Drovak.Game.Table.Play;
using Drovak.Rules;
using Drovak.Rules.Referee;

namespace Drovak.Game.Table;

/// <summary>Bot seats: when the master fills empty seats, who the bots are, and how it plays their cards.</summary>
public sealed partial class TableManager : IBotTable
{
    /// <summary>Seconds between a bot's turn and its card: 2 to 4, whole.</summary>
    public int BOT_PAUSE_LOW = 2;
    public int BOT_PAUSE_HIGH = 5;

    /// <summary>Seconds between two bots joining: 5 to 9, whole.</summary>
    public int BOT_GAP_LOW = 5;
    public int BOT_GAP_HIGH = 10;

    private int OfflineGameStartTime => LevelManager.instance?.offlineGameStartTime ?? 10;

    public void EnableBots()
    {
        Diagnostic("Bots time:" + OfflineGameStartTime);
        Invoke(nameof(onlinePlayersNotFound), OfflineGameStartTime);
    }

    public void DisableBots()
    {
        CancelInvoke(nameof(onlinePlayersNotFound));
        CancelInvoke(nameof(launchOfflineGame));
    }

    /// <summary>Nobody came in time: the room closes to newcomers and the bots come 5 seconds later.</summary>
    public void onlinePlayersNotFound()
    {
        if (roomClient is not { InRoom: true } client || client.PlayerList.Count > 1 || roomFailed || isPlayerDisconnectedFromServer)
        {
            return;
        }
        onlinePlayersNotFoundCalled = true;
        CloseRoom();
        Invoke(nameof(launchOfflineGame), 5);
    }

    public void launchOfflineGame()
    {
        CloseRoom();
        AddOfflinePlayers();
    }

    public void EnableAddingOfflinePlayers()
    {
        CancelInvoke(nameof(showStartButton));
        Invoke(nameof(showStartButton), START_BUTTON_SHOW_TIME);
    }

    /// <summary>The humans seated have waited long enough for more: the master fills the rest with bots.</summary>
    public void showStartButton()
    {
        if (roomClient is { InRoom: true } client && client.PlayerList.Count > 1 && client.IsMasterClient)
        {
            AddOfflinePlayers();
        }
    }

    /// <summary>Adds one bot and, until the table is complete, schedules the next.</summary>
    public void AddOfflinePlayers()
    {
        if (roomClient is not { InRoom: true } client || !client.IsMasterClient || IsGameStarted)
        {
            return;
        }
        if (client.PlayerList.Count >= maxPlayers || gamePlayers.Count >= maxPlayers)
        {
            return;
        }
        CloseRoom();
        isBotsAdded = true;
        // Three identities at most (a four-seat table); bigger tables reuse the third draw's rule.
        var identity = gamePlayers.Count switch
        {
            1 => avatar.getFirstOfflinePlayer(),
            2 => avatar.getSecondOfflinePlayer(),
            3 => avatar.getThirdfflinePlayer(),
            4 => FourthIdentity(),
            _ => null,
        };
        if (identity is null)
        {
            return;
        }
        var content = new[] { getOfflinePlayerID(), identity.name, identity.avatarId.ToString(CultureInfo.InvariantCulture) };
        SendTableEvent(TableEvents.BOT_ADDED, content, () => IsMaster && !IsGameStarted);
        // The bot just sent is counted when its event comes back; the table is full after it at the last seat.
        if (gamePlayers.Count + 1 < maxPlayers)
        {
            Invoke(nameof(AddOfflinePlayers), random.Next(BOT_GAP_LOW, BOT_GAP_HIGH));
        }
    }

    // A five-seat table needs a fourth identity: any roster entry the three draws did not give.
    private OfflinePlayer? FourthIdentity()
    {
        var taken = new[] { avatar.firstPlayerIndex, avatar.seconPlayerIndex, avatar.thirdPlayerIndex };
        var free = Enumerable.Range(0, avatar.offlineAvatars.Length).Where(i => !taken.Contains(i)).ToList();
        return free.Count == 0 ? null : avatar.offlineAvatars[free[random.Next(0, free.Count)]];
    }

    /// <summary>The first id from -998 upward that no bot record carries, as decimal text.</summary>
    public string getOfflinePlayerID()
    {
        var id = OFFLINE_PLAYER2_ID;
        while (offlinePlayers.Exists(p => p.Id == id))
        {
            id++;
        }
        return id.ToString(CultureInfo.InvariantCulture);
    }

    private void HandleBotAdded(string[] content)
    {
        var id = TableEvents.ParseInt(content[0])!.Value;
        var avatarId = TableEvents.ParseInt(content[2])!.Value;
        if (IsGameStarted || gamePlayers.Contains(id))
        {
            return;
        }
        isBotsAdded = true;
        gamePlayers.Add(id);
        var name = content[1].Length > 40 ? content[1][..40] : content[1];
        var record = new RoomPlayer(id, name);
        offlinePlayers.Add(record);
        playerMemory.TryAdd(id, BotStrategy.NewMemory());
        Play(AudioManager.PLAY_PLAYER_JOINED);
        SetBotNameAndAvatars(record, avatarId);
        if (IsMaster && gamePlayers.Count >= maxPlayers)
        {
            startGame();
        }
    }

    // Playing a bot seat --------------------------------------------------------------------------

    /// <summary>The master plays the bots' seats: a bot's pause, then its card.</summary>
    public BotPlay Bots { get; }

    private void StartBotMove(int id) => Bots.Start(id);

    /// <summary>This client is in a bot's pause before its card.</summary>
    public bool BotMoveRunning => Bots.Running;

    public IEnumerator moveRandomCardOnline(List<int> hand, int id) => Bots.LeadingMove(hand, id);

    public IEnumerator moveCardbasedOnThrownCardOnline(List<int> hand, int id) => Bots.FollowingMove(hand, id);

    bool IBotTable.IsMaster => IsMaster;

    bool IBotTable.IsGameOver => IsGameOver;

    bool IBotTable.HasRoom => roomClient is not null;

    IReadOnlyDictionary<int, List<int>> IBotTable.Hands => gamePlayersCards;

    List<int> IBotTable.Players => gamePlayers;

    Dictionary<int, Dictionary<Suit, bool>> IBotTable.Memory => playerMemory;

    Random IBotTable.Random => random;

    int? IBotTable.TrickLead => thrownCards.Count > 0 ? TrickDeck(0) : null;

    int IBotTable.LastAnnounced => lastPlayedPlayer;

    bool IBotTable.PlaysBot(int id) => isOfflinePlayer(id);

    bool IBotTable.IsOnTurn(int id) => trickGame?.Turn is { } turn && PlayerAt(turn) == id && Model.Due.Kind is DueKind.Turn or DueKind.Nothing;

    int IBotTable.PauseLow => BOT_PAUSE_LOW;

    int IBotTable.PauseHigh => BOT_PAUSE_HIGH;

    void IBotTable.SendCard(int[] content, Func<bool> wanted) => SendTableEvent(TableEvents.PUSHED_CARD, content, wanted);

    Routine IBotTable.StartCoroutine(IEnumerator routine) => StartCoroutine(routine);
}
