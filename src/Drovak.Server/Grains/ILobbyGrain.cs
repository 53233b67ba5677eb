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

    /// <summary>
    /// Seats the player in an open room of this lobby, or, when there is none (and <paramref name="mayCreate"/>),
    /// makes one and lists it at once: the seat is held in the lobby before the player goes to the room, so two
    /// players searching at once meet instead of each making a room of their own.
    /// </summary>
    Task<JoinReply> JoinOrCreate(PlayerProfile player, string? creatorSecret, MemberAddress address, bool mayCreate);

    /// <summary>Room names to try, best first.</summary>
    Task<string[]> Candidates();
}
