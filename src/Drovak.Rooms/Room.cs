using System.Security.Cryptography;
using System.Text;
using Drovak.Rooms.Contracts;

namespace Drovak.Rooms;

/// <summary>
/// One room of the service: its members, master, flags, event fan-out, kept remote calls, the shared turn and
/// the empty-room time to live. Pure: no I/O, no threads, time from the injected clock. Every request either
/// fails with an error and changes nothing, or succeeds and returns the deliveries the host must route.
/// Not thread safe; a host runs one request at a time (one grain per room does exactly that). A room given a
/// referee asks it about every event, call and turn before fanning it out, and tells it every change of members
/// and master.
/// </summary>
public sealed class Room : IRoomFacts
{
    /// <summary>Bytes of randomness in a seat secret (base64url, no padding: 22 characters).</summary>
    public const int SeatSecretBytes = 16;

    private readonly IRoomClock clock;
    private readonly RoomLimits limits;
    private readonly SortedList<int, Member> members = [];
    // Kept calls with who kept them: each member keeps a few, and they go with him when he leaves.
    private readonly List<(int SenderId, Delivery Call)> bufferedCalls = [];
    private readonly byte[]? creatorSecretHash;
    // Hashes of the seats' secrets by player id, oldest first; also of seats already left, so a player who
    // dropped can prove which seat was his when he comes back under a new id.
    private readonly SortedList<int, byte[]> seatSecretHashes = [];
    // Made invisible: a private table. Showing it later (to let a dropped player back by its code) never
    // opens it to strangers searching at random.
    private readonly bool isPrivate;
    private IRoomReferee? referee;

    // Why the referee stopped, once it threw: from then on the room refuses what it would have judged, so a fault in
    // the referee never lets a table through unjudged or leaves a seat half taken.
    private string? refereeFault;
    private int nextPlayerId = 1;
    private int masterId;
    private long seq;
    private long emptySinceMs;
    private TurnInfo turn = TurnInfo.NotStarted;
    private bool turnTimeEndSent = true;
    // A room under construction is empty too, but not abandoned.
    private bool occupied;
    // For closing a room open to strangers whose game never starts: when someone last came in, since when it is full.
    private long lastArrivalMs;
    private long? fullSinceMs;
    // Closed before its game started: gone for good, its members told.
    private bool ended;
    private readonly TokenBucket arrivals;

    private Room(string version, string name, RoomOptions options, string? creatorSecret, IRoomClock clock, RoomLimits limits)
    {
        Version = version;
        Name = name;
        MaxPlayers = options.MaxPlayers;
        EmptyRoomTtlMs = options.EmptyRoomTtlMs;
        IsVisible = options.IsVisible;
        IsOpen = options.IsOpen;
        isPrivate = !options.IsVisible;
        this.clock = clock;
        this.limits = limits;
        creatorSecretHash = creatorSecret is null ? null : Hash(creatorSecret);
        emptySinceMs = clock.NowMs;
        arrivals = new TokenBucket(clock, Math.Max(1, limits.ArrivalBurstPerSeat * EffectiveMax), limits.ArrivalsPerSecond);
    }

    public string Version { get; }

    public string Name { get; }

    /// <summary>0: no table limit (the hard member cap of the limits still applies).</summary>
    public int MaxPlayers { get; }

    public int EmptyRoomTtlMs { get; }

    public bool IsVisible { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>Made invisible: never joined at random, whatever its flags say later.</summary>
    public bool IsPrivate => isPrivate;

    /// <summary>The master's id; 0 while the room is empty.</summary>
    public int MasterId => masterId;

    /// <summary>The last sequence number the room gave out.</summary>
    public long Sequence => seq;

    public int PlayerCount => members.Count;

    public bool IsEmpty => members.Count == 0;

    public TurnInfo Turn => turn;

    /// <summary>Empty for longer than its time to live: the host drops it, and no one can join it any more.</summary>
    public bool IsExpired => ended || (occupied && IsEmpty && clock.NowMs - emptySinceMs >= EmptyRoomTtlMs);

    public IReadOnlyList<PlayerInfo> Players => [.. members.Values.Select(m => m.Info)];

    public int BufferedCallCount => bufferedCalls.Count;

    /// <summary>
    /// When the host should call <see cref="Tick"/> next (room clock), or null when nothing is pending: the end of
    /// the current turn, or the moment an empty room expires.
    /// </summary>
    public long? NextDueMs
    {
        get
        {
            if (ended)
                return null;
            if (occupied && IsEmpty)
                return emptySinceMs + EmptyRoomTtlMs;
            var turnEnd = turnTimeEndSent ? (long?)null : turn.StartMs + turn.DurationMs;
            return StartDueMs is { } start && (turnEnd is null || start < turnEnd) ? start : turnEnd;
        }
    }

    public LobbyEntry LobbyEntry => new(Version, Name, MaxPlayers, members.Count, IsVisible, IsOpen, isPrivate);

    public bool IsMember(int playerId) => members.ContainsKey(playerId);

    /// <summary>
    /// True when <paramref name="secret"/> is the one this room gave <paramref name="playerId"/>'s seat. Compares
    /// hashes in fixed time, and does the same work for an unknown seat, so timing tells nothing either.
    /// </summary>
    public bool IsSeatSecret(int playerId, string? secret)
    {
        if (secret is null || secret.Length == 0 || secret.Length > limits.MaxSeatSecretLength)
            return false;
        var known = seatSecretHashes.TryGetValue(playerId, out var hash);
        return CryptographicOperations.FixedTimeEquals(known ? hash : NoSeatHash, Hash(secret)) && known;
    }

    public RoomSnapshot Snapshot() => new(Name, Players, masterId, IsVisible, IsOpen, MaxPlayers, turn);

    /// <summary>
    /// Makes a room and seats its creator as player 1. A null name in the request takes
    /// <paramref name="assignedName"/>, or a fresh unique one; the host checks that the name is free.
    /// </summary>
    public static RoomResult<CreatedRoom> Create(
        string version,
        CreateRoomRequest request,
        IRoomClock clock,
        RoomLimits? limits = null,
        string? assignedName = null,
        RoomRefereeFactory? referee = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        limits ??= RoomLimits.Default;
        if (request is null)
            return RoomResult<CreatedRoom>.Fail(RoomValidation.Invalid("create request is missing"));
        var name = request.Name ?? assignedName ?? NewUniqueName();
        var error = RoomValidation.CheckVersion(version, limits)
            ?? RoomValidation.CheckRoomName(name, limits)
            ?? RoomValidation.CheckOptions(request.Options, limits)
            ?? RoomValidation.CheckProfile(request.Player, limits)
            ?? RoomValidation.CheckCreatorSecret(request.CreatorSecret, limits);
        if (error is not null)
            return RoomResult<CreatedRoom>.Fail(error);

        var room = new Room(version, name, request.Options, request.CreatorSecret, clock, limits);
        // Made before the creator sits down, so the referee hears every arrival, the first one too.
        room.referee = referee?.Invoke(room);
        var joined = room.Join(version, request.Player);
        return joined.Value is { } grant
            ? RoomResult<CreatedRoom>.Success(new CreatedRoom(room, grant), joined.Deliveries)
            : RoomResult<CreatedRoom>.Fail(joined.Error!);
    }

    /// <summary>A name nobody types: what rooms made for random joining are called.</summary>
    public static string NewUniqueName() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Seats a player. Joining by name needs an open room; <paramref name="random"/> joining also needs it visible.
    /// A full room, an expired one or one of another version refuses.
    /// </summary>
    public RoomResult<JoinGrant> Join(string version, PlayerProfile player, bool random = false)
    {
        var error = RoomValidation.CheckProfile(player, limits);
        if (error is not null)
            return RoomResult<JoinGrant>.Fail(error);
        // Different versions never meet: to them this room does not exist.
        if (version != Version || IsExpired)
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.RoomNotFound, $"room \"{Name}\" does not exist");
        if (!IsOpen)
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.RoomClosed, $"room \"{Name}\" is closed");
        if (random && (isPrivate || !IsVisible || (occupied && IsEmpty)))
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.NoRandomRoom, $"room \"{Name}\" is not open to random joining");
        if (members.Count >= EffectiveMax)
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.RoomFull, $"room \"{Name}\" is full");
        if (!arrivals.TryTake())
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.RateLimited, $"room \"{Name}\" has had too many arrivals; try again in a moment");

        var member = new Member(
            new PlayerInfo(nextPlayerId++, player.NickName, CopyProperties(null, player.Properties)),
            new TokenBucket(clock, limits.RateBurst, limits.RatePerSecond),
            new TokenBucket(clock, limits.ChatBurst, limits.ChatRatePerSecond));
        var others = members.Values.ToList();
        members.Add(member.Info.Id, member);
        occupied = true;
        lastArrivalMs = clock.NowMs;
        if (members.Count >= EffectiveMax)
            fullSinceMs ??= clock.NowMs;
        if (members.Count == 1)
            masterId = member.Info.Id;
        var secret = NewSeatSecret();
        KeepSeatSecret(member.Info.Id, secret);

        var deliveries = Fan(others, new Delivery { Kind = DeliveryKind.PlayerJoined, SenderId = member.Info.Id, Player = member.Info, MasterId = masterId }, out var joined);
        member.LastSeq = seq;
        Observe(joined);
        var grant = new JoinGrant(member.Info.Id, Snapshot(), seq, clock.NowMs, [.. bufferedCalls.Select(b => b.Call)], secret);
        return RoomResult<JoinGrant>.Success(grant, deliveries);
    }

    /// <summary>Takes a member out. The master role moves to the lowest id left; an empty room starts its time to live.</summary>
    public RoomResult Leave(int playerId)
    {
        if (!members.Remove(playerId, out var leaver))
            return NotMember(playerId);
        // A seat's re-key outlives its sender: one who comes back after he has gone again must still learn it, or
        // the records of that seat reach him under an id he never sat with. Only the first stays (an honest player
        // makes one), so a member coming and going cannot fill the room's kept calls.
        var rekey = bufferedCalls.FindIndex(b => b.SenderId == playerId && b.Call.Method == limits.SeatSecretRemoteCall);
        var index = 0;
        bufferedCalls.RemoveAll(b => index++ != rekey && b.SenderId == playerId);
        fullSinceMs = null;
        if (members.Count == 0)
        {
            masterId = 0;
            emptySinceMs = clock.NowMs;
            // Nobody is left to count the turn down.
            turnTimeEndSent = true;
        }
        else if (masterId == playerId)
        {
            masterId = members.Keys[0];
        }
        // The last one out reaches nobody, but the referee still hears the table is empty.
        var deliveries = Fan(members.Values, new Delivery { Kind = DeliveryKind.PlayerLeft, SenderId = playerId, Player = leaver.Info, MasterId = masterId }, out var left);
        Observe(left);
        return RoomResult.Success(deliveries);
    }

    public RoomResult RaiseEvent(int senderId, RaiseEventRequest request)
    {
        if (!members.TryGetValue(senderId, out var sender))
            return NotMember(senderId);
        // Every request counts against the rate, refused ones too, so junk cannot be sent for free. Unreliable
        // events are the table's chat: they draw on an allowance of their own, so chatting never stalls a card.
        var bucket = request is { Reliable: false } ? sender.ChatBucket : sender.Bucket;
        if (!bucket.TryTake())
            return RateLimited(senderId);
        if (request is null)
            return RoomResult.Fail(RoomValidation.Invalid("event request is missing"));
        var error = RoomValidation.CheckEventCode(request.Code, limits) ?? RoomValidation.CheckContent(request.Content, limits);
        if (error is not null)
            return RoomResult.Fail(error);

        List<Member> receivers;
        switch (request.Receivers)
        {
            case EventReceivers.Others:
                receivers = [.. members.Values.Where(m => m.Info.Id != senderId)];
                break;
            case EventReceivers.All:
                receivers = [.. members.Values];
                break;
            case EventReceivers.Targets:
                if (request.TargetIds is null || request.TargetIds.Length == 0)
                    return RoomResult.Fail(RoomValidation.Invalid("an event to targets names no target"));
                if (request.TargetIds.Length > limits.MaxMembers)
                    return RoomResult.Fail(RoomValidation.Invalid($"an event names more than {limits.MaxMembers} targets"));
                foreach (var id in request.TargetIds)
                {
                    if (!members.ContainsKey(id))
                        return RoomResult.Fail(RoomErrorCode.NotMember, $"target {id} is not in room \"{Name}\"");
                }
                var wanted = request.TargetIds.ToHashSet();
                receivers = [.. members.Values.Where(m => wanted.Contains(m.Info.Id))];
                break;
            default:
                return RoomResult.Fail(RoomValidation.Invalid($"unknown event receivers {(int)request.Receivers}"));
        }
        if (Refused(bucket, Judge(r => r.JudgeEvent(senderId, request))) is { } refused)
            return refused;

        return RoomResult.Success(Fan(receivers, new Delivery
        {
            Kind = DeliveryKind.Event,
            SenderId = senderId,
            EventCode = request.Code,
            Content = request.Content,
            Reliable = request.Reliable,
        }));
    }

    public RoomResult RemoteCall(int senderId, RemoteCallRequest request)
    {
        if (!members.TryGetValue(senderId, out var sender))
            return NotMember(senderId);
        var bucket = request?.Method == limits.TextRemoteCall ? sender.ChatBucket : sender.Bucket;
        if (!bucket.TryTake())
            return RateLimited(senderId);
        var error = RoomValidation.CheckRemoteCall(request, limits);
        if (error is not null)
            return RoomResult.Fail(error);
        if (request!.Target == RpcTarget.AllBuffered && KeepRefusal(senderId, request.Method) is { } notKept)
            return RoomResult.Fail(RoomErrorCode.NotAllowed, notKept);
        if (Refused(bucket, Judge(r => r.JudgeCall(senderId, request))) is { } refused)
            return refused;

        IEnumerable<Member> receivers = request.Target switch
        {
            RpcTarget.Others => members.Values.Where(m => m.Info.Id != senderId),
            RpcTarget.MasterClient => [members[masterId]],
            _ => members.Values,
        };
        var call = new Delivery
        {
            Kind = DeliveryKind.RemoteCall,
            SenderId = senderId,
            Method = request.Method,
            Args = [.. request.Args ?? []],
            // A seat secret proves the seat to the room alone: nobody receives it, later joiners neither.
            Text = request.Method == limits.SeatSecretRemoteCall ? null : request.Text,
        };
        var deliveries = Fan(receivers, call);
        if (request.Target == RpcTarget.AllBuffered)
            bufferedCalls.Add((senderId, call with { Seq = seq, PrevSeq = 0, ServerTimeMs = clock.NowMs }));
        return RoomResult.Success(deliveries);
    }

    /// <summary>
    /// Hands the master role over. The current master may give it to any member; the room's creator, having come
    /// back under a new id, may take it for itself by showing the secret it created the room with.
    /// </summary>
    public RoomResult SetMaster(int senderId, SetMasterRequest request)
    {
        if (!members.TryGetValue(senderId, out var sender))
            return NotMember(senderId);
        // Reaches every member: it draws on the sender's rate like an event.
        if (!sender.Bucket.TryTake())
            return RateLimited(senderId);
        if (request is null)
            return RoomResult.Fail(RoomValidation.Invalid("master request is missing"));
        if (!members.ContainsKey(request.PlayerId))
            return RoomResult.Fail(RoomErrorCode.NotMember, $"player {request.PlayerId} is not in room \"{Name}\"");
        var allowed = senderId == masterId
            || (request.PlayerId == senderId && IsCreatorSecret(request.CreatorSecret));
        if (!allowed)
            return RoomResult.Fail(RoomErrorCode.NotAllowed, "only the master client or the room's creator may hand over the master role");
        if (request.PlayerId == masterId)
            return RoomResult.Success();
        masterId = request.PlayerId;
        var deliveries = Fan(members.Values, new Delivery { Kind = DeliveryKind.MasterSwitched, SenderId = senderId, MasterId = masterId }, out var switched);
        Observe(switched);
        return RoomResult.Success(deliveries);
    }

    /// <summary>Any member may show or hide the room and open or close it.</summary>
    public RoomResult SetFlags(int senderId, SetRoomFlagsRequest request)
    {
        if (!members.TryGetValue(senderId, out var sender))
            return NotMember(senderId);
        if (!sender.Bucket.TryTake())
            return RateLimited(senderId);
        if (request is null)
            return RoomResult.Fail(RoomValidation.Invalid("flags request is missing"));
        var visible = request.IsVisible ?? IsVisible;
        var open = request.IsOpen ?? IsOpen;
        if (visible == IsVisible && open == IsOpen)
            return RoomResult.Success();
        IsVisible = visible;
        IsOpen = open;
        return RoomResult.Success(Fan(members.Values, new Delivery { Kind = DeliveryKind.RoomFlagsChanged, SenderId = senderId, IsVisible = visible, IsOpen = open }));
    }

    public RoomResult SetPlayerProperties(int senderId, SetPlayerPropertiesRequest request)
    {
        if (!members.TryGetValue(senderId, out var member))
            return NotMember(senderId);
        if (!member.Bucket.TryTake())
            return RateLimited(senderId);
        if (request is null)
            return RoomResult.Fail(RoomValidation.Invalid("properties request is missing"));
        var error = (request.NickName is null ? null : RoomValidation.CheckNickName(request.NickName, limits))
            ?? CheckPropertyChange(request.Properties);
        if (error is not null)
            return RoomResult.Fail(error);

        member.Info = member.Info with
        {
            NickName = request.NickName ?? member.Info.NickName,
            Properties = CopyProperties(member.Info.Properties, request.Properties),
        };
        return RoomResult.Success(Fan(members.Values, new Delivery { Kind = DeliveryKind.PlayerPropertiesChanged, SenderId = senderId, Player = member.Info }));
    }

    /// <summary>Starts the next turn: the turn number goes up by one and its start is stamped with the room clock.</summary>
    public RoomResult BeginTurn(int senderId, BeginTurnRequest request)
    {
        if (!members.TryGetValue(senderId, out var member))
            return NotMember(senderId);
        if (request is null)
            return RoomResult.Fail(RoomValidation.Invalid("turn request is missing"));
        if (request.DurationMs < limits.MinTurnDurationMs || request.DurationMs > limits.MaxTurnDurationMs)
            return RoomResult.Fail(RoomValidation.Invalid($"turn duration must be {limits.MinTurnDurationMs} to {limits.MaxTurnDurationMs} ms, not {request.DurationMs}"));
        if (!member.Bucket.TryTake())
            return RateLimited(senderId);
        if (Refused(member.Bucket, Judge(r => r.JudgeTurn(senderId, request))) is { } refused)
            return refused;

        turn = new TurnInfo(turn.Number + 1, clock.NowMs, request.DurationMs);
        turnTimeEndSent = false;
        foreach (var m in members.Values)
            m.FinishedTurn = false;
        return RoomResult.Success(Fan(members.Values, new Delivery { Kind = DeliveryKind.TurnBegins, SenderId = senderId, Turn = turn }));
    }

    /// <summary>A member reports a move in the current turn; once every member has finished, the turn is complete.</summary>
    public RoomResult TurnMove(int senderId, TurnMoveRequest request)
    {
        if (!members.TryGetValue(senderId, out var member))
            return NotMember(senderId);
        if (request is null)
            return RoomResult.Fail(RoomValidation.Invalid("move request is missing"));
        if (turn.Number == 0)
            return RoomResult.Fail(RoomErrorCode.NotAllowed, "no turn has begun");
        if (member.FinishedTurn)
            return RoomResult.Fail(RoomErrorCode.NotAllowed, $"player {senderId} has already finished turn {turn.Number}");
        if (!member.Bucket.TryTake())
            return RateLimited(senderId);

        var deliveries = new List<Addressed>(Fan(members.Values, new Delivery
        {
            Kind = request.Finished ? DeliveryKind.PlayerFinished : DeliveryKind.PlayerMoved,
            SenderId = senderId,
            Turn = turn,
        }));
        if (request.Finished)
        {
            member.FinishedTurn = true;
            if (members.Values.All(m => m.FinishedTurn))
            {
                turnTimeEndSent = true;
                deliveries.AddRange(Fan(members.Values, new Delivery { Kind = DeliveryKind.TurnCompleted, Turn = turn }));
            }
        }
        return RoomResult.Success(deliveries);
    }

    /// <summary>
    /// Lets time act: when the current turn's time has run out, every member is told, once for that turn.
    /// Whether an empty room has expired is <see cref="IsExpired"/>.
    /// </summary>
    public RoomResult Tick()
    {
        if (StartDueMs is { } start && clock.NowMs >= start)
            return End("the game did not start in time; search again");
        if (turnTimeEndSent || members.Count == 0 || clock.NowMs < turn.StartMs + turn.DurationMs)
            return RoomResult.Success();
        turnTimeEndSent = true;
        return RoomResult.Success(Fan(members.Values, new Delivery { Kind = DeliveryKind.TurnTimeEnds, Turn = turn }));
    }

    /// <summary>
    /// Why a call may not be kept for later joiners: the chat is for those present (a newcomer would get pages of
    /// other people's lines), and one member's kept calls must not use up the room's for everyone else.
    /// </summary>
    private string? KeepRefusal(int senderId, string method)
    {
        if (method == limits.TextRemoteCall)
            return "chat is never kept for later joiners";
        if (bufferedCalls.Count(b => b.SenderId == senderId) >= limits.MaxBufferedCallsPerMember)
            return $"a player keeps no more than {limits.MaxBufferedCallsPerMember} calls";
        if (bufferedCalls.Count >= limits.MaxBufferedCalls)
            return $"room \"{Name}\" keeps no more than {limits.MaxBufferedCalls} calls";
        return null;
    }

    /// <summary>
    /// When this room is closed unless its game starts: only a room open to strangers (made visible for a search, a
    /// table of two or more) whose referee says the game has not begun. A master who never deals would otherwise keep
    /// every player who finds his room, and searchers are offered the longest-waiting room first.
    /// </summary>
    private long? StartDueMs
    {
        get
        {
            if (ended || isPrivate || MaxPlayers < 2 || IsEmpty || referee is null || refereeFault is not null || StartedOrUnknown())
                return null;
            var due = lastArrivalMs + limits.StartWithinMs;
            if (IsVisible && IsOpen && members.Count < EffectiveMax)
                due = Math.Min(due, lastArrivalMs + limits.ListedStartWithinMs);
            if (fullSinceMs is { } full)
                due = Math.Min(due, full + limits.StartWhenFullMs);
            return due;
        }
    }

    private bool StartedOrUnknown()
    {
        try
        {
            return referee!.HasStarted;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fault(ex);
            return true;
        }
    }

    /// <summary>Closes the room for good: every member is told and his seat is gone with it.</summary>
    private RoomResult End(string reason)
    {
        var deliveries = Fan(members.Values, new Delivery { Kind = DeliveryKind.RoomEnded, Text = reason });
        ended = true;
        IsOpen = false;
        IsVisible = false;
        members.Clear();
        bufferedCalls.Clear();
        masterId = 0;
        turnTimeEndSent = true;
        return RoomResult.Success(deliveries);
    }

    private int EffectiveMax => MaxPlayers == 0 ? limits.MaxMembers : Math.Min(MaxPlayers, limits.MaxMembers);

    private List<Addressed> Fan(IEnumerable<Member> receivers, Delivery delivery) => Fan(receivers, delivery, out _);

    /// <summary>Numbers and stamps one delivery and addresses a copy to each receiver; <paramref name="stamped"/> is it as numbered.</summary>
    private List<Addressed> Fan(IEnumerable<Member> receivers, Delivery delivery, out Delivery stamped)
    {
        var s = ++seq;
        stamped = delivery with { Seq = s, ServerTimeMs = clock.NowMs };
        var list = new List<Addressed>();
        foreach (var m in receivers)
        {
            list.Add(new Addressed(m.Info.Id, stamped with { PrevSeq = m.LastSeq }));
            m.LastSeq = s;
        }
        return list;
    }

    private RoomError? CheckPropertyChange(IReadOnlyDictionary<string, string>? properties)
    {
        if (properties is null)
            return null;
        // An empty value removes the key, so it passes the value checks.
        return RoomValidation.CheckProperties(properties, limits);
    }

    private static Dictionary<string, string> CopyProperties(IReadOnlyDictionary<string, string>? current, IReadOnlyDictionary<string, string>? change)
    {
        var result = current is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(current, StringComparer.Ordinal);
        if (change is not null)
        {
            foreach (var (key, value) in change)
            {
                if (value.Length == 0)
                    result.Remove(key);
                else
                    result[key] = value;
            }
        }
        return result;
    }

    private bool IsCreatorSecret(string? secret) =>
        creatorSecretHash is not null
        && secret is not null
        && secret.Length <= limits.MaxCreatorSecretLength
        && CryptographicOperations.FixedTimeEquals(creatorSecretHash, Hash(secret));

    // Only a hash is kept: the room never holds the secret itself.
    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    // What an unknown seat is compared against, so it costs what a known one does.
    private static readonly byte[] NoSeatHash = new byte[SHA256.HashSizeInBytes];

    private static string NewSeatSecret() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SeatSecretBytes));

    /// <summary>Keeps the seat's hash; past the cap, the oldest seat no longer in the room is forgotten.</summary>
    private void KeepSeatSecret(int playerId, string secret)
    {
        seatSecretHashes[playerId] = Hash(secret);
        while (seatSecretHashes.Count > Math.Max(limits.MaxSeatSecrets, limits.MaxMembers))
        {
            var oldest = seatSecretHashes.Keys.First(id => !members.ContainsKey(id));
            seatSecretHashes.Remove(oldest);
        }
    }

    private string? Judge(Func<IRoomReferee, string?> judge)
    {
        if (referee is null)
            return null;
        if (refereeFault is not null)
            return refereeFault;
        try
        {
            return judge(referee);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Fault(ex);
        }
    }

    private void Observe(Delivery delivery)
    {
        if (referee is null || refereeFault is not null)
            return;
        try
        {
            referee.Observe(delivery);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fault(ex);
        }
    }

    private string Fault(Exception ex) => refereeFault = $"the table's referee stopped ({ex.GetType().Name}); this room takes no more table events";

    /// <summary>A referee's refusal: the token goes back, since the request reached nobody.</summary>
    private static RoomResult? Refused(TokenBucket bucket, string? reason)
    {
        if (reason is null)
            return null;
        bucket.Refund();
        return RoomResult.Fail(RoomErrorCode.Refused, reason);
    }

    private RoomResult NotMember(int playerId) =>
        RoomResult.Fail(RoomErrorCode.NotMember, $"player {playerId} is not in room \"{Name}\"");

    private static RoomResult RateLimited(int playerId) =>
        RoomResult.Fail(RoomErrorCode.RateLimited, $"player {playerId} sends too fast; slow down");

    private sealed class Member(PlayerInfo info, TokenBucket bucket, TokenBucket chatBucket)
    {
        public PlayerInfo Info { get; set; } = info;

        public TokenBucket Bucket { get; } = bucket;

        /// <summary>Unreliable events and chat calls.</summary>
        public TokenBucket ChatBucket { get; } = chatBucket;

        public long LastSeq { get; set; }

        public bool FinishedTurn { get; set; }
    }
}
