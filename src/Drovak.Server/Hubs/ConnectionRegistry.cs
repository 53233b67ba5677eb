using System.Collections.Concurrent;
using Drovak.Rooms;
using Drovak.Server.Grains;

namespace Drovak.Server.Hubs;

/// <summary>What the node knows of one connection: its version and the room it sits in.</summary>
internal sealed class ConnectionSession(TokenBucket bucket)
{
    public string? Version { get; set; }

    public IRoomGrain? Room { get; set; }

    public string? RoomName { get; set; }

    public int PlayerId { get; set; }

    /// <summary>Paces what the room's own bucket does not see: hello, entering and leaving rooms, clock pings.</summary>
    public TokenBucket Bucket { get; } = bucket;

    public bool InRoom => Room is not null;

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

    public void ClearRoom()
    {
        Room = null;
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
}
