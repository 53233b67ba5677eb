using System.Collections.Concurrent;
using Drovak.Rooms;
using Drovak.Server.Grains;

namespace Drovak.Server.Hubs;

/// <summary>What the node knows of one connection: its version, the room it sits in and what it has used up.</summary>
internal sealed class ConnectionSession(TokenBucket bucket, ClientAddress address, PlayerAllowances own)
{
    /// <summary>The client address this connection shares its allowances with.</summary>
    public ClientAddress Address { get; } = address;

    /// <summary>The player's own allowances: his account's when signed in, this connection's otherwise.</summary>
    public PlayerAllowances Own { get; } = own;

    // The buckets of the set, by name, for the hub.
    public TokenBucket Allowance => Own.Allowance;

    public TokenBucket ChatAllowance => Own.ChatAllowance;

    public TokenBucket RefusalPass => Own.RefusalPass;

    public TokenBucket? FailedJoins => Own.FailedJoins;

    public TokenBucket? RoomsCreated => Own.RoomsCreated;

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
