/*
 * Exercises sign-in over real HTTP and hub connections against the server that the class fixture
 * shares between the tests. Each test makes its own player, so accounts do not mix, but the
 * fixture's clock is common and only moves forward, so time one test adds is still there for the
 * next. A player carries its current tokens, and Use swaps in a newer answer, after which its Http
 * client sends the new access token. Plain clients from server.Http() carry no session and stand
 * for another computer. Only the test of the account setting starts a server of its own, because
 * it needs different settings.
 */
using System.Net;
using System.Net.Http.Json;
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Data;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests.Online;

/// <summary>Accounts and sessions: device keys, method sign-ins, refresh rotation, expiry, sign-out and link codes, on HTTP and on the hub.</summary>
public sealed class AccountTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    /// <summary>
    /// Signs in again from a client with no session, so the device key alone must lead back to the
    /// account that NewPlayerAsync made. The method list must hold the device and nothing else,
    /// since no other method was registered.
    /// </summary>
    [Fact]
    public async Task A_device_key_signs_in_to_the_same_account_each_time_and_a_bad_one_is_refused()
    {
        await using var player = await server.NewPlayerAsync();
        using var http = server.Http();
        var again = await OnlineServer.Read<TokenAnswer>(await http.PostAsJsonAsync(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(player.DeviceKey)));
        Assert.Equal(player.Id, again.Account.AccountId);
        Assert.Equal([SignInMethods.Device], again.Account.Methods);

        // The lengths 5, 31 and 129 fall outside what is accepted. The forty exclamation marks lie
        // between the refused lengths, so that case turns on the characters instead.
        foreach (var bad in new[] { "short", new string('a', 31), new string('!', 40), new string('a', 129) })
            Assert.Equal((HttpStatusCode.BadRequest, OnlineErrors.Invalid), await OnlineServer.Refusal(await http.PostAsJsonAsync(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(bad))));
        // A body that is not JSON fails before there is a key to check, yet must come back with
        // the same status and error code as a bad key, so a client needs only one way to read
        // refusals.
        var malformed = await http.PostAsync(OnlineRoutes.DeviceSignIn, new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal((HttpStatusCode.BadRequest, OnlineErrors.Invalid), await OnlineServer.Refusal(malformed));
    }

    /// <summary>
    /// Follows two generations of refresh tokens: the first is spent for the second, then presented
    /// again.
    /// </summary>
    [Fact]
    public async Task A_refresh_token_works_once_and_its_reuse_ends_the_whole_session()
    {
        await using var player = await server.NewPlayerAsync();
        using var http = server.Http();
        // Kept in a local because Use replaces player.Tokens further down, and the replay needs
        // the spent token.
        var first = player.Tokens.RefreshToken;
        var second = await OnlineServer.Read<TokenAnswer>(await http.PostAsJsonAsync(OnlineRoutes.Refresh, new RefreshRequest(first)));
        Assert.NotEqual(first, second.RefreshToken);
        Assert.Equal(player.Id, second.Account.AccountId);
        player.Use(second);
        Assert.Equal(HttpStatusCode.OK, (await player.Http.GetAsync(OnlineRoutes.Me)).StatusCode);

        // Someone replays the first token: the session ends for whoever holds any token of it.
        Assert.Equal((HttpStatusCode.Unauthorized, OnlineErrors.Unauthorized), await OnlineServer.Refusal(await http.PostAsJsonAsync(OnlineRoutes.Refresh, new RefreshRequest(first))));
        // The second token was never spent, so only the end of the session can explain its
        // refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync(OnlineRoutes.Refresh, new RefreshRequest(second.RefreshToken))).StatusCode);
        // The clock has not moved, so this access token is still within its lifetime. Its refusal
        // shows that requests are checked against the session as well as the token's own expiry.
        Assert.Equal((HttpStatusCode.Unauthorized, OnlineErrors.Unauthorized), await OnlineServer.Refusal(await player.Http.GetAsync(OnlineRoutes.Me)));
        await player.AssertHubRefusedAsync();
    }

    [Fact]
    public async Task An_expired_access_token_is_refused_on_http_and_on_the_hub_and_a_refresh_brings_a_good_one()
    {
        await using var player = await server.NewPlayerAsync();
        // Taken before the refresh below overwrites the player's tokens. The hub is tried with
        // this exact token.
        var stale = player.Tokens.AccessToken;
        // One second beyond the lifetime puts the token clearly past its end, without waiting in
        // real time.
        server.Time.Advance(server.Settings.Online.AccessTokenLifetime + TimeSpan.FromSeconds(1));
        Assert.Equal((HttpStatusCode.Unauthorized, OnlineErrors.Unauthorized), await OnlineServer.Refusal(await player.Http.GetAsync(OnlineRoutes.Me)));
        await player.AssertHubRefusedAsync(stale);

        // The refresh goes through a client without a session, so an expired access token cannot
        // stand in the way of getting a new one. It also requires that the refresh token outlives
        // the access token.
        using var http = server.Http();
        player.Use(await OnlineServer.Read<TokenAnswer>(await http.PostAsJsonAsync(OnlineRoutes.Refresh, new RefreshRequest(player.Tokens.RefreshToken))));
        Assert.Equal(HttpStatusCode.OK, (await player.Http.GetAsync(OnlineRoutes.Me)).StatusCode);
        var hub = await player.HubAsync();
        Assert.Equal(HubConnectionState.Connected, hub.State);
    }

    [Fact]
    public async Task Signing_out_refuses_the_session_on_http_and_the_hub_and_closes_its_live_connection()
    {
        await using var player = await server.NewPlayerAsync();
        var hub = await player.HubAsync();
        var closed = new TaskCompletionSource();
        // Subscribed before signing out, or the close could come first and the wait below would
        // run out. TrySetResult does not throw if the task is already completed.
        hub.Closed += _ => { closed.TrySetResult(); return Task.CompletedTask; };

        Assert.Equal(HttpStatusCode.NoContent, (await player.Http.PostAsJsonAsync(OnlineRoutes.SignOut, new SignOutRequest())).StatusCode);

        // The close reaches the client separately from the HTTP answer, so the test waits for it.
        // After ten seconds of real time WaitAsync throws and the test fails instead of hanging.
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.Unauthorized, (await player.Http.GetAsync(OnlineRoutes.Me)).StatusCode);
        await player.AssertHubRefusedAsync();
        using var http = server.Http();
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync(OnlineRoutes.Refresh, new RefreshRequest(player.Tokens.RefreshToken))).StatusCode);
        // A forged token (signed with another key) is no better.
        var forged = player.Tokens.AccessToken[..^4] + "AAAA";
        await player.AssertHubRefusedAsync(forged);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_hub_connection_without_a_token_is_a_bare_room_client_unless_the_server_needs_an_account(bool needsAccount)
    {
        // The setting is changed before the server starts, and on a separate server so that the
        // shared one keeps its own value for the other tests.
        var settings = OnlineServer.NewSettings();
        settings.Online.HubNeedsAccount = needsAccount;
        await using var running = await Hosting.DrovakServer.StartAsync(settings);
        // With negotiation skipped, the first request is the WebSocket upgrade itself. A refusal
        // therefore surfaces as a WebSocketException whose message holds the status, which is what
        // the 401 check reads.
        var bare = new HubConnectionBuilder()
            .WithUrl(running.RoomsUrl, Microsoft.AspNetCore.Http.Connections.HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
            .Build();
        await using (bare)
        {
            if (needsAccount)
            {
                var refused = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => bare.StartAsync());
                Assert.Contains("'401'", refused.Message, StringComparison.Ordinal);
            }
            else
            {
                await bare.StartAsync();
                Assert.True(await bare.InvokeAsync<long>("Hello", "dev") > 0);
            }
        }
    }

    [Theory]
    [InlineData(SignInMethods.Social, null)]
    [InlineData(SignInMethods.Computer, "Jane")]
    public async Task A_method_signs_in_to_its_account_elsewhere_with_its_secret_kept_only_as_a_slow_hash(string method, string? display)
    {
        await using var player = await server.NewPlayerAsync();
        // The social kind's name is the person's; the computer kind's a 32-character user id, shown by its display name.
        var name = display is null ? method + Guid.NewGuid().ToString("N")[..8] : Guid.NewGuid().ToString("N");
        // Sent by the signed-in player, so the method is added to the account that its device key
        // already opened. The later sign-in compares ids to prove that no second account was made.
        player.Use(await OnlineServer.Read<TokenAnswer>(await player.Http.PostAsJsonAsync(
            OnlineRoutes.Fill(OnlineRoutes.MethodRegister, ("method", method)), new MethodSignInRequest(name, "a secret of mine", DisplayName: display))));
        Assert.Contains(method, player.Tokens.Account.Methods);
        Assert.Equal(display ?? name, player.Tokens.Account.Name);

        using var other = server.Http();
        var path = OnlineRoutes.Fill(OnlineRoutes.MethodSignIn, ("method", method));
        // The upper-cased name must find the same account, so names match without regard to case.
        var signedIn = await OnlineServer.Read<TokenAnswer>(await other.PostAsJsonAsync(path, new MethodSignInRequest(name.ToUpperInvariant(), "a secret of mine", OnlineServer.DeviceKey())));
        Assert.Equal(player.Id, signedIn.Account.AccountId);
        // A wrong secret and an unknown name get the same answer, so a caller cannot tell from it
        // which names exist.
        Assert.Equal((HttpStatusCode.Unauthorized, OnlineErrors.Unauthorized), await OnlineServer.Refusal(await other.PostAsJsonAsync(path, new MethodSignInRequest(name, "not my secret"))));
        Assert.Equal((HttpStatusCode.Unauthorized, OnlineErrors.Unauthorized), await OnlineServer.Refusal(await other.PostAsJsonAsync(path, new MethodSignInRequest("nobody" + name, "a secret of mine"))));

        await using var taker = await server.NewPlayerAsync();
        var taken = await taker.Http.PostAsJsonAsync(OnlineRoutes.Fill(OnlineRoutes.MethodRegister, ("method", method)), new MethodSignInRequest(name, "another secret"));
        Assert.Equal((HttpStatusCode.Conflict, OnlineErrors.Conflict), await OnlineServer.Refusal(taken));

        // Reads the table directly, as no route returns the hash. QuerySingle throws unless
        // exactly one row comes back, so the device key must not appear as a row here beside the
        // registered method.
        await using var db = await server.Server.Services.GetRequiredService<OnlineDatabase>().ConnectAsync();
        var hash = await db.QuerySingleAsync<string>("SELECT secret_hash FROM sign_in_methods WHERE account_id = @id", new { id = player.Id });
        Assert.DoesNotContain("secret", hash, StringComparison.Ordinal);
        // Identity's format 3: a version byte of 1 and then PBKDF2 with its salt.
        Assert.Equal(1, Convert.FromBase64String(hash)[0]);
    }

    [Fact]
    public async Task A_link_code_moves_the_account_to_a_second_computer_once()
    {
        await using var player = await server.NewPlayerAsync();
        var code = await OnlineServer.Read<LinkCodeAnswer>(await player.Http.PostAsync(OnlineRoutes.LinkCode, null));
        using var second = server.Http();
        var secondKey = OnlineServer.DeviceKey();
        // The code is sent in lower case, as a person might type it, and must still match.
        var linked = await OnlineServer.Read<TokenAnswer>(await second.PostAsJsonAsync(OnlineRoutes.Link, new LinkRequest(code.Code.ToLowerInvariant(), secondKey)));
        Assert.Equal(player.Id, linked.Account.AccountId);
        // The second computer's own key now signs in to the account.
        var again = await OnlineServer.Read<TokenAnswer>(await second.PostAsJsonAsync(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(secondKey)));
        Assert.Equal(player.Id, again.Account.AccountId);
        // A fresh device key is used, so the spent code is the only thing left to refuse.
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.PostAsJsonAsync(OnlineRoutes.Link, new LinkRequest(code.Code, OnlineServer.DeviceKey()))).StatusCode);

        var late = await OnlineServer.Read<LinkCodeAnswer>(await player.Http.PostAsync(OnlineRoutes.LinkCode, null));
        // Advances by exactly the lifetime, so a code is already dead at the moment its lifetime
        // ends. This one was never used, which leaves age as the only reason for the refusal.
        server.Time.Advance(server.Settings.Online.LinkCodeLifetime);
        Assert.Equal(HttpStatusCode.Unauthorized, (await second.PostAsJsonAsync(OnlineRoutes.Link, new LinkRequest(late.Code, OnlineServer.DeviceKey()))).StatusCode);
    }
}
