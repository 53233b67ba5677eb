using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Grains;

[CollectionAgeLimit(AlwaysActive = true)]
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private readonly Lobby lobby = new();

    public Task Update(LobbyEntry entry)
    {
        lobby.Update(entry);
        return Task.CompletedTask;
    }

    public Task List(LobbyEntry entry) => Update(entry);

    public Task Remove(string name)
    {
        var (version, _) = Split(this.GetPrimaryKeyString());
        lobby.Remove(version, name);
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates()
    {
        var (version, maxPlayers) = Split(this.GetPrimaryKeyString());
        return Task.FromResult(lobby.Candidates(version, maxPlayers).ToArray());
    }

    private static (string Version, int MaxPlayers) Split(string key)
    {
        var cut = key.LastIndexOf('\u001f');
        return (key[..cut], int.Parse(key.AsSpan(cut + 1), System.Globalization.CultureInfo.InvariantCulture));
    }
}
