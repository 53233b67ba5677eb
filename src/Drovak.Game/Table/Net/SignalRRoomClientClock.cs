namespace Drovak.Game.Table.Net;

/// <summary>
/// Estimates the room clock's offset from the local clock. Each sample is a ping: local time sent, room time
/// answered, local time received. The sample with the shortest round trip is the most trustworthy; the room
/// time is taken to be halfway through it.
/// </summary>
public sealed class SignalRRoomClientClock
{
    private long bestRoundTripMs = long.MaxValue;

    public long OffsetMs { get; private set; }

    /// <summary>Round trip of the sample the offset comes from; -1 before any.</summary>
    public long RoundTripMs => bestRoundTripMs == long.MaxValue ? -1 : bestRoundTripMs;

    public bool HasSample => bestRoundTripMs != long.MaxValue;

    /// <summary>Adds a ping; true when it became the estimate.</summary>
    public bool Add(long localSentMs, long serverMs, long localReceivedMs)
    {
        var roundTrip = localReceivedMs - localSentMs;
        if (roundTrip < 0 || roundTrip > bestRoundTripMs)
            return false;
        bestRoundTripMs = roundTrip;
        OffsetMs = serverMs - (localSentMs + roundTrip / 2);
        return true;
    }

    /// <summary>Room time now by the estimate.</summary>
    public long ServerNow(long localNowMs) => localNowMs + OffsetMs;

    public void Reset()
    {
        bestRoundTripMs = long.MaxValue;
        OffsetMs = 0;
    }
}
