using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Rooms.Online;

namespace Drovak.Game.Profile.Online;

/// <summary>
/// This device's account on the game's server. A random device key, made once and kept in the secure
/// store, is exchanged for a short-lived access token and a refresh token (both in the secure store too,
/// never the preference store or the log). Every request carries the access token; one that has run out
/// is refreshed first, and a request the server turns away as unauthorised is refreshed and tried once
/// more. Refreshes are one at a time, since the server rotates the refresh token on each use. Thread-safe:
/// the game calls it from the pool, never from the main thread.
/// </summary>
public sealed class OnlineSession : IDisposable
{
    /// <summary>Keys of the secure store.</summary>
    public const string DEVICE_KEY = "online_device_key";
    public const string ACCESS_KEY = "online_access_token";
    public const string ACCESS_EXPIRES_KEY = "online_access_expires";
    public const string REFRESH_KEY = "online_refresh_token";
    public const string ACCOUNT_KEY = "online_account_id";
    public const string METHODS_KEY = "online_account_methods";

    /// <summary>An access token this close to its end is refreshed before use, so it does not die on the way.</summary>
    public static readonly TimeSpan ExpiryMargin = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly OnlineServer server;
    private readonly ISecureStore secrets;
    private readonly EngineLog log;
    // Made at the first request: the HTTP stack (and its TLS and cryptography) stays unloaded until something goes online.
    private readonly Lazy<HttpClient> http;
    private readonly Func<DateTimeOffset> now;
    private readonly SemaphoreSlim gate = new(1, 1);
    // The store is reached from the pool; not every store is safe to share between threads.
    private readonly Lock stash = new();

    /// <param name="handler">The HTTP handler (a test server's); by default the machine's network.</param>
    public OnlineSession(OnlineServer server, ISecureStore secrets, EngineLog log, HttpMessageHandler? handler = null, Func<DateTimeOffset>? now = null)
    {
        this.server = server ?? throw new ArgumentNullException(nameof(server));
        this.secrets = secrets ?? throw new ArgumentNullException(nameof(secrets));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        http = new(() => new HttpClient(handler ?? new HttpClientHandler(), disposeHandler: handler is null) { Timeout = TimeSpan.FromSeconds(20) });
        this.now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public OnlineServer Server => server;

    public EngineLog Log => log;

    /// <summary>The account this device holds tokens for; empty before the first exchange and after sign-out.</summary>
    public string AccountId => Secret(ACCOUNT_KEY) ?? "";

    public bool HasAccount => AccountId.Length > 0 && (Secret(REFRESH_KEY) ?? "").Length > 0;

    /// <summary>The account as the server last described it (name, picture, sign-in methods, ledger); null before any answer this run.</summary>
    public AccountAnswer? Account { get; private set; }

    /// <summary>The sign-in methods the account had at its last answer, kept across restarts so a start knows who is signed in before the server answers.</summary>
    public IReadOnlyList<string> Methods => Account?.Methods ?? (Secret(METHODS_KEY) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The account has a sign-in method beside its device key: a signed-in player, not a guest.</summary>
    public bool IsSignedIn => HasAccount && Methods.Any(m => m != SignInMethods.Device);

    /// <summary>The device key, made on first use: 32 random bytes, never shown.</summary>
    public string DeviceKey()
    {
        if (Secret(DEVICE_KEY) is { Length: > 0 } kept)
        {
            return kept;
        }
        var made = Base64Url(RandomNumberGenerator.GetBytes(32));
        KeepSecret(DEVICE_KEY, made);
        return made;
    }

    /// <summary>Exchanges the device key for tokens (a guest's account, or the account the key already holds).</summary>
    public async Task<string> ConnectAsync(CancellationToken cancel = default)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (HasAccount && !AccessDue())
            {
                return AccountId;
            }
            if (HasAccount && await TryRefreshLocked(cancel).ConfigureAwait(false))
            {
                return AccountId;
            }
            var tokens = await PostAnonymous<TokenAnswer>(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(DeviceKey()), cancel).ConfigureAwait(false);
            Keep(tokens);
            return tokens.Account.AccountId;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Takes over the account a link code made on another computer names: this device's key now opens it.
    /// The account this device had before is left as it was.
    /// </summary>
    public async Task<string> RedeemLinkAsync(string code, CancellationToken cancel = default)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var tokens = await PostAnonymous<TokenAnswer>(OnlineRoutes.Link, new LinkRequest(code, DeviceKey()), cancel).ConfigureAwait(false);
            Keep(tokens);
            return tokens.Account.AccountId;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Signs in to the account a sign-in method's name and secret open (this device's key then opens it
    /// too), or, when <paramref name="register"/> is set, gives this device's account that method.
    /// </summary>
    public async Task<AccountAnswer> MethodAsync(string method, string name, string secret, bool register, string? displayName = null, CancellationToken cancel = default)
    {
        var path = OnlineRoutes.Fill(register ? OnlineRoutes.MethodRegister : OnlineRoutes.MethodSignIn, ("method", method));
        if (register)
        {
            // The display name becomes the account's public name (the sign-in name otherwise, which is nobody's to see).
            var shown = displayName is { } d && OnlineSocialClient.Names.Valid(d) ? d : null;
            Keep(await SendAsync<TokenAnswer>(HttpMethod.Post, path, new MethodSignInRequest(name, secret, DisplayName: shown), cancel).ConfigureAwait(false));
        }
        else
        {
            var tokens = await PostAnonymous<TokenAnswer>(path, new MethodSignInRequest(name, secret, DeviceKey()), cancel).ConfigureAwait(false);
            await gate.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                Keep(tokens);
            }
            finally
            {
                gate.Release();
            }
        }
        return Account!;
    }

    /// <summary>A code another computer takes the account over with (<see cref="RedeemLinkAsync"/>).</summary>
    public Task<LinkCodeAnswer> LinkCodeAsync(CancellationToken cancel = default) =>
        SendAsync<LinkCodeAnswer>(HttpMethod.Post, OnlineRoutes.LinkCode, null, cancel);

    /// <summary>The account afresh from the server (name, picture, methods, ledger).</summary>
    public async Task<AccountAnswer> RefreshAccountAsync(CancellationToken cancel = default)
    {
        var account = await SendAsync<AccountAnswer>(HttpMethod.Get, OnlineRoutes.Me, null, cancel).ConfigureAwait(false);
        Described(account);
        return account;
    }

    /// <summary>
    /// Revokes the refresh token on the server and forgets the tokens here (before the first wait, when no
    /// other request holds the session); with <paramref name="forgetDevice"/>
    /// the device key goes too, so the next start is a new guest. A server that cannot be reached does not
    /// keep the player signed in: the tokens are forgotten either way, and the server lets them run out.
    /// </summary>
    public async Task SignOutAsync(bool forgetDevice, CancellationToken cancel = default)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        string? refresh;
        string? access;
        try
        {
            refresh = Secret(REFRESH_KEY);
            access = Secret(ACCESS_KEY);
            Forget(forgetDevice);
        }
        finally
        {
            gate.Release();
        }
        if (refresh is not { Length: > 0 })
        {
            return;
        }
        try
        {
            try
            {
                using var _ = await Send(HttpMethod.Post, OnlineRoutes.SignOut, new SignOutRequest(refresh), access, cancel).ConfigureAwait(false);
            }
            catch (OnlineException ex) when (ex.SignedOut)
            {
                // The access token ran out: the refresh token still proves the session, once, to end it.
                var fresh = await PostAnonymous<TokenAnswer>(OnlineRoutes.Refresh, new RefreshRequest(refresh), cancel).ConfigureAwait(false);
                using var _ = await Send(HttpMethod.Post, OnlineRoutes.SignOut, new SignOutRequest(fresh.RefreshToken), fresh.AccessToken, cancel).ConfigureAwait(false);
            }
        }
        catch (OnlineException ex)
        {
            log.Warning("the server did not hear the sign-out (" + ex.Message + "); its tokens run out by themselves");
        }
    }

    /// <summary>An access token good for a while yet, refreshed or newly exchanged when needed; null when the server cannot be reached.</summary>
    public async Task<string?> AccessTokenAsync(CancellationToken cancel = default)
    {
        try
        {
            await ConnectAsync(cancel).ConfigureAwait(false);
            return Secret(ACCESS_KEY);
        }
        catch (OnlineException ex)
        {
            log.Warning("no account token for the rooms: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// The token a table connects with, the account first taking <paramref name="name"/> when it goes by
    /// another (a name the server would refuse is left out; a failure to rename still seats the account).
    /// </summary>
    public async Task<string?> TableTokenAsync(string name, CancellationToken cancel = default)
    {
        var token = await AccessTokenAsync(cancel).ConfigureAwait(false);
        if (token is null || !OnlineSocialClient.Names.Valid(name) || Account?.Name == name)
        {
            return token;
        }
        try
        {
            await SendAsync<ProfileAnswer>(HttpMethod.Put, OnlineRoutes.MyName, new SetNameRequest(name), cancel).ConfigureAwait(false);
            await RefreshAccountAsync(cancel).ConfigureAwait(false);
        }
        catch (OnlineException ex)
        {
            log.Warning("the account kept its name on the server: " + ex.Message);
        }
        return Secret(ACCESS_KEY);
    }

    /// <summary>An authorised request; its answer read as <typeparamref name="T"/>.</summary>
    public async Task<T> SendAsync<T>(HttpMethod method, string path, object? body = null, CancellationToken cancel = default)
    {
        using var response = await SendAuthorised(method, path, body, cancel).ConfigureAwait(false);
        return await Read<T>(response, cancel).ConfigureAwait(false);
    }

    /// <summary>A request anyone may make (a ranking), without the device's account.</summary>
    public async Task<T> GetAnonymousAsync<T>(string path, CancellationToken cancel = default)
    {
        using var response = await Send(HttpMethod.Get, path, null, null, cancel).ConfigureAwait(false);
        return await Read<T>(response, cancel).ConfigureAwait(false);
    }

    /// <summary>An authorised request whose answer carries nothing to read.</summary>
    public async Task SendAsync(HttpMethod method, string path, object? body = null, CancellationToken cancel = default)
    {
        using var _ = await SendAuthorised(method, path, body, cancel).ConfigureAwait(false);
    }

    /// <summary>The bytes at a server address (a picture), at most <paramref name="maxBytes"/>.</summary>
    public async Task<byte[]> DownloadAsync(Uri url, int maxBytes, CancellationToken cancel = default)
    {
        using var response = await SendAuthorised(HttpMethod.Get, url.AbsoluteUri, null, cancel).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw new OnlineException("the picture is too large");
        }
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        return bytes.Length <= maxBytes ? bytes : throw new OnlineException("the picture is too large");
    }

    /// <summary>A full address on the server for <paramref name="path"/> (what a picture answer names).</summary>
    public async Task<Uri> AddressOf(string path, CancellationToken cancel = default) =>
        new(await server.AddressAsync(cancel).ConfigureAwait(false), path);

    /// <summary>A secret of this session's store (the sign-in methods' names and secrets live beside the tokens).</summary>
    public string? Secret(string key)
    {
        lock (stash)
        {
            return secrets.Get(key);
        }
    }

    public void KeepSecret(string key, string value)
    {
        lock (stash)
        {
            secrets.Set(key, value);
        }
    }

    public void ForgetSecret(string key)
    {
        lock (stash)
        {
            secrets.Remove(key);
        }
    }

    public void Dispose()
    {
        if (http.IsValueCreated)
        {
            http.Value.Dispose();
        }
        gate.Dispose();
    }

    private async Task<HttpResponseMessage> SendAuthorised(HttpMethod method, string path, object? body, CancellationToken cancel)
    {
        await ConnectAsync(cancel).ConfigureAwait(false);
        var token = Secret(ACCESS_KEY);
        try
        {
            return await Send(method, path, body, token, cancel).ConfigureAwait(false);
        }
        catch (OnlineException ex) when (ex.SignedOut)
        {
            // The token may have been revoked or rotated meanwhile: one refresh, one more try.
            await gate.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                if (Secret(ACCESS_KEY) == token && !await TryRefreshLocked(cancel).ConfigureAwait(false))
                {
                    throw;
                }
            }
            finally
            {
                gate.Release();
            }
            return await Send(method, path, body, Secret(ACCESS_KEY), cancel).ConfigureAwait(false);
        }
    }

    private bool AccessDue() =>
        Secret(ACCESS_KEY) is not { Length: > 0 }
        || !long.TryParse(Secret(ACCESS_EXPIRES_KEY), out var until)
        || now() + ExpiryMargin >= DateTimeOffset.FromUnixTimeMilliseconds(until);

    /// <summary>Swaps the refresh token for new tokens; false when the server no longer takes it (the account's tokens are then forgotten, the device key kept).</summary>
    private async Task<bool> TryRefreshLocked(CancellationToken cancel)
    {
        var refresh = Secret(REFRESH_KEY);
        if (refresh is not { Length: > 0 })
        {
            return false;
        }
        try
        {
            Keep(await PostAnonymous<TokenAnswer>(OnlineRoutes.Refresh, new RefreshRequest(refresh), cancel).ConfigureAwait(false));
            return true;
        }
        catch (OnlineException ex) when (ex.Status is 400 or 401 or 403)
        {
            log.Info("the server no longer takes this device's session (" + ex.Message + "); it signs in afresh");
            Forget(forgetDevice: false);
            return false;
        }
    }

    private void Keep(TokenAnswer tokens)
    {
        if (tokens.Account?.AccountId is not { Length: > 0 } account || tokens.AccessToken is not { Length: > 0 } || tokens.RefreshToken is not { Length: > 0 })
        {
            throw new OnlineException("the server's sign-in answer is incomplete");
        }
        KeepSecret(ACCOUNT_KEY, account);
        KeepSecret(ACCESS_KEY, tokens.AccessToken);
        KeepSecret(REFRESH_KEY, tokens.RefreshToken);
        KeepSecret(ACCESS_EXPIRES_KEY, tokens.AccessExpiresAtMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Described(tokens.Account);
    }

    private void Described(AccountAnswer account)
    {
        if (account.AccountId != AccountId)
        {
            return;
        }
        Account = account;
        KeepSecret(METHODS_KEY, string.Join(",", account.Methods ?? []));
    }

    private void Forget(bool forgetDevice)
    {
        ForgetSecret(ACCESS_KEY);
        ForgetSecret(ACCESS_EXPIRES_KEY);
        ForgetSecret(REFRESH_KEY);
        ForgetSecret(ACCOUNT_KEY);
        ForgetSecret(METHODS_KEY);
        Account = null;
        if (forgetDevice)
        {
            ForgetSecret(DEVICE_KEY);
        }
    }

    private async Task<T> PostAnonymous<T>(string path, object body, CancellationToken cancel)
    {
        using var response = await Send(HttpMethod.Post, path, body, null, cancel).ConfigureAwait(false);
        return await Read<T>(response, cancel).ConfigureAwait(false);
    }

    /// <summary>One request; a refusal or an unreachable server becomes an <see cref="OnlineException"/> saying which.</summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body, string? token, CancellationToken cancel)
    {
        var baseAddress = await server.AddressAsync(cancel).ConfigureAwait(false);
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
        if (token is { Length: > 0 })
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: Json);
        }
        HttpResponseMessage response;
        try
        {
            response = await http.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException || ex is TaskCanceledException && !cancel.IsCancellationRequested)
        {
            throw new OnlineException("the game's server is not reachable (" + ex.Message + ")");
        }
        if (response.IsSuccessStatusCode)
        {
            return response;
        }
        using (response)
        {
            throw new OnlineException(await Refusal(response, cancel).ConfigureAwait(false), (int)response.StatusCode);
        }
    }

    /// <summary>What the server said when it refused: its error text when it gave one, else the status.</summary>
    private static async Task<string> Refusal(HttpResponseMessage response, CancellationToken cancel)
    {
        var status = (int)response.StatusCode;
        try
        {
            var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (text.Length is > 0 and < 4096 && JsonDocument.Parse(text).RootElement is { ValueKind: JsonValueKind.Object } root)
            {
                foreach (var name in new[] { "message", "error", "detail", "title" })
                {
                    if (root.TryGetProperty(name, out var said) && said.ValueKind == JsonValueKind.String && said.GetString() is { Length: > 0 } message)
                    {
                        return Printable(message) + " (" + status + ")";
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or HttpRequestException or IOException)
        {
        }
        return response.StatusCode switch
        {
            HttpStatusCode.Unauthorized => "not signed in to the game's server (401)",
            HttpStatusCode.Forbidden => "the game's server refused this (403)",
            HttpStatusCode.NotFound => "not found on the game's server (404)",
            HttpStatusCode.TooManyRequests => "too many requests; try again later (429)",
            _ => "the game's server answered " + status,
        };
    }

    private static async Task<T> Read<T>(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(Json, cancel).ConfigureAwait(false)
                ?? throw new OnlineException("the game's server answered nothing");
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or HttpRequestException or IOException)
        {
            throw new OnlineException("the game's server answered something unreadable (" + ex.Message + ")");
        }
    }

    /// <summary>A server's text as one printable line of bounded length.</summary>
    internal static string Printable(string text) =>
        string.Concat(text.Take(200).Select(c => char.IsControl(c) ? ' ' : c));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
