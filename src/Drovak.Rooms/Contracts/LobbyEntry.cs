namespace Drovak.Rooms.Contracts;

/// <summary>
/// What the lobby needs to know of a room to offer it to random joining. <see cref="IsPrivate"/>: made invisible, a
/// table of friends, never offered even once it is shown.
/// </summary>
public sealed record LobbyEntry(string Version, string Name, int MaxPlayers, int PlayerCount, bool IsVisible, bool IsOpen, bool IsPrivate = false)
{
    /// <summary>A room everyone has left is not offered: a stranger would sit there alone.</summary>
    public bool AcceptsRandomJoin => !IsPrivate && IsVisible && IsOpen && PlayerCount > 0 && (MaxPlayers == 0 || PlayerCount < MaxPlayers);
}
