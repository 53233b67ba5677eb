using System.Collections.Concurrent;

namespace Drovak.Server.Hosting;

/// <summary>
/// What this node holds: its room and lobby grains and the state of each room, kept by the grains themselves as
/// they change. The metrics read it, and a draining node waits on it for its tables to finish.
/// </summary>
internal sealed class RoomCensus
{
    public const string Empty = "empty";
    public const string Open = "open";
    public const string Closed = "closed";

    private readonly ConcurrentDictionary<string, (string State, int Players)> rooms = new(StringComparer.Ordinal);
    private int roomGrains;
    private int lobbyGrains;

    public int RoomGrains => Volatile.Read(ref roomGrains);

    public int LobbyGrains => Volatile.Read(ref lobbyGrains);

    public void RoomActivated() => Interlocked.Increment(ref roomGrains);

    public void RoomDeactivated(string key)
    {
        Interlocked.Decrement(ref roomGrains);
        rooms.TryRemove(key, out _);
    }

    public void LobbyActivated() => Interlocked.Increment(ref lobbyGrains);

    public void LobbyDeactivated() => Interlocked.Decrement(ref lobbyGrains);

    /// <summary>A room of this node as it is now.</summary>
    public void Room(string key, int players, bool isOpen) =>
        rooms[key] = (players == 0 ? Empty : isOpen ? Open : Closed, players);

    /// <summary>A room of this node that holds no room any more (expired, never made).</summary>
    public void Gone(string key) => rooms.TryRemove(key, out _);

    /// <summary>Rooms of this node with anyone seated: the tables a drain waits for.</summary>
    public int Occupied => rooms.Values.Count(r => r.Players > 0);

    public IEnumerable<(string State, int Count)> RoomsByState()
    {
        int empty = 0, open = 0, closed = 0;
        foreach (var (state, _) in rooms.Values)
        {
            switch (state)
            {
                case Empty: empty++; break;
                case Open: open++; break;
                default: closed++; break;
            }
        }
        return [(Empty, empty), (Open, open), (Closed, closed)];
    }
}
