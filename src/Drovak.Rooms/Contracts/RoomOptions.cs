namespace Drovak.Rooms.Contracts;

/// <summary>
/// Options given when a room is created. <see cref="MaxPlayers"/> 0 means no table limit (the room's hard
/// member cap still applies); <see cref="EmptyRoomTtlMs"/> is how long an empty room waits for someone to
/// come back by name before it is gone (0: gone as soon as the last player leaves).
/// </summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public int EmptyRoomTtlMs { get; init; }
}
