using System.Globalization;
using Drovak.Engine.Core;
using Drovak.Engine.Platform;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Social;

namespace Drovak.Game.Tests.Support.Social;

/// <summary>
/// The game's side of the social network of <see cref="SocialService"/>. The session token and the
/// account key live in the secure store only (never the preference store, never the log), so being
/// signed in survives restarts until the player signs out; signing in again after that returns the
/// same account. The service's work runs off the main thread in the app (inline in tests), and
/// every completion comes back through the main-thread queue of the engine that asked. A service
/// that fails answers with an error text that says what went wrong; nothing the player had is lost.
/// </summary>
public sealed class SocialNetworkClient : ISignInClient
{
    public const string PICTURE_SCHEME = "drovak-social";
    public const string APP_LINK_BASE = "drovak://open";

    /// <summary>Keys of the secure store.</summary>
    public const string SESSION_KEY = "social_session";
    public const string ACCOUNT_KEY = "social_account_key";
    public const string USER_KEY = "social_user_id";

    /// <summary>How many friends the picker offers: the most recently seen.</summary>
    public const int FRIENDS_SHOWN = 8;

    /// <summary>The longest message, data or title a request or post may carry.</summary>
    public const int MAX_REQUEST_TEXT = SocialLimits.MAX_REQUEST_TEXT;

    private readonly SocialService service;
    private readonly ISecureStore secrets;
    private readonly EngineLog log;
    private readonly string firstName;
    private readonly bool background;
    private readonly MainThreadQueue? fallbackQueue;
    private readonly HttpClient? http;
    private readonly ISocialDialogs dialogs;

    /// <param name="firstName">The first name a new account gets (the player's name on this computer).</param>
    /// <param name="background">Run the service's work on the thread pool (the app), or inline (tests).</param>
    /// <param name="dialogs">The friend picker and the post confirmation; by default drawn over the running scene.</param>
    public SocialNetworkClient(SocialService service, ISecureStore secrets, EngineLog log, string firstName, bool background = true,
        MainThreadQueue? queue = null, HttpClient? http = null, ISocialDialogs? dialogs = null)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.secrets = secrets ?? throw new ArgumentNullException(nameof(secrets));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.firstName = string.IsNullOrWhiteSpace(firstName) ? "Player" : firstName.Trim();
        this.background = background;
        fallbackQueue = queue;
        this.http = http;
        this.dialogs = dialogs ?? SocialDialog.OnScreen;
    }

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => !string.IsNullOrEmpty(secrets.Get(SESSION_KEY)) && !string.IsNullOrEmpty(secrets.Get(USER_KEY));

    public string UserId => IsLoggedIn ? secrets.Get(USER_KEY) ?? "" : "";

    /// <summary>The session token for the leaderboard writes of the same service; empty when signed out.</summary>
    internal string Token => secrets.Get(SESSION_KEY) ?? "";

    internal SocialService Service => service;

    /// <summary>Checks the kept session with the service: one the service no longer knows counts as signed out.</summary>
    public void Init(Action onInitComplete)
    {
        var token = Token;
        Run(() =>
        {
            if (token.Length > 0 && service.UserOf(token) is null)
            {
                return "ended";
            }
            return "";
        }, outcome =>
        {
            if (outcome == "ended")
            {
                log.Info("the kept social session has ended; signed out");
                secrets.Remove(SESSION_KEY);
            }
            IsInitialized = true;
            onInitComplete?.Invoke();
        }, error =>
        {
            // The service may come back; the kept session stays and is tried again next time.
            log.Warning("social network unavailable at start: " + error);
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void LogInWithReadPermissions(Action<SocialResult> completion)
    {
        var key = secrets.Get(ACCOUNT_KEY);
        Run(() => service.SignIn(key, firstName), session =>
        {
            secrets.Set(ACCOUNT_KEY, session.AccountKey);
            secrets.Set(USER_KEY, session.UserId);
            secrets.Set(SESSION_KEY, session.Token);
            log.Info("signed in to the social network as " + session.UserId);
            completion?.Invoke(SocialResult.Of(new Dictionary<string, object?> { ["user_id"] = session.UserId, ["cancelled"] = false }));
        }, error => completion?.Invoke(SocialResult.Fail(error)));
    }

    public void LogOut()
    {
        var token = Token;
        secrets.Remove(SESSION_KEY);
        if (token.Length > 0)
        {
            Run(() => { service.SignOut(token); return true; }, _ => { }, error => log.Warning("the social session could not be ended on the service: " + error));
        }
    }

    public void API(string path, GraphMethod method, Action<SocialResult>? completion)
    {
        var token = Token;
        Run(() => Graph(token, path ?? "", method), result => completion?.Invoke(result), error => completion?.Invoke(SocialResult.Fail(error)));
    }

    /// <summary>
    /// The friend picker opens with the friends the service knows; what the player chose (1 to
    /// <paramref name="maxRecipients"/> of them) gets the request. Closing the picker answers cancelled.
    /// </summary>
    public void AppRequest(string message, int maxRecipients, string data, string title, Action<SocialResult>? completion)
    {
        message ??= "";
        data ??= "";
        title ??= "";
        if (SocialLimits.RequestRefusal(message, data, title) is { } tooLong)
        {
            Later(() => completion?.Invoke(SocialResult.Fail(tooLong)));
            return;
        }
        var token = Token;
        var engine = GameEngine.Running;
        var most = Math.Clamp(maxRecipients, 1, FRIENDS_SHOWN);
        Run(() => service.UserOf(token) is { } me ? (Me: me, Friends: service.FriendList(me, FRIENDS_SHOWN)) : default, found =>
        {
            if (found.Me is null)
            {
                completion?.Invoke(SocialResult.Fail("not signed in"));
                return;
            }
            dialogs.PickFriends(engine, found.Friends, most, title, message, chosen =>
            {
                // Only friends the picker was given, each once, never more than asked for.
                var picked = (chosen ?? []).Distinct(StringComparer.Ordinal).Where(id => found.Friends.Any(f => f.Id == id)).Take(most).ToList();
                if (picked.Count == 0)
                {
                    completion?.Invoke(SocialResult.CancelledByPlayer());
                    return;
                }
                Run(() =>
                {
                    var sent = service.SendRequest(found.Me, picked, message, data, title);
                    return sent.Count == 0
                        ? SocialResult.Fail("none of the chosen friends could be reached")
                        : SocialResult.Of(new Dictionary<string, object?> { ["request"] = "sent", ["to"] = string.Join(",", sent) });
                }, result => completion?.Invoke(result), error => completion?.Invoke(SocialResult.Fail(error)));
            });
        }, error => completion?.Invoke(SocialResult.Fail(error)));
    }

    /// <summary>The post is shown for the player to confirm; "posted" is true only once the service has recorded it.</summary>
    public void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<SocialResult> completion)
    {
        title ??= "";
        description ??= "";
        if (SocialLimits.PostRefusal(contentUrl, title, description) is { } refused)
        {
            Later(() => completion?.Invoke(SocialResult.Fail(refused)));
            return;
        }
        if (!IsLoggedIn)
        {
            Later(() => completion?.Invoke(SocialResult.Fail("not signed in")));
            return;
        }
        var token = Token;
        dialogs.ConfirmPost(GameEngine.Running, title, description, contentUrl.AbsoluteUri, post =>
        {
            if (!post)
            {
                completion?.Invoke(SocialResult.CancelledByPlayer());
                return;
            }
            Run(() =>
            {
                if (service.UserOf(token) is not { } me)
                {
                    return SocialResult.Fail("not signed in");
                }
                var id = service.Post(me, contentUrl.AbsoluteUri, title);
                return SocialResult.Of(new Dictionary<string, object?> { ["id"] = id, ["posted"] = true });
            }, result => completion?.Invoke(result), error => completion?.Invoke(SocialResult.Fail(error)));
        });
    }

    public void GetAppLink(Action<SocialResult> completion)
    {
        var token = Token;
        Run(() =>
        {
            var link = service.UserOf(token) is { } me && service.LatestRequest(me) is { } request
                ? APP_LINK_BASE + "?request_ids=" + request + "&ref=notif"
                : "";
            return SocialResult.Of(new Dictionary<string, object?> { ["url"] = link });
        }, result => completion?.Invoke(result), error => completion?.Invoke(SocialResult.Fail(error)));
    }

    public void DownloadPicture(string url, Action<Sprite?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == PICTURE_SCHEME)
        {
            var id = uri.AbsolutePath.Trim('/');
            var size = int.TryParse(System.Web.HttpUtility.ParseQueryString(uri.Query)["size"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 100;
            Run(() => service.FirstName(id), name =>
            {
                if (name is null)
                {
                    done(null, "no such account: " + id);
                    return;
                }
                done(SocialPicture.For(id, name, size), null);
            }, error => done(null, error));
            return;
        }
        if (Queue() is { } queue)
        {
            new ImageDownloader(queue, http).Download(url, done);
            return;
        }
        done(null, "no main thread to deliver the picture to");
    }

    /// <summary>The picture address of an account, as picture answers carry it.</summary>
    public static string PictureUrl(string userId, int size) => $"{PICTURE_SCHEME}://picture/{Uri.EscapeDataString(userId)}?size={size.ToString(CultureInfo.InvariantCulture)}";

    private SocialResult Graph(string token, string path, GraphMethod method)
    {
        var me = service.UserOf(token);
        var query = "";
        var q = path.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            query = path[(q + 1)..];
            path = path[..q];
        }
        var parts = System.Web.HttpUtility.ParseQueryString(query);
        var segments = path.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return SocialResult.Fail("empty graph path");
        }
        var subject = segments[0] == "me" ? me : segments[0];
        if (segments[0] == "me" && me is null)
        {
            return SocialResult.Fail("not signed in");
        }
        if (method == GraphMethod.DELETE)
        {
            if (me is null)
            {
                return SocialResult.Fail("not signed in");
            }
            return service.DeleteRequest(segments[0], me)
                ? SocialResult.Of(new Dictionary<string, object?> { ["success"] = true })
                : SocialResult.Fail("no such request: " + segments[0]);
        }
        if (segments.Length == 2 && segments[1] == "picture")
        {
            var size = int.TryParse(parts["width"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 100;
            if (service.FirstName(subject!) is null)
            {
                return SocialResult.Fail("no such account: " + subject);
            }
            return SocialResult.Of(new Dictionary<string, object?>
            {
                ["data"] = new Dictionary<string, object?> { ["url"] = PictureUrl(subject!, size), ["width"] = size.ToString(CultureInfo.InvariantCulture), ["height"] = size.ToString(CultureInfo.InvariantCulture) },
            });
        }
        if (segments.Length == 1 && segments[0] == "me")
        {
            var name = service.FirstName(me!) ?? "";
            return SocialResult.Of(new Dictionary<string, object?> { ["id"] = me, ["first_name"] = name });
        }
        // "/REQUEST_USER": a request received by this user.
        var underscore = segments[0].LastIndexOf('_');
        if (segments.Length == 1 && underscore > 0 && me is not null && segments[0][(underscore + 1)..] == me)
        {
            if (service.Request(segments[0][..underscore], me) is not { } request)
            {
                return SocialResult.Fail("no such request");
            }
            return SocialResult.Of(new Dictionary<string, object?>
            {
                ["id"] = request.Id,
                ["data"] = request.Data,
                ["message"] = request.Message,
                ["from"] = new Dictionary<string, object?> { ["id"] = request.Sender },
            });
        }
        return SocialResult.Fail("unknown graph path: " + path);
    }


    private static SocialResult Cancelled() => new("", true, "{\"cancelled\":true}", new Dictionary<string, object?> { ["cancelled"] = true });

    /// <summary>An answer that needs no service work still comes later, never inside the call.</summary>
    private void Later(Action action)
    {
        if (Queue() is { } queue)
        {
            queue.Post(action);
        }
        else
        {
            action();
        }
    }

    private MainThreadQueue? Queue() => GameEngine.Running?.MainThread ?? fallbackQueue;

    /// <summary>Does the service's work, then hands its result (or the reason it failed) to the main thread.</summary>
    private void Run<T>(Func<T> work, Action<T> done, Action<string> failed) =>
        ServiceWork.Run(background, Queue(), "social network", work, done, failed);
}
