namespace Drovak.Rooms.Contracts;

public enum DeliveryKind
{
    Event = 0,
    RemoteCall = 1,
    /// <summary><see cref="Delivery.Player"/> entered the room.</summary>
    PlayerJoined = 2,
    /// <summary>
    /// <see cref="Delivery.Player"/> left; <see cref="Delivery.MasterId"/> is the master after the departure,
    /// so a client can switch master before it reports the departure.
    /// </summary>
    PlayerLeft = 3,
    /// <summary>The master role was handed over explicitly to <see cref="Delivery.MasterId"/>.</summary>
    MasterSwitched = 4,
    /// <summary><see cref="Delivery.Player"/> carries the new nick name and properties.</summary>
    PlayerPropertiesChanged = 5,
    /// <summary><see cref="Delivery.IsVisible"/> and <see cref="Delivery.IsOpen"/> carry the new flags.</summary>
    RoomFlagsChanged = 6,
    TurnBegins = 7,
    /// <summary>The room's clock passed the end of <see cref="Delivery.Turn"/>; sent once per turn.</summary>
    TurnTimeEnds = 8,
    PlayerMoved = 9,
    PlayerFinished = 10,
    /// <summary>Every member finished the current turn.</summary>
    TurnCompleted = 11,
    /// <summary>
    /// The room closed before its game started (<see cref="Delivery.Text"/> says why): it is gone, every seat with it,
    /// and its players search again.
    /// </summary>
    RoomEnded = 12,
}

/// <summary>
/// One thing a room sends to one member. <see cref="Seq"/> is the room's sequence number: one counter per
/// room, so every member sees the same order. <see cref="PrevSeq"/> is the sequence number of the previous
/// delivery to the same member (or the join point), so a client that gets deliveries out of order knows
/// exactly which one it is still waiting for.
/// </summary>
public sealed record Delivery
{
    public long Seq { get; init; }
    public long PrevSeq { get; init; }
    public DeliveryKind Kind { get; init; }
    /// <summary>Stamped by the room; 0 for what the room itself says (turn time-out).</summary>
    public int SenderId { get; init; }
    /// <summary>Room clock at the moment the room produced this delivery.</summary>
    public long ServerTimeMs { get; init; }

    public byte EventCode { get; init; }
    public EventContent? Content { get; init; }
    public bool Reliable { get; init; } = true;

    public string? Method { get; init; }
    public int[]? Args { get; init; }
    public string? Text { get; init; }

    public PlayerInfo? Player { get; init; }
    public int MasterId { get; init; }
    public bool IsVisible { get; init; }
    public bool IsOpen { get; init; }
    public TurnInfo? Turn { get; init; }
}

/// <summary>A delivery and the member it is for; the host routes it to that member's connection.</summary>
public sealed record Addressed(int RecipientId, Delivery Delivery);
