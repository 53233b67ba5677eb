using System.Security.Cryptography;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// The room service inside the process: the same <see cref="Room"/> and <see cref="Lobby"/> logic the server
/// hosts, shared by several <see cref="InProcessRoomClient"/>s so tests and simulations can seat clients at one
/// table without a network. Driven from the main thread only, like every client attached to it.
/// </summary>
public sealed class InProcessRoomService
{
    private readonly Dictionary<(string Version, string Name), Hosted> rooms = [];
    private readonly Lobby lobby = new();
    private int nextAssignedName = 1;

    private readonly RoomRefereeFactory? referees;

    /// <param name="referees">Makes each room's referee, as the server does; null judges nothing beyond the room's limits.</param>
    public InProcessRoomService(IRoomClock clock, RoomLimits? limits = null, RoomRefereeFactory? referees = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Limits = limits ?? RoomLimits.Default;
        this.referees = referees;
    }

    /// <summary>Every request a room's referee refused (room, sender, why), oldest first.</summary>
    public List<(string Room, int Sender, string Why)> Refusals { get; } = [];

    /// <summary>The referee of a room, for tests that look behind it; null when the room has none.</summary>
    public IRoomReferee? GetReferee(string version, string name) => Find(version, name)?.Referee;

    public IRoomClock Clock { get; }

    public RoomLimits Limits { get; }

    public int RoomCount => rooms.Count;

    /// <summary>
    /// Looks at every request a member makes inside a room before the room does (room name, sender, request): null
    /// lets it through; an error stops it there, as the server's referee refusing it or a network losing it would.
    /// Tests and simulations stand in for those with it.
    /// </summary>
    public Func<string, int, object, RoomError?>? Gate { get; set; }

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
        var created = Room.Create(version, request!, Clock, Limits, assigned);
        if (created.Value is not { } made)
            return RoomResult<JoinGrant>.Fail(created.Error!);
        var hosted = new Hosted(made.Room, request!.Name is not null && !request.Options.IsVisible);
        hosted.Referee = referees?.Invoke(hosted);
        rooms[(version, made.Room.Name)] = hosted;
        hosted.Peers[made.Grant.PlayerId] = peer;
        lobby.Update(made.Room.LobbyEntry);
        Route(hosted, created);
        return RoomResult<JoinGrant>.Success(hosted.GiveSecret(made.Grant));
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
        // Asked once the room would take the request at all, so the referee never follows one the room then drops.
        if (hosted.Referee is { } referee && hosted.Room.IsMember(senderId) && Judge(referee, senderId, request) is { } why)
        {
            Refusals.Add((name, senderId, why));
            return RoomResult.Fail(RoomErrorCode.Refused, why);
        }
        var result = call(hosted.Room);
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
        return RoomResult<JoinGrant>.Success(hosted.GiveSecret(grant), joined.Deliveries);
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

    private static string? Judge(IRoomReferee referee, int senderId, object request) => request switch
    {
        RaiseEventRequest r => referee.JudgeEvent(senderId, r),
        RemoteCallRequest r => referee.JudgeCall(senderId, r),
        BeginTurnRequest r => referee.JudgeTurn(senderId, r),
        _ => null,
    };

    private static void Route(Hosted hosted, RoomResult result)
    {
        long observed = -1;
        foreach (var addressed in result.Deliveries)
        {
            var d = addressed.Delivery;
            // One delivery goes to every member; the referee hears of it once.
            if (hosted.Referee is { } referee && d.Seq != observed && d.Kind is DeliveryKind.PlayerLeft or DeliveryKind.MasterSwitched)
            {
                observed = d.Seq;
                referee.Observe(d);
            }
            if (hosted.Peers.TryGetValue(addressed.RecipientId, out var peer))
                peer.Deliver(d);
        }
    }

    /// <summary>A hosted room: its members' ends, its referee, and the secret of every seat it gave.</summary>
    private sealed class Hosted(Room room, bool isPrivate) : IRoomFacts
    {
        private readonly Dictionary<int, byte[]> seatSecrets = [];

        public Room Room { get; } = room;

        public Dictionary<int, IInProcessPeer> Peers { get; } = [];

        public IRoomReferee? Referee { get; set; }

        public string Name => Room.Name;

        public int MaxPlayers => Room.MaxPlayers;

        public int MasterId => Room.MasterId;

        public bool IsPrivate => isPrivate;

        public bool IsMember(int playerId) => Room.IsMember(playerId);

        public bool IsSeatSecret(int playerId, string? secret) =>
            secret is not null && seatSecrets.TryGetValue(playerId, out var hash)
            && CryptographicOperations.FixedTimeEquals(hash, SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

        /// <summary>
        /// The grant with its seat's secret: the room's own when it gives one, else one made here; only its hash is kept.
        /// The referee hears of the join here, since a player who comes into an empty room is told of it by nobody.
        /// </summary>
        public JoinGrant GiveSecret(JoinGrant grant)
        {
            Referee?.Observe(new Delivery
            {
                Kind = DeliveryKind.PlayerJoined,
                SenderId = grant.PlayerId,
                Player = grant.Room.Players.FirstOrDefault(p => p.Id == grant.PlayerId),
                MasterId = Room.MasterId,
                Seq = Room.Sequence,
            });
            var secret = grant.SeatSecret ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
            seatSecrets[grant.PlayerId] = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));
            return grant with { SeatSecret = secret };
        }
    }
}

/// <summary>Where the in-process service hands a member its deliveries.</summary>
internal interface IInProcessPeer
{
    void Deliver(Delivery delivery);
}
