/*
 * Sends the table's room requests to the hub and brings the answers back. Create and both joins go
 * through Enter and EnterAsync, requests inside a room through InRoomRequest and RequestAsync, and
 * leaving through LeaveAsync. The public methods start these tasks without waiting, and the
 * answers are handled in posted callbacks, which compare the connection's generation before they
 * change state or raise events. The joining and leaving flags, together with wireRoom, allow one
 * room change at a time.
 */
using Drovak.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Game.Table.Net;

// Entering and leaving rooms, and the requests made inside one.
public sealed partial class SignalRRoomClient
{
    /// <summary>
    /// True means that the request was started. Whether a room was made is known later, through
    /// JoinedRoom or CreateRoomFailed.
    /// </summary>
    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        if (!CanEnterRoom("CreateRoom"))
            return false;
        var secret = NewSecret();
        var request = new CreateRoomRequest(roomName, options, Profile(), secret);
        Enter(RoomHubProtocol.CREATE_ROOM, request, "CreateRoom", e => CreateRoomFailed?.Invoke(e), secret);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!CanEnterRoom("JoinRoom"))
            return false;
        // No secret goes with a join, so creatorSecrets keeps entries just for rooms this client
        // made.
        Enter(RoomHubProtocol.JOIN_ROOM, new JoinRoomRequest(roomName, Profile()), "JoinRoom", e => JoinRoomFailed?.Invoke(e), null);
        return true;
    }

    public bool JoinRandomRoom(int maxPlayers)
    {
        if (!CanEnterRoom("JoinRandomRoom"))
            return false;
        Enter(RoomHubProtocol.JOIN_RANDOM_ROOM, new JoinRandomRequest(maxPlayers, Profile()), "JoinRandomRoom", e => RandomJoinFailed?.Invoke(e), null);
        return true;
    }

    public bool LeaveRoom()
    {
        if (wireRoom is null || connection is null)
        {
            Log(RoomLogLevel.Warning, "LeaveRoom: not in a room");
            return false;
        }
        var conn = connection;
        var gen = connectionGeneration;
        // Cleared before the answer comes, so Receive drops further deliveries and in-room
        // requests are refused. The table still sees the room until LeaveAsync's callback clears
        // it, and leaving blocks a new entry until then.
        wireRoom = null;
        wirePlayerId = -1;
        leaving = true;
        _ = LeaveAsync(conn, gen);
        return true;
    }

    public void SetNickName(string nickName)
    {
        // Checked against the default limits before it is sent, so a bad name changes nothing and
        // costs no request.
        if (RoomValidation.CheckNickName(nickName, RoomLimits.Default) is { } error)
        {
            Log(RoomLogLevel.Error, $"SetNickName: {error.Message}");
            return;
        }
        localPlayer.NickName = nickName;
        if (wireRoom is not null)
            InRoomRequest("SetNickName", RoomHubProtocol.SET_PLAYER_PROPERTIES, new SetPlayerPropertiesRequest(nickName));
    }

    public void SetCustomProperties(IReadOnlyDictionary<string, string> properties)
    {
        if (RoomValidation.CheckProperties(properties, RoomLimits.Default) is { } error)
        {
            Log(RoomLogLevel.Error, $"SetCustomProperties: {error.Message}");
            return;
        }
        var merged = new Dictionary<string, string>(localProperties, StringComparer.Ordinal);
        foreach (var (key, value) in properties)
        {
            // An empty value means remove: {a:1, b:2} changed by {a:""} leaves {b:2}.
            if (value.Length == 0)
                merged.Remove(key);
            else
                merged[key] = value;
        }
        localProperties = merged;
        localPlayer.CustomProperties = merged;
        if (wireRoom is not null)
        {
            // The request is sent asynchronously, so it gets its own copy, which the caller cannot
            // change afterwards. It holds just the changes, including the empty values that stand
            // for removals.
            var change = new Dictionary<string, string>(properties, StringComparer.Ordinal);
            InRoomRequest("SetCustomProperties", RoomHubProtocol.SET_PLAYER_PROPERTIES, new SetPlayerPropertiesRequest(null, change));
        }
    }

    public bool SetMasterClient(RoomPlayer player)
    {
        if (player is null || wireRoom is null)
        {
            Log(RoomLogLevel.Warning, "SetMasterClient: not in a room");
            return false;
        }
        // Null if this client did not make the room; the request then carries no proof.
        creatorSecrets.TryGetValue((GameVersion!, wireRoom), out var secret);
        // The secret only proves the creator taking the role for itself; it goes nowhere else.
        var proof = player.Id == wirePlayerId ? secret : null;
        return InRoomRequest("SetMasterClient", RoomHubProtocol.SET_MASTER, new SetMasterRequest(player.Id, proof));
    }

    public bool RaiseEvent(byte eventCode, object? content, bool reliable, EventReceivers receivers = EventReceivers.Others, int[]? targetIds = null)
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, $"RaiseEvent {eventCode}: not in a room");
            return false;
        }
        // A null result means the content has no wire form, and error says why; nothing is sent.
        var wire = types.ToWire(content, out var error);
        if (wire is null)
        {
            Log(RoomLogLevel.Error, $"RaiseEvent {eventCode}: {error}");
            return false;
        }
        var request = new RaiseEventRequest(eventCode, wire, receivers, targetIds is null ? null : [.. targetIds], reliable);
        return InRoomRequest($"RaiseEvent {eventCode}", RoomHubProtocol.RAISE_EVENT, request);
    }

    /// <summary>
    /// A null args array is sent as an empty list.
    /// </summary>
    public bool Rpc(string methodName, RpcTarget target, params int[] args) =>
        SendCall(new RemoteCallRequest(methodName, target, [.. args ?? []]));

    public bool RpcText(string methodName, RpcTarget target, string text) =>
        SendCall(new RemoteCallRequest(methodName, target, [], text));

    public bool BeginTurn()
    {
        // Seconds to whole milliseconds: 1.5 gives 1500. Negative, NaN and infinite durations give
        // 0, and anything above int.MaxValue is cut to it so that the cast cannot overflow.
        var ms = TurnDuration * 1000.0;
        var durationMs = double.IsFinite(ms) ? (int)Math.Clamp(Math.Round(ms), 0, int.MaxValue) : 0;
        return wireRoom is not null
            && InRoomRequest("BeginTurn", RoomHubProtocol.BEGIN_TURN, new BeginTurnRequest(durationMs));
    }

    public bool SendTurnMove(bool finished) =>
        wireRoom is not null
        && InRoomRequest("SendTurnMove", RoomHubProtocol.TURN_MOVE, new TurnMoveRequest(finished));

    private bool SendCall(RemoteCallRequest request)
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, $"Rpc {request.Method}: not in a room");
            return false;
        }
        return InRoomRequest($"Rpc {request.Method}", RoomHubProtocol.REMOTE_CALL, request);
    }

    /// <summary>
    /// Null stands for a flag that is not being changed, both here and in the request.
    /// </summary>
    private void SetFlags(bool? visible, bool? open)
    {
        if (wireRoom is null)
        {
            Log(RoomLogLevel.Warning, "room flags: not in a room");
            return;
        }
        // The table reads its own change back at once; the room's notice confirms it later.
        roomVisible = visible ?? roomVisible;
        roomOpen = open ?? roomOpen;
        InRoomRequest("room flags", RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(visible, open));
    }

    private bool CanEnterRoom(string what)
    {
        if (!wireConnected || connection is null)
        {
            Log(RoomLogLevel.Error, $"{what}: not connected");
            return false;
        }
        // An entry or a leave that is still waiting for its answer blocks as well, because
        // wireRoom alone is null during both.
        if (wireRoom is not null || joining || leaving)
        {
            Log(RoomLogLevel.Error, $"{what}: already in a room");
            return false;
        }
        return true;
    }

    private PlayerProfile Profile() => new(localPlayer.NickName, new Dictionary<string, string>(localProperties, StringComparer.Ordinal));

    /// <summary>
    /// Sends a request inside the room. Requests go out in call order on the one connection and the hub
    /// handles one at a time, so the room sees them in the order the table made them.
    /// </summary>
    private bool InRoomRequest(string what, string method, object request)
    {
        if (wireRoom is null || connection is null)
            return false;
        // The connection and its generation are passed as they are now, so the task stays with
        // this connection even if the fields change while it waits. True means sent on its way,
        // not accepted.
        _ = RequestAsync(connection, connectionGeneration, what, method, request);
        return true;
    }

    /// <summary>
    /// Has three outcomes: no error does nothing more, a refusal by the room is logged and raised
    /// as OperationFailed, and a call that throws is only logged.
    /// </summary>
    private async Task RequestAsync(HubConnection conn, int gen, string what, string method, object request)
    {
        RoomError? error;
        try
        {
            error = await conn.InvokeAsync<RoomError?>(method, request);
        }
        catch (Exception ex)
        {
            // After the await this may run on another thread, so the generation is compared inside
            // the posted callback and not here.
            Post(() =>
            {
                if (gen == connectionGeneration)
                    Log(RoomLogLevel.Warning, $"{what} not sent: {ex.Message}");
            });
            return;
        }
        if (error is null)
            return;
        Post(() =>
        {
            if (gen != connectionGeneration)
                return;
            Log(RoomLogLevel.Error, $"{what} refused: {error.Message}");
            OperationFailed?.Invoke(error);
        });
    }

    private void Enter(string method, object request, string what, Action<RoomError> failed, string? secret)
    {
        var conn = connection!;
        var gen = connectionGeneration;
        // Must be set before the request goes out, since Receive looks at it to hold back
        // deliveries that arrive ahead of the answer. Emptying early first keeps leftovers of an
        // earlier attempt out of this one.
        joining = true;
        early.Clear();
        _ = EnterAsync(conn, gen, method, request, what, failed, secret);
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
            // An exception is turned into a failed reply, so that a broken call and a refusal take
            // the same path below and both reach the caller's failure event.
            reply = new RoomJoinReply(null, new RoomError(RoomErrorCode.InvalidRequest, $"the room service did not answer: {ex.Message}"));
        }
        Post(() =>
        {
            if (gen != connectionGeneration)
                return;
            // Cleared, and the wire fields set, before ApplyJoin runs, so that a JoinedRoom
            // handler can send in-room requests straight away.
            joining = false;
            if (reply?.Grant is { } grant)
            {
                wireRoom = grant.Room.Name;
                wirePlayerId = grant.PlayerId;
                // Only CreateRoom passes a secret. It is kept under the granted name, as the
                // requested one may be null.
                if (secret is not null)
                    creatorSecrets[(GameVersion!, grant.Room.Name)] = secret;
                ApplyJoin(grant);
                return;
            }
            // Deliveries held for this attempt have no room to go to now.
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
        // Runs whether the hub accepted, refused or could not be reached, so the table always gets
        // out of the room on its side. The state is cleared before LeftRoom, and ConnectedToMaster
        // follows if the connection still stands.
        Post(() =>
        {
            if (gen != connectionGeneration)
                return;
            leaving = false;
            ClearRoom();
            LeftRoom?.Invoke();
            if (connected)
                ConnectedToMaster?.Invoke();
        });
    }
}
