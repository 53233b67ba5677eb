using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// The room hub's SignalR surface: its path, the methods a client invokes (each takes one request record of
/// Drovak.Rooms and answers with a <see cref="RoomJoinReply"/> or a <see cref="RoomError"/>, null when done),
/// and the one method the hub calls on clients.
/// </summary>
public static class RoomHubProtocol
{
    public const string PATH = "/rooms";

    /// <summary>(version) → room clock in ms. Must come first; fixes the version for the connection.</summary>
    public const string HELLO = "Hello";

    /// <summary>() → room clock in ms, for the clock offset estimate.</summary>
    public const string TIME = "Time";

    public const string CREATE_ROOM = "CreateRoom";
    public const string JOIN_ROOM = "JoinRoom";
    public const string JOIN_RANDOM_ROOM = "JoinRandomRoom";
    public const string JOIN_RANDOM_OR_CREATE_ROOM = "JoinRandomOrCreateRoom";
    public const string LEAVE_ROOM = "LeaveRoom";
    public const string RAISE_EVENT = "RaiseEvent";
    public const string REMOTE_CALL = "RemoteCall";
    public const string SET_MASTER = "SetMaster";
    public const string SET_ROOM_FLAGS = "SetRoomFlags";
    public const string SET_PLAYER_PROPERTIES = "SetPlayerProperties";
    public const string BEGIN_TURN = "BeginTurn";
    public const string TURN_MOVE = "TurnMove";

    /// <summary>Hub → client: (room name, deliveries for this member in room order).</summary>
    public const string DELIVER = "Deliver";

    /// <summary>Server to client: the room (by name) is gone with the server that held it.</summary>
    public const string ROOM_LOST = "RoomLost";
}

/// <summary>The answer to create, join and join-random: a grant, or why it was refused.</summary>
public sealed record RoomJoinReply(JoinGrant? Grant, RoomError? Error);
