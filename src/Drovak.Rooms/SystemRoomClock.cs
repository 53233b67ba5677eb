namespace Drovak.Rooms;

/// <summary>Monotonic milliseconds of this process; wall-clock jumps must not end turns early.</summary>
public sealed class SystemRoomClock : IRoomClock
{
    public static SystemRoomClock Instance { get; } = new();

    public long NowMs => Environment.TickCount64;
}
