/*
 * Checks OnlineSession against the fixture's running server: how a device gets its account, renews
 * its tokens, signs out and moves to another computer. The tests look at both ends: the
 * MemorySecureStore shows what the session wrote on the device, while Me and the raw posts show
 * what the server still accepts. The server is shared by the tests of the class, but each test
 * makes devices and stores of its own, so one sign-out doesn't touch another test's account.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Drovak.Engine.Storage;
using Drovak.Game.Profile.Online;
using Drovak.Rooms.Online;

namespace Drovak.Game.Tests.Profile.Online;

/// <summary>The device's account on a real server: its key, its tokens, their refresh and revocation, moving it to another computer.</summary>
public sealed class OnlineSessionTests(OnlineServerFixture server) : IClassFixture<OnlineServerFixture>
{
    /// <summary>
    /// Sends requests without an OnlineSession in between, so no refresh can replace a token the
    /// server has refused.
    /// </summary>
    private static readonly HttpClient Raw = new();

    /// <summary>
    /// Returns the bare status instead of throwing on a refusal, since a 401 is the expected answer
    /// after a sign-out.
    /// </summary>
    private async Task<HttpStatusCode> Me(string accessToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Url, OnlineRoutes.Me));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        using var response = await Raw.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task The_device_key_is_made_once_and_kept_in_the_secure_store_so_a_restart_opens_the_same_account()
    {
        var secrets = new MemorySecureStore();
        using var first = server.NewDevice(secrets);
        var account = await first.Session.ConnectAsync();
        var key = secrets.Get(OnlineSession.DEVICE_KEY);
        Assert.False(string.IsNullOrEmpty(key));
        Assert.True(key!.Length >= 32);

        // A restart keeps the key; even with its tokens lost, the key opens the same account.
        secrets.Remove(OnlineSession.ACCESS_KEY);
        secrets.Remove(OnlineSession.REFRESH_KEY);
        using var again = server.NewDevice(secrets);
        Assert.Equal(account, await again.Session.ConnectAsync());
        Assert.Equal(key, secrets.Get(OnlineSession.DEVICE_KEY));

        // No store is passed, so the fixture supplies a new empty one; without the first device's
        // key the server opens a different account.
        using var other = server.NewDevice();
        Assert.NotEqual(account, await other.Session.ConnectAsync());
    }

    [Fact]
    public async Task An_access_token_that_runs_out_is_refreshed_and_the_old_refresh_token_no_longer_works()
    {
        // The lambda given to the device captures this variable, so adding to it below moves the
        // device's clock without waiting. The server's clock is not touched.
        var now = DateTimeOffset.UtcNow;
        var secrets = new MemorySecureStore();
        using var device = server.NewDevice(secrets, () => now);
        var account = await device.Session.ConnectAsync();
        var refresh = secrets.Get(OnlineSession.REFRESH_KEY)!;

        // Past the token's end (by the device's clock) the next request refreshes first: the refresh token rotates.
        now += TimeSpan.FromMinutes(16);
        Assert.Equal(account, (await device.Session.RefreshAccountAsync()).AccountId);
        Assert.NotEqual(refresh, secrets.Get(OnlineSession.REFRESH_KEY));

        // The session has already stored the new token, so the old one has to be sent by hand.
        using var reuse = await Raw.PostAsJsonAsync(new Uri(server.Url, OnlineRoutes.Refresh), new RefreshRequest(refresh));
        Assert.Equal(HttpStatusCode.Unauthorized, reuse.StatusCode);
    }

    [Fact]
    public async Task Signing_out_revokes_the_tokens_on_the_server_and_forgets_them_and_the_device_key()
    {
        var secrets = new MemorySecureStore();
        using var device = server.NewDevice(secrets);
        var account = await device.Session.ConnectAsync();
        // Copied before the sign-out empties the store. The OK that follows shows the token
        // worked, so the later 401 comes from the revocation.
        var access = secrets.Get(OnlineSession.ACCESS_KEY)!;
        Assert.Equal(HttpStatusCode.OK, await Me(access));

        await device.Session.SignOutAsync(forgetDevice: true);

        Assert.Equal(HttpStatusCode.Unauthorized, await Me(access));
        foreach (var key in new[] { OnlineSession.ACCESS_KEY, OnlineSession.REFRESH_KEY, OnlineSession.ACCOUNT_KEY, OnlineSession.DEVICE_KEY })
        {
            Assert.Null(secrets.Get(key));
        }
        // The next start is a new guest.
        Assert.NotEqual(account, await device.Session.ConnectAsync());
    }

    [Fact]
    public async Task A_link_code_moves_the_account_to_a_second_computer_once()
    {
        using var home = server.NewDevice();
        var account = await home.Session.ConnectAsync();
        var code = (await home.Session.LinkCodeAsync()).Code;

        using var laptop = server.NewDevice();
        // The laptop is a guest with its own account first, so redeeming the code has to replace
        // an account, not just fill an empty store.
        await laptop.Session.ConnectAsync();
        Assert.Equal(account, await laptop.Session.RedeemLinkAsync(code));
        Assert.Equal(account, (await laptop.Session.RefreshAccountAsync()).AccountId);

        using var third = server.NewDevice();
        var refused = await Assert.ThrowsAsync<OnlineException>(() => third.Session.RedeemLinkAsync(code));
        Assert.Equal(401, refused.Status);
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_is_a_clear_error_and_the_device_keeps_what_it_had()
    {
        var secrets = new MemorySecureStore();
        // The block ends this session before another one opens on the same store.
        using (var device = server.NewDevice(secrets))
        {
            await device.Session.ConnectAsync();
        }
        var kept = (secrets.Get(OnlineSession.DEVICE_KEY), secrets.Get(OnlineSession.REFRESH_KEY), secrets.Get(OnlineSession.ACCOUNT_KEY));

        // Nothing listens on the discard port of loopback.
        using var gone = new OnlineSession(OnlineServer.At(new Uri("http://127.0.0.1:9/")), secrets, new Drovak.Engine.Core.EngineLog { Sink = null }, now: () => DateTimeOffset.UtcNow.AddHours(1));
        // The clock is an hour ahead, past the end of the stored access token, so a refresh is
        // due. Its failure must not cost the device its refresh token, or it could not resume once
        // the server is back.
        var failed = await Assert.ThrowsAsync<OnlineException>(() => gone.RefreshAccountAsync());
        Assert.Contains("not reachable", failed.Message, StringComparison.Ordinal);
        Assert.Equal(kept, (secrets.Get(OnlineSession.DEVICE_KEY), secrets.Get(OnlineSession.REFRESH_KEY), secrets.Get(OnlineSession.ACCOUNT_KEY)));
    }
}
