using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

/// <summary>
/// Holds its entries in memory, so it is never collected for idleness while it lists a room; once it lists
/// none it goes at once, and a lobby nobody lists anything in costs nothing after the request that made it.
/// </summary>
[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Lobby lobby = new();

    public Task Update(LobbyEntry entry)
    {
        lobby.Update(entry);
        CollectWhenEmpty();
        return Task.CompletedTask;
    }

    public Task List(LobbyEntry entry) => Update(entry);

    public Task Remove(string name)
    {
        var (version, _) = Split(this.GetPrimaryKeyString());
        lobby.Remove(version, name);
        CollectWhenEmpty();
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates()
    {
        var (version, maxPlayers) = Split(this.GetPrimaryKeyString());
        var candidates = lobby.Candidates(version, maxPlayers).ToArray();
        CollectWhenEmpty();
        return Task.FromResult(candidates);
    }

    private void CollectWhenEmpty()
    {
        if (lobby.Count == 0)
            DeactivateOnIdle();
    }

    private static (string Version, int MaxPlayers) Split(string key)
    {
        var cut = key.LastIndexOf('\u001f');
        return (key[..cut], int.Parse(key.AsSpan(cut + 1), System.Globalization.CultureInfo.InvariantCulture));
    }
}
