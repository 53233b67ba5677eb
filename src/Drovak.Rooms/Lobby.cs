using Drovak.Rooms.Contracts;

namespace Drovak.Rooms;

/// <summary>
/// The rooms open for random joining, partitioned by version and maximum players: a client only ever meets
/// rooms of its own version and table size. Hosts keep it current with <see cref="Update"/> after every change
/// of a room's members or flags and <see cref="Remove"/> when a room is gone. A host that seats searchers
/// while earlier ones are still on their way to their rooms holds their seats with <see cref="Reserve"/> and
/// hands them back with <see cref="Release"/>, so that searchers at the same moment fill one room, not one
/// each. Pure, like <see cref="Room"/>.
/// </summary>
public sealed class Lobby
{
    // Insertion order per partition: the longest-waiting room is offered first, so tables fill up.
    private readonly Dictionary<(string Version, int MaxPlayers), List<Listed>> partitions = [];
    private readonly Dictionary<(string Version, string Name), Listed> byName = [];

    public int Count => byName.Count;

    /// <summary>
    /// Adds or refreshes a room. A room that no longer takes random joiners is dropped. While seats of the room
    /// are held, its player count stays the one the seated searchers brought back: the room's own word may
    /// already count one of them, and counting him twice would leave a free seat unoffered.
    /// </summary>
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
            old.Entry = old.Held > 0 ? entry with { PlayerCount = old.Entry.PlayerCount } : entry;
            return;
        }
        var listed = new Listed(entry);
        byName[key] = listed;
        if (!partitions.TryGetValue((entry.Version, entry.MaxPlayers), out var partition))
            partitions[(entry.Version, entry.MaxPlayers)] = partition = [];
        partition.Add(listed);
    }

    public void Remove(string version, string name)
    {
        if (!byName.Remove((version, name), out var old))
            return;
        var key = (old.Entry.Version, old.Entry.MaxPlayers);
        var list = partitions[key];
        list.Remove(old);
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
    /// Every room a random join may try, best first: those with a seat that is neither taken nor held. A host
    /// walks this list when a join loses a race (the room filled up or closed meanwhile).
    /// </summary>
    public IEnumerable<string> Candidates(string version, int maxPlayers)
    {
        if (version is null || !partitions.TryGetValue((version, maxPlayers), out var list))
            return [];
        return [.. list.Where(e => e.HasFreeSeat).Select(e => e.Entry.Name)];
    }

    /// <summary>
    /// Holds a seat in the longest-waiting room with one free (not in <paramref name="skip"/>) and names the room,
    /// or null when there is none. The seat stays held until <see cref="Release"/>.
    /// </summary>
    public string? Reserve(string version, int maxPlayers, IReadOnlySet<string>? skip = null)
    {
        if (version is null || !partitions.TryGetValue((version, maxPlayers), out var list))
            return null;
        foreach (var listed in list)
        {
            if (!listed.HasFreeSeat || (skip is not null && skip.Contains(listed.Entry.Name)))
                continue;
            listed.Held++;
            return listed.Entry.Name;
        }
        return null;
    }

    /// <summary>
    /// Gives back a seat held by <see cref="Reserve"/>. <paramref name="seatedPlayers"/> is the room's player count
    /// the searcher brought back when he got in, or null when he did not.
    /// </summary>
    public void Release(string version, string name, int? seatedPlayers)
    {
        if (!byName.TryGetValue((version, name), out var listed))
            return;
        listed.Held = Math.Max(0, listed.Held - 1);
        if (seatedPlayers is not { } players)
            return;
        // Answers of searchers seated at the same moment come back in any order: the highest count is the latest.
        var entry = listed.Entry with { PlayerCount = Math.Max(players, listed.Entry.PlayerCount) };
        if (entry.AcceptsRandomJoin)
            listed.Entry = entry;
        else
            Remove(version, name);
    }

    private sealed class Listed(LobbyEntry entry)
    {
        public LobbyEntry Entry = entry;

        /// <summary>Seats held for searchers on their way in.</summary>
        public int Held;

        public bool HasFreeSeat => Entry.AcceptsRandomJoin && (Entry.MaxPlayers == 0 || Entry.PlayerCount + Held < Entry.MaxPlayers);
    }
}
