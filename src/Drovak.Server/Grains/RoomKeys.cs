namespace Drovak.Server.Grains;

/// <summary>
/// Grain keys. The version is part of every key, so clients of different versions cannot even address
/// each other's rooms; the separator cannot appear in a validated version text.
/// </summary>
internal static class RoomKeys
{
    private const char Separator = '\u001f';

    public static string Room(string version, string name) => version + Separator + name;

    public static string NameOf(string roomKey) => roomKey[(roomKey.IndexOf(Separator) + 1)..];

    public static string Lobby(string version, int maxPlayers) => version + Separator + maxPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
