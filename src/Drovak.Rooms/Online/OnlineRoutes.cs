namespace Drovak.Rooms.Online;

/// <summary>
/// The paths of the online services beside the room hub, one place for the server that maps them and the game
/// that calls them. Every path is relative to the server's address (the one the room hub is reached on).
/// </summary>
public static class OnlineRoutes
{
    public const string Root = "/online";

    // Accounts and tokens.
    public const string DeviceSignIn = Root + "/auth/device";

    /// <summary>Adds a sign-in method ({method}: "social" or "computer") to the caller's account.</summary>
    public const string MethodRegister = Root + "/auth/{method}/register";

    /// <summary>Signs in with a method's name and secret.</summary>
    public const string MethodSignIn = Root + "/auth/{method}/signin";

    public const string Refresh = Root + "/auth/refresh";
    public const string SignOut = Root + "/auth/signout";
    public const string LinkCode = Root + "/auth/link-code";
    public const string Link = Root + "/auth/link";

    // Profiles and pictures.
    public const string Me = Root + "/me";
    public const string MyName = Root + "/me/name";
    public const string MyPicture = Root + "/me/picture";
    public const string Players = Root + "/players";
    public const string Player = Root + "/players/{accountId}";
    public const string PlayerPicture = Root + "/players/{accountId}/picture";

    // Rankings.
    public const string Ranking = Root + "/rankings/{mode}";
    public const string PlayerRank = Root + "/rankings/{mode}/players/{accountId}";

    // Friends.
    public const string Friends = Root + "/friends";
    public const string FriendRequests = Root + "/friends/requests";
    public const string FriendAccept = Root + "/friends/{accountId}/accept";
    public const string Friend = Root + "/friends/{accountId}";
    public const string MetPlayers = Root + "/friends/met";

    // App requests and posts.
    public const string Requests = Root + "/requests";
    public const string Request = Root + "/requests/{requestId}";
    public const string Posts = Root + "/posts";

    // Credits.
    public const string Ledger = Root + "/ledger";
    public const string VideoTickets = Root + "/videos/tickets";
    public const string VideoReward = Root + "/videos/tickets/{ticket}/reward";

    /// <summary>The path of a route with its placeholders filled in, each escaped.</summary>
    public static string Fill(string route, params (string Name, string Value)[] values)
    {
        ArgumentNullException.ThrowIfNull(route);
        foreach (var (name, value) in values)
            route = route.Replace("{" + name + "}", Uri.EscapeDataString(value), StringComparison.Ordinal);
        return route;
    }

    /// <summary>The two sign-in methods beside the device key: the social network's and the computer account's.</summary>
    public static readonly IReadOnlyList<string> Methods = [SignInMethods.Social, SignInMethods.Computer];
}

/// <summary>How an account signs in; a device key always works for the device it was made on.</summary>
public static class SignInMethods
{
    public const string Device = "device";
    public const string Social = "social";
    public const string Computer = "computer";
}

/// <summary>The three rankings.</summary>
public static class RankingModes
{
    public const string AllTime = "alltime";
    public const string Today = "today";
    public const string Last7Days = "last7days";

    public static readonly IReadOnlyList<string> All = [AllTime, Today, Last7Days];

    /// <summary>Rows in one page of a ranking.</summary>
    public const int PageSize = 100;
}

/// <summary>The kinds of <see cref="PushMessage"/>; its text is an account id for the friend kinds, the experience granted for a grant.</summary>
public static class OnlinePushKinds
{
    public const string FriendRequest = "friend_request";
    public const string FriendAccepted = "friend_accepted";
    public const string Grant = "grant";
}

/// <summary>What the server pushes over the player's room hub connection (the client's handler names).</summary>
public static class OnlinePushes
{
    /// <summary>An app request arrived for this player: one <see cref="AppRequest"/>.</summary>
    public const string Request = "OnlineRequest";

    /// <summary>A push message: one <see cref="PushMessage"/>.</summary>
    public const string Message = "OnlinePush";
}
