namespace Drovak.Rooms.Contracts;

/// <summary>
/// What a player gets back on entering a room: its id, the room as it stands, the sequence number from which
/// its own deliveries count (the first one has <c>PrevSeq</c> equal to <see cref="Seq"/>), and the kept
/// remote calls, oldest first, to run right after the joined callback. <see cref="SeatSecret"/> is this seat's
/// own secret: shown later, it proves that whoever shows it is the player who sat here (a return after a drop).
/// </summary>
public sealed record JoinGrant(
    int PlayerId,
    RoomSnapshot Room,
    long Seq,
    long ServerTimeMs,
    IReadOnlyList<Delivery> BufferedCalls,
    string? SeatSecret = null);

/// <summary>A room just made and its creator's grant.</summary>
public sealed record CreatedRoom(Room Room, JoinGrant Grant);
