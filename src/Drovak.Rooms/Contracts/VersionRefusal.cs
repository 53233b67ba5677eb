using System.Text.RegularExpressions;

namespace Drovak.Rooms.Contracts;

/// <summary>
/// What a server answers a client whose game version it does not serve: the versions it does serve, named in the
/// message, so the game can tell its player which version to update to. One shape for the server that writes it and
/// the client that reads it.
/// </summary>
public static partial class VersionRefusal
{
    private const string Serves = "this server serves ";

    /// <summary>At most this many versions are read back; a server serves two during an upgrade.</summary>
    public const int MaxServed = 8;

    public static string Message(string version, IReadOnlyCollection<string> served) =>
        $"{RoomErrorCode.InvalidRequest}: version \"{version}\" is not served here; {Serves}{string.Join(", ", served.Select(v => $"\"{v}\""))}";

    /// <summary>
    /// The versions a refusal names, or null when <paramref name="message"/> is no such refusal. Only well-formed
    /// version names count: the text comes over the network.
    /// </summary>
    public static string[]? Served(string? message, RoomLimits limits)
    {
        if (message is null)
            return null;
        var at = message.IndexOf(Serves, StringComparison.Ordinal);
        if (at < 0)
            return null;
        var served = Quoted().Matches(message[(at + Serves.Length)..])
            .Select(m => m.Groups[1].Value)
            .Where(v => RoomValidation.CheckVersion(v, limits) is null)
            .Distinct(StringComparer.Ordinal)
            .Take(MaxServed)
            .ToArray();
        return served.Length > 0 ? served : null;
    }

    [GeneratedRegex("\"([^\"]{1,64})\"")]
    private static partial Regex Quoted();
}
