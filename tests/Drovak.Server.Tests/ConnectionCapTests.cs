/*
 * Checks the limits on connections to a node: caps in total and per address, the pacing of
 * negotiations, which address a client counts under, and how bad frames and versions are answered.
 * The tests that need a node start their own SteppedServer with changed settings. They connect
 * with RawClient for ordinary play, or with a bare ClientWebSocket where the HTTP status or the
 * raw frames matter. A bare socket that goes on to send hub messages must first send the JSON
 * handshake and read its empty reply.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Drovak.Game.Table.Net;
using Drovak.Server.Hosting;
using Drovak.Server.Hubs;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>Connections cannot take the node down: caps refused at the upgrade, protocol junk closed.</summary>
public sealed class ConnectionCapTests
{
    /// <summary>
    /// A cap of 0 is switched off, so each row tests one cap alone: (0, 3) refuses on the total
    /// with 503, and (3, 0) on the address with 429.
    /// </summary>
    [Theory]
    [InlineData(0, 3, HttpStatusCode.ServiceUnavailable)]
    [InlineData(3, 0, HttpStatusCode.TooManyRequests)]
    public async Task Connections_beyond_a_cap_are_refused_at_the_upgrade_and_the_open_ones_go_on(int perAddress, int total, HttpStatusCode refusal)
    {
        await using var server = await SteppedServer.Start(s =>
        {
            s.MaxConnectionsPerAddress = perAddress;
            s.MaxConnections = total;
        });
        // All three come from the loopback address, so they fill whichever cap is set to 3.
        await using var a = await RawClient.Connect(server.Url);
        await using var b = await RawClient.Connect(server.Url);
        await using var c = await RawClient.Connect(server.Url);

        using var fourth = new ClientWebSocket();
        // Without this option the socket does not keep the status of a failed upgrade, and
        // HttpStatusCode could not be compared below.
        fourth.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => fourth.ConnectAsync(HubUri(server.Url), CancellationToken.None));
        Assert.Equal(refusal, fourth.HttpStatusCode);

        // Those already in are served as before, and a place that frees up is given again.
        Assert.NotNull((await a.Create("still-served")).Grant);
        await c.DisposeAsync();
        // The client's dispose does not prove that the server has already counted the connection
        // out, so the test polls until the count falls from 3 to 2 before asking for the free
        // place.
        await WaitFor(() => server.Services.GetRequiredService<ConnectionCaps>().Open == 2);
        await using var again = await RawClient.Connect(server.Url);
        Assert.NotNull((await again.Join("still-served")).Grant);
        // Exactly one refusal is counted, under the name of the cap that caused it; the later
        // connection that got in adds none.
        Assert.Equal(1, server.Services.GetRequiredService<ServerMetrics>().RefusalCount(refusal == HttpStatusCode.ServiceUnavailable ? "ServerFull" : "AddressFull"));
    }

    [Fact]
    public async Task Negotiations_are_paced_per_address_before_the_hub_makes_anything_for_them()
    {
        await using var server = await SteppedServer.Start(s =>
        {
            s.NegotiationBurstPerAddress = 5;
            s.NegotiationsPerSecondPerAddress = 1;
        });
        using var http = new HttpClient { BaseAddress = server.Url };
        async Task<HttpStatusCode> Negotiate() => (await http.PostAsync("rooms/negotiate?negotiateVersion=1", null)).StatusCode;

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
            answers.Add(await Negotiate());

        // With a burst of 5, eight requests in a row give five OK and then three TooManyRequests.
        // The order counts too, since the lists are compared item by item.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], answers);
        // The WebSocket itself is not a negotiation: the game's client gets in all the same.
        await using var player = await RawClient.Connect(server.Url);
        Assert.NotNull((await player.Create("after-the-flood")).Grant);
        // Pacing follows the server's stepped clock: 1,000 ms at one negotiation a second gives
        // back one place, without any real waiting.
        server.Clock.Advance(1_000);
        Assert.Equal(HttpStatusCode.OK, await Negotiate());
        Assert.Equal(3, server.Services.GetRequiredService<ServerMetrics>().RefusalCount("NegotiationPaced"));
    }

    [Theory]
    // No proxy named: the header is anyone's to write, so both are the loopback address they come from.
    [InlineData(false, "203.0.113.7", "198.51.100.9", false)]
    // From a named proxy, the client's own address counts ...
    [InlineData(true, "203.0.113.7", "198.51.100.9", true)]
    [InlineData(true, "203.0.113.7", "203.0.113.7", false)]
    // ... and an IPv6 client is one /64, whichever address of it he takes.
    [InlineData(true, "2001:db8:0:7::1", "2001:db8:0:7:ffff::2", false)]
    [InlineData(true, "2001:db8:0:7::1", "2001:db8:0:8::1", true)]
    public async Task The_client_address_comes_from_forwarded_headers_of_known_proxies_only(bool proxied, string first, string second, bool secondGetsIn)
    {
        await using var server = await SteppedServer.Start(s =>
        {
            // With one connection allowed per address, the fate of the second socket shows whether
            // the server took both for the same client.
            s.MaxConnectionsPerAddress = 1;
            s.KnownProxies = proxied ? ["127.0.0.1"] : [];
        });
        async Task<ClientWebSocket> Open(string forwardedFor)
        {
            var ws = new ClientWebSocket();
            ws.Options.CollectHttpResponseDetails = true;
            ws.Options.SetRequestHeader("X-Forwarded-For", forwardedFor);
            // A refused upgrade is a result here and not a failure: the exception is swallowed,
            // and the caller reads State and HttpStatusCode from the returned socket.
            try
            {
                await ws.ConnectAsync(HubUri(server.Url), CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            return ws;
        }
        using var a = await Open(first);
        using var b = await Open(second);

        Assert.Equal(WebSocketState.Open, a.State);
        Assert.Equal(secondGetsIn ? WebSocketState.Open : WebSocketState.Closed, b.State);
        if (!secondGetsIn)
            Assert.Equal(HttpStatusCode.TooManyRequests, b.HttpStatusCode);
    }

    /// <summary>
    /// The headroom is not one fixed share: 20,000 keeps back 2,000, a tenth, while 1,024 keeps
    /// back 256, a quarter. A limit of 0 gives 0, which as a setting means no cap.
    /// </summary>
    [Theory]
    [InlineData(20_000, 18_000)]
    [InlineData(1_024, 768)]
    [InlineData(0, 0)]
    public void The_default_cap_leaves_headroom_below_the_open_file_limit(long fileLimit, int cap) =>
        Assert.Equal(cap, ConnectionCaps.FromFileLimit(fileLimit));

    [Theory]
    [InlineData("{\"type\":99}")]
    [InlineData("{\"type\":-1,\"target\":\"Hello\"}")]
    public async Task A_frame_of_an_unknown_type_closes_the_connection_like_any_protocol_error(string frame)
    {
        await using var server = await SteppedServer.Start();
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(HubUri(server.Url), CancellationToken.None);
        // SignalR's JSON protocol ends each message with the character 0x1E, and the handshake has
        // to come first. The reply {} means it was accepted; a refusal would carry an error.
        await Send(ws, "{\"protocol\":\"json\",\"version\":1}\u001e");
        Assert.Equal("{}\u001e", await ReceiveText(ws));

        await Send(ws, frame + "\u001e");

        // The server answers with a close message carrying an error, then closes the socket.
        var close = await ReceiveText(ws);
        Assert.Contains("\"type\":7", close, StringComparison.Ordinal);
        Assert.Contains("error", close, StringComparison.OrdinalIgnoreCase);
        // The null is the WebSocket close itself, so this proves that the socket ends after the
        // close message.
        Assert.Null(await ReceiveText(ws));
    }

    [Fact]
    public async Task A_refused_version_is_answered_in_the_servers_own_words()
    {
        await using var server = await SteppedServer.Start(s => s.Versions = ["1.0"]);
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(HubUri(server.Url), CancellationToken.None);
        await Send(ws, "{\"protocol\":\"json\",\"version\":1}\u001e");
        Assert.Equal("{}\u001e", await ReceiveText(ws));

        // Type 1 is an invocation. Its invocationId asks for a completion, which is where the
        // error or the result is read from.
        await Send(ws, "{\"type\":1,\"invocationId\":\"1\",\"target\":\"Hello\",\"arguments\":[\"0.9\"]}\u001e");

        // The trailing 0x1E is not JSON, and the parser would throw on it.
        using var answer = System.Text.Json.JsonDocument.Parse((await ReceiveText(ws))!.TrimEnd('\u001e'));
        Assert.StartsWith("InvalidRequest: version \"0.9\" is not served here; this server serves \"1.0\"", answer.RootElement.GetProperty("error").GetString(), StringComparison.Ordinal);
        // Refused, and still connected: the right version is welcome on the same connection.
        await Send(ws, "{\"type\":1,\"invocationId\":\"2\",\"target\":\"Hello\",\"arguments\":[\"1.0\"]}\u001e");
        Assert.Contains("\"result\":", await ReceiveText(ws), StringComparison.Ordinal);
    }

    private static Uri HubUri(Uri server) => new(new Uri(server.ToString().Replace("http://", "ws://", StringComparison.Ordinal)), RoomHubProtocol.PATH);

    private static Task Send(ClientWebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next text message, or null once the server has closed; fails after the network timeout.</summary>
    private static async Task<string?> ReceiveText(ClientWebSocket ws)
    {
        // One timeout covers the whole message, not each read; when it runs out, ReceiveAsync
        // throws a cancellation.
        using var timeout = new CancellationTokenSource(Net.Timeout);
        var buffer = new byte[4096];
        var text = new StringBuilder();
        while (true)
        {
            var result = await ws.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            // A message longer than the 4,096-byte buffer comes in several reads, which are joined
            // until EndOfMessage.
            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            if (result.EndOfMessage)
                return text.ToString();
        }
    }

    /// <summary>
    /// Polls about every 5 ms and returns at once if the condition already holds. It throws after
    /// the network timeout, so a condition that is never met fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Net.Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("condition not met");
            await Task.Delay(5);
        }
    }
}
