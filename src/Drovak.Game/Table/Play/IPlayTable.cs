namespace Drovak.Game.Table.Play;

/// <summary>What the master's play asks of its table: the model, the room's turn, what is on show, and the sends.</summary>
internal interface IPlayTable
{
    TableModel Model { get; }

    bool IsMaster { get; }

    bool IsGameOver { get; }

    /// <summary>A card or a picked-up trick is still flying: its landing decides.</summary>
    bool FlightRunning { get; }

    /// <summary>Cards lie in the trick on the table.</summary>
    bool TrickOnTable { get; }

    /// <summary>A hit has been said and its cards are being picked up.</summary>
    bool HitShown { get; }

    /// <summary>The player the table last heard named on turn (the table's NOBODY after a trick end).</summary>
    int LastAnnounced { get; set; }

    /// <summary>The departed player the re-announcement rule looks at; 0 while nobody left.</summary>
    int LeftRoomPlayer { get; }

    /// <summary>This client has just become the master.</summary>
    bool IsNewMaster { get; set; }

    /// <summary>Who picked the last hit up.</summary>
    int HitPlayer { set; }

    /// <summary>The room's turn number now; null without a room client.</summary>
    int? RoomTurn { get; }

    int PlayerAt(int seat);

    /// <summary>The position of the player on turn in the list of those still playing.</summary>
    int TurnIndex { get; }

    /// <summary>A master's decision to the whole table, sent again while this client leads.</summary>
    void SendDecision(byte code, object? content);

    /// <summary>Names who moves next and begins the room's turn for him.</summary>
    void AnnounceTurn(int id);

    void BeginRoomTurn();

    /// <summary>Still playing the game in play: not finished, not taken out.</summary>
    bool InGame(int id);

    /// <summary>A human in the room plays this seat himself.</summary>
    bool PlaysOwnSeat(int id);

    /// <summary>A bot's seat (or one the master plays on) whose move is not under way.</summary>
    bool BotAwaitsItsMove(int id);

    void StartBotMove(int id);

    void LogFeedback(string line);
}
