using Drovak.Rooms;

namespace Drovak.Server.Hosting;

/// <summary>
/// The clock rooms run on: Unix milliseconds, shared by every node of a cluster (a room may move between
/// nodes, and clients estimate their offset against whichever node they are connected to). Never runs
/// backwards within a process, so a wall-clock step cannot reopen a finished turn.
/// </summary>
internal sealed class ServerRoomClock : IRoomClock
{
    private long last;

    public long NowMs
    {
        get
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var seen = Interlocked.Read(ref last);
            while (now > seen)
            {
                var was = Interlocked.CompareExchange(ref last, now, seen);
                if (was == seen)
                    return now;
                seen = was;
            }
            return seen;
        }
    }
}
