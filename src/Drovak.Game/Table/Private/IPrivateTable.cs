using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Private;

/// <summary>What the private match asks of its table: the room, where the game stands, and the few table steps it starts.</summary>
internal interface IPrivateTable
{
    IRoomClient? Room { get; }

    int LocalPlayerId { get; }

    bool IsPrivate { get; }

    bool IsDestroyed { get; }

    int MaxPlayers { get; }

    /// <summary>The room's number when the room has no name yet, or the table's "no room" value.</summary>
    int RoomId { get; }

    /// <summary>A game is on, or its start has gone out.</summary>
    bool StartedOrStarting { get; }

    /// <summary>How many players the table would seat now.</summary>
    int SeatCount { get; }

    /// <summary>The last game's seats, in their order.</summary>
    IReadOnlyList<int> LastGameSeats { get; }

    bool GameOverShown { get; }

    int WonCoins { get; }

    void ShowDealMessage(string text);

    void SetSearchingText(string text);

    /// <summary>Takes the search card away, for the room-code panel to stand in its place.</summary>
    void HideSearchCard();

    /// <summary>Closes the room to newcomers and deals to the players seated.</summary>
    void StartWithFriends();

    /// <summary>Clears the last game off this client's table (every client, for a rematch).</summary>
    void ClearForRematch();

    /// <summary>The master deals the rematch to these seats.</summary>
    void DealRematch(List<int> seats);

    /// <summary>Brings the last result back up, when a rematch could not go ahead.</summary>
    void ShowResultAgain();

    void Play(string sound);

    void Diagnostic(string line);

    void LogFeedback(string line);
}
