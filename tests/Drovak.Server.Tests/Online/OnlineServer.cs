/*
 * Starts a whole server for a test class and gives the tests signed-in players to drive it with.
 * The test framework calls InitializeAsync before the tests and DisposeAsync after them; the
 * address and the services can be used only in between. A player starts as a device account and
 * may then register a name; it carries its token on its HTTP client and opens hub connections with
 * it. Read and Refusal turn answers into values, failing the test when a call went the other way
 * than expected.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Drovak.Rooms.Contracts;
using Drovak.Rooms.Online;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Drovak.Server.Tables;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests.Online;

/// <summary>
/// A server for the online tests, with its own database and a clock the test moves; players are device accounts
/// with an HTTP client that carries their token.
/// </summary>
public sealed class OnlineServer : IAsyncLifetime
{
    private RunningServer? server;

    /// <summary>
    /// Stands still until a test calls Advance. It starts at noon UTC, so twelve hours forward
    /// reach the next UTC day.
    /// </summary>
    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 12, 30, 12, 0, 0, TimeSpan.Zero));

    public ServerSettings Settings { get; } = NewSettings();

    internal RunningServer Server => server ?? throw new InvalidOperationException("server not started");

    public Uri Url => Server.Url;

    public static ServerSettings NewSettings()
    {
        var settings = ServerFixture.Settings();
        settings.Rooms.Referee = true;
        settings.Online.HubNeedsAccount = true;
        // The tests make many accounts from one address, so the limits per address are set to zero
        // here.
        settings.Online.SignInsPerMinutePerAddress = 0;
        settings.Online.GuessesPerMinutePerAddress = 0;
        return settings;
    }

    /// <summary>
    /// The test's clock is registered as the TimeProvider, so services that take one from the
    /// container follow Time.
    /// </summary>
    public async Task InitializeAsync() => server = await DrovakServer.StartAsync(Settings, s => s.AddSingleton<TimeProvider>(Time));

    public async Task DisposeAsync()
    {
        // The field is still null when the start failed or never ran.
        if (server is not null)
            await server.DisposeAsync();
    }

    /// <summary>
    /// Each call makes a new client without a token; whoever asks for it owns it, or the Player it
    /// is handed to.
    /// </summary>
    public HttpClient Http() => new() { BaseAddress = Url };

    /// <summary>A new device account, signed in.</summary>
    public async Task<Player> NewPlayerAsync(string? name = null)
    {
        var http = Http();
        var key = DeviceKey();
        var tokens = await DeviceSignInAsync(http, key);
        var player = new Player(this, http, key, tokens);
        // The secret follows from the name, so a test can sign in to the account again: "Ann1" has
        // "secret-Ann1". Without a name the account stays a guest.
        if (name is not null)
            await player.RegisterAsync(SignInMethods.Social, name, "secret-" + name);
        return player;
    }

    /// <summary>Signs in the device of <paramref name="key"/>, making its account the first time.</summary>
    public static async Task<TokenAnswer> DeviceSignInAsync(HttpClient http, string key) =>
        await Read<TokenAnswer>(await http.PostAsJsonAsync(OnlineRoutes.DeviceSignIn, new DeviceSignInRequest(key)));

    /// <summary>
    /// 32 random bytes give 44 Base64 characters, the last one padding; without it, and with the
    /// two URL-unsafe characters swapped, the key has 43.
    /// </summary>
    public static string DeviceKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The referee's results written through to the database.</summary>
    public Task FlushResultsAsync() => Server.Services.GetRequiredService<OnlineTableResults>().FlushAsync();

    /// <summary>
    /// A refusal fails the test with its status and body, which tells more than a parse error
    /// would. It needs a JSON body, so answers of NoContent are checked by their status instead.
    /// </summary>
    public static async Task<T> Read<T>(HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
            Assert.Fail($"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<T>())!;
    }

    /// <summary>The refusal's status and error code.</summary>
    public static async Task<(HttpStatusCode Status, string Code)> Refusal(HttpResponseMessage response)
    {
        Assert.False(response.IsSuccessStatusCode, $"answered {(int)response.StatusCode}");
        var error = await response.Content.ReadFromJsonAsync<OnlineError>();
        return (response.StatusCode, error!.Code);
    }
}

/// <summary>One signed-in player: its HTTP client (with its access token), tokens and hub connections.</summary>
public sealed class Player(OnlineServer server, HttpClient http, string deviceKey, TokenAnswer tokens) : IAsyncDisposable
{
    private readonly List<HubConnection> hubs = [];

    /// <summary>
    /// The player takes over the client it was given and disposes it.
    /// </summary>
    public HttpClient Http { get; } = Authorized(http, tokens.AccessToken);

    public string DeviceKey { get; } = deviceKey;

    public TokenAnswer Tokens { get; private set; } = tokens;

    public string Id => Tokens.Account.AccountId;

    /// <summary>
    /// Tokens and header change together, and Id follows the new account. Hubs already open keep
    /// the token they were opened with.
    /// </summary>
    public void Use(TokenAnswer next)
    {
        Tokens = next;
        Authorized(Http, next.AccessToken);
    }

    public async Task RegisterAsync(string method, string name, string secret) =>
        Use(await OnlineServer.Read<TokenAnswer>(await Http.PostAsJsonAsync(OnlineRoutes.Fill(OnlineRoutes.MethodRegister, ("method", method)), new MethodSignInRequest(name, secret))));

    /// <summary>A room hub connection with this player's access token (or <paramref name="token"/>).</summary>
    public async Task<HubConnection> HubAsync(string? token = null, string version = "dev")
    {
        var access = token ?? Tokens.AccessToken;
        var hub = new HubConnectionBuilder()
            .WithUrl(server.Server.RoomsUrl, HttpTransportType.WebSockets, o =>
            {
                // Without negotiation the first request is the WebSocket upgrade itself, so a
                // refused token shows up as a WebSocketException, as AssertHubRefusedAsync
                // expects. Skipping works with the WebSockets transport only.
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(access);
            })
            .Build();
        // Listed before it starts, so a connection that is refused is disposed with the others.
        hubs.Add(hub);
        await hub.StartAsync();
        await hub.InvokeAsync<long>("Hello", version);
        return hub;
    }

    /// <summary>The hub refuses the connection at the upgrade, as unauthorised.</summary>
    public async Task AssertHubRefusedAsync(string? token = null)
    {
        var refused = await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => HubAsync(token));
        Assert.Contains("'401'", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>Makes (with <paramref name="create"/>) or joins the named room, as the given profile; answers the seat's grant.</summary>
    public static async Task<JoinGrant> EnterAsync(HubConnection hub, string room, bool create, PlayerProfile profile, int maxPlayers = 2)
    {
        // The hub methods are called by name, so a renamed one fails only at run time. A refusal
        // comes back as a reply without a grant, not as an exception from the hub, and is turned
        // into one below.
        var reply = create
            ? await hub.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest(room, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = false }, profile))
            : await hub.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(room, profile));
        return reply.Grant ?? throw new InvalidOperationException($"not seated: {reply.Error}");
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var hub in hubs)
            await hub.DisposeAsync();
        Http.Dispose();
    }

    private static HttpClient Authorized(HttpClient client, string token)
    {
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }
}
