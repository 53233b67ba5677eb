using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Rules.Referee;

namespace Drovak.Game.Table.Net;

/// <summary>
/// The room service inside the process: the same <see cref="Room"/> and <see cref="Lobby"/> logic the server
/// hosts, shared by several <see cref="InProcessRoomClient"/>s so tests and simulations can seat clients at one
/// table without a network. Driven from the main thread only, like every client attached to it. Given a referee
/// factory, every room it makes is judged as the server judges it.
/// </summary>
public sealed class InProcessRoomService
{
    /// <summary>Results kept, newest last.</summary>
    public const int KEPT_RESULTS = 64;

    private readonly Dictionary<(string Version, string Name), Hosted> rooms = [];
    private readonly Lobby lobby = new();
    private readonly RoomRefereeFactory? referee;
    private readonly Queue<TableResult> results = new();
    private readonly Queue<(string Room, int Sender, RoomError Error)> refusals = new();
    private int nextAssignedName = 1;

    public InProcessRoomService(IRoomClock clock, RoomLimits? limits = null, RoomRefereeFactory? referee = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Limits = limits ?? RoomLimits.Default;
        this.referee = referee;
    }

    /// <summary>A service whose rooms run the table referee, as the server's do; their results are in <see cref="Results"/>.</summary>
    public static InProcessRoomService WithTableReferee(IRoomClock clock, RoomLimits? limits = null)
    {
        InProcessRoomService? service = null;
        service = new InProcessRoomService(clock, limits, room => new TableReferee(room, service!.KeepResult));
        return service;
    }

    /// <summary>The last results the rooms' referees gave, oldest first (at most <see cref="KEPT_RESULTS"/>).</summary>
    public IReadOnlyList<TableResult> Results => [.. results];

    /// <summary>The kept results of one room, oldest first.</summary>
    public IReadOnlyList<TableResult> ResultsOf(string room) => [.. results.Where(r => r.Room == room)];

    /// <summary>The last requests the rooms' referees refused (at most <see cref="KEPT_RESULTS"/>): an honest table has none.</summary>
    public IReadOnlyList<(string Room, int Sender, RoomError Error)> Refusals => [.. refusals];

    /// <summary>Keeps a finished game's result: where the referees of <see cref="WithTableReferee"/> report.</summary>
    public void KeepResult(TableResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        results.Enqueue(result);
        while (results.Count > KEPT_RESULTS)
            results.Dequeue();
    }

    public IRoomClock Clock { get; }

    /// <summary>
    /// Looks at every request a member makes inside a room before the room does (room name, sender, request): null
    /// lets it through; an error stops it there, as a network losing it would. Tests and simulations stand in for
    /// the network with it.
    /// </summary>
    public Func<string, int, object, RoomError?>? Gate { get; set; }

    public RoomLimits Limits { get; }

    public int RoomCount => rooms.Count;

    /// <summary>The service has gone, as a server whose app was closed: nobody reaches it again.</summary>
    public bool Down { get; private set; }

    /// <summary>The service goes away with every room: each member loses his connection, and no connect gets through.</summary>
    public void GoDown()
    {
        Down = true;
        var members = rooms.Values.SelectMany(h => h.Peers.Values).ToList();
        rooms.Clear();
        foreach (var peer in members)
        {
            peer.ServiceGone();
        }
    }

    /// <summary>The service is started again after <see cref="GoDown"/>: reachable, with none of the rooms it had.</summary>
    public void ComeBack() => Down = false;

    public bool HasRoom(string version, string name) => Find(version, name) is not null;

    /// <summary>The room itself, for tests that look behind the clients; null when there is none.</summary>
    public Room? GetRoom(string version, string name) => Find(version, name)?.Room;

    /// <summary>Lets time act on every room: turn time-outs go out, expired empty rooms are dropped.</summary>
    public void Tick()
    {
        foreach (var (key, hosted) in rooms.ToList())
        {
            if (hosted.Room.IsExpired)
            {
                Drop(key);
                continue;
            }
            Route(hosted, hosted.Room.Tick());
            // A room closed before its game started is gone at once, not at the next tick.
            if (hosted.Room.IsExpired)
                Drop(key);
        }
    }

    internal RoomResult<JoinGrant> Create(string version, CreateRoomRequest request, IInProcessPeer peer)
    {
        string? assigned = null;
        if (request?.Name is { } name)
        {
            if (Find(version, name) is not null)
                return RoomResult<JoinGrant>.Fail(RoomErrorCode.RoomNameTaken, $"a room named \"{name}\" exists already");
        }
        else
        {
            // Deterministic names keep simulations repeatable; skip any a client happened to take.
            do
                assigned = $"room-{nextAssignedName++}";
            while (Find(version, assigned) is not null);
        }
        var created = Room.Create(version, request!, Clock, Limits, assigned, referee);
        if (created.Value is not { } made)
            return RoomResult<JoinGrant>.Fail(created.Error!);
        var hosted = new Hosted(made.Room);
        rooms[(version, made.Room.Name)] = hosted;
        hosted.Peers[made.Grant.PlayerId] = peer;
        lobby.Update(made.Room.LobbyEntry);
        Route(hosted, created);
        return RoomResult<JoinGrant>.Success(made.Grant);
    }

    internal RoomResult<JoinGrant> Join(string version, JoinRoomRequest request, IInProcessPeer peer)
    {
        if (request?.Name is null || Find(version, request.Name) is not { } hosted)
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.RoomNotFound, $"room \"{request?.Name}\" does not exist");
        return Seat(hosted, version, request.Player, peer, random: false);
    }

    internal RoomResult<JoinGrant> JoinRandom(string version, JoinRandomRequest request, IInProcessPeer peer)
    {
        if (request is null)
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.InvalidRequest, "random join request is missing");
        var error = RoomValidation.CheckProfile(request.Player, Limits);
        if (error is not null)
            return RoomResult<JoinGrant>.Fail(error);
        foreach (var name in lobby.Candidates(version, request.MaxPlayers))
        {
            if (Find(version, name) is not { } hosted)
                continue;
            var seated = Seat(hosted, version, request.Player, peer, random: true);
            if (seated.Ok)
                return seated;
        }
        return RoomResult<JoinGrant>.Fail(RoomErrorCode.NoRandomRoom, $"no open room for {request.MaxPlayers} players");
    }

    /// <summary>A random join that creates the room when it finds none; one step, as the server's lobby does it.</summary>
    internal RoomResult<JoinGrant> JoinRandomOrCreate(string version, JoinRandomOrCreateRequest request, IInProcessPeer peer)
    {
        if (request is null)
            return RoomResult<JoinGrant>.Fail(RoomErrorCode.InvalidRequest, "random join request is missing");
        var joined = JoinRandom(version, new JoinRandomRequest(request.MaxPlayers, request.Player), peer);
        if (joined.Ok || joined.Error!.Code != RoomErrorCode.NoRandomRoom)
            return joined;
        var options = new RoomOptions { MaxPlayers = request.MaxPlayers, IsVisible = true, IsOpen = true };
        return Create(version, new CreateRoomRequest(null, options, request.Player, request.CreatorSecret), peer);
    }

    internal RoomResult Leave(string version, string name, int playerId)
    {
        if (Find(version, name) is not { } hosted)
            return RoomResult.Fail(RoomErrorCode.RoomNotFound, $"room \"{name}\" does not exist");
        var result = hosted.Room.Leave(playerId);
        if (result.Ok)
        {
            hosted.Peers.Remove(playerId);
            Route(hosted, result);
            Refresh(version, hosted);
        }
        return result;
    }

    /// <summary>Runs one request of a member against its room and routes what comes of it.</summary>
    internal RoomResult Act(string version, string name, int senderId, object request, Func<Room, RoomResult> call)
    {
        if (Find(version, name) is not { } hosted)
            return RoomResult.Fail(RoomErrorCode.RoomNotFound, $"room \"{name}\" does not exist");
        if (Gate?.Invoke(name, senderId, request) is { } stopped)
            return RoomResult.Fail(stopped);
        var result = call(hosted.Room);
        if (result.Error is { Code: RoomErrorCode.Refused } refused)
        {
            refusals.Enqueue((name, senderId, refused));
            while (refusals.Count > KEPT_RESULTS)
                refusals.Dequeue();
        }
        Route(hosted, result);
        Refresh(version, hosted);
        return result;
    }

    private RoomResult<JoinGrant> Seat(Hosted hosted, string version, PlayerProfile player, IInProcessPeer peer, bool random)
    {
        var joined = hosted.Room.Join(version, player, random);
        if (joined.Value is not { } grant)
            return joined;
        hosted.Peers[grant.PlayerId] = peer;
        Route(hosted, joined);
        Refresh(version, hosted);
        return joined;
    }

    private void Refresh(string version, Hosted hosted)
    {
        if (hosted.Room.IsExpired)
            Drop((version, hosted.Room.Name));
        else
            lobby.Update(hosted.Room.LobbyEntry);
    }

    private void Drop((string Version, string Name) key)
    {
        rooms.Remove(key);
        lobby.Remove(key.Version, key.Name);
    }

    private Hosted? Find(string version, string name)
    {
        if (!rooms.TryGetValue((version, name), out var hosted))
            return null;
        if (!hosted.Room.IsExpired)
            return hosted;
        Drop((version, name));
        return null;
    }

    private static void Route(Hosted hosted, RoomResult result)
    {
        foreach (var addressed in result.Deliveries)
        {
            if (hosted.Peers.TryGetValue(addressed.RecipientId, out var peer))
                peer.Deliver(addressed.Delivery);
        }
    }

    private sealed class Hosted(Room room)
    {
        public Room Room { get; } = room;

        public Dictionary<int, IInProcessPeer> Peers { get; } = [];
    }
}

/// <summary>Where the in-process service hands a member its deliveries.</summary>
internal interface IInProcessPeer
{
    void Deliver(Delivery delivery);

    /// <summary>The service went down under this member.</summary>
    void ServiceGone();
}
