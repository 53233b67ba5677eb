/*
 * Opens, renews and ends account sessions over the database. Each way of signing in checks its
 * input, finds or creates the account in one transaction and ends in StartSessionAsync, which
 * writes the session row and lets IssueAsync make the token pair; RefreshAsync goes to IssueAsync
 * with the session it found. These helpers write through the caller's connection and transaction,
 * so nothing they store counts until the caller commits, and a throw before that undoes it all.
 * Device keys, refresh tokens, link codes and secrets are stored as hashes, so a lookup by one of
 * the first three hashes what the client sent.
 */
using System.Data.Common;
using System.Security.Claims;
using System.Threading.RateLimiting;
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;
using Drovak.Server.Online.Social;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Drovak.Server.Online.Accounts;

/// <summary>
/// Accounts and their sessions: a device key, a method's name and secret or a link code signs in; a session is a
/// family of refresh tokens, each used once, and the access tokens they bring; signing out or using a refresh
/// token twice ends the session.
/// </summary>
public sealed class AccountService(OnlineDatabase database, OnlineSettings settings, TokenKeys keys, Ledger ledger, TimeProvider time)
{
    /// <summary>
    /// Goes into access tokens as both issuer and audience, so whatever checks them must expect
    /// this value in both places.
    /// </summary>
    public const string Issuer = "drovak";
    /// <summary>
    /// Carries the session id beside the account id, which ties an access token to a sessions row
    /// that can be revoked.
    /// </summary>
    public const string SessionClaim = "sid";

    /// <summary>
    /// Base64url holds 6 bits a character, so 32 characters carry at most 192 bits.
    /// </summary>
    private const int MinDeviceKey = 32;
    private const int MaxDeviceKey = 128;
    private const int MinSecret = 8;
    /// <summary>
    /// Also checked at sign-in before any hashing, so an overlong secret is turned away cheaply.
    /// </summary>
    private const int MaxSecret = 128;
    private const int LinkCodeLength = 8;
    /// <summary>
    /// The window is settings.LinkCodeLifetime, the same span for which a code is valid.
    /// </summary>
    private const int LinkCodesPerWindow = 5;
    private const int NameTriesPerWindow = 20;

    /// <summary>
    /// Each method and name key has its own count: 20 tries in ten minutes, and with no queue the
    /// 21st is refused at once rather than held. Successful sign-ins use up tries too. The counts
    /// live in this instance, so the pacing holds only while requests share one AccountService.
    /// </summary>
    private readonly PartitionedRateLimiter<string> nameTries = PartitionedRateLimiter.Create<string, string>(name =>
        RateLimitPartition.GetFixedWindowLimiter(name, _ => new FixedWindowRateLimiterOptions { PermitLimit = NameTriesPerWindow, Window = TimeSpan.FromMinutes(10), QueueLimit = 0 }));

    /// <summary>
    /// Unix milliseconds, the unit of the _ms columns. The clock is read at each use, so two uses
    /// in one method may differ slightly.
    /// </summary>
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A key seen for the first time creates a guest account and binds the key to it; later
    /// sign-ins with that key find the same account through the devices table.
    /// </summary>
    public async Task<TokenAnswer> DeviceSignInAsync(string? deviceKey)
    {
        var key = CheckDeviceKey(deviceKey);
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        var hash = Secrets.Hash(key);
        var account = await db.QuerySingleOrDefaultAsync<string>("SELECT account_id FROM devices WHERE key_hash = @hash", new { hash }, tx);
        if (account is null)
        {
            account = Secrets.NewId();
            // Guests share one name and name_key, so neither identifies an account. A guest starts
            // unranked and without opening coins; RegisterAsync grants those.
            await db.ExecuteAsync(
                "INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES (@account, @name, @key, 0, @now)",
                new { account, name = Names.Guest, key = Names.Key(Names.Guest), now = Now }, tx);
            await db.ExecuteAsync("INSERT INTO devices (key_hash, account_id, created_ms) VALUES (@hash, @account, @now)", new { hash, account, now = Now }, tx);
        }
        var answer = await StartSessionAsync(db, tx, account);
        await tx.CommitAsync();
        return answer;
    }

    /// <summary>Gives the caller's account a method's name and secret; the name is the account's public name from then on.</summary>
    public async Task<TokenAnswer> RegisterAsync(string accountId, string method, MethodSignInRequest? request)
    {
        CheckMethod(method);
        var name = Names.Check(request?.Name, "The sign-in name", Names.MaxSignInLength);
        var secret = CheckSecret(request?.Secret);
        // The public name: the one given for it, else the sign-in name if it is short enough to be one.
        var shown = request!.DisplayName is { } display ? Names.Check(display, "The display name")
            : name.Length <= Names.MaxLength ? name : null;
        // Hashed before the connection is opened, as the many iterations are slow and should not
        // hold a transaction.
        var hash = SecretHasher.Hash(secret);
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        // An account has at most one name per method, though it may have several methods.
        if (await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sign_in_methods WHERE account_id = @accountId AND method = @method", new { accountId, method }, tx) > 0)
            throw OnlineProblem.Conflict($"This account has its {method} sign-in already.");
        // Names are unique within a method and compared by key: "anna" and " Anna" both become
        // "ANNA" and collide, while the same name under the other method stays free.
        if (await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sign_in_methods WHERE method = @method AND name_key = @key", new { method, key = Names.Key(name) }, tx) > 0)
            throw OnlineProblem.Conflict($"The name \"{name}\" is taken; choose another.");
        await db.ExecuteAsync(
            "INSERT INTO sign_in_methods (method, name_key, account_id, secret_hash, created_ms) VALUES (@method, @key, @accountId, @hash, @now)",
            new { method, key = Names.Key(name), accountId, hash, now = Now }, tx);
        // Null when the sign-in name is over 20 characters and no display name came with it: a
        // 32-character user id leaves the public name as it was.
        if (shown is not null)
            await db.ExecuteAsync("UPDATE accounts SET name = @shown, name_key = @key WHERE id = @accountId", new { shown, key = Names.Key(shown), accountId }, tx);
        await RankingBoards.EnterAsync(db, tx, accountId);
        // A signed-in account starts with the game's starting coins, once however many methods it gets.
        await ledger.GrantAsync(db, tx, new Grant("opening:" + accountId, accountId, GrantKinds.Opening, settings.StartCoins, 0, Ranked: false));
        // Comes after the rename and the grant, so the account details in the answer already show
        // the new name and the starting coins. The caller's earlier session is not ended.
        var answer = await StartSessionAsync(db, tx, accountId);
        await tx.CommitAsync();
        return answer;
    }

    /// <summary>
    /// Signs in with a registered name and secret; when a device key is given too, that device is
    /// bound to the account, so that later DeviceSignInAsync finds it.
    /// </summary>
    public async Task<TokenAnswer> MethodSignInAsync(string method, MethodSignInRequest? request)
    {
        CheckMethod(method);
        // The minimum secret length is not checked here: a short secret simply fails to verify.
        if (string.IsNullOrEmpty(request?.Name) || request.Name.Length > Names.MaxSignInLength || string.IsNullOrEmpty(request.Secret) || request.Secret.Length > MaxSecret)
            throw OnlineProblem.Invalid("A name and a secret are needed.");
        // Checked before a try is counted, so a malformed device key does not use up the name's
        // tries.
        var deviceKey = request.DeviceKey is null ? null : CheckDeviceKey(request.DeviceKey);
        // Tries at one name are paced whichever addresses they come from, so a secret cannot be guessed by many at once.
        using var lease = nameTries.AttemptAcquire(method + ":" + Names.Key(request.Name));
        if (!lease.IsAcquired)
            throw OnlineProblem.RateLimited("Too many sign-ins with this name; wait a few minutes.");
        await using var db = await database.ConnectAsync();
        // The nullable tuple keeps "no such row" apart from a row.
        var row = await db.QuerySingleOrDefaultAsync<(string Account, string Hash)?>(
            "SELECT account_id, secret_hash FROM sign_in_methods WHERE method = @method AND name_key = @key",
            new { method, key = Names.Key(request.Name) });
        // Unknown names cost a hash too, so the time taken does not tell which names exist.
        var known = row is { } r && SecretHasher.Verify(r.Hash, request.Secret);
        if (row is null)
            SecretHasher.Verify(SecretHasher.Hash("not a secret"), request.Secret);
        // An unknown name and a wrong secret get the same words, so the message does not tell
        // which it was.
        if (!known)
            throw OnlineProblem.Unauthorized("That name and secret do not sign in.");
        await using var tx = await db.BeginTransactionAsync();
        // Must come before the session starts: binding may merge a guest's credit, and the answer
        // reads the balance afterwards. A guest with 300 coins joining an account with 500 gives
        // an answer showing 800.
        if (deviceKey is not null)
            await BindDeviceAsync(db, tx, deviceKey, row!.Value.Account);
        var answer = await StartSessionAsync(db, tx, row!.Value.Account);
        await tx.CommitAsync();
        return answer;
    }

    /// <summary>
    /// Trades an unused refresh token for a new pair in the same session.
    /// </summary>
    public async Task<TokenAnswer> RefreshAsync(string? refreshToken)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 200)
            throw OnlineProblem.Unauthorized("The refresh token is missing.");
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        var row = await db.QuerySingleOrDefaultAsync<(string Session, long Expires, long? Used, string Account, long? Revoked)?>(
            "SELECT t.session_id, t.expires_ms, t.used_ms, s.account_id, s.revoked_ms FROM refresh_tokens t JOIN sessions s ON s.id = t.session_id WHERE t.hash = @hash",
            new { hash = Secrets.Hash(refreshToken) }, tx);
        // Comes before the reuse check, so a used token that has also expired is only refused and
        // does not end the session. A token expiring at this very millisecond counts as expired.
        if (row is not { } token || token.Revoked is not null || token.Expires <= Now)
            throw OnlineProblem.Unauthorized("The refresh token is not valid; sign in again.");
        // Taken in the update itself, so two refreshes racing with one token are a reuse too.
        if (token.Used is not null || await db.ExecuteAsync("UPDATE refresh_tokens SET used_ms = @now WHERE hash = @hash AND used_ms IS NULL", new { now = Now, hash = Secrets.Hash(refreshToken) }, tx) != 1)
        {
            // A used token coming back means two holders: whoever it is, the session ends for both.
            await db.ExecuteAsync("UPDATE sessions SET revoked_ms = @now WHERE id = @id", new { now = Now, id = token.Session }, tx);
            // Committed before the throw; otherwise leaving the method would roll the revocation
            // back and the session would live on.
            await tx.CommitAsync();
            throw OnlineProblem.Unauthorized("The refresh token was used already; the session is ended. Sign in again.");
        }
        // The new refresh token gets a full lifetime of its own, so a session goes on for as long
        // as it is refreshed in time.
        var answer = await IssueAsync(db, tx, token.Account, token.Session);
        await tx.CommitAsync();
        return answer;
    }

    /// <summary>Ends the session of the refresh token given, else the access token's.</summary>
    public async Task SignOutAsync(string accountId, string sessionId, string? refreshToken)
    {
        await using var db = await database.ConnectAsync();
        var session = sessionId;
        if (!string.IsNullOrEmpty(refreshToken))
        {
            // Use and expiry are not looked at, so an old refresh token still names its session.
            // One that is unknown or belongs to another account falls back to the access token's
            // session.
            session = await db.QuerySingleOrDefaultAsync<string>(
                "SELECT t.session_id FROM refresh_tokens t JOIN sessions s ON s.id = t.session_id WHERE t.hash = @hash AND s.account_id = @accountId",
                new { hash = Secrets.Hash(refreshToken), accountId }) ?? sessionId;
        }
        // Skipping rows already revoked keeps the first sign-out time and makes a second call
        // harmless. Refresh tokens need no change, as RefreshAsync reads revoked_ms through the
        // session.
        await db.ExecuteAsync("UPDATE sessions SET revoked_ms = @now WHERE id = @session AND account_id = @accountId AND revoked_ms IS NULL", new { now = Now, session, accountId });
    }

    /// <summary>
    /// An access token stays validly signed until it expires, so a sign-out shows only by asking
    /// here. An unknown id counts as not live.
    /// </summary>
    public async Task<bool> IsSessionLiveAsync(string sessionId)
    {
        await using var db = await database.ConnectAsync();
        return await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE id = @sessionId AND revoked_ms IS NULL", new { sessionId }) > 0;
    }

    public async Task<LinkCodeAnswer> NewLinkCodeAsync(string accountId)
    {
        var code = Secrets.NewCode(LinkCodeLength);
        var expires = Now + (long)settings.LinkCodeLifetime.TotalMilliseconds;
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        // Counts codes made within one lifetime, used ones included. With a lifetime of ten
        // minutes, five codes made at 12:00 block a sixth until 12:10.
        var recent = await db.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM link_codes WHERE account_id = @accountId AND created_ms > @since",
            new { accountId, since = Now - (long)settings.LinkCodeLifetime.TotalMilliseconds }, tx);
        if (recent >= LinkCodesPerWindow)
            throw OnlineProblem.RateLimited("Too many link codes at once; use one of those made, or wait a few minutes.");
        // The plain code exists only in the answer, so it cannot be shown again later.
        await db.ExecuteAsync(
            "INSERT INTO link_codes (code_hash, account_id, created_ms, expires_ms) VALUES (@hash, @accountId, @now, @expires)",
            new { hash = Secrets.Hash(code), accountId, now = Now, expires }, tx);
        await tx.CommitAsync();
        return new LinkCodeAnswer(code, expires);
    }

    /// <summary>
    /// Signs a device in to the account that made the link code, with no name or secret.
    /// </summary>
    public async Task<TokenAnswer> LinkAsync(LinkRequest? request)
    {
        // A null request fails here through its null key, which is why the next line may use
        // request without a check.
        var deviceKey = CheckDeviceKey(request?.DeviceKey);
        // Typed codes are forgiven spaces at the ends and lower case: " abcd2345" is looked up as
        // "ABCD2345".
        var code = request!.Code?.Trim().ToUpperInvariant() ?? "";
        if (code.Length != LinkCodeLength)
            throw OnlineProblem.Unauthorized("That link code is not valid.");
        await using var db = await database.ConnectAsync();
        await using var tx = await db.BeginTransactionAsync();
        var hash = Secrets.Hash(code);
        // Taken in the update itself, so two computers racing with one code cannot both have it.
        var account = await db.QuerySingleOrDefaultAsync<string>(
            "SELECT account_id FROM link_codes WHERE code_hash = @hash AND used_ms IS NULL AND expires_ms > @now", new { hash, now = Now }, tx);
        // The code is spent in the same transaction as the binding, so if a later step fails it
        // can be used again.
        if (account is null || await db.ExecuteAsync("UPDATE link_codes SET used_ms = @now WHERE code_hash = @hash AND used_ms IS NULL", new { hash, now = Now }, tx) != 1)
            throw OnlineProblem.Unauthorized("That link code is not valid, was used already or has expired.");
        await BindDeviceAsync(db, tx, deviceKey, account);
        var answer = await StartSessionAsync(db, tx, account);
        await tx.CommitAsync();
        return answer;
    }

    public async Task<AccountAnswer> AccountAsync(string accountId)
    {
        await using var db = await database.ConnectAsync();
        return await AccountAsync(db, null, accountId);
    }

    /// <summary>
    /// Takes the caller's transaction so that IssueAsync can read rows not yet committed, such as a
    /// guest account inserted a moment before.
    /// </summary>
    internal async Task<AccountAnswer> AccountAsync(DbConnection db, DbTransaction? tx, string accountId)
    {
        var profile = await Profiles.ReadAsync(db, tx, accountId) ?? throw OnlineProblem.NotFound("No such account.");
        var methods = (await db.QueryAsync<string>("SELECT method FROM sign_in_methods WHERE account_id = @accountId ORDER BY method", new { accountId }, tx)).ToList();
        // Put first for each account without looking at the devices table; sign_in_methods
        // supplies the rest in alphabetical order.
        methods.Insert(0, SignInMethods.Device);
        var balance = await ledger.BalanceAsync(db, tx, accountId);
        return new AccountAnswer(profile.AccountId, profile.Name, profile.PictureUrl, methods, balance.Coins, balance.Xp);
    }

    /// <summary>
    /// Points the device at the account, whether or not the key was known before. Callers must have
    /// proved the right to the account first, by secret or link code.
    /// </summary>
    private async Task BindDeviceAsync(DbConnection db, DbTransaction tx, string deviceKey, string account)
    {
        var hash = Secrets.Hash(deviceKey);
        var before = await db.QuerySingleOrDefaultAsync<string>("SELECT account_id FROM devices WHERE key_hash = @hash", new { hash }, tx);
        // A new key has no earlier account, so there is nothing to merge.
        if (before is null)
        {
            await db.ExecuteAsync("INSERT INTO devices (key_hash, account_id, created_ms) VALUES (@hash, @account, @now)", new { hash, account, now = Now }, tx);
            return;
        }
        // The device moves even if its earlier account was no guest. MoveAsync then decides about
        // the credit: it leaves the earlier account alone if it is the same one or has a sign-in
        // method.
        await db.ExecuteAsync("UPDATE devices SET account_id = @account WHERE key_hash = @hash", new { account, hash }, tx);
        // The device was a guest's: what the server granted it follows the player into the account.
        await GuestMerge.MoveAsync(db, tx, ledger, before, account, Now);
    }

    private async Task<TokenAnswer> StartSessionAsync(DbConnection db, DbTransaction tx, string account)
    {
        // Must be written before IssueAsync runs, since refresh tokens refer to the session by
        // this id.
        var session = Secrets.NewId() + Secrets.NewId();
        await db.ExecuteAsync("INSERT INTO sessions (id, account_id, created_ms) VALUES (@session, @account, @now)", new { session, account, now = Now }, tx);
        return await IssueAsync(db, tx, account, session);
    }

    /// <summary>
    /// Makes the token pair for an existing session. It does not retire older refresh tokens;
    /// RefreshAsync marks the old one used before calling.
    /// </summary>
    private async Task<TokenAnswer> IssueAsync(DbConnection db, DbTransaction tx, string account, string session)
    {
        // One reading of the clock serves both tokens, so their lifetimes count from the same
        // instant.
        var now = time.GetUtcNow();
        var refresh = Secrets.NewToken();
        var refreshExpires = now + settings.RefreshTokenLifetime;
        await db.ExecuteAsync(
            "INSERT INTO refresh_tokens (hash, session_id, expires_ms) VALUES (@hash, @session, @expires)",
            new { hash = Secrets.Hash(refresh), session, expires = refreshExpires.ToUnixTimeMilliseconds() }, tx);
        // Throws when the account has no profile, which also undoes the caller's uncommitted
        // session and token rows.
        var details = await AccountAsync(db, tx, account);
        var accessExpires = now + settings.AccessTokenLifetime;
        // The access token is not stored: its signature, made with the shared key, vouches for the
        // account and session inside. A different key would invalidate the tokens already given
        // out.
        var access = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Issuer,
            IssuedAt = now.UtcDateTime,
            NotBefore = now.UtcDateTime,
            Expires = accessExpires.UtcDateTime,
            SigningCredentials = new SigningCredentials(keys.Key, SecurityAlgorithms.HmacSha256),
            Subject = new ClaimsIdentity([new Claim(JwtRegisteredClaimNames.Sub, account), new Claim(SessionClaim, session)]),
        });
        return new TokenAnswer(access, accessExpires.ToUnixTimeMilliseconds(), refresh, refreshExpires.ToUnixTimeMilliseconds(), details);
    }

    /// <summary>
    /// Lengths 32 and 128 pass, 31 and 129 do not. The key is returned untrimmed, as its hash must
    /// match exactly at the next sign-in.
    /// </summary>
    private static string CheckDeviceKey(string? key)
    {
        if (key is null || key.Length is < MinDeviceKey or > MaxDeviceKey || !Secrets.IsBase64Url(key))
            throw OnlineProblem.Invalid($"The device key must be {MinDeviceKey} to {MaxDeviceKey} characters of base64url (random bytes made once by the device).");
        return key;
    }

    /// <summary>
    /// Null fails the pattern as well. Unlike names, secrets are not trimmed, so spaces count
    /// towards the length and must be typed again.
    /// </summary>
    private static string CheckSecret(string? secret) =>
        secret is { Length: >= MinSecret and <= MaxSecret }
            ? secret
            : throw OnlineProblem.Invalid($"The secret must be {MinSecret} to {MaxSecret} characters.");

    /// <summary>
    /// Runs before the method reaches a query or a limiter key, so made-up methods neither get
    /// stored nor open counts of their own.
    /// </summary>
    private static void CheckMethod(string method)
    {
        if (!OnlineRoutes.Methods.Contains(method))
            throw OnlineProblem.Invalid($"The sign-in method must be \"{SignInMethods.Social}\" or \"{SignInMethods.Computer}\".");
    }
}

/// <summary>The key access tokens are signed and checked with, fixed at start.</summary>
public sealed record TokenKeys(SymmetricSecurityKey Key);
