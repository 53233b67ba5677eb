namespace Drovak.Game.Table.Net;

/// <summary>
/// A participant of the current room as the table sees it. The room client keeps these up to date; the table
/// also makes its own for bot seats, from an id and a name alone (no properties, so no "pic").
/// </summary>
public sealed class RoomPlayer
{
    private static readonly IReadOnlyDictionary<string, string> NoProperties = new Dictionary<string, string>();

    public RoomPlayer(int id, string nickName, IReadOnlyDictionary<string, string>? customProperties = null, bool isLocal = false)
    {
        Id = id;
        NickName = nickName ?? "";
        CustomProperties = customProperties ?? NoProperties;
        IsLocal = isLocal;
    }

    /// <summary>Given by the room: 1 upward in join order for humans; bots use negative ids; 0 is never a player.</summary>
    public int Id { get; internal set; }

    public string NickName { get; internal set; }

    public IReadOnlyDictionary<string, string> CustomProperties { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>A custom property, or null when the player has none of that key.</summary>
    public string? GetProperty(string key) => CustomProperties.TryGetValue(key, out var value) ? value : null;

    public override string ToString() => $"#{Id} {NickName}";
}
