namespace Drovak.Rooms;

/// <summary>The room's notion of time in milliseconds. Injected so turns and time-outs can be stepped in tests.</summary>
public interface IRoomClock
{
    long NowMs { get; }
}
