namespace Drovak.Rooms;

/// <summary>A clock that only moves when told to; used by tests and simulations.</summary>
public sealed class ManualRoomClock(long startMs = 0) : IRoomClock
{
    public long NowMs { get; private set; } = startMs;

    public void Advance(long ms)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ms);
        NowMs += ms;
    }

    public void AdvanceSeconds(double seconds) => Advance((long)Math.Round(seconds * 1000.0));
}
