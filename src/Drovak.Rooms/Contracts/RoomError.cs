namespace Drovak.Rooms.Contracts;

public enum RoomErrorCode
{
    InvalidRequest = 1,
    RoomNotFound = 2,
    RoomNameTaken = 3,
    RoomFull = 4,
    RoomClosed = 5,
    NoRandomRoom = 6,
    NotMember = 7,
    NotAllowed = 8,
    RateLimited = 9,
    /// <summary>The room's server went away: the room is gone for its members, who find or make another.</summary>
    RoomLost = 10,
    /// <summary>The request never reached the room (the connection failed on the way); the client reports it, never the room.</summary>
    NotDelivered = 11,
    /// <summary>The room's server does not answer for now; the request changed nothing and may be tried again.</summary>
    Unavailable = 12,
    /// <summary>The room's referee did not let the request through: not this sender's to make, or not legal now.</summary>
    Refused = 13,
    /// <summary>The seat's bet is not one the game offers, or more than its account holds: nothing was entered.</summary>
    BetRefused = 14,
}

/// <summary>Why a request was refused. A refused request has changed nothing.</summary>
public sealed record RoomError(RoomErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}
