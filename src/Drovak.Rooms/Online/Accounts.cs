namespace Drovak.Rooms.Online;

/// <summary>A device's random key (at least 32 characters of base64url, made once and kept in the secure store).</summary>
public sealed record DeviceSignInRequest(string DeviceKey);

/// <summary>
/// A sign-in name and a secret, for the social or the computer sign-in method: the name the person chooses (or the
/// computer account's user id), the secret the person chooses (or one the device made and keeps). At registration
/// <paramref name="DisplayName"/>, else the name when it is short enough for one, becomes the account's public name.
/// </summary>
public sealed record MethodSignInRequest(string Name, string Secret, string? DeviceKey = null, string? DisplayName = null);

public sealed record RefreshRequest(string RefreshToken);

/// <summary>Sign-out: the refresh token of the session to end (the access token's session otherwise).</summary>
public sealed record SignOutRequest(string? RefreshToken = null);

/// <summary>A link code typed on a second computer, with that computer's device key.</summary>
public sealed record LinkRequest(string Code, string DeviceKey);

/// <summary>
/// A signed-in session: the bearer access token (short-lived; sent as "Authorization: Bearer …" and as the room
/// hub's access token) and the refresh token that gets the next pair once (each refresh answers a new one; an old
/// one used again ends the session). Times are Unix milliseconds.
/// </summary>
public sealed record TokenAnswer(
    string AccessToken,
    long AccessExpiresAtMs,
    string RefreshToken,
    long RefreshExpiresAtMs,
    AccountAnswer Account);

/// <summary>
/// The caller's account: id, public name and picture address (empty: none), the sign-in methods it has, and what
/// its ledger holds.
/// </summary>
public sealed record AccountAnswer(
    string AccountId,
    string Name,
    string PictureUrl,
    IReadOnlyList<string> Methods,
    long Coins,
    long Xp);

/// <summary>A link code for a second computer: single use, valid until the time given (Unix milliseconds).</summary>
public sealed record LinkCodeAnswer(string Code, long ExpiresAtMs);

/// <summary>Every refusal of the online services: a stable code (<see cref="OnlineErrors"/>) and a sentence.</summary>
public sealed record OnlineError(string Code, string Message);

/// <summary>The codes of <see cref="OnlineError"/>.</summary>
public static class OnlineErrors
{
    public const string Invalid = "invalid";
    public const string Unauthorized = "unauthorized";
    public const string Forbidden = "forbidden";
    public const string NotFound = "not_found";
    public const string Conflict = "conflict";
    public const string RateLimited = "rate_limited";
    public const string TooLarge = "too_large";
    public const string Unsupported = "unsupported";
}
