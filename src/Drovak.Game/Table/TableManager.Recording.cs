namespace Drovak.Game.Table;

/// <summary>How a table event this client applied had reached it.</summary>
public enum EventArrival
{
    /// <summary>Applied as it arrived.</summary>
    Live,

    /// <summary>Sent again by the master to bring this returning client up to date.</summary>
    Resent,

    /// <summary>Arrived live while a catch-up was on, kept back, and applied once what was missed had been.</summary>
    Held,
}

// A read-only window on the event log for simulations and their logs: who sent each event and how it came.
public sealed partial class TableManager
{
    /// <summary>Raised right after an event enters the log: its code, content as recorded, sender and how it came.</summary>
    public event Action<byte, object?, int, EventArrival>? EventRecorded;

    private void RaiseRecorded(byte eventcode, object? content, int senderid) =>
        EventRecorded?.Invoke(eventcode, content, senderid,
            Rejoin.ApplyingReplay ? EventArrival.Resent : Rejoin.ApplyingHeld ? EventArrival.Held : EventArrival.Live);
}
