using System.Collections;
using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Table.Departures;

/// <summary>
/// Bringing a private-match player who came back up to date. Every client's event log holds the table's events
/// in the room's order, so the one who came back holds a beginning of the master's: the master sends him the
/// rest, with his old id replaced by his new one, and he applies it as if it had just been played. Events that
/// reach him live meanwhile belong after what he missed and wait until it has been applied. Positions are counted
/// in game events only: a client's own chat lines are not in its own log, so counting them would misplace the cut.
/// The log itself is the table's; this keeps the re-keyed ids, where returning players came in and the catch-up.
/// </summary>
public sealed class CatchUp
{
    public const string HANDLE_PENDING_EVENTS = "HandlePendingEvents";
    public const string LEFT_PLAYER_HANDLE_EVENT = "LeftPlayerHandleEvent";

    // The name the timeout is scheduled under on the table, as before it lived here.
    private const string TIMED_OUT = "CatchUpTimedOut";

    private readonly ICatchUpTable table;

    internal CatchUp(ICatchUpTable table) => this.table = table;

    /// <summary>Seconds between two records the player who came back re-sends to the others.</summary>
    public float PENDING_EVENT_STEP = 0.5f;

    /// <summary>Seconds a returning player waits for what he missed before he plays on with what he has.</summary>
    public float CATCH_UP_TIMEOUT = 15f;

    /// <summary>Missed records sent in one go; the rest follow in further parts, so the room's allowance for one sender is never overdrawn.</summary>
    public int PENDING_EVENTS_PER_PART = 40;

    /// <summary>Seconds between two parts of a catch-up: the allowance refills meanwhile.</summary>
    public float PENDING_PART_STEP = 2f;

    /// <summary>Old id -> current id of every seat re-keyed in this room; every event that arrives is read through it.</summary>
    internal readonly Dictionary<int, int> rekeyed = [];

    // The log's key where the game in play began (after a rematch, the first record after the rematch call).
    private int currentGameFirstKey;

    /// <summary>The log's size when a returning player came in: what he missed ends there.</summary>
    internal readonly Dictionary<int, int> joinedAtLog = [];

    private Pending? pending;

    /// <summary>A missed event is being applied: the master sent it again, so its sender is not the one who played.</summary>
    public bool ApplyingReplay { get; private set; }

    /// <summary>The events held back during a catch-up are being applied now.</summary>
    public bool ApplyingHeld { get; private set; }

    private sealed class Pending
    {
        /// <summary>Events that arrived live, kept in order until what was missed before them has been applied.</summary>
        public readonly List<(byte Code, object? Content, int Sender)> held = [];

        /// <summary>The master's answer has come: this many of its next events are the ones missed.</summary>
        public int replaysLeft;

        public int replaySender;

        /// <summary>How many game events he holds once the whole catch-up has arrived.</summary>
        public int finalCount;

        public bool answered;
    }

    /// <summary>True while this client waits for, or applies, the events it missed while it was away.</summary>
    public bool IsCatchingUp => pending is not null;

    private IReadOnlyDictionary<int, GameEvent> gameEvents => table.Log;

    private int eventIndex => table.LogSize;

    private int joinedPlayerId => table.LocalPlayerId;

    /// <summary>A rematch starts a new game at this log key.</summary>
    internal void GameBeganAt(int key) => currentGameFirstKey = key;

    /// <summary>The room client's event callback: ids of re-keyed seats are read as the new ones, and a catch-up keeps its order.</summary>
    public void OnEvent(byte eventcode, object? content, int senderid)
    {
        content = CurrentIds(eventcode, content);
        if (pending is { } c)
        {
            if (c.replaysLeft > 0 && senderid == c.replaySender)
            {
                c.replaysLeft--;
                ApplyingReplay = true;
                try
                {
                    table.ApplyEvent(eventcode, content, senderid);
                }
                finally
                {
                    ApplyingReplay = false;
                }
                if (c.replaysLeft == 0)
                {
                    if (GameRecordCount(eventIndex) >= c.finalCount)
                    {
                        EndCatchUp();
                    }
                    else
                    {
                        // A part has been applied; the next one follows once the allowance has refilled.
                        RestartCatchUpTimeout();
                    }
                }
                return;
            }
            c.held.Add((eventcode, content, senderid));
            return;
        }
        table.ApplyEvent(eventcode, content, senderid);
    }

    private object? CurrentIds(byte code, object? content)
    {
        if (rekeyed.Count == 0)
        {
            return content;
        }
        var copy = content is int[] ints ? (object)ints.ToArray() : content;
        var record = new GameEvent(code, copy);
        foreach (var (oldId, newId) in rekeyed)
        {
            UpdateEventID(record, newId, oldId);
        }
        return record.content;
    }

    internal void BeginCatchUp(bool alreadyMaster)
    {
        pending = alreadyMaster ? null : new Pending();
        if (pending is not null)
        {
            table.Invoke(TIMED_OUT, CATCH_UP_TIMEOUT, CatchUpTimedOut);
        }
    }

    /// <summary>A seat taken back ended otherwise: nothing is waited for any more, and nothing held is applied.</summary>
    internal void Abandon()
    {
        pending = null;
        table.CancelInvoke(TIMED_OUT);
    }

    private void RestartCatchUpTimeout()
    {
        table.CancelInvoke(TIMED_OUT);
        table.Invoke(TIMED_OUT, CATCH_UP_TIMEOUT, CatchUpTimedOut);
    }

    // An answer that never comes (or records the room refused to pass on) must not hold the table up for good.
    public void CatchUpTimedOut()
    {
        if (pending is { } c)
        {
            table.LogFeedback($"catch-up incomplete after {CATCH_UP_TIMEOUT} s: {c.replaysLeft} missed events never came");
            EndCatchUp();
        }
    }

    /// <summary>What was missed has been applied: the events that came live meanwhile follow, in their order.</summary>
    private void EndCatchUp()
    {
        if (pending is not { } c)
        {
            return;
        }
        pending = null;
        table.CancelInvoke(TIMED_OUT);
        ApplyingHeld = true;
        try
        {
            foreach (var (code, content, sender) in c.held)
            {
                OnEvent(code, content, sender);
            }
        }
        finally
        {
            ApplyingHeld = false;
        }
        table.CaughtUp();
    }

    // This client became the master while it waited: nobody is left to send it anything.
    internal void EndCatchUpAsMaster()
    {
        if (pending is not null)
        {
            table.Diagnostic("catch-up ended: this client leads the room now");
            EndCatchUp();
        }
    }

    // The master left before it had sent everything: the new one is asked for the rest.
    internal void AskNewMasterForCatchUp()
    {
        if (pending is { } c && table.Room is { InRoom: true } client)
        {
            c.replaysLeft = 0;
            client.Rpc(HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, GameRecordCount(eventIndex), joinedPlayerId, OldIdOf(joinedPlayerId));
        }
    }

    private int OldIdOf(int id)
    {
        foreach (var (oldId, newId) in rekeyed)
        {
            if (newId == id)
            {
                return oldId;
            }
        }
        return id;
    }

    private static bool IsGameRecord(GameEvent record) => record.eventcode != TableEvents.SEND_MESSAGE;

    /// <summary>How many game events (chat lines left out) the log holds before <paramref name="upTo"/>.</summary>
    public int GameRecordCount(int upTo)
    {
        var n = 0;
        for (var key = 0; key < upTo; key++)
        {
            n += gameEvents.TryGetValue(key, out var record) && IsGameRecord(record) ? 1 : 0;
        }
        return n;
    }

    // The log key of the game event that comes after the first <paramref name="count"/> of them.
    private int KeyAfterGameRecords(int count)
    {
        var seen = 0;
        for (var key = 0; key < eventIndex; key++)
        {
            if (seen == count)
            {
                return key;
            }
            seen += IsGameRecord(gameEvents[key]) ? 1 : 0;
        }
        return eventIndex;
    }

    /// <summary>
    /// The master hears how many events the returning player holds: it sends him what he missed, or, when he holds
    /// more than it does, asks him to send his newer ones to the others.
    /// </summary>
    public void HandlePendingEvents(int eventIndex, int playerNewID, int playerOldID, int sender)
    {
        if (!table.IsMaster || sender != playerNewID || sender == joinedPlayerId || table.Room is not { InRoom: true } client || eventIndex < 0)
        {
            return;
        }
        if (eventIndex == 0 && (table.IsGameOver || !table.IsGameStarted))
        {
            // An app that lost everything is back for a game that is over: nothing of it is his to play, and he hears so at once.
            client.Rpc(LEFT_PLAYER_HANDLE_EVENT, RpcTarget.Others, playerNewID, 0, playerOldID, 0);
            return;
        }
        var missedUpTo = joinedAtLog.GetValueOrDefault(playerNewID, this.eventIndex);
        var held = GameRecordCount(missedUpTo);
        if (eventIndex == 0 && currentGameFirstKey > 0)
        {
            // An app that lost everything is back in a rematch: the games before it are not his to replay, so the
            // records start at this game's first and are counted from there, as his log will be.
            table.StartCoroutine(HandlePendingEventByMasrer(currentGameFirstKey, playerNewID, playerOldID, missedUpTo, GameRecordCount(currentGameFirstKey)));
        }
        else if (held >= eventIndex)
        {
            table.StartCoroutine(HandlePendingEventByMasrer(KeyAfterGameRecords(eventIndex), playerNewID, playerOldID, missedUpTo));
        }
        else
        {
            client.Rpc(LEFT_PLAYER_HANDLE_EVENT, RpcTarget.Others, playerNewID, held, playerOldID, held);
        }
    }

    /// <summary>
    /// Sends the returning player the records from <paramref name="eventId"/> up to where the room's order was when
    /// he came in, his old id replaced, then re-announces the move. Each part goes right behind an answer that says
    /// where it ends and where the whole ends, in one step, so nothing the master sends live comes between an answer
    /// and its records; what it sends live between two parts waits on his side with the rest.
    /// </summary>
    public IEnumerator HandlePendingEventByMasrer(int eventId, int playerNewID, int playerOldID, int upTo, int countedFrom = 0)
    {
        var total = GameRecordCount(upTo) - countedFrom;
        var sent = GameRecordCount(eventId) - countedFrom;
        var key = eventId;
        while (true)
        {
            // One who went again before the rest was sent asks afresh when he is back.
            if (table.Room is not { InRoom: true } client || !table.IsMaster || client.FindPlayer(playerNewID) is null)
            {
                yield break;
            }
            var part = new List<GameEvent>();
            for (; key < upTo && part.Count < PENDING_EVENTS_PER_PART && gameEvents.TryGetValue(key, out var record); key++)
            {
                if (IsGameRecord(record))
                {
                    part.Add(record);
                }
            }
            sent += part.Count;
            client.Rpc(LEFT_PLAYER_HANDLE_EVENT, RpcTarget.Others, playerNewID, sent, playerOldID, total);
            foreach (var record in part)
            {
                SendPendingRecord(client, record, playerNewID, playerOldID);
            }
            if (sent >= total || part.Count == 0)
            {
                break;
            }
            yield return new WaitForSeconds(PENDING_PART_STEP);
        }
        table.ReannounceNextMove(playerNewID);
    }

    private void SendPendingRecord(IRoomClient client, GameEvent record, int playerNewID, int playerOldID)
    {
        var fits = UpdateEventID(record, playerNewID, playerOldID);
        foreach (var (oldId, newId) in rekeyed)
        {
            fits &= UpdateEventID(record, newId, oldId);
        }
        if (!fits)
        {
            // Content that never had its code's shape: sent as it is, refused there as it was here, so the
            // logs stay the same length.
            table.LogFeedback($"pending event {record.eventcode} cannot be re-keyed");
        }
        client.RaiseEvent(record.eventcode, record.content, true, EventReceivers.Targets, [playerNewID]);
    }

    /// <summary>
    /// The returning player learns where the master's next part ends (<paramref name="eventIndex"/>) and where the
    /// whole catch-up does (<paramref name="finalIndex"/>): the records that follow from the master are the ones missed.
    /// </summary>
    public void LeftPlayerHandleEvent(int playerID, int eventIndex, int oldID, int sender, int finalIndex)
    {
        if (playerID != joinedPlayerId || pending is not { replaysLeft: 0 } c || sender != table.Room?.MasterClient?.Id)
        {
            return;
        }
        var first = !c.answered;
        c.answered = true;
        c.finalCount = Math.Max(eventIndex, finalIndex);
        var missing = eventIndex - GameRecordCount(this.eventIndex);
        if (missing > 0)
        {
            c.replaysLeft = missing;
            c.replaySender = sender;
            RestartCatchUpTimeout();
            return;
        }
        if (missing < 0 && first)
        {
            table.StartCoroutine(HandlePendingEventByLeftPlayer(KeyAfterGameRecords(eventIndex), playerID, oldID));
        }
        EndCatchUp();
    }

    /// <summary>The returning player holds more than the master: he sends his newer records to the others, one a step.</summary>
    public IEnumerator HandlePendingEventByLeftPlayer(int eventId, int playerNewID, int playerOldID)
    {
        var last = eventIndex;
        for (var key = eventId; key < last; key++)
        {
            yield return new WaitForSeconds(PENDING_EVENT_STEP);
            if (table.Room is not { InRoom: true } client || !gameEvents.TryGetValue(key, out var record))
            {
                yield break;
            }
            if (!IsGameRecord(record))
            {
                continue;
            }
            if (!UpdateEventID(record, playerNewID, playerOldID))
            {
                table.LogFeedback($"pending event {key} ({record.eventcode}) cannot be re-keyed");
                yield break;
            }
            client.RaiseEvent(record.eventcode, record.content, true, EventReceivers.Others);
        }
    }

    /// <summary>
    /// Replaces <paramref name="oldID"/> by <paramref name="newID"/> where a record's content names a player, in place.
    /// False when the content does not have the shape its code needs.
    /// </summary>
    public static bool UpdateEventID(GameEvent record, int newID, int oldID)
    {
        ArgumentNullException.ThrowIfNull(record);
        int Swap(int id) => id == oldID ? newID : id;
        switch (record.eventcode)
        {
            case TableEvents.PUSH_CARD or TableEvents.ROUND_COMPLETE or TableEvents.PLAYER_FINISHED_FIRST:
                if (record.content is not int single)
                {
                    return false;
                }
                record.content = Swap(single);
                return true;
            case TableEvents.SEND_PLAYER_CARDS or TableEvents.HIT_PLAYER:
                return SwapAt(record.content, 0, Swap);
            case TableEvents.PUSHED_CARD:
                return SwapAt(record.content, 1, Swap);
            case TableEvents.GAME_OVER or TableEvents.MULTIPLE_PLAYERS_FINISHED:
                return SwapAt(record.content, 1, Swap) && SwapAt(record.content, 0, Swap);
            case TableEvents.SYCH_GAME_PLAYERS_ARRAY:
                // The seat list names the returning player too: under his old id it would seat a stranger.
                if (record.content is not int[] ids)
                {
                    return false;
                }
                for (var i = 0; i < ids.Length; i++)
                {
                    ids[i] = Swap(ids[i]);
                }
                return true;
            default:
                return true;
        }
    }

    private static bool SwapAt(object? content, int index, Func<int, int> swap)
    {
        if (content is not int[] values || values.Length <= index)
        {
            return false;
        }
        values[index] = swap(values[index]);
        return true;
    }
}
