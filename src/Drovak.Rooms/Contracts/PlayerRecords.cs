namespace Drovak.Rooms.Contracts;

/// <summary>What a client says about itself when it enters a room: nick name and custom properties (e.g. "pic").</summary>
public sealed record PlayerProfile(string NickName, IReadOnlyDictionary<string, string>? Properties = null);

/// <summary>One member of a room as every client sees it. The id is given by the room, never by the client.</summary>
public sealed record PlayerInfo(int Id, string NickName, IReadOnlyDictionary<string, string> Properties);
