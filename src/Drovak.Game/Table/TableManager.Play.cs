/*
 * Answers what the game model, the play and the deal ask by reading the table's own fields at each
 * call, so a reply follows the table's current state. Explicit implementations keep each caller to
 * its own interface. The deal writes some of this state back, and play then reads it: both use
 * gamePlayerIndex. Decisions from either side leave through the same SendDecision and
 * AnnounceTurn.
 */
using Drovak.Game.Table.Net;
using Drovak.Game.Table.Play;

namespace Drovak.Game.Table;

/// <summary>
/// The table's side of the play (the classes of Table/Play): its one copy of the game (<see cref="Model"/>), the master's deal
/// (<see cref="Deal"/>) and the master's decisions (<see cref="Master"/>), and what each may ask of the table.
/// </summary>
public sealed partial class TableManager : IModelTable, IPlayTable, IDealTable
{
    /// <summary>The table's one copy of the game, and what the master owes it next.</summary>
    public TableModel Model { get; }

    IRoomClient? IModelTable.Room => roomClient;

    bool IModelTable.IsPrivate => isPrivateMatch();

    int IModelTable.MaxPlayers => maxPlayers;

    void IModelTable.LogFeedback(string line) => LogFeedback(line);

    bool IPlayTable.IsMaster => IsMaster;

    bool IPlayTable.IsGameOver => IsGameOver;

    bool IPlayTable.FlightRunning => FlightRunning;

    bool IPlayTable.TrickOnTable => thrownCards.Count > 0;

    bool IPlayTable.HitShown => isHitPlayer;

    int IPlayTable.LastAnnounced { get => lastPlayedPlayer; set => lastPlayedPlayer = value; }

    int IPlayTable.LeftRoomPlayer => leftRoomPlayer;

    bool IPlayTable.IsNewMaster { get => isNewMaster; set => isNewMaster = value; }

    int IPlayTable.HitPlayer { set => hitPlayerId = value; }

    /// <summary>
    /// Null without a room client, so a missing room differs from turn 0.
    /// </summary>
    int? IPlayTable.RoomTurn => roomClient?.Turn;

    int IPlayTable.PlayerAt(int seat) => PlayerAt(seat);

    int IPlayTable.TurnIndex => gamePlayerIndex;

    void IPlayTable.SendDecision(byte code, object? content) => SendDecision(code, content);

    void IPlayTable.AnnounceTurn(int id) => AnnounceTurn(id);

    void IPlayTable.BeginRoomTurn() => BeginRoomTurn();

    bool IPlayTable.InGame(int id) => gamePlayers.Contains(id);

    /// <summary>
    /// A seat can fail both this test and the next: an id not marked offline whose player is gone
    /// from the room.
    /// </summary>
    bool IPlayTable.PlaysOwnSeat(int id) => !isOfflinePlayer(id) && roomClient?.FindPlayer(id) is not null;

    /// <summary>
    /// The running check keeps a bot already at its move from being started twice.
    /// </summary>
    bool IPlayTable.BotAwaitsItsMove(int id) => isOfflinePlayer(id) && !Bots.IsRunning(id);

    void IPlayTable.StartBotMove(int id) => StartBotMove(id);

    void IPlayTable.LogFeedback(string line) => LogFeedback(line);

    IRoomClient? IDealTable.Room => roomClient;

    bool IDealTable.IsMaster => IsMaster;

    bool IDealTable.BotsAdded => isBotsAdded;

    /// <summary>
    /// Writing this also moves the count that closes a full room and decides whether a public
    /// game's stake stands.
    /// </summary>
    byte IDealTable.MaxPlayers { get => maxPlayers; set => maxPlayers = value; }

    /// <summary>
    /// The live list, not a copy; a rematch swaps in another list, so read it afresh.
    /// </summary>
    List<int> IDealTable.Players => gamePlayers;

    int IDealTable.TotalCards { get => TOTAL_CARDS; set => TOTAL_CARDS = value; }

    Random IDealTable.Random => random;

    Func<int, List<int>[]>? IDealTable.PresetDeal => presetDeal;

    /// <summary>
    /// The array is new at each call but holds the table's own lists: fill those, since replacing a
    /// slot changes nothing here.
    /// </summary>
    List<int>[] IDealTable.DealtHands => [player1, player2, player3, player4, player5];

    int IDealTable.FirstPlayer { get => gamePlayerIndex; set => gamePlayerIndex = value; }

    void IDealTable.ClearForTheDeal()
    {
        Stop(Services.AudioManager.PLAY_TICK);
        SetActive(startButton, false);
        Private.HideRoomCode();
        Panels.HideGameOver();
    }

    void IDealTable.CloseRoom() => CloseRoom();

    /// <summary>
    /// Both delayed calls are cancelled by name, or they could still fire after the deal.
    /// </summary>
    void IDealTable.StopSeatingBots()
    {
        CancelInvoke(nameof(showStartButton));
        CancelInvoke(nameof(AddOfflinePlayers));
        DisableBots();
    }

    void IDealTable.SendDecision(byte code, object? content) => SendDecision(code, content);

    void IDealTable.AnnounceTurn(int id) => AnnounceTurn(id);

    void IDealTable.LogFeedback(string line) => LogFeedback(line);
}
