using System.Globalization;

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

    /// <summary>The lobby grain of a version and table size; the first one of a size (shard 0) has the plain key.</summary>
    public static string Lobby(string version, int maxPlayers, int shard = 0) =>
        version + Separator + maxPlayers.ToString(CultureInfo.InvariantCulture) + (shard == 0 ? "" : Separator + shard.ToString(CultureInfo.InvariantCulture));

    /// <summary>The version, table size and shard of a lobby key.</summary>
    public static (string Version, int MaxPlayers, int Shard) SplitLobby(string key)
    {
        var cut = key.IndexOf(Separator);
        var rest = key.AsSpan(cut + 1);
        var second = rest.IndexOf(Separator);
        return second < 0
            ? (key[..cut], int.Parse(rest, CultureInfo.InvariantCulture), 0)
            : (key[..cut], int.Parse(rest[..second], CultureInfo.InvariantCulture), int.Parse(rest[(second + 1)..], CultureInfo.InvariantCulture));
    }
}
