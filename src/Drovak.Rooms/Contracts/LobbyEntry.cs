namespace Drovak.Rooms.Contracts;

/// <summary>What the lobby needs to know of a room to offer it to random joining.</summary>
public sealed record LobbyEntry(string Version, string Name, int MaxPlayers, int PlayerCount, bool IsVisible, bool IsOpen)
{
    public bool AcceptsRandomJoin => IsVisible && IsOpen && (MaxPlayers == 0 || PlayerCount < MaxPlayers);
}
