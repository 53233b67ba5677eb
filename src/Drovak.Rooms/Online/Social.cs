namespace Drovak.Rooms.Online;

/// <summary>A player as every other player sees them; <paramref name="PictureUrl"/> is empty without a picture.</summary>
public sealed record ProfileAnswer(string AccountId, string Name, string PictureUrl);

public sealed record SetNameRequest(string Name);

/// <summary>Friends, requests others made to the caller (incoming) and the caller's own requests not yet answered (outgoing).</summary>
public sealed record FriendsAnswer(
    IReadOnlyList<ProfileAnswer> Friends,
    IReadOnlyList<ProfileAnswer> Incoming,
    IReadOnlyList<ProfileAnswer> Outgoing);

/// <summary>A friend request to an account (one met at a table, or found by name), or to the one player of that exact name.</summary>
public sealed record FriendRequest(string? AccountId = null, string? Name = null);

/// <summary>Where a friendship stands after a request: "requested" or "friends".</summary>
public sealed record FriendStateAnswer(string AccountId, string State);

public static class FriendStates
{
    public const string Requested = "requested";
    public const string Friends = "friends";
}

/// <summary>An app request's kinds: an invitation to the game, or a private room's code to join.</summary>
public static class AppRequestKinds
{
    public const string Invite = "invite";
    public const string Room = "room";
}

/// <summary>
/// An app request to one or more friends: <paramref name="Data"/> is the room code (up to 6 digits) of a "room"
/// request, empty for an invitation; <paramref name="Message"/> at most 200 characters.
/// </summary>
public sealed record SendAppRequest(IReadOnlyList<string> To, string Kind, string Message, string Data = "");

/// <summary>The stored requests, one per recipient, and what the sending earned (0 past the day's cap).</summary>
public sealed record SentAppRequestAnswer(IReadOnlyList<string> RequestIds, IReadOnlyList<string> To, GrantAnswer? Grant);

/// <summary>One request to the caller, as listed on start and pushed live (<see cref="OnlinePushes.Request"/>).</summary>
public sealed record AppRequest(string RequestId, ProfileAnswer From, string Kind, string Message, string Data, long SentAtMs);

/// <summary>A posted link: web address (http or https), title and text, each bounded.</summary>
public sealed record PostRequest(string Link, string Title, string Description);

public sealed record PostAnswer(string PostId, GrantAnswer? Grant);

/// <summary>One post of a friend or the caller, newest first.</summary>
public sealed record Post(string PostId, ProfileAnswer From, string Link, string Title, string Description, long PostedAtMs);

/// <summary>A push message over the hub connection (<see cref="OnlinePushes.Message"/>).</summary>
public sealed record PushMessage(string Kind, string Text, long SentAtMs);
