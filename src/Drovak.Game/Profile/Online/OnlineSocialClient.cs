using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Drovak.Engine.Core;
using Drovak.Engine.Ui;
using Drovak.Game.Services;
using Drovak.Game.Social;
using Drovak.Rooms.Online;

namespace Drovak.Game.Profile.Online;

/// <summary>
/// The social side of the game's server, behind the game's social-network seam: signing in gives this
/// device's account the "social" sign-in method (its name and secret made here and kept in the secure
/// store, so signing in again after a sign-out returns to the same account), graph requests become the
/// server's profile, picture and request routes, app requests go to friends the player picks from the
/// server's friend list, posts are recorded there. Signing out revokes the tokens and forgets the device
/// key: the next start plays as a new guest. Completions come through the main-thread queue; a server that
/// fails answers with an error text and nothing the player had is lost.
/// </summary>
public sealed class OnlineSocialClient : ISignInClient
{
    /// <summary>The picture of an account that has not uploaded one: drawn here from its id and name.</summary>
    public const string DRAWN_PICTURE_SCHEME = "drovak-picture";
    public const string APP_LINK_BASE = "drovak://open";

    /// <summary>Keys of the secure store: the social sign-in method's name and secret.</summary>
    public const string SOCIAL_NAME_KEY = "online_social_name";
    public const string SOCIAL_SECRET_KEY = "online_social_secret";

    /// <summary>How many friends the picker offers.</summary>
    public const int FRIENDS_SHOWN = 8;

    /// <summary>The longest message, data or title a request or post may carry.</summary>
    public const int MAX_REQUEST_TEXT = SocialLimits.MAX_REQUEST_TEXT;

    /// <summary>The largest picture taken from the server.</summary>
    public const int MAX_PICTURE_BYTES = 256 * 1024;

    private readonly OnlineSession session;
    private readonly EngineLog log;
    private readonly string firstName;
    private readonly MainThreadQueue? fallbackQueue;
    private readonly ISocialDialogs dialogs;
    // The game's app link names a request by a short number; the server's ids are its own texts.
    private readonly ConcurrentDictionary<string, AppRequest> requestsByNumber = new();
    private int requestNumbers;

    /// <param name="firstName">The name a new account gets when the player has none on this device.</param>
    public OnlineSocialClient(OnlineSession session, EngineLog log, string firstName, MainThreadQueue? queue = null, ISocialDialogs? dialogs = null)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.firstName = string.IsNullOrWhiteSpace(firstName) ? "Player" : firstName.Trim();
        fallbackQueue = queue;
        this.dialogs = dialogs ?? SocialDialog.OnScreen;
    }

    public OnlineSession Session => session;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => session.IsSignedIn;

    public string UserId => IsLoggedIn ? session.AccountId : "";

    /// <summary>Runs after each sign-in that succeeded (on the main thread): what waits for a signed-in player starts then.</summary>
    public Action? SignedIn { get; set; }

    /// <summary>
    /// Asks the server who this device is; a session it no longer takes counts as signed out. A guest has
    /// nothing to ask yet, so the start of a guest's app reaches no server (the embedded one stays down).
    /// </summary>
    public void Init(Action onInitComplete)
    {
        if (!IsLoggedIn)
        {
            Later(() =>
            {
                IsInitialized = true;
                onInitComplete?.Invoke();
            });
            return;
        }
        Run(async () =>
        {
            await session.ConnectAsync().ConfigureAwait(false);
            return await session.RefreshAccountAsync().ConfigureAwait(false);
        }, account =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        }, error =>
        {
            // The server may come back: what this device keeps stays and is tried again on the next request.
            log.Warning("the game's server is unavailable at start: " + error);
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void LogInWithReadPermissions(Action<SocialResult> completion)
    {
        var name = GameEngine.Running?.Prefs.GetString(PrefKeys.NAME, "") is { Length: > 0 } local ? local : firstName;
        Run(() => SignInSocial(name), account =>
        {
            log.Info("signed in to the game's server as " + account.AccountId);
            SignedIn?.Invoke();
            completion?.Invoke(SocialResult.Of(new Dictionary<string, object?> { ["user_id"] = account.AccountId, ["cancelled"] = false }));
        }, error => completion?.Invoke(SocialResult.Fail(error)));
    }

    private async Task<AccountAnswer> SignInSocial(string name)
    {
        await session.ConnectAsync().ConfigureAwait(false);
        var account = await session.RefreshAccountAsync().ConfigureAwait(false);
        if (account.Methods.Contains(SignInMethods.Social))
        {
            return account;
        }
        if (session.Secret(SOCIAL_NAME_KEY) is { Length: > 0 } kept && session.Secret(SOCIAL_SECRET_KEY) is { Length: > 0 } secret)
        {
            try
            {
                return await session.MethodAsync(SignInMethods.Social, kept, secret, register: false).ConfigureAwait(false);
            }
            catch (OnlineException ex) when (ex.Status == 401)
            {
                // This server never knew the kept sign-in (a new server): the device's account takes it.
                log.Info("the kept sign-in is unknown to this server; this device's account takes it");
            }
        }
        var handle = session.Secret(SOCIAL_NAME_KEY) is { Length: > 0 } h ? h : "p" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        var made = session.Secret(SOCIAL_SECRET_KEY) is { Length: > 0 } s ? s : Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        session.KeepSecret(SOCIAL_NAME_KEY, handle);
        session.KeepSecret(SOCIAL_SECRET_KEY, made);
        // The player's own name, not the made-up handle, is what others see.
        return await session.MethodAsync(SignInMethods.Social, handle, made, register: true, displayName: name).ConfigureAwait(false);
    }

    /// <summary>Signed out at once (the tokens and the device key are forgotten before this returns); the server hears of it on the pool.</summary>
    public void LogOut()
    {
        var signingOut = session.SignOutAsync(forgetDevice: true);
        _ = signingOut.ContinueWith(t => log.Warning("the sign-out did not finish: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
    }

    public void API(string path, GraphMethod method, Action<SocialResult>? completion) =>
        Run(() => Graph(path ?? "", method), result => completion?.Invoke(result), error => completion?.Invoke(SocialResult.Fail(error)));

    /// <summary>
    /// The friend picker opens with the player's friends on the server; what the player chose (1 to
    /// <paramref name="maxRecipients"/> of them) gets the request. Closing the picker answers cancelled.
    /// A room code (digits only) goes as a private room's request, anything else as an invitation.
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
        if (!IsLoggedIn)
        {
            Later(() => completion?.Invoke(SocialResult.Fail("not signed in")));
            return;
        }
        var engine = GameEngine.Running;
        var most = Math.Clamp(maxRecipients, 1, FRIENDS_SHOWN);
        Run(async () => (await session.SendAsync<FriendsAnswer>(HttpMethod.Get, OnlineRoutes.Friends).ConfigureAwait(false)).Friends, friends =>
        {
            var offered = friends.Take(FRIENDS_SHOWN).Select(f => new SocialFriend(f.AccountId, f.Name)).ToList();
            dialogs.PickFriends(engine, offered, most, title, message, chosen =>
            {
                // Only friends the picker was given, each once, never more than asked for.
                var picked = (chosen ?? []).Distinct(StringComparer.Ordinal).Where(id => offered.Any(f => f.Id == id)).Take(most).ToList();
                if (picked.Count == 0)
                {
                    completion?.Invoke(SocialResult.CancelledByPlayer());
                    return;
                }
                var room = data.Length is > 0 and <= 6 && data.All(char.IsAsciiDigit);
                var request = new SendAppRequest(picked, room ? AppRequestKinds.Room : AppRequestKinds.Invite, message, room ? data : "");
                Run(() => session.SendAsync<SentAppRequestAnswer>(HttpMethod.Post, OnlineRoutes.Requests, request), sent =>
                {
                    var map = new Dictionary<string, object?> { ["request"] = "sent", ["to"] = string.Join(",", sent.To) };
                    Granted(map, sent.Grant);
                    completion?.Invoke(sent.To.Count == 0 ? SocialResult.Fail("none of the chosen friends could be reached") : SocialResult.Of(map));
                }, error => completion?.Invoke(SocialResult.Fail(error)));
            });
        }, error => completion?.Invoke(SocialResult.Fail(error)));
    }

    /// <summary>The post is shown for the player to confirm; "posted" is true only once the server has recorded it.</summary>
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
        dialogs.ConfirmPost(GameEngine.Running, title, description, contentUrl.AbsoluteUri, post =>
        {
            if (!post)
            {
                completion?.Invoke(SocialResult.CancelledByPlayer());
                return;
            }
            Run(() => session.SendAsync<PostAnswer>(HttpMethod.Post, OnlineRoutes.Posts, new PostRequest(contentUrl.AbsoluteUri, title, description)), posted =>
            {
                var map = new Dictionary<string, object?> { ["id"] = posted.PostId, ["posted"] = true };
                Granted(map, posted.Grant);
                completion?.Invoke(SocialResult.Of(map));
            }, error => completion?.Invoke(SocialResult.Fail(error)));
        });
    }

    /// <summary>The newest request waiting for the player, as the link that opens the app with it; empty when none waits.</summary>
    public void GetAppLink(Action<SocialResult> completion)
    {
        if (!IsLoggedIn)
        {
            Later(() => completion?.Invoke(SocialResult.Of(new Dictionary<string, object?> { ["url"] = "" })));
            return;
        }
        Run(() => session.SendAsync<AppRequest[]>(HttpMethod.Get, OnlineRoutes.Requests), requests =>
        {
            var link = requests.Length > 0 ? APP_LINK_BASE + "?request_ids=" + Number(requests[0]) + "&ref=notif" : "";
            completion?.Invoke(SocialResult.Of(new Dictionary<string, object?> { ["url"] = link }));
        }, error => completion?.Invoke(SocialResult.Fail(error)));
    }

    public void DownloadPicture(string url, Action<Sprite?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == DRAWN_PICTURE_SCHEME)
        {
            var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
            var size = int.TryParse(query["size"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 100;
            var id = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
            var name = query["name"] ?? "";
            Later(() => done(SocialPicture.For(id, name, size), null));
            return;
        }
        if (uri is null || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Later(() => done(null, "not a picture address: " + url));
            return;
        }
        Run(async () => Sprite.FromEncoded("url:" + uri.AbsoluteUri, await session.DownloadAsync(uri, MAX_PICTURE_BYTES).ConfigureAwait(false)),
            sprite => done(sprite, null), error => done(null, error));
    }

    // Friends ------------------------------------------------------------------------------------------

    /// <summary>The player's friends, the requests others made and the player's own unanswered ones.</summary>
    public void Friends(Action<FriendsAnswer?, string> done) =>
        Run(() => session.SendAsync<FriendsAnswer>(HttpMethod.Get, OnlineRoutes.Friends), f => done(f, ""), error => done(null, error));

    /// <summary>Players who sat at a table with the player, newest first: the ones a friend request may go to without a name.</summary>
    public void MetPlayers(Action<IReadOnlyList<ProfileAnswer>, string> done) =>
        Run(() => session.SendAsync<ProfileAnswer[]>(HttpMethod.Get, OnlineRoutes.MetPlayers), met => done(met, ""), error => done([], error));

    /// <summary>
    /// Asks a player to be friends, by account (met at a table) or by exact name; the answer is the state
    /// ("requested", or "friends" when the other had asked already), or empty with the reason.
    /// </summary>
    public void AddFriend(string? accountId, string? name, Action<string, string> done)
    {
        if (string.IsNullOrWhiteSpace(accountId) && string.IsNullOrWhiteSpace(name))
        {
            Later(() => done("", "say who to ask: a name or a player met at a table"));
            return;
        }
        if (!IsLoggedIn)
        {
            Later(() => done("", "not signed in"));
            return;
        }
        var request = new FriendRequest(string.IsNullOrWhiteSpace(accountId) ? null : accountId, string.IsNullOrWhiteSpace(accountId) ? name!.Trim() : null);
        Run(() => session.SendAsync<FriendStateAnswer>(HttpMethod.Post, OnlineRoutes.FriendRequests, request), state => done(state.State, ""), error => done("", error));
    }

    /// <summary>Accepts the friend request of <paramref name="accountId"/>.</summary>
    public void AcceptFriend(string accountId, Action<string, string> done) =>
        Run(() => session.SendAsync<FriendStateAnswer>(HttpMethod.Post, OnlineRoutes.Fill(OnlineRoutes.FriendAccept, ("accountId", accountId))),
            state => done(state.State, ""), error => done("", error));

    // Moving the account -----------------------------------------------------------------------------

    /// <summary>A code that moves this account to another computer (single use, for a few minutes); empty with the reason when refused.</summary>
    public void LinkCode(Action<string, string> done)
    {
        if (!IsLoggedIn)
        {
            Later(() => done("", "sign in first: a guest has no account to move"));
            return;
        }
        Run(() => session.LinkCodeAsync(), code => done(code.Code, ""), error => done("", error));
    }

    /// <summary>Takes over the account another computer's code names; the answer is the account id, or empty with the reason.</summary>
    public void UseLinkCode(string code, Action<string, string> done)
    {
        code = (code ?? "").Trim();
        if (code.Length is 0 or > 32 || !code.All(char.IsAsciiLetterOrDigit))
        {
            Later(() => done("", "that is not a code from another computer"));
            return;
        }
        Run(async () =>
        {
            var id = await session.RedeemLinkAsync(code).ConfigureAwait(false);
            await session.RefreshAccountAsync().ConfigureAwait(false);
            return id;
        }, id => done(id, ""), error => done("", error));
    }

    /// <summary>The drawn picture of an account without an uploaded one.</summary>
    public static string DrawnPictureUrl(string accountId, string name, int size) =>
        $"{DRAWN_PICTURE_SCHEME}://picture/{Uri.EscapeDataString(accountId)}?size={size.ToString(CultureInfo.InvariantCulture)}&name={Uri.EscapeDataString(name)}";

    private async Task<SocialResult> Graph(string path, GraphMethod method)
    {
        // A seat's "pic" is the picture address the server gave that account, asked for as "/ADDRESS/picture?…".
        var bare = path.TrimStart('/');
        if (bare.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || bare.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var suffix = bare.LastIndexOf("/picture?type=", StringComparison.Ordinal);
            return PictureAnswer(suffix > 0 ? bare[..suffix] : bare, 100);
        }
        var query = "";
        var q = path.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            query = path[(q + 1)..];
            path = path[..q];
        }
        var parts = System.Web.HttpUtility.ParseQueryString(query);
        path = path.Trim('/');
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return SocialResult.Fail("empty graph path");
        }
        if (!IsLoggedIn && (segments[0] == "me" || method == GraphMethod.DELETE))
        {
            return SocialResult.Fail("not signed in");
        }
        if (method == GraphMethod.DELETE)
        {
            if (!requestsByNumber.TryRemove(segments[0], out var handled))
            {
                return SocialResult.Fail("no such request: " + segments[0]);
            }
            await session.SendAsync(HttpMethod.Delete, OnlineRoutes.Fill(OnlineRoutes.Request, ("requestId", handled.RequestId))).ConfigureAwait(false);
            return SocialResult.Of(new Dictionary<string, object?> { ["success"] = true });
        }
        if (segments.Length == 1 && segments[0] == "me")
        {
            var me = await session.RefreshAccountAsync().ConfigureAwait(false);
            return SocialResult.Of(new Dictionary<string, object?> { ["id"] = me.AccountId, ["first_name"] = me.Name });
        }
        if (segments.Length == 2 && segments[1] == "picture")
        {
            ProfileAnswer profile;
            if (segments[0] == "me")
            {
                var mine = await session.RefreshAccountAsync().ConfigureAwait(false);
                profile = new ProfileAnswer(mine.AccountId, mine.Name, mine.PictureUrl);
            }
            else
            {
                profile = await session.SendAsync<ProfileAnswer>(HttpMethod.Get, OnlineRoutes.Fill(OnlineRoutes.Player, ("accountId", segments[0]))).ConfigureAwait(false);
            }
            var size = Size(parts);
            return PictureAnswer(profile.PictureUrl.Length > 0 ? profile.PictureUrl : DrawnPictureUrl(profile.AccountId, profile.Name, size), size);
        }
        // "/NUMBER_USER": a request received by this player.
        var underscore = segments[0].LastIndexOf('_');
        if (segments.Length == 1 && underscore > 0 && segments[0][(underscore + 1)..] == session.AccountId)
        {
            var number = segments[0][..underscore];
            if (!requestsByNumber.TryGetValue(number, out var request))
            {
                return SocialResult.Fail("no such request");
            }
            return SocialResult.Of(new Dictionary<string, object?>
            {
                ["id"] = number,
                ["data"] = request.Data,
                ["message"] = request.Message,
                ["from"] = new Dictionary<string, object?> { ["id"] = request.From.AccountId, ["name"] = request.From.Name },
            });
        }
        return SocialResult.Fail("unknown graph path: " + path);
    }

    private static int Size(System.Collections.Specialized.NameValueCollection parts) =>
        int.TryParse(parts["width"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? Math.Clamp(w, 16, 512) : 100;

    private static SocialResult PictureAnswer(string url, int size) => SocialResult.Of(new Dictionary<string, object?>
    {
        ["data"] = new Dictionary<string, object?> { ["url"] = url, ["width"] = size.ToString(CultureInfo.InvariantCulture), ["height"] = size.ToString(CultureInfo.InvariantCulture) },
    });

    /// <summary>The short number the app link names a request by, the same each time it is listed.</summary>
    internal string Number(AppRequest request)
    {
        foreach (var (number, known) in requestsByNumber)
        {
            if (known.RequestId == request.RequestId)
            {
                return number;
            }
        }
        var made = Interlocked.Increment(ref requestNumbers).ToString(CultureInfo.InvariantCulture);
        requestsByNumber[made] = request;
        return made;
    }

    /// <summary>What the server added for a request or post, for the reward panel: the ledger's figures, not the device's.</summary>
    private static void Granted(Dictionary<string, object?> map, GrantAnswer? grant)
    {
        if (grant is null)
        {
            return;
        }
        map["grant_coins"] = grant.Coins.ToString(CultureInfo.InvariantCulture);
        map["grant_xp"] = grant.Xp.ToString(CultureInfo.InvariantCulture);
        map["balance_coins"] = grant.Balance.Coins.ToString(CultureInfo.InvariantCulture);
        map["balance_xp"] = grant.Balance.Xp.ToString(CultureInfo.InvariantCulture);
    }


    private static SocialResult Cancelled() => new("", true, "{\"cancelled\":true}", new Dictionary<string, object?> { ["cancelled"] = true });

    private void Later(Action action) => OnlineWork.Later(OnlineWork.Queue(fallbackQueue), action);

    private void Run<T>(Func<Task<T>> work, Action<T> done, Action<string> failed) =>
        OnlineWork.Run(OnlineWork.Queue(fallbackQueue), work, done, failed);

    /// <summary>The server's name rules, checked before asking: 1 to 20 characters, no control or format characters.</summary>
    internal static class Names
    {
        public static bool Valid(string name) =>
            name.Length is > 0 and <= 20 && name.Trim().Length == name.Length && !name.Any(c => char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);
    }
}
