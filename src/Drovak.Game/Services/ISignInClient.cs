using Drovak.Engine.Ui;

namespace Drovak.Game.Services;

/// <summary>GET reads, DELETE removes (a handled request).</summary>
public enum GraphMethod
{
    GET,
    DELETE,
}

/// <summary>
/// What every social-network answer carries: an error text (empty on success), whether the player
/// cancelled, the raw response text and the response as a text-keyed map (nested maps for objects).
/// </summary>
public sealed record SocialResult(string Error, bool Cancelled, string RawResult, IReadOnlyDictionary<string, object?> ResultDictionary)
{
    public bool Failed => Error.Length > 0 || Cancelled;

    public static SocialResult Fail(string error) => new(string.IsNullOrEmpty(error) ? "failed" : error, false, "", new Dictionary<string, object?>());

    /// <summary>A successful answer: the map, and its JSON as the raw text.</summary>
    public static SocialResult Of(Dictionary<string, object?> map) => new("", false, System.Text.Json.JsonSerializer.Serialize(map), map);

    /// <summary>The player closed the dialog.</summary>
    public static SocialResult CancelledByPlayer() => new("", true, "{\"cancelled\":true}", new Dictionary<string, object?> { ["cancelled"] = true });

    /// <summary>The text at a path of keys ("data", "url"), or null when a step is missing or not text.</summary>
    public string? TextAt(params string[] keys)
    {
        object? at = ResultDictionary;
        foreach (var key in keys)
        {
            if (at is not IReadOnlyDictionary<string, object?> map || !map.TryGetValue(key, out at))
            {
                return null;
            }
        }
        return at as string;
    }
}

/// <summary>
/// The social network the player may sign in to: sign-in that survives restarts, the player's id,
/// profile and picture requests, app requests to friends, posted links and the link that opened the
/// app. Completions always arrive on the main thread, never inside the call.
/// </summary>
public interface ISignInClient
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete);

    /// <summary>Stays true across restarts until <see cref="LogOut"/>.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The signed-in user's id as text; empty when nobody is signed in.</summary>
    string UserId { get; }

    void LogInWithReadPermissions(Action<SocialResult> completion);

    void LogOut();

    /// <summary>A graph request: "me?fields=first_name", picture paths, received requests, DELETE of a handled one.</summary>
    void API(string path, GraphMethod method, Action<SocialResult>? completion);

    /// <summary>Sends <paramref name="data"/> to at most <paramref name="maxRecipients"/> friends; their ids come back under "to", separated by ",".</summary>
    void AppRequest(string message, int maxRecipients, string data, string title, Action<SocialResult>? completion);

    /// <summary>Posts a link; "posted" is true in the answer when a post was made.</summary>
    void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<SocialResult> completion);

    /// <summary>The link that opened the app (under "url"), possibly empty.</summary>
    void GetAppLink(Action<SocialResult> completion);

    /// <summary>Downloads a picture address from a picture answer; the sprite is null with a reason when it fails.</summary>
    void DownloadPicture(string url, Action<Sprite?, string?> done);
}
