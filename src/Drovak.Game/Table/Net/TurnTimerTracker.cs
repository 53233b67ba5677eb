using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// The client's view of the room's shared turn: remaining time by the room clock (estimated from the room time
/// stamped on deliveries) and the rule that the time-out is reported once per turn, whether the client notices
/// it first by its own clock or the room says so first.
/// </summary>
public sealed class TurnTimerTracker
{
    private TurnInfo turn = TurnInfo.NotStarted;
    private long offsetMs;
    private int lastEndedTurn;

    public int Turn => turn.Number;

    public TurnInfo Current => turn;

    /// <summary>Room time minus local time, as last seen on a delivery.</summary>
    public long OffsetMs => offsetMs;

    /// <summary>Learns the room clock from a delivery's stamp, read at local time <paramref name="localNowMs"/>.</summary>
    public void Sync(long serverTimeMs, long localNowMs) => offsetMs = serverTimeMs - localNowMs;

    /// <summary>The turn as a joining client finds it; a turn whose time had already run out is not reported again.</summary>
    public void Join(TurnInfo current, long serverTimeMs, long localNowMs)
    {
        Sync(serverTimeMs, localNowMs);
        turn = current ?? TurnInfo.NotStarted;
        lastEndedTurn = turn.Number == 0 || turn.RemainingSeconds(serverTimeMs) <= 0 ? turn.Number : turn.Number - 1;
    }

    /// <summary>A new turn began; false for a stale or repeated announcement.</summary>
    public bool Begin(TurnInfo next)
    {
        if (next is null || next.Number <= turn.Number)
            return false;
        turn = next;
        lastEndedTurn = Math.Min(lastEndedTurn, next.Number - 1);
        return true;
    }

    public double RemainingSeconds(long localNowMs) => turn.RemainingSeconds(localNowMs + offsetMs);

    /// <summary>
    /// True once per turn: the first time it is asked after the time has run out (<paramref name="roomSaysEnded"/>
    /// for the room's own time-out notice of <paramref name="turnNumber"/>).
    /// </summary>
    public bool TryEnd(long localNowMs, bool roomSaysEnded = false, int turnNumber = 0)
    {
        if (turn.Number == 0 || lastEndedTurn >= turn.Number)
            return false;
        if (roomSaysEnded)
        {
            if (turnNumber != turn.Number)
                return false;
        }
        else if (RemainingSeconds(localNowMs) > 0)
        {
            return false;
        }
        lastEndedTurn = turn.Number;
        return true;
    }

    public void Clear()
    {
        turn = TurnInfo.NotStarted;
        lastEndedTurn = 0;
        offsetMs = 0;
    }
}
