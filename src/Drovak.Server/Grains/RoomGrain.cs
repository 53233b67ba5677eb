using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Drovak.Server.Hubs;
using Drovak.Server.Tables;
using Orleans.Placement;

namespace Drovak.Server.Grains;

/// <summary>
/// Hosts one <see cref="Room"/>. All the rules live in the room; the grain only runs one request at a time,
/// remembers where each member is connected, routes the room's deliveries to the members' nodes (one call
/// per node per request, in room order) and keeps the lobby and the room's timer current. The room's referee
/// lives here with it, in memory, never serialized: made with the room and gone with it, so a grain that is
/// deactivated loses both, and one activated again holds no room until it makes a fresh one with a fresh referee.
/// </summary>
// Rooms hold their members in memory only: never collect one for being idle while it is in use; an
// expired or never-created room deactivates itself.
[CollectionAgeLimit(AlwaysActive = true)]
// A room made by name lives where its creator is connected: most deliveries then stay on one node. One made
// by a search lives with its lobby, which makes it so that searches at the same moment meet.
[PreferLocalPlacement]
internal sealed class RoomGrain(
    IRoomClock clock,
    RoomLimits limits,
    ServerSettings settings,
    IClusterMembershipService membership,
    ILocalSiloDetails localSilo,
    NodeDelivery localNode,
    RoomReferees referees,
    RoomCensus census,
    ILogger<RoomGrain> logger) : Grain, IRoomGrain
{
    private readonly Dictionary<int, MemberAddress> addresses = [];
    private readonly RoomStreams streams = new();
    private MembershipVersion seenMembership = MembershipVersion.MinValue;
    private IGrainTimer? deadNodeTimer;
    private Room? room;
    private IGrainTimer? timer;
    private long? timerDueMs;
    private LobbyEntry? listed;
    private int lobbyShard;
    private IGrainTimer? refreshTimer;

    public async Task<JoinReply> Create(string version, RoomOptions options, PlayerProfile player, string? creatorSecret, MemberAddress address, int lobbyShard)
    {
        var name = NameFromKey();
        if (room is { IsExpired: false })
            return JoinReply.Refused(new RoomError(RoomErrorCode.RoomNameTaken, $"room \"{name}\" exists already"));
        var created = Room.Create(version, new CreateRoomRequest(name, options, player, creatorSecret), clock, limits, referee: referees(version));
        if (created.Value is not { } value)
        {
            if (room is null)
                DeactivateOnIdle();
            return JoinReply.Refused(created.Error!);
        }
        room = value.Room;
        this.lobbyShard = lobbyShard;
        addresses.Clear();
        addresses[value.Grant.PlayerId] = address;
        WatchNode(address);
        logger.LogDebug("Room {Room} created by player {Player}", room.Name, value.Grant.PlayerId);
        Route(created.Deliveries);
        // The lobby has the room before its creator hears it exists, so a random join right after finds it. A lobby
        // that does not answer (lost with its node) is not waited for: the room lists itself again on its timer.
        var entry = room.LobbyEntry;
        if (entry.AcceptsRandomJoin)
        {
            try
            {
                await Lobby().List(entry).WaitAsync(settings.LobbyTimeout);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogDebug(ex, "The lobby of room {Room} did not answer; listed on the next refresh", room.Name);
            }
            listed = entry;
            Refresh();
        }
        AfterChange();
        return new JoinReply(value.Grant, null, localSilo.SiloAddress);
    }

    public Task<JoinReply> Join(string version, PlayerProfile player, bool random, MemberAddress address)
    {
        if (room is null || room.IsExpired)
        {
            if (room is null)
                DeactivateOnIdle();
            var name = NameFromKey();
            return Task.FromResult(JoinReply.Refused(new RoomError(RoomErrorCode.RoomNotFound, $"room \"{name}\" does not exist")));
        }
        DropMembersOfDeadNodes();
        var joined = room.Join(version, player, random);
        if (joined.Value is not { } grant)
            return Task.FromResult(JoinReply.Refused(joined.Error!));
        addresses[grant.PlayerId] = address;
        WatchNode(address);
        Route(joined.Deliveries);
        AfterChange();
        return Task.FromResult(new JoinReply(grant, null, localSilo.SiloAddress));
    }

    public Task<RoomError?> Leave(int playerId, string connectionId)
    {
        var error = CheckCaller(playerId, connectionId);
        if (error is not null)
            return Task.FromResult<RoomError?>(error);
        var left = room!.Leave(playerId);
        if (left.Ok)
            addresses.Remove(playerId);
        return Done(left);
    }

    public Task<RoomError?> RaiseEvent(int senderId, string connectionId, byte code, EventContent content, EventReceivers receivers, int[]? targetIds, bool reliable) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.RaiseEvent(senderId, new RaiseEventRequest(code, content, receivers, targetIds, reliable)), changesListing: false);

    public Task<RoomError?> RemoteCall(int senderId, string connectionId, string method, RpcTarget target, int[] args, string? text) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.RemoteCall(senderId, new RemoteCallRequest(method, target, args, text)), changesListing: false);

    public Task<RoomError?> SetMaster(int senderId, string connectionId, int playerId, string? creatorSecret) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.SetMaster(senderId, new SetMasterRequest(playerId, creatorSecret)), changesListing: false);

    public Task<RoomError?> SetFlags(int senderId, string connectionId, bool? isVisible, bool? isOpen) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.SetFlags(senderId, new SetRoomFlagsRequest(isVisible, isOpen)));

    public Task<RoomError?> SetPlayerProperties(int senderId, string connectionId, string? nickName, Dictionary<string, string>? properties) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.SetPlayerProperties(senderId, new SetPlayerPropertiesRequest(nickName, properties)), changesListing: false);

    public Task<RoomError?> BeginTurn(int senderId, string connectionId, int durationMs) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.BeginTurn(senderId, new BeginTurnRequest(durationMs)), changesListing: false);

    public Task<RoomError?> TurnMove(int senderId, string connectionId, bool finished) =>
        CheckCaller(senderId, connectionId) is { } error
            ? Task.FromResult<RoomError?>(error)
            : Done(room!.TurnMove(senderId, new TurnMoveRequest(finished)), changesListing: false);

    public Task Tick()
    {
        if (room is null)
            return Task.CompletedTask;
        if (room.IsExpired)
        {
            Drop();
            return Task.CompletedTask;
        }
        Route(room.Tick().Deliveries);
        if (room.IsExpired)
        {
            // Closed before its game started: its members are told, and the room goes like an expired one.
            logger.LogDebug("Room {Room} closed unstarted", room.Name);
            Drop();
            return Task.CompletedTask;
        }
        AfterChange(changesListing: false);
        return Task.CompletedTask;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        census.RoomActivated();
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        census.RoomDeactivated(this.GetPrimaryKeyString());
        if (room is not null)
        {
            // Members still seated are on their own now; tell the lobby the room is gone.
            logger.LogWarning("Room {Room} deactivated with {Count} players ({Reason})", room.Name, room.PlayerCount, reason);
            Unlist();
        }
        return Task.CompletedTask;
    }

    private Task<RoomError?> Done(RoomResult result, bool changesListing = true)
    {
        if (!result.Ok)
            return Task.FromResult(result.Error);
        Route(result.Deliveries);
        AfterChange(changesListing);
        return Task.FromResult<RoomError?>(null);
    }

    private RoomError? CheckCaller(int playerId, string connectionId)
    {
        if (room is null)
        {
            // A member calling a room this activation never held: the room lived on a node that is gone.
            DeactivateOnIdle();
            return new RoomError(RoomErrorCode.RoomLost, $"room \"{NameFromKey()}\" is gone with the server that held it");
        }
        DropMembersOfDeadNodes();
        if (!addresses.TryGetValue(playerId, out var address) || address.ConnectionId != connectionId)
            return new RoomError(RoomErrorCode.NotMember, $"player {playerId} is not in this room");
        return null;
    }

    /// <summary>A member on another node: look out for that node dying, which nobody would report.</summary>
    private void WatchNode(MemberAddress address)
    {
        if (deadNodeTimer is not null || address.Silo.Equals(localSilo.SiloAddress))
            return;
        deadNodeTimer = this.RegisterGrainTimer(_ =>
        {
            DropMembersOfDeadNodes();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(settings.DeadNodeCheck, settings.DeadNodeCheck) { KeepAlive = true });
    }

    /// <summary>Frees the seats of members whose node the cluster has declared dead.</summary>
    private void DropMembersOfDeadNodes()
    {
        if (room is null)
            return;
        var snapshot = membership.CurrentSnapshot;
        if (snapshot.Version == seenMembership)
            return;
        seenMembership = snapshot.Version;
        List<int>? gone = null;
        foreach (var (id, address) in addresses)
        {
            if (snapshot.GetSiloStatus(address.Silo) == SiloStatus.Dead)
                (gone ??= []).Add(id);
        }
        if (gone is null)
            return;
        foreach (var id in gone)
        {
            logger.LogWarning("Player {Player} of room {Room} was on a node that died; seat freed", id, room.Name);
            var left = room.Leave(id);
            addresses.Remove(id);
            Route(left.Deliveries);
        }
        AfterChange();
    }

    /// <summary>Groups the deliveries by node, keeping room order within each node's batch.</summary>
    private void Route(IReadOnlyList<Addressed> deliveries)
    {
        if (deliveries.Count == 0)
            return;
        var key = this.GetPrimaryKeyString();
        // Nearly always one node: skip the grouping then.
        IRoomDeliveryObserver? single = null;
        var oneNode = true;
        foreach (var d in deliveries)
        {
            if (!addresses.TryGetValue(d.RecipientId, out var a))
                continue;
            if (single is null)
            {
                single = a.Node;
            }
            else if (!ReferenceEquals(single, a.Node) && !single.Equals(a.Node))
            {
                oneNode = false;
                break;
            }
        }
        if (single is null)
            return;
        if (oneNode)
        {
            Send(single, key, ToRouted(deliveries, node: null));
            return;
        }
        var nodes = new List<IRoomDeliveryObserver>();
        foreach (var d in deliveries)
        {
            if (addresses.TryGetValue(d.RecipientId, out var a) && !nodes.Contains(a.Node))
                nodes.Add(a.Node);
        }
        foreach (var node in nodes)
            Send(node, key, ToRouted(deliveries, node));
    }

    /// <summary>This node's own connections are handed over directly: no message, no copy, order kept exactly.</summary>
    private void Send(IRoomDeliveryObserver node, string key, RoutedDelivery[] routed)
    {
        var stamp = streams.Next(node, clock.NowMs);
        if (node.Equals(localNode.Reference))
            localNode.Deliver(key, stamp, routed);
        else
            node.Deliver(key, stamp, routed);
    }

    private RoutedDelivery[] ToRouted(IReadOnlyList<Addressed> deliveries, IRoomDeliveryObserver? node)
    {
        var count = 0;
        foreach (var d in deliveries)
        {
            if (addresses.TryGetValue(d.RecipientId, out var a) && (node is null || a.Node.Equals(node)))
                count++;
        }
        var routed = new RoutedDelivery[count];
        var i = 0;
        foreach (var d in deliveries)
        {
            if (addresses.TryGetValue(d.RecipientId, out var a) && (node is null || a.Node.Equals(node)))
                routed[i++] = new RoutedDelivery(a.ConnectionId, d.RecipientId, d.Delivery);
        }
        return routed;
    }

    private void AfterChange(bool changesListing = true)
    {
        if (room is null)
            return;
        census.Room(this.GetPrimaryKeyString(), room.PlayerCount, room.IsOpen);
        if (changesListing)
            List();
        Schedule();
    }

    private void List()
    {
        var entry = room!.LobbyEntry;
        if (entry == listed)
            return;
        var lobby = Lobby();
        if (entry.AcceptsRandomJoin)
            lobby.Update(entry);
        else if (listed is { AcceptsRandomJoin: true })
            lobby.Remove(room.Name);
        listed = entry;
        Refresh();
    }

    private void Unlist()
    {
        if (room is not null && listed is { AcceptsRandomJoin: true })
            Lobby().Remove(room.Name);
        listed = null;
    }

    private ILobbyGrain Lobby() => GrainFactory.GetGrain<ILobbyGrain>(RoomKeys.Lobby(room!.Version, room.MaxPlayers, lobbyShard));

    /// <summary>
    /// While the room is open to random joining it lists itself again every <see cref="ServerSettings.LobbyRefresh"/>:
    /// a lobby that was lost with its node (and starts again empty elsewhere) has it back within that, and a room
    /// made by one of a size's spread lobbies moves to the size's first lobby, where the searches of a quieter
    /// moment go.
    /// </summary>
    private void Refresh()
    {
        var open = listed is { AcceptsRandomJoin: true };
        if (!open)
        {
            refreshTimer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        if (refreshTimer is null)
            refreshTimer = this.RegisterGrainTimer(_ => RefreshNow(), new GrainTimerCreationOptions(settings.LobbyRefresh, settings.LobbyRefresh));
        else
            refreshTimer.Change(settings.LobbyRefresh, settings.LobbyRefresh);
    }

    private Task RefreshNow()
    {
        if (room is null || listed is not { AcceptsRandomJoin: true })
            return Task.CompletedTask;
        if (lobbyShard != 0)
        {
            Lobby().Remove(room.Name);
            lobbyShard = 0;
        }
        listed = room.LobbyEntry;
        Lobby().Update(listed);
        return Task.CompletedTask;
    }

    /// <summary>One timer, set for whatever the room says is due next (turn end or expiry).</summary>
    private void Schedule()
    {
        var due = room?.NextDueMs;
        if (due == timerDueMs)
            return;
        timerDueMs = due;
        if (due is null)
        {
            timer?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = TimeSpan.FromMilliseconds(Math.Max(0, due.Value - clock.NowMs));
        if (timer is null)
            timer = this.RegisterGrainTimer(OnTimer, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        else
            timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private Task OnTimer(CancellationToken cancellationToken)
    {
        timerDueMs = null;
        return Tick();
    }

    private void Drop()
    {
        logger.LogDebug("Room {Room} expired", room!.Name);
        Unlist();
        census.Gone(this.GetPrimaryKeyString());
        room = null;
        addresses.Clear();
        timer?.Dispose();
        timer = null;
        timerDueMs = null;
        deadNodeTimer?.Dispose();
        deadNodeTimer = null;
        refreshTimer?.Dispose();
        refreshTimer = null;
        DeactivateOnIdle();
    }

    private string NameFromKey() => RoomKeys.NameOf(this.GetPrimaryKeyString());
}
