namespace Drovak.Rooms.Contracts;

/// <summary>The whole visible state of a room, handed to a client when it joins.</summary>
public sealed record RoomSnapshot(
    string Name,
    IReadOnlyList<PlayerInfo> Players,
    int MasterId,
    bool IsVisible,
    bool IsOpen,
    int MaxPlayers,
    TurnInfo Turn);

/// <summary>
/// The shared turn: number (0 before the first turn), start stamped with the room clock, and the duration
/// given by whoever began it. <see cref="StartMs"/> is on the room's clock; compare it with a delivery's
/// <c>ServerTimeMs</c>, never with a local clock.
/// </summary>
public sealed record TurnInfo(int Number, long StartMs, int DurationMs)
{
    public static TurnInfo NotStarted { get; } = new(0, 0, 0);

    /// <summary>Remaining seconds at room time <paramref name="nowMs"/>, never below 0.</summary>
    public double RemainingSeconds(long nowMs) =>
        Number == 0 ? 0 : Math.Max(0, StartMs + DurationMs - nowMs) / 1000.0;
}
