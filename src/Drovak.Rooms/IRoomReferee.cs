using Drovak.Rooms.Contracts;

namespace Drovak.Rooms;

/// <summary>
/// The trusted judge a host may give a room: before the room fans out a member's event, remote call or turn, it
/// asks the referee, which answers null (let it through, and the referee has taken it into its state) or why
/// not (the room refuses it with <see cref="RoomErrorCode.Refused"/>, delivers it to nobody and does not count it
/// against the sender's allowance). The referee also hears every change of membership and master, in room
/// order, after the room has made it. Called one request at a time, like the room itself.
/// </summary>
public interface IRoomReferee
{
    /// <summary>Null to deliver the event; otherwise the reason it is refused. Asked once the request is well formed.</summary>
    string? JudgeEvent(int senderId, RaiseEventRequest request);

    /// <summary>Null to deliver the call; otherwise the reason it is refused.</summary>
    string? JudgeCall(int senderId, RemoteCallRequest request);

    /// <summary>Null to begin the next turn; otherwise the reason it is refused.</summary>
    string? JudgeTurn(int senderId, BeginTurnRequest request);

    /// <summary>
    /// A membership or master change the room has just made, as the members receive it: a player joined or left, the
    /// master switched.
    /// </summary>
    void Observe(Delivery delivery);

    /// <summary>
    /// The table's game has begun (its master dealt). A room open to strangers that waits too long for this is closed,
    /// so that a master who never deals cannot hold the players who found his room.
    /// </summary>
    bool HasStarted => true;
}

/// <summary>What a room tells its referee about itself.</summary>
public interface IRoomFacts
{
    string Name { get; }

    int MaxPlayers { get; }

    int MasterId { get; }

    /// <summary>Made by name for friends (not visible to random search when made): its players keep their seats when they drop out.</summary>
    bool IsPrivate { get; }

    bool IsMember(int playerId);

    /// <summary>
    /// True when <paramref name="secret"/> is the one the room gave <paramref name="playerId"/>'s seat when he joined,
    /// even after he left: only the player who sat there can prove it.
    /// </summary>
    bool IsSeatSecret(int playerId, string? secret);
}

/// <summary>Makes the referee of a room as the room is made; null: the room judges nothing beyond its own limits.</summary>
public delegate IRoomReferee? RoomRefereeFactory(IRoomFacts room);
