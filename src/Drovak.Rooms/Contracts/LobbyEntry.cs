namespace Drovak.Rooms.Contracts;

/// <summary>What the lobby needs to know of a room to offer it to random joining.</summary>
public sealed record LobbyEntry(string Version, string Name, int MaxPlayers, int PlayerCount, bool IsVisible, bool IsOpen)
{
    /// <summary>A room everyone has left is not offered: a stranger would sit there alone.</summary>
    public bool AcceptsRandomJoin => IsVisible && IsOpen && PlayerCount > 0 && (MaxPlayers == 0 || PlayerCount < MaxPlayers);
}
