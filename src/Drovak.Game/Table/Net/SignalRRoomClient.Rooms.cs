using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Game.Table.Net;

// Entering and leaving rooms, and the requests made inside one, over the hub connection.
public sealed partial class SignalRRoomClient
{
    private protected override void Enter(object request, string what, Action<RoomError> failed, string? secret)
    {
        // An unknown type throws here, before any state changes, so joining is not left raised.
        var method = request switch
        {
            CreateRoomRequest => RoomHubProtocol.CREATE_ROOM,
            JoinRoomRequest => RoomHubProtocol.JOIN_ROOM,
            JoinRandomRequest => RoomHubProtocol.JOIN_RANDOM_ROOM,
            JoinRandomOrCreateRequest => RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM,
            _ => throw new ArgumentException($"{request?.GetType().Name} is not a request to enter a room", nameof(request)),
        };
        var conn = connection!;
        var gen = connectionGeneration;
        // Raised before the invocation because deliveries can beat the answer: Receive keeps them
        // in early only while this is set, and otherwise drops them for want of a WireRoom.
        joining = true;
        early.Clear();
        _ = EnterAsync(conn, gen, method, request, what, failed, secret);
    }

    private protected override void Leave(string room, int playerId)
    {
        leaving = true;
        // Leaving is often the last thing an app does (its window closed at the table): the leave, and the calls
        // sent before it on the same connection, must reach the room before the process ends, or the others wait
        // for a player who is not coming back.
        Promise();
        _ = LeaveAsync(connection!, connectionGeneration);
    }

    /// <summary>
    /// Requests go out in call order on the one connection and the hub handles one at a time, so the room sees
    /// them in the order the table made them.
    /// </summary>
    private protected override bool SendInRoom(string what, object request, Action<RoomError?>? fate)
    {
        if (connection is null)
            return false;
        var method = request switch
        {
            SetPlayerPropertiesRequest => RoomHubProtocol.SET_PLAYER_PROPERTIES,
            SetMasterRequest => RoomHubProtocol.SET_MASTER,
            RaiseEventRequest => RoomHubProtocol.RAISE_EVENT,
            RemoteCallRequest => RoomHubProtocol.REMOTE_CALL,
            SetRoomFlagsRequest => RoomHubProtocol.SET_ROOM_FLAGS,
            BeginTurnRequest => RoomHubProtocol.BEGIN_TURN,
            TurnMoveRequest => RoomHubProtocol.TURN_MOVE,
            _ => throw new ArgumentException($"{request?.GetType().Name} is not a room request", nameof(request)),
        };
        _ = RequestAsync(connection, connectionGeneration, what, method, request, fate);
        return true;
    }

    private async Task RequestAsync(HubConnection conn, int gen, string what, string method, object request, Action<RoomError?>? fate)
    {
        var room = WireRoom;
        RoomError? error;
        try
        {
            error = await conn.InvokeAsync<RoomError?>(method, request);
        }
        catch (Exception ex)
        {
            // Refused by the hub itself, or lost on the way: the table hears of it like any refusal.
            error = new RoomError(RoomErrorCode.NotDelivered, $"{what} did not reach the room: {ex.Message}");
        }
        if (error is null)
        {
            if (fate is not null)
            {
                Post(() =>
                {
                    if (gen == connectionGeneration)
                        fate(null);
                });
            }
            return;
        }
        Post(() =>
        {
            // A request lost with its connection is still the table's to hear of, after the disconnection too.
            if (gen != connectionGeneration && error.Code != RoomErrorCode.NotDelivered)
                return;
            Log(RoomLogLevel.Error, $"{what} refused: {error.Message}");
            RaiseOperationFailed(error, request);
            fate?.Invoke(error);
            if (error.Code == RoomErrorCode.RoomLost && room is not null)
                RoomLost(gen, room, error.Message);
        });
    }

    private async Task EnterAsync(HubConnection conn, int gen, string method, object request, string what, Action<RoomError> failed, string? secret)
    {
        RoomJoinReply? reply;
        try
        {
            reply = await conn.InvokeAsync<RoomJoinReply>(method, request);
        }
        catch (Exception ex)
        {
            // The exception becomes a refusal so that the posted step below still lowers joining.
            reply = new RoomJoinReply(null, new RoomError(RoomErrorCode.InvalidRequest, $"the room service did not answer: {ex.Message}"));
        }
        Post(() =>
        {
            if (gen != connectionGeneration)
                return;
            // Lowered before Joined or failed runs: if failed enters another room at once, that
            // join's flag must survive.
            joining = false;
            if (reply?.Grant is { } grant)
            {
                Joined(grant, secret);
                return;
            }
            early.Clear();
            var error = reply?.Error ?? new RoomError(RoomErrorCode.InvalidRequest, "the room service sent an empty answer");
            Log(RoomLogLevel.Warning, $"{what} failed: {error.Message}");
            failed(error);
        });
    }

    private async Task LeaveAsync(HubConnection conn, int gen)
    {
        try
        {
            var error = await conn.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM);
            if (error is not null)
                Post(() => Log(RoomLogLevel.Warning, $"LeaveRoom: {error.Message}"));
        }
        catch (Exception ex)
        {
            Post(() => Log(RoomLogLevel.Warning, $"LeaveRoom not sent: {ex.Message}"));
        }
        Post(() =>
        {
            if (gen != connectionGeneration)
                return;
            leaving = false;
            ReportLeft();
        });
        Kept();
    }
}
