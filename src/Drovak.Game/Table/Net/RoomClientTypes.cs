using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>How much the room client writes to the log.</summary>
public enum RoomLogLevel
{
    Error = 0,
    Warning = 1,
    Informational = 2,
    Full = 3,
}

/// <summary>Why the connection to the room service ended.</summary>
public enum RoomDisconnectCause
{
    None = 0,
    /// <summary>The game asked to disconnect.</summary>
    ClientRequest = 1,
    /// <summary>The service could not be reached.</summary>
    ServerUnreachable = 2,
    /// <summary>The connection dropped or timed out.</summary>
    ConnectionLost = 3,
    /// <summary>The service closed the connection (shutdown, or it refused this client).</summary>
    ServerClosed = 4,
    /// <summary>The version text or another connect argument was refused.</summary>
    InvalidConnect = 5,
    /// <summary>The room went away with the server that held it, or its deliveries broke off; connect again to find it or another.</summary>
    RoomLost = 6,
}

/// <summary>A named remote call as the receiver sees it; the sender id is stamped by the room.</summary>
public sealed record RoomRemoteCall(string Method, int[] Args, int SenderId, string? Text = null);

/// <summary>
/// A request inside the room that was refused: why (<see cref="Error"/>), which operation of the room client it was
/// (<see cref="Request"/>: "RaiseEvent", "Rpc", "BeginTurn", "SendTurnMove", "SetMasterClient", "SetRoomFlags",
/// "SetPlayerProperties"), and for an event its code, for a call its name.
/// </summary>
public sealed record RoomRequestFailure(RoomError Error, string Request, byte? EventCode = null, string? Method = null)
{
    /// <summary>What the request was, from the request itself.</summary>
    public static RoomRequestFailure Of(RoomError error, object? request) => request switch
    {
        RaiseEventRequest e => new(error, "RaiseEvent", EventCode: e.Code),
        RemoteCallRequest c => new(error, "Rpc", Method: c.Method),
        BeginTurnRequest => new(error, "BeginTurn"),
        TurnMoveRequest => new(error, "SendTurnMove"),
        SetMasterRequest => new(error, "SetMasterClient"),
        SetRoomFlagsRequest => new(error, "SetRoomFlags"),
        _ => new(error, "SetPlayerProperties"),
    };
}
