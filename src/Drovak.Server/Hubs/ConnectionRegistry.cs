using System.Collections.Concurrent;
using Drovak.Rooms;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;

namespace Drovak.Server.Hubs;

/// <summary>What the node knows of one connection: its version, the room it sits in and what it has used up.</summary>
internal sealed class ConnectionSession(TokenBucket bucket, ClientAddress address, IRoomClock clock, ServerSettings settings)
{
    /// <summary>The client address this connection shares its allowances with.</summary>
    public ClientAddress Address { get; } = address;

    /// <summary>
    /// The player's allowance for everything that changes a room or reaches other members. It belongs to the
    /// connection, not the seat, so leaving and coming back does not refill it.
    /// </summary>
    public TokenBucket Allowance { get; } = new(clock, settings.Limits.RateBurst, settings.Limits.RatePerSecond);

    /// <summary>The same for the chat (unreliable events, the chat call), apart so chatting never stalls a card.</summary>
    public TokenBucket ChatAllowance { get; } = new(clock, settings.Limits.ChatBurst, settings.Limits.ChatRatePerSecond);

    /// <summary>
    /// Refusals by the room's referee whose allowance is given back. An honest table is refused now and then (a card
    /// that crossed the turn's end) and should not pay for it; a client that sends nothing else soon pays in full.
    /// </summary>
    public TokenBucket RefusalPass { get; } = new(clock, RefusalBurst, RefusalsPerSecond);

    public const int RefusalBurst = 10;

    public const double RefusalsPerSecond = 0.5;

    public TokenBucket? FailedJoins { get; } = ClientAddress.Bucket(clock, settings.FailedJoinBurstPerPlayer, settings.FailedJoinsPerSecondPerPlayer);

    public TokenBucket? RoomsCreated { get; } = ClientAddress.Bucket(clock, settings.RoomBurstPerPlayer, settings.RoomsPerMinutePerPlayer / 60.0);

    public string? Version { get; set; }

    public IRoomGrain? Room { get; set; }

    public string? RoomName { get; set; }

    public int PlayerId { get; set; }

    /// <summary>The node the room lives on; when it dies, so does the room.</summary>
    public SiloAddress? RoomHost { get; set; }

    /// <summary>Paces what the room's own bucket does not see: hello, entering and leaving rooms, clock pings.</summary>
    public TokenBucket Bucket { get; } = bucket;

    public bool InRoom => Room is not null;

    /// <summary>This connection made the room it sits in, open to strangers: it counts in its address's listed rooms.</summary>
    public bool HoldsListing { get; set; }

    /// <summary>Gives up the seat and says what it was; the hub then tells the room.</summary>
    public (IRoomGrain? Room, int PlayerId) TakeSeat()
    {
        lock (this)
        {
            var seat = (Room, PlayerId);
            ClearRoom();
            return seat;
        }
    }

    /// <summary>Gives up the seat only if it is still in <paramref name="room"/>; true when it was.</summary>
    public bool TakeSeatIn(IRoomGrain room)
    {
        lock (this)
        {
            if (Room is null || !Room.Equals(room))
                return false;
            ClearRoom();
            return true;
        }
    }

    /// <summary>Gives this connection's listed room back to its address's count, once.</summary>
    public void ReleaseListing()
    {
        lock (this)
        {
            if (!HoldsListing)
                return;
            HoldsListing = false;
            Address.ReleaseListing();
        }
    }

    public void ClearRoom()
    {
        ReleaseListing();
        Room = null;
        RoomHost = null;
        RoomName = null;
        PlayerId = 0;
    }
}

/// <summary>The live connections of this node.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, ConnectionSession> sessions = new(StringComparer.Ordinal);

    public int Count => sessions.Count;

    public void Add(string connectionId, ConnectionSession session) => sessions[connectionId] = session;

    public bool TryGet(string connectionId, out ConnectionSession session) => sessions.TryGetValue(connectionId, out session!);

    public bool Remove(string connectionId, out ConnectionSession session) => sessions.TryRemove(connectionId, out session!);

    public bool Contains(string connectionId) => sessions.ContainsKey(connectionId);

    public IEnumerable<KeyValuePair<string, ConnectionSession>> All => sessions;
}
