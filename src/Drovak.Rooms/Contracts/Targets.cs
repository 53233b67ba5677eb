namespace Drovak.Rooms.Contracts;

/// <summary>Who receives an event. <see cref="Others"/> is the default: everyone but the sender.</summary>
public enum EventReceivers
{
    Others = 0,
    /// <summary>Everyone, the sender included: its own copy comes back in room order.</summary>
    All = 1,
    /// <summary>Only the member ids listed with the event.</summary>
    Targets = 2,
}

/// <summary>Who runs a named remote call.</summary>
public enum RpcTarget
{
    All = 0,
    Others = 1,
    MasterClient = 2,
    /// <summary>Everyone now, and kept by the room for players who join later (replayed at their join).</summary>
    AllBuffered = 3,
}
