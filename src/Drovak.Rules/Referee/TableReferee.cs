using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Rules.Referee;

/// <summary>What a referee may be lenient about (tests and tools only).</summary>
public sealed record TableRefereeOptions
{
    public static readonly TableRefereeOptions Default = new();

    /// <summary>
    /// Hold the deal to the table's sizes (the whole deck round the seats; 39 to 46 cards at two). Tests that deal
    /// short hands of their own turn it off; every card is still dealt once.
    /// </summary>
    public bool DealSizes { get; init; } = true;

    /// <summary>
    /// A table's own copy, following what its room has already judged: who sent what and who sits in the room are the
    /// room's business, only the rules are checked, and the table reports its departures itself
    /// (<see cref="TableReferee.TakeOut"/>, <see cref="TableReferee.Rekeyed"/>, <see cref="TableReferee.Clear"/>).
    /// </summary>
    public bool Follower { get; init; }

    /// <summary>What a table's own copy runs with: a follower of its room that takes the deal as dealt.</summary>
    public static readonly TableRefereeOptions Table = new() { DealSizes = false, Follower = true };
}

/// <summary>
/// The trusted referee of one table: it follows the room's table events and departures in room order with its own
/// copy of the rules model, lets through what the sender may send and what the rules allow now, and refuses the
/// rest with a reason. The master still deals, decides and announces; the referee only checks that what it says
/// is what the rules say. When a game ends it gives the result.
/// </summary>
public sealed partial class TableReferee : IRoomReferee
{
    /// <summary>Table events kept for checking what a catch-up sends again; a room's life is far shorter.</summary>
    public const int MAX_LOG = 20_000;

    /// <summary>The most results kept for reading back; each also goes to the callback.</summary>
    public const int MAX_RESULTS = 32;

    private readonly IRoomFacts room;
    private readonly Action<TableResult>? onResult;
    private readonly TableRefereeOptions options;
    private readonly List<TableResult> results = [];

    // Old id -> the id the same seat has now, for every seat re-keyed after a return.
    private readonly Dictionary<int, int> rekeyed = [];

    // Bots seated in this room (they play no own cards: the master plays them).
    private readonly HashSet<int> bots = [];

    // The room's table events as delivered (chat left out), for checking a catch-up's records.
    private readonly List<(byte Code, EventContent Content)> log = [];

    // Members who said they quit: their departure, when it comes, is a give-up.
    private readonly HashSet<int> quitting = [];

    // Returned players (new id) waiting for, or being sent, what they missed.
    private readonly Dictionary<int, Rejoin> rejoins = [];

    // Everyone who has sat in this room, gone or not.
    private readonly HashSet<int> joined = [];

    // The one player of a room of his own, going on with a game from another room: nothing here to judge it by.
    private int soloPlayer;

    private int masterSwitches;
    private int lastMaster;
    private TableGame? game;

    public TableReferee(IRoomFacts room, Action<TableResult>? onResult = null, TableRefereeOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        this.room = room;
        this.onResult = onResult;
        this.options = options ?? TableRefereeOptions.Default;
    }

    /// <summary>The results of the games finished in this room, oldest first (at most <see cref="MAX_RESULTS"/>).</summary>
    public IReadOnlyList<TableResult> Results => results;

    /// <summary>The current game's rules model, once dealt (for tests and diagnostics).</summary>
    public TrickGame? Model => game?.Model;

    /// <summary>The master has begun a deal here (the seats are set), or a game has ended here already.</summary>
    public bool HasStarted => game is not null || results.Count > 0;

    /// <summary>True once the current game has ended (or before any game).</summary>
    public bool IsGameOver => game is null || game.Over;

    /// <summary>The current game's seats dealt and started, not over.</summary>
    public bool IsPlaying => game is { Phase: GamePhase.Playing, Over: false };

    /// <summary>The table's size the current game's payouts go by (0 before the seats are set).</summary>
    public int TableSize => game?.TableSize ?? 0;

    /// <summary>The current game's seats in turn order (empty before the seats are set).</summary>
    public IReadOnlyList<int> SeatIds => game?.SeatIds ?? [];

    /// <summary>A seat's hand in the current game: as dealt while the deal goes on, then as the rules hold it.</summary>
    public IReadOnlyList<int>? HandOf(int id) => game?.HandOf(id);

    /// <summary>
    /// Players taken out of the current game, in the order they went, whom no seat list has left out yet: the master
    /// tells them one list each, in that order, before the list of those still playing.
    /// </summary>
    public IReadOnlyList<int> UntoldTakeOuts => game?.Untold ?? [];

    /// <summary>The player's finish has been announced in the current game.</summary>
    public bool HasAnnouncedFinish(int id) => game?.HasAnnouncedFinish(id) ?? false;

    /// <summary>What the last card accepted in the current game did.</summary>
    public PlayOutcome? LastPlay => game?.LastPlay;

    /// <summary>What the master owes the table now: the hit, the trick's end, the next turn, or the game's end with its result.</summary>
    public MasterDue Due => game?.Due(game.ResultGiven && results.Count > 0 ? results[^1] : null) ?? MasterDue.Nothing;

    /// <summary>Judges one table event sent to the whole table (what a table's own copy is fed, in its room's order).</summary>
    public string? Follow(int senderId, byte code, object? content) =>
        JudgeEvent(senderId, new RaiseEventRequest(code, EventContent.OfValue(content), EventReceivers.All, null));

    /// <summary>
    /// A player is out of the game in play (he gave up, or stayed away too long): ranked last of those still playing.
    /// The answer is what his going did to the trick; null when it ended none (or he was not playing).
    /// </summary>
    public PlayOutcome? TakeOut(int id)
    {
        if (game is not { Phase: GamePhase.Playing, Over: false } g)
            return null;
        var outcome = g.TakeOut(id);
        FinishIfOver();
        return outcome;
    }

    /// <summary>A seat's player came back under a new id: the game knows him by it from now on.</summary>
    public void Rekeyed(int oldId, int newId)
    {
        if (oldId != newId && !rekeyed.ContainsKey(oldId))
            ApplyRekey(oldId, newId);
    }

    /// <summary>The table is cleared for a new deal (a rematch).</summary>
    public void Clear() => game = null;

    // The room has judged the sender when this is a table's own copy.
    private bool FromMaster(int sender) => options.Follower || sender == room.MasterId;

    private sealed class Rejoin
    {
        public bool Asked;
        public int AskedAtSwitch;
    }

    // Remote calls ---------------------------------------------------------------------------------------

    public const string UPDATE_LEFT_PLAYER_ID = "UpdateLeftPlayerId";
    public const string HANDLE_PENDING_EVENTS = "HandlePendingEvents";
    public const string LEFT_PLAYER_HANDLE_EVENT = "LeftPlayerHandleEvent";
    public const string PLAYER_QUIT_ROOM = "PlayerQuitRoom";
    public const string REMOVE_PLAYER_FROM_ROOM = "RemovePlayerFromRoom";
    public const string REMATCH_CALL = "ReMatchClicked";
    public const string SEND_MESSAGE_CALL = "sendMessage";

    public string? JudgeCall(int senderId, RemoteCallRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var args = request.Args ?? [];
        var master = room.MasterId;
        switch (request.Method)
        {
            case SEND_MESSAGE_CALL:
                return null;
            case PLAYER_QUIT_ROOM:
                quitting.Add(senderId);
                return null;
            case REMOVE_PLAYER_FROM_ROOM:
                return FromMaster(senderId) ? null : "only the master takes a player out";
            case REMATCH_CALL:
                if (!FromMaster(senderId))
                    return "only the master asks for a rematch";
                if (!room.IsPrivate || game is not { Over: true })
                    return "a rematch follows a finished private game";
                game = null;
                return null;
            case UPDATE_LEFT_PLAYER_ID:
                return Rekey(senderId, args, request.Text);
            case HANDLE_PENDING_EVENTS:
                return AskForMissed(senderId, args, request.Target);
            case LEFT_PLAYER_HANDLE_EVENT:
                if (!FromMaster(senderId))
                    return "only the master answers a catch-up";
                return args.Length > 0 && rejoins.TryGetValue(args[0], out var rejoin) && rejoin.Asked
                    ? null : $"player {(args.Length > 0 ? args[0] : 0)} has asked for no catch-up";
            default:
                return $"\"{request.Method}\" is not a table call";
        }
    }

    // A player back under a new id takes his old seat: only with the secret that seat was given.
    private string? Rekey(int senderId, int[] args, string? secret)
    {
        if (args.Length < 2)
            return "a re-key names the old id and the new one";
        var (oldId, newId) = (args[0], args[1]);
        if (newId != senderId)
            return "a player re-keys only a seat to himself";
        if (oldId == newId || oldId <= 0)
            return $"{oldId} is not an earlier seat of player {newId}";
        if (room.IsMember(oldId))
            return $"player {oldId} is still in the room";
        if (rekeyed.ContainsKey(oldId))
            return $"seat {oldId} has been taken back already";
        if (!room.IsSeatSecret(oldId, secret))
            return $"no proof of seat {oldId}";
        ApplyRekey(oldId, newId);
        return null;
    }

    private void ApplyRekey(int oldId, int newId)
    {
        rekeyed[oldId] = newId;
        // A chain of returns ends at the newest id.
        foreach (var key in rekeyed.Keys.ToList())
        {
            if (rekeyed[key] == oldId)
                rekeyed[key] = newId;
        }
        game?.Rekey(oldId, newId);
        quitting.Remove(oldId);
        rejoins[newId] = new Rejoin();
    }

    private string? AskForMissed(int senderId, int[] args, RpcTarget target)
    {
        if (target != RpcTarget.MasterClient)
            return "a catch-up is asked of the master";
        if (args.Length < 3 || args[1] != senderId)
            return "a player asks a catch-up only for himself";
        if (!rejoins.TryGetValue(senderId, out var rejoin))
            return $"player {senderId} has not come back to a seat";
        // Asked once per return; again only when the master it asked has gone meanwhile.
        if (rejoin.Asked && rejoin.AskedAtSwitch == masterSwitches)
            return $"player {senderId} has asked for his catch-up already";
        if (Current(args[2]) != senderId)
            return $"seat {args[2]} is not player {senderId}'s";
        rejoin.Asked = true;
        rejoin.AskedAtSwitch = masterSwitches;
        return null;
    }

    // Turns -----------------------------------------------------------------------------------------------

    public string? JudgeTurn(int senderId, BeginTurnRequest request) =>
        FromMaster(senderId) ? null : "only the master begins a turn";

    // Membership ------------------------------------------------------------------------------------------

    public void Observe(Delivery delivery)
    {
        ArgumentNullException.ThrowIfNull(delivery);
        if (delivery.Kind == DeliveryKind.PlayerJoined && delivery.Player is { } player)
            joined.Add(player.Id);
        if (delivery.Kind is DeliveryKind.PlayerJoined or DeliveryKind.PlayerLeft or DeliveryKind.MasterSwitched)
        {
            if (delivery.MasterId != lastMaster)
                masterSwitches++;
            lastMaster = delivery.MasterId;
        }
        if (delivery.Kind == DeliveryKind.PlayerLeft)
            Departed(delivery.SenderId);
    }

    private void Departed(int id)
    {
        rejoins.Remove(id);
        var quit = quitting.Remove(id);
        if (game is not { Phase: GamePhase.Playing, Over: false } g || !g.IsInGame(id))
            return;
        if (room.IsPrivate && quit)
        {
            // Giving up: out of the game, ranked last of those still playing.
            g.TakeOut(id);
            EndIfMasterAlone(g);
            FinishIfOver();
        }
        else if (!room.IsPrivate)
        {
            // The master plays his seat on, and it is ranked as it finishes.
            g.PlayedOn(id);
        }
        // A private friend who dropped keeps his seat: nothing changes until he is back or taken out.
    }

    /// <summary>
    /// Nobody is left in the room with the master and nobody else is still in the game: he takes it at once. A friend
    /// who dropped out is still in the game, as he may come back; friends who finished and stay see the master's word
    /// end it (107).
    /// </summary>
    private void EndIfMasterAlone(TableGame g)
    {
        var master = room.MasterId;
        if (room.IsPrivate && master != 0 && !g.Over && !g.Remaining.Any(other => other != master)
            && !joined.Any(other => other != master && room.IsMember(other)))
        {
            g.AloneAtTheTable(master);
        }
    }

    /// <summary>The id a seat has now, following its returns.</summary>
    private int Current(int id) => rekeyed.TryGetValue(id, out var now) ? now : id;

    private bool IsHumanMember(int id) => !bots.Contains(id) && room.IsMember(id);

    private void Keep(byte code, EventContent content)
    {
        if (log.Count < MAX_LOG)
            log.Add((code, content));
    }

    private void FinishIfOver()
    {
        if (game is not { Over: true, ResultGiven: false } g)
            return;
        g.ResultGiven = true;
        var result = g.Result(room.Name, bots, paysXp: !room.IsPrivate);
        if (results.Count == MAX_RESULTS)
            results.RemoveAt(0);
        results.Add(result);
        onResult?.Invoke(result);
    }
}
