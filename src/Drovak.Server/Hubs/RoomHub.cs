using System.Diagnostics;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Drovak.Server.Online.Accounts;
using Microsoft.AspNetCore.SignalR;

namespace Drovak.Server.Hubs;

/// <summary>
/// The room service over SignalR. The caller's identity is the connection: the player id comes from the
/// room it joined, never from what the client sends. Every refusal is an error result and changes nothing;
/// the rules themselves are the room's.
/// </summary>
internal sealed class RoomHub(
    IGrainFactory grains,
    NodeDelivery node,
    ConnectionRegistry registry,
    ClientAddresses addresses,
    AccountAllowances allowances,
    IRoomClock clock,
    RoomLimits limits,
    ServerSettings settings,
    ILocalSiloDetails silo,
    RoomLoss loss,
    HubAccounts accounts,
    LobbySpread spread,
    NodeDrain drain,
    ServerMetrics metrics,
    ILogger<RoomHub> logger) : Hub
{
    public const string Path = "/rooms";

    private const int RandomJoinAttempts = LobbyGrain.RandomJoinAttempts;

    // Hello, entering and leaving rooms and clock pings, per connection.
    private const int SessionBurst = 30;
    private const double SessionPerSecond = 5;

    public override Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        // The address was counted when the connection was let in; one that got past that shares its address's allowances all the same.
        var address = http?.Items[ConnectionCaps.AddressItem] as ClientAddress ?? addresses.Get(http?.Connection.RemoteIpAddress);
        // A signed-in player's own allowances are his account's: a fresh connection does not bring fresh ones.
        var own = allowances.Open(HubAccounts.AccountOf(Context));
        registry.Add(Context.ConnectionId, new ConnectionSession(new TokenBucket(clock, SessionBurst, SessionPerSecond), address, own));
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (!registry.Remove(Context.ConnectionId, out var session))
            return;
        allowances.Close(HubAccounts.AccountOf(Context), session.Own);
        if (!settings.ReleaseSeatsOnDisconnect)
            return;
        var (room, playerId) = session.TakeSeat();
        if (room is null)
            return;
        try
        {
            await room.Leave(playerId, Context.ConnectionId);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Its node is gone, and the room with it.
            logger.LogDebug(ex, "A closing connection's room did not answer");
        }
    }

    /// <summary>Fixes the game version for this connection and answers with the room clock.</summary>
    public Task<long> Hello(string version)
    {
        var session = Session();
        if (!session.Bucket.TryTake())
            throw RateLimited();
        if (RoomValidation.CheckVersion(version, limits) is { } error)
            throw new HubException(error.ToString());
        // Rooms and lobbies are keyed by version: only the game's own may name them.
        if (settings.Versions.Length > 0 && !settings.Versions.Contains(version, StringComparer.Ordinal))
            throw new HubException(VersionRefusal.Message(version, settings.Versions));
        if (session.InRoom && version != session.Version)
            throw new HubException($"{RoomErrorCode.NotAllowed}: leave the room before changing version");
        session.Version = version;
        return Task.FromResult(clock.NowMs);
    }

    /// <summary>The room clock, for the client's offset estimate.</summary>
    public long Time()
    {
        if (!Session().Bucket.TryTake())
            throw RateLimited();
        return clock.NowMs;
    }

    public async Task<JoinReply> CreateRoom(CreateRoomRequest? request)
    {
        var session = Session();
        if (EnterCheck(session, request is null ? "create request is missing" : null) is { } refused)
            return JoinReply.Refused(refused);
        if (drain.IsDraining)
            return JoinReply.Refused(Draining());
        var name = request!.Name ?? Room.NewUniqueName();
        if (RoomValidation.CheckRoomName(name, limits) is { } bad)
            return JoinReply.Refused(bad);
        if (await accounts.BetRefusalAsync(Context, request.Player, openTable: request.Options is { IsVisible: true }) is { } badBet)
            return JoinReply.Refused(badBet);
        if (request.Options is { IsVisible: true } options && !settings.TableSizes.Contains(options.MaxPlayers))
            return JoinReply.Refused(Invalid($"maximum players of a room open to random joining must be one of {string.Join(", ", settings.TableSizes)}, not {options.MaxPlayers}"));
        var listed = request.Options is { IsVisible: true };
        if (listed && !session.Address.TryHoldListing(settings.MaxListedRoomsPerAddress))
            return JoinReply.Refused(TooManyListed());
        // An empty room lives its ten minutes: how many one player and one address may make is bounded.
        if (!TokenBucket.TryTakeShare(session.RoomsCreated, session.Address.RoomsCreated))
        {
            if (listed)
                session.Address.ReleaseListing();
            return JoinReply.Refused(new RoomError(RoomErrorCode.RateLimited, "too many rooms made; wait a little"));
        }
        var grain = grains.GetGrain<IRoomGrain>(RoomKeys.Room(session.Version!, name));
        var reply = await grain.Create(session.Version!, request.Options, await accounts.ProfileAsync(Context, request.Player), request.CreatorSecret, Address(), lobbyShard: 0);
        if (listed && reply.Grant is null)
            session.Address.ReleaseListing();
        return await Entered(session, grain, name, reply, holdsListing: listed);
    }

    public async Task<JoinReply> JoinRoom(JoinRoomRequest? request)
    {
        var session = Session();
        if (EnterCheck(session, request is null ? "join request is missing" : null) is { } refused)
            return JoinReply.Refused(refused);
        if (RoomValidation.CheckRoomName(request!.Name, limits) is { } bad)
            return JoinReply.Refused(bad);
        if (await accounts.BetRefusalAsync(Context, request.Player, openTable: false) is { } badBet)
            return JoinReply.Refused(badBet);
        // Private rooms are found by a five-digit code: failed tries are paced so that codes cannot be swept.
        // Every try takes its token first, so many connections at once cannot all slip past the check;
        // one that gets in has it back.
        if (!TokenBucket.TryTakeShare(session.FailedJoins, session.Address.FailedJoins))
            return JoinReply.Refused(new RoomError(RoomErrorCode.RateLimited, "too many rooms not found; wait a little before trying another code"));
        var grain = grains.GetGrain<IRoomGrain>(RoomKeys.Room(session.Version!, request.Name));
        var reply = await grain.Join(session.Version!, await accounts.ProfileAsync(Context, request.Player), random: false, Address());
        if (reply.Error is not { Code: RoomErrorCode.RoomNotFound or RoomErrorCode.RoomClosed or RoomErrorCode.RoomFull })
        {
            session.FailedJoins?.Refund();
            session.Address.FailedJoins?.Refund();
        }
        else
        {
            // Whether the room is missing, closed or full is none of a stranger's business: the table shows one panel for all.
            return JoinReply.Refused(new RoomError(RoomErrorCode.RoomNotFound, $"cannot join room \"{request.Name}\""));
        }
        return await Entered(session, grain, request.Name, reply);
    }

    public async Task<JoinReply> JoinRandomRoom(JoinRandomRequest? request)
    {
        var started = Stopwatch.GetTimestamp();
        return Searched(await SearchRandomRoom(request), started);
    }

    private async Task<JoinReply> SearchRandomRoom(JoinRandomRequest? request)
    {
        var session = Session();
        if (RandomJoinRefusal(session, request?.MaxPlayers, request?.Player) is { } refused)
            return JoinReply.Refused(refused);
        if (await accounts.BetRefusalAsync(Context, request!.Player, openTable: true) is { } badBet)
            return JoinReply.Refused(badBet);
        var lobby = grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(session.Version!, request!.MaxPlayers));
        var player = await accounts.ProfileAsync(Context, request.Player);
        string[] candidates;
        try
        {
            candidates = await lobby.Candidates().WaitAsync(settings.LobbyTimeout);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Its node is lost: as good as a lobby with nothing in it, said at once.
            logger.LogDebug(ex, "The lobby did not answer a random join");
            candidates = [];
        }
        foreach (var name in candidates.Take(RandomJoinAttempts))
        {
            var grain = grains.GetGrain<IRoomGrain>(RoomKeys.Room(session.Version!, name));
            var reply = await grain.Join(session.Version!, player, random: true, Address());
            if (reply.Grant is not null)
                return await Entered(session, grain, name, reply);
            // Lost a race for the last seat, or the room went away: try the next one.
            if (reply.Error?.Code == RoomErrorCode.RoomNotFound)
                await lobby.Remove(name);
        }
        return JoinReply.Refused(new RoomError(RoomErrorCode.NoRandomRoom, $"no open room for {request.MaxPlayers} players"));
    }

    /// <summary>
    /// A random join that makes a room of this table size when it finds none, decided in one turn of the lobby,
    /// so players searching at the same moment end up in one room.
    /// </summary>
    public async Task<JoinReply> JoinRandomOrCreateRoom(JoinRandomOrCreateRequest? request)
    {
        var started = Stopwatch.GetTimestamp();
        return Searched(await SearchOrCreateRoom(request), started);
    }

    private async Task<JoinReply> SearchOrCreateRoom(JoinRandomOrCreateRequest? request)
    {
        var session = Session();
        if (RandomJoinRefusal(session, request?.MaxPlayers, request?.Player) is { } refused)
            return JoinReply.Refused(refused);
        if (await accounts.BetRefusalAsync(Context, request!.Player, openTable: true) is { } badBet)
            return JoinReply.Refused(badBet);
        if (RoomValidation.CheckCreatorSecret(request!.CreatorSecret, limits) is { } badSecret)
            return JoinReply.Refused(badSecret);
        // Whether it makes a room is the lobby's call: the tokens are taken now and given back when it seated the player in one.
        var mayList = session.Address.TryHoldListing(settings.MaxListedRoomsPerAddress);
        var mayCreate = mayList && TokenBucket.TryTakeShare(session.RoomsCreated, session.Address.RoomsCreated);
        if (mayList && !mayCreate)
            session.Address.ReleaseListing();
        var player = await accounts.ProfileAsync(Context, request.Player);
        var reply = await SearchOrCreate(session.Version!, request, player, mayCreate);
        // A room's creator is its player 1; anyone seated later has a higher id.
        var made = mayCreate && reply.Grant is { PlayerId: 1 };
        if (mayCreate && !made)
            session.Address.ReleaseListing();
        if (mayCreate && reply.Grant is { } grant && grant.PlayerId != 1)
        {
            session.RoomsCreated?.Refund();
            session.Address.RoomsCreated?.Refund();
        }
        if (reply.Grant is not { } seated)
            return !mayList && reply.Error?.Code == RoomErrorCode.RateLimited ? JoinReply.Refused(TooManyListed()) : reply;
        return await Entered(session, grains.GetGrain<IRoomGrain>(RoomKeys.Room(session.Version!, seated.Room.Name)), seated.Room.Name, reply, holdsListing: made);
    }

    /// <summary>
    /// The search itself, in the lobby grain this node sends this size's searches to now. A lobby that does not
    /// answer in time (its node is lost, and the cluster has not said so yet) is not waited for, and one on a
    /// draining node leaves the making to us: either way the player gets a room of his own, made here where he is
    /// connected and listed for the next searchers once a lobby answers. Should the lost lobby seat him after all,
    /// that seat is given back.
    /// </summary>
    private async Task<JoinReply> SearchOrCreate(string version, JoinRandomOrCreateRequest request, PlayerProfile player, bool mayCreate)
    {
        var lobby = grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(version, request.MaxPlayers, spread.Shard(version, request.MaxPlayers)));
        var address = Address();
        var search = lobby.JoinOrCreate(player, request.CreatorSecret, address, mayCreate);
        try
        {
            var answer = await search.WaitAsync(settings.LobbyTimeout);
            if (answer.Error is not { Code: RoomErrorCode.Unavailable, Message: LobbyGrain.DrainingMessage })
                return answer;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            logger.LogDebug(ex, "The lobby did not answer a search in time");
            _ = GiveBackLateSeat(search, version, address.ConnectionId);
        }
        if (!mayCreate)
            return JoinReply.Refused(new RoomError(RoomErrorCode.RateLimited, "too many rooms made; wait a little"));
        var options = new RoomOptions { MaxPlayers = request.MaxPlayers, IsVisible = true, IsOpen = true };
        // A room's name decides which node keeps its whereabouts: one that names the lost node fails, the next may not.
        var until = clock.NowMs + (long)(settings.LobbyTimeout.TotalMilliseconds * 3 / 4);
        for (var attempt = 0; attempt < 8 && clock.NowMs < until; attempt++)
        {
            var create = grains.GetGrain<IRoomGrain>(RoomKeys.Room(version, Room.NewUniqueName()))
                .Create(version, options, player, request.CreatorSecret, address, lobbyShard: 0);
            try
            {
                return await create.WaitAsync(TimeSpan.FromMilliseconds(Math.Max(1, until - clock.NowMs)));
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogDebug(ex, "A room made without the lobby could not be made");
                _ = GiveBackLateSeat(create, version, address.ConnectionId);
            }
        }
        return JoinReply.Refused(new RoomError(RoomErrorCode.Unavailable, "the room service does not answer right now; try again"));
    }

    private async Task GiveBackLateSeat(Task<JoinReply> search, string version, string connectionId)
    {
        try
        {
            if (await search is { Grant: { } grant })
                await grains.GetGrain<IRoomGrain>(RoomKeys.Room(version, grant.Room.Name)).Leave(grant.PlayerId, connectionId);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            logger.LogDebug(ex, "A search answered late and its room did not take the seat back");
        }
    }

    public async Task<RoomError?> LeaveRoom()
    {
        var (room, playerId) = Session().TakeSeat();
        if (room is null)
            return NotInRoom();
        try
        {
            // Out of a room that is gone (closed before its game started, or lost with its node) is out all the same.
            var error = await room.Leave(playerId, Context.ConnectionId);
            return error?.Code == RoomErrorCode.RoomLost ? null : error;
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The seat is given up here whatever the room says; a room that is gone has nobody to tell.
            logger.LogDebug(ex, "Leaving a room that did not answer");
            return null;
        }
    }

    // Unreliable events are the table's chat, and the chat call is the other half of it: both on the chat allowance.
    public Task<RoomError?> RaiseEvent(RaiseEventRequest? r) =>
        InRoom(r, "event request is missing", (room, id, c) => room.RaiseEvent(id, c, r!.Code, r.Content, r.Receivers, r.TargetIds, r.Reliable), chat: r is { Reliable: false });

    public Task<RoomError?> RemoteCall(RemoteCallRequest? r) =>
        InRoom(r, "remote call request is missing", (room, id, c) => room.RemoteCall(id, c, r!.Method, r.Target, r.Args, r.Text), chat: r?.Method == limits.TextRemoteCall);

    public Task<RoomError?> SetMaster(SetMasterRequest? r) =>
        InRoom(r, "master request is missing", (room, id, c) => room.SetMaster(id, c, r!.PlayerId, r.CreatorSecret));

    public async Task<RoomError?> SetRoomFlags(SetRoomFlagsRequest? r)
    {
        var error = await InRoom(r, "flags request is missing", (room, id, c) => room.SetFlags(id, c, r!.IsVisible, r.IsOpen));
        // A maker who hides or closes his room (bots coming, the game starting) no longer lists it.
        if (error is null && r is { IsVisible: false } or { IsOpen: false } && registry.TryGet(Context.ConnectionId, out var session))
            session.ReleaseListing();
        return error;
    }

    public Task<RoomError?> SetPlayerProperties(SetPlayerPropertiesRequest? r) =>
        InRoom(r, "properties request is missing", async (room, id, c) =>
        {
            var (name, properties) = await accounts.ChangeAsync(Context, r!.NickName, r.Properties);
            return await room.SetPlayerProperties(id, c, name, properties is null ? null : new Dictionary<string, string>(properties, StringComparer.Ordinal));
        });

    public Task<RoomError?> BeginTurn(BeginTurnRequest? r) =>
        InRoom(r, "turn request is missing", (room, id, c) => room.BeginTurn(id, c, r!.DurationMs));

    public Task<RoomError?> TurnMove(TurnMoveRequest? r) =>
        InRoom(r, "move request is missing", (room, id, c) => room.TurnMove(id, c, r!.Finished));

    /// <summary>
    /// Runs a request in the caller's room. Refused without a request, a seat or allowance; a room that turns
    /// out to be gone with its node frees the seat, and the client hears that its room is lost. A refusal by the
    /// room's referee gives the allowance back, within the player's pass for refusals.
    /// </summary>
    private async Task<RoomError?> InRoom(object? request, string missing, Func<IRoomGrain, int, string, Task<RoomError?>> call, bool chat = false)
    {
        var session = Session();
        var (room, playerId, name, host) = (session.Room, session.PlayerId, session.RoomName, session.RoomHost);
        // Outside a room a request reaches nobody: it is paced like a clock ping, and leaves the allowance
        // for getting back in.
        if (room is null || name is null)
            return session.Bucket.TryTake() ? NotInRoom() : new RoomError(RoomErrorCode.RateLimited, "too many requests; slow down");
        // Every request inside a room draws on the player's allowance, refused ones too, so junk is not free.
        var (mine, address) = chat ? (session.ChatAllowance, session.Address.ChatAllowance) : (session.Allowance, session.Address.Allowance);
        if (!TokenBucket.TryTakeShare(mine, address))
            return new RoomError(RoomErrorCode.RateLimited, "too many requests; slow down");
        if (request is null)
            return Invalid(missing);
        if (loss.IsGone(host))
            return Lost(session, room, name);
        RoomError? error;
        try
        {
            error = await call(room, playerId, Context.ConnectionId);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !Context.ConnectionAborted.IsCancellationRequested)
        {
            // A call the cluster gave up on (its node went away mid-call) is a room that did not answer; only the
            // caller's own connection closing ends the call without one.
            logger.LogDebug(ex, "Room {Room} did not answer", name);
            // Gone for certain once the cluster says its node is dead; until then it may only be a hiccup.
            return loss.IsGone(host)
                ? Lost(session, room, name)
                : new RoomError(RoomErrorCode.Unavailable, $"room \"{name}\" does not answer right now; try again");
        }
        if (error?.Code == RoomErrorCode.Refused && session.RefusalPass.TryTake())
        {
            mine.Refund();
            address?.Refund();
        }
        return error?.Code == RoomErrorCode.RoomLost ? Lost(session, room, name) : error;
    }

    private RoomError Lost(ConnectionSession session, IRoomGrain room, string name)
    {
        loss.Lose(Context.ConnectionId, session, room, name);
        return new RoomError(RoomErrorCode.RoomLost, $"room \"{name}\" is gone with the server that held it");
    }

    /// <summary>What both random joins refuse: a missing request, a table size not offered, a bad profile, a draining node.</summary>
    private RoomError? RandomJoinRefusal(ConnectionSession session, int? maxPlayers, PlayerProfile? player)
    {
        if (EnterCheck(session, maxPlayers is null ? "random join request is missing" : null) is { } refused)
            return refused;
        if (drain.IsDraining)
            return Draining();
        if (!settings.TableSizes.Contains(maxPlayers!.Value))
            return Invalid($"maximum players of a random join must be one of {string.Join(", ", settings.TableSizes)}, not {maxPlayers}");
        return RoomValidation.CheckProfile(player!, limits);
    }

    private RoomError? EnterCheck(ConnectionSession session, string? missing)
    {
        // Entering a room reaches its members too: it draws on the player's allowance as well.
        if (!session.Bucket.TryTake() || !TokenBucket.TryTakeShare(session.Allowance, session.Address.Allowance))
            return new RoomError(RoomErrorCode.RateLimited, "too many requests; slow down");
        if (session.Version is null)
            return Invalid("say hello with the game version first");
        if (missing is not null)
            return Invalid(missing);
        if (session.InRoom)
            return new RoomError(RoomErrorCode.NotAllowed, $"already in room \"{session.RoomName}\"; leave it first");
        return null;
    }

    private async Task<JoinReply> Entered(ConnectionSession session, IRoomGrain grain, string name, JoinReply reply, bool holdsListing = false)
    {
        if (reply.Grant is not { } grant)
            return reply;
        bool gone;
        lock (session)
        {
            session.Room = grain;
            session.RoomName = name;
            session.PlayerId = grant.PlayerId;
            session.RoomHost = reply.Host;
            session.HoldsListing = holdsListing;
            gone = !registry.Contains(Context.ConnectionId);
            if (gone)
                session.ClearRoom();
        }
        if (gone)
        {
            // The connection closed while the room was seating it.
            await grain.Leave(grant.PlayerId, Context.ConnectionId);
            return JoinReply.Refused(new RoomError(RoomErrorCode.NotMember, "the connection closed"));
        }
        await accounts.SeatedAsync(Context, session.Version!, name, grant);
        logger.LogDebug("Connection {Connection} is player {Player} in room {Room}", Context.ConnectionId, grant.PlayerId, name);
        return reply;
    }

    /// <summary>Counts a random join by how it ended, with how long it took.</summary>
    private JoinReply Searched(JoinReply reply, long started)
    {
        // A room's creator is its player 1; anyone seated later has a higher id.
        var outcome = reply.Grant is { } grant ? grant.PlayerId == 1 ? "created" : "joined"
            : reply.Error?.Code == RoomErrorCode.NoRandomRoom ? "none" : "refused";
        metrics.Searched(outcome, Stopwatch.GetElapsedTime(started));
        return reply;
    }

    private static RoomError Draining() => new(RoomErrorCode.Unavailable, "this server is closing and takes no new tables; connect again to play on another");

    private MemberAddress Address() => new(node.Reference, Context.ConnectionId, silo.SiloAddress);

    private ConnectionSession Session() =>
        registry.TryGet(Context.ConnectionId, out var session)
            ? session
            : throw new HubException("the connection is closing");

    private RoomError TooManyListed() =>
        new(RoomErrorCode.RateLimited, $"{settings.MaxListedRoomsPerAddress} rooms from this address are waiting for players already; join one of them or wait");

    private static RoomError Invalid(string message) => new(RoomErrorCode.InvalidRequest, message);

    private static RoomError NotInRoom() => new(RoomErrorCode.NotMember, "not in a room");

    private static HubException RateLimited() => new($"{RoomErrorCode.RateLimited}: too many requests; slow down");
}
