using Drovak.Rooms.Contracts;
using Orleans.Concurrency;

namespace Drovak.Server.Grains;

/// <summary>The rooms open to random joining for one version and table size, keyed by <see cref="RoomKeys.Lobby"/>.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    [OneWay]
    Task Update(LobbyEntry entry);

    [OneWay]
    Task Remove(string name);

    /// <summary>The same as <see cref="Update"/>, answered once the lobby holds the entry.</summary>
    Task List(LobbyEntry entry);

    /// <summary>Room names to try, best first.</summary>
    [ReadOnly]
    Task<string[]> Candidates();
}
