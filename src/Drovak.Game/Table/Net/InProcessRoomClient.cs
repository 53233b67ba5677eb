using Drovak.Engine.Core;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// A room client that talks to an <see cref="InProcessRoomService"/> in the same process. Requests reach the
/// room at once; everything that comes back (results, the room's deliveries) is posted through the main-thread
/// queue and applied in the room's sequence order, exactly as the networked client does.
/// </summary>
public sealed class InProcessRoomClient : RoomClientBase, IInProcessPeer
{
    private readonly InProcessRoomService service;

    // What the service knows beside the room: set as soon as a request succeeds.
    private bool wireConnected;
    private bool busy;
    // Bumped on every room change so deliveries still queued from an old room are dropped.
    private int generation;

    public InProcessRoomClient(InProcessRoomService service, MainThreadQueue queue, EngineLog? log = null)
        : base(queue, log)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
    }

    public override bool IsConnectedAndReady => IsConnected && !busy && WireRoom is null;

    private protected override bool CanReachRooms => wireConnected;

    private protected override bool IsChangingRoom => busy;

    private protected override RoomLimits Limits => service.Limits;

    // Deliveries are handed over the moment the room makes them, so their stamp is the room clock now.
    private protected override bool SyncsOnDeliveryStamps => true;

    public override bool Connect(string gameVersion)
    {
        if (!BeginConnect(gameVersion, wireConnected))
            return false;
        if (service.Down)
        {
            // Nothing answers at the address: the attempt fails as a refused socket does.
            Post(() => RaiseDisconnected(RoomDisconnectCause.ServerUnreachable));
            return true;
        }
        wireConnected = true;
        Post(ReportConnected);
        return true;
    }

    public override void Disconnect() => Drop(RoomDisconnectCause.ClientRequest);

    /// <summary>The connection goes away as if the network dropped: the room sees the player leave.</summary>
    public void SimulateConnectionLoss() => Drop(RoomDisconnectCause.ConnectionLost);

    /// <summary>The app died with its connection: the room frees the seat as a server does for a dead socket, and nothing reaches the app again.</summary>
    public void SimulateCrash()
    {
        if (wireConnected && WireRoom is not null)
            service.Leave(GameVersion!, WireRoom, WirePlayerId);
        wireConnected = false;
        WireRoom = null;
        ++generation;
    }

    void IInProcessPeer.ServiceGone()
    {
        // The rooms went with the service: there is nothing to leave.
        WireRoom = null;
        Drop(RoomDisconnectCause.ServerClosed);
    }

    void IInProcessPeer.Deliver(Delivery delivery)
    {
        var gen = generation;
        Post(() =>
        {
            if (gen == generation)
                ApplyInOrder(delivery);
        });
    }

    private protected override long LocalNowMs() => service.Clock.NowMs;

    private protected override void PumpTransport() => service.Tick();

    private protected override Func<bool> StillCurrent()
    {
        var gen = generation;
        return () => gen == generation;
    }

    private protected override void Enter(object request, string what, Action<RoomError> failed, string? secret)
    {
        var result = request switch
        {
            CreateRoomRequest create => service.Create(GameVersion!, create, this),
            JoinRoomRequest join => service.Join(GameVersion!, join, this),
            JoinRandomRequest random => service.JoinRandom(GameVersion!, random, this),
            JoinRandomOrCreateRequest search => service.JoinRandomOrCreate(GameVersion!, search, this),
            _ => throw new ArgumentException($"{request?.GetType().Name} is not a request to enter a room", nameof(request)),
        };
        if (result.Value is not { } grant)
        {
            var error = result.Error!;
            Log(RoomLogLevel.Warning, $"{what} failed: {error.Message}");
            Post(() => failed(error));
            return;
        }
        TakeGrant(grant, secret);
        busy = true;
        var gen = ++generation;
        Post(() =>
        {
            if (gen != generation)
                return;
            busy = false;
            // Deliveries that came ahead of this action already wait in the sequencer.
            ApplyJoin(grant, []);
        });
    }

    private protected override void Leave(string room, int playerId)
    {
        service.Leave(GameVersion!, room, playerId);
        var gen = ++generation;
        Post(() =>
        {
            if (gen == generation)
                ReportLeft();
        });
    }

    private protected override bool SendInRoom(string what, object request, Action<RoomError?>? fate)
    {
        var playerId = WirePlayerId;
        Func<Room, RoomResult> call = request switch
        {
            SetPlayerPropertiesRequest r => room => room.SetPlayerProperties(playerId, r),
            SetMasterRequest r => room => room.SetMaster(playerId, r),
            RaiseEventRequest r => room => room.RaiseEvent(playerId, r),
            RemoteCallRequest r => room => room.RemoteCall(playerId, r),
            SetRoomFlagsRequest r => room => room.SetFlags(playerId, r),
            BeginTurnRequest r => room => room.BeginTurn(playerId, r),
            TurnMoveRequest r => room => room.TurnMove(playerId, r),
            _ => throw new ArgumentException($"{request?.GetType().Name} is not a room request", nameof(request)),
        };
        var result = service.Act(GameVersion!, WireRoom!, playerId, request, call);
        var current = StillCurrent();
        if (result.Error is { } error)
        {
            Log(RoomLogLevel.Error, $"{what} refused: {error.Message}");
            Post(() =>
            {
                RaiseOperationFailed(error, request);
                fate?.Invoke(error);
            });
        }
        else if (fate is not null)
        {
            // Behind the room's own deliveries of it, as a network answer usually is.
            Post(() =>
            {
                if (current())
                    fate(null);
            });
        }
        return true;
    }

    private void Drop(RoomDisconnectCause cause)
    {
        if (!wireConnected)
            return;
        if (WireRoom is not null)
            service.Leave(GameVersion!, WireRoom, WirePlayerId);
        wireConnected = false;
        WireRoom = null;
        WirePlayerId = -1;
        busy = false;
        var gen = ++generation;
        Post(() =>
        {
            if (gen == generation)
                ReportDisconnected(cause);
        });
    }
}
