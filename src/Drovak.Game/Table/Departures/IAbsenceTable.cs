using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Departures;

/// <summary>What the watch over absent friends asks of its table: the room, the game's players, the clock and the take-out.</summary>
internal interface IAbsenceTable
{
    IRoomClient? Room { get; }

    bool IsMaster { get; }

    /// <summary>A private game has started on this table and is not over.</summary>
    bool IsPrivateGameOn { get; }

    bool IsGameOver { get; }

    int LocalPlayerId { get; }

    /// <summary>The players still in the game.</summary>
    IReadOnlyList<int> InGame { get; }

    /// <summary>The table's clock, in seconds.</summary>
    double Now { get; }

    /// <summary>Minutes a friend who dropped out has to come back.</summary>
    int AllowanceMinutes { get; }

    /// <summary>Takes a friend who stayed away too long out of the game (the master's seat list tells the others).</summary>
    void TakeOut(int id);

    /// <summary>Closes the room to newcomers and hides it from the search.</summary>
    void CloseRoom();

    void Invoke(string name, float seconds, Action action);

    void Diagnostic(string line);
}
