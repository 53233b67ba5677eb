using Drovak.Rooms.Contracts;

namespace Drovak.Rooms;

/// <summary>
/// The rooms open for random joining, partitioned by version and maximum players: a client only ever meets
/// rooms of its own version and table size. Hosts keep it current with <see cref="Update"/> after every change
/// of a room's members or flags and <see cref="Remove"/> when a room is gone. Pure, like <see cref="Room"/>.
/// </summary>
public sealed class Lobby
{
    // Insertion order per partition: the longest-waiting room is offered first, so tables fill up.
    private readonly Dictionary<(string Version, int MaxPlayers), List<LobbyEntry>> partitions = [];
    private readonly Dictionary<(string Version, string Name), LobbyEntry> byName = [];

    public int Count => byName.Count;

    /// <summary>Adds or refreshes a room. A room that no longer takes random joiners is dropped.</summary>
    public void Update(LobbyEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.AcceptsRandomJoin)
        {
            Remove(entry.Version, entry.Name);
            return;
        }
        var key = (entry.Version, entry.Name);
        if (byName.TryGetValue(key, out var old))
        {
            var list = partitions[(old.Version, old.MaxPlayers)];
            list[list.FindIndex(e => e.Name == entry.Name)] = entry;
            byName[key] = entry;
            return;
        }
        byName[key] = entry;
        if (!partitions.TryGetValue((entry.Version, entry.MaxPlayers), out var partition))
            partitions[(entry.Version, entry.MaxPlayers)] = partition = [];
        partition.Add(entry);
    }

    public void Remove(string version, string name)
    {
        if (!byName.Remove((version, name), out var old))
            return;
        var key = (old.Version, old.MaxPlayers);
        var list = partitions[key];
        list.RemoveAll(e => e.Name == name);
        if (list.Count == 0)
            partitions.Remove(key);
    }

    /// <summary>The room a random join for this version and table size should try first, or a random-join-failed error.</summary>
    public RoomResult<string> FindRandom(string version, int maxPlayers)
    {
        foreach (var name in Candidates(version, maxPlayers))
            return RoomResult<string>.Success(name);
        return RoomResult<string>.Fail(RoomErrorCode.NoRandomRoom, $"no open room for {maxPlayers} players");
    }

    /// <summary>
    /// Every room a random join may try, best first. A host walks this list when a join loses a race
    /// (the room filled up or closed meanwhile).
    /// </summary>
    public IEnumerable<string> Candidates(string version, int maxPlayers)
    {
        if (version is null || !partitions.TryGetValue((version, maxPlayers), out var list))
            return [];
        return [.. list.Where(e => e.AcceptsRandomJoin).Select(e => e.Name)];
    }
}
