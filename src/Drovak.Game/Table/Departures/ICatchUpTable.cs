using System.Collections;
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.Departures;

/// <summary>What a catch-up asks of its table: the event log, who this client is, and the table's own timers.</summary>
internal interface ICatchUpTable
{
    /// <summary>The table's event log by key, in the room's order.</summary>
    IReadOnlyDictionary<int, GameEvent> Log { get; }

    /// <summary>The log's next key: how many records it holds.</summary>
    int LogSize { get; }

    IRoomClient? Room { get; }

    bool IsMaster { get; }

    int LocalPlayerId { get; }

    bool IsGameStarted { get; }

    bool IsGameOver { get; }

    void ApplyEvent(byte code, object? content, int sender);

    /// <summary>What was missed has been applied and the held events after it: the table plays on.</summary>
    void CaughtUp();

    /// <summary>The master tells again who moves now for a player who is back, unless a decision is still on its way.</summary>
    void ReannounceNextMove(int returning);

    // The timers stay the table's, so that clearing the table clears them too.
    void Invoke(string name, float seconds, Action action);

    void CancelInvoke(string name);

    Routine StartCoroutine(IEnumerator routine);

    void Diagnostic(string line);

    void LogFeedback(string line);
}
