using System.Collections;
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Table.Departures;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table;

/// <summary>
/// The table's side of a returning player's catch-up (<see cref="CatchUp"/>): what it may ask of the table, and
/// the names the room's calls, the tests and the simulator use on the table. The event log stays here.
/// </summary>
public sealed partial class TableManager : ICatchUpTable
{
    public const string HANDLE_PENDING_EVENTS = CatchUp.HANDLE_PENDING_EVENTS;
    public const string LEFT_PLAYER_HANDLE_EVENT = CatchUp.LEFT_PLAYER_HANDLE_EVENT;

    /// <summary>The re-keyed ids, where returning players came in, and the catch-up of this client or for another.</summary>
    public CatchUp Rejoin { get; }

    public float PENDING_EVENT_STEP { get => Rejoin.PENDING_EVENT_STEP; set => Rejoin.PENDING_EVENT_STEP = value; }

    public float CATCH_UP_TIMEOUT { get => Rejoin.CATCH_UP_TIMEOUT; set => Rejoin.CATCH_UP_TIMEOUT = value; }

    public int PENDING_EVENTS_PER_PART { get => Rejoin.PENDING_EVENTS_PER_PART; set => Rejoin.PENDING_EVENTS_PER_PART = value; }

    public float PENDING_PART_STEP { get => Rejoin.PENDING_PART_STEP; set => Rejoin.PENDING_PART_STEP = value; }

    /// <summary>True while this client waits for, or applies, the events it missed while it was away.</summary>
    public bool IsCatchingUp => Rejoin.IsCatchingUp;

    private bool applyingReplay => Rejoin.ApplyingReplay;

    /// <summary>The room client's event callback: ids of re-keyed seats are read as the new ones, and a catch-up keeps its order.</summary>
    public void OnEvent(byte eventcode, object? content, int senderid) => Rejoin.OnEvent(eventcode, content, senderid);

    public void CatchUpTimedOut() => Rejoin.CatchUpTimedOut();

    /// <summary>How many game events (chat lines left out) the log holds before <paramref name="upTo"/>.</summary>
    public int GameRecordCount(int upTo) => Rejoin.GameRecordCount(upTo);

    public void HandlePendingEvents(int eventIndex, int playerNewID, int playerOldID, int sender) =>
        Rejoin.HandlePendingEvents(eventIndex, playerNewID, playerOldID, sender);

    public void LeftPlayerHandleEvent(int playerID, int eventIndex, int oldID, int sender, int finalIndex) =>
        Rejoin.LeftPlayerHandleEvent(playerID, eventIndex, oldID, sender, finalIndex);

    /// <summary>Replaces <paramref name="oldID"/> by <paramref name="newID"/> where a record's content names a player, in place.</summary>
    public static bool UpdateEventID(GameEvent record, int newID, int oldID) => CatchUp.UpdateEventID(record, newID, oldID);

    IReadOnlyDictionary<int, GameEvent> ICatchUpTable.Log => gameEvents;

    int ICatchUpTable.LogSize => eventIndex;

    IRoomClient? ICatchUpTable.Room => roomClient;

    bool ICatchUpTable.IsMaster => IsMaster;

    int ICatchUpTable.LocalPlayerId => joinedPlayerId;

    bool ICatchUpTable.IsGameStarted => IsGameStarted;

    bool ICatchUpTable.IsGameOver => IsGameOver;

    void ICatchUpTable.ApplyEvent(byte code, object? content, int sender) => ApplyEvent(code, content, sender);

    void ICatchUpTable.CaughtUp()
    {
        // A card sent as the connection went that the room never had: it is back in the hand.
        RollBackPendingOwnCard();
        ResumeTurn();
        FinishRecordedReturn();
    }

    void ICatchUpTable.ReannounceNextMove(int returning) => Master.Reannounce(returning);

    void ICatchUpTable.Invoke(string name, float seconds, Action action) => Invoke(name, seconds, action);

    void ICatchUpTable.CancelInvoke(string name) => CancelInvoke(name);

    Routine ICatchUpTable.StartCoroutine(IEnumerator routine) => StartCoroutine(routine);

    void ICatchUpTable.Diagnostic(string line) => Diagnostic(line);

    void ICatchUpTable.LogFeedback(string line) => LogFeedback(line);
}
