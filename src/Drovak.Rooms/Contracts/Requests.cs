namespace Drovak.Rooms.Contracts;

// What a client asks of a room. The sender is never part of a request: the host knows who is calling
// and the room stamps that id on everything it sends on.

public sealed record CreateRoomRequest(string? Name, RoomOptions Options, PlayerProfile Player, string? CreatorSecret = null);

public sealed record JoinRoomRequest(string Name, PlayerProfile Player);

public sealed record JoinRandomRequest(int MaxPlayers, PlayerProfile Player);

/// <summary>
/// A random join that, finding no open room of this table size, makes one (visible, open, for
/// <see cref="MaxPlayers"/>) in the same step; the secret is the creator's, as in <see cref="CreateRoomRequest"/>.
/// </summary>
public sealed record JoinRandomOrCreateRequest(int MaxPlayers, PlayerProfile Player, string? CreatorSecret = null);

public sealed record RaiseEventRequest(
    byte Code,
    EventContent Content,
    EventReceivers Receivers = EventReceivers.Others,
    int[]? TargetIds = null,
    bool Reliable = true);

/// <summary>
/// A named call with integer arguments. <see cref="Text"/> is accepted for "sendMessage" (the chat line) and for
/// "UpdateLeftPlayerId" (the old seat's secret, which the room keeps to itself).
/// </summary>
public sealed record RemoteCallRequest(string Method, RpcTarget Target, int[] Args, string? Text = null);

/// <summary>Hand the master role to <see cref="PlayerId"/>; the creator coming back proves itself with its secret.</summary>
public sealed record SetMasterRequest(int PlayerId, string? CreatorSecret = null);

/// <summary>Null leaves a flag as it is.</summary>
public sealed record SetRoomFlagsRequest(bool? IsVisible = null, bool? IsOpen = null);

/// <summary>Null nick name keeps the old one; properties are merged, an empty value removes the key.</summary>
public sealed record SetPlayerPropertiesRequest(string? NickName, IReadOnlyDictionary<string, string>? Properties = null);

public sealed record BeginTurnRequest(int DurationMs);

public sealed record TurnMoveRequest(bool Finished);
