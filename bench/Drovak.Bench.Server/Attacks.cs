using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Serialization;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Bench.Server;

internal static class Attacks
{
    private const string Hub = "rooms";

    /// <summary>Opens raw WebSocket connections (the hub handshake done) and counts how each attempt ends.</summary>
    public static async Task<int> Flood(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        var ws = new Uri(server.ToString().Replace("http://", "ws://", StringComparison.Ordinal) + Hub);
        var open = new List<ClientWebSocket>(count);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(64);
        var tasks = Enumerable.Range(0, count).Select(async _ =>
        {
            await gate.WaitAsync(cancel);
            var socket = new ClientWebSocket();
            socket.Options.CollectHttpResponseDetails = true;
            string outcome;
            try
            {
                await socket.ConnectAsync(ws, cancel);
                await socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"), WebSocketMessageType.Text, true, cancel);
                outcome = "accepted";
                lock (open)
                    open.Add(socket);
            }
            catch (WebSocketException)
            {
                outcome = socket.HttpStatusCode == 0 ? "reset" : $"refused {(int)socket.HttpStatusCode}";
                socket.Dispose();
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                outcome = "failed: " + ex.GetType().Name;
                socket.Dispose();
            }
            finally
            {
                gate.Release();
            }
            lock (outcomes)
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        });
        await Task.WhenAll(tasks);
        Console.WriteLine($"flood: {count} attempts in {clock.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}"))}");
        await Task.Delay(TimeSpan.FromSeconds(seconds), cancel);
        // The node is still there for those it let in, and for a newcomer once they go.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var health = await Try(() => http.GetStringAsync(new Uri(server, "healthz"), cancel));
        var alive = open.Count(s => s.State == WebSocketState.Open);
        Console.WriteLine($"flood: after {seconds} s {alive} of {open.Count} still open; healthz {health}");
        foreach (var s in open)
            s.Abort();
        return 0;
    }

    /// <summary>Tries codes 10000.. by name from many connections of this one address, as fast as the server answers.</summary>
    public static async Task<int> Sweep(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        var clients = await Connect(server, count, version, cancel);
        var next = 10_000;
        var tries = 0;
        var answers = new Dictionary<RoomErrorCode, int>();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async c =>
        {
            var code = Interlocked.Increment(ref next);
            while (!stop.IsCancellationRequested && code <= 99_999)
            {
                var reply = await Try(() => c.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(code.ToString(CultureInfo.InvariantCulture), new PlayerProfile("sweep")), stop.Token));
                var key = reply?.Error?.Code ?? 0;
                lock (answers)
                {
                    tries++;
                    answers[key] = answers.GetValueOrDefault(key) + 1;
                }
                // Paced: the same code again, as a sweeper that wants every code must.
                if (key == RoomErrorCode.RateLimited)
                    await Task.Delay(10, CancellationToken.None);
                else
                    code = Interlocked.Increment(ref next);
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var found = answers.GetValueOrDefault(RoomErrorCode.RoomNotFound);
        var perSecond = Math.Max(found - 20, 0) / elapsed;
        Console.WriteLine($"sweep: {count} connections, {tries} tries in {elapsed:0.0} s: {string.Join(", ", answers.Select(a => $"{a.Key} {a.Value}"))}");
        Console.WriteLine($"sweep: {found} codes tried ({perSecond:0.00}/s after the first burst of 20); all 90,000 codes (10000-99999) would take {(perSecond > 0 ? 90_000 / perSecond / 3600 : double.PositiveInfinity):0.0} h");
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>One player sends events flat out for the time given, leaving and rejoining its room every 50 sends.</summary>
    public static async Task<int> Allowance(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        var clients = await Connect(server, 2, version, cancel);
        var (h, w) = (clients[0], clients[1]);
        var room = "allowance-" + Guid.NewGuid().ToString("N")[..8];
        var options = new RoomOptions { MaxPlayers = 4, IsVisible = false, EmptyRoomTtlMs = 60_000 };
        await h.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest(room, options, new PlayerProfile("h")), cancel);
        await w.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(room, new PlayerProfile("w")), cancel);
        var (events, flags, refused, sends, joins) = (0, 0, 0, 0, 0);
        var seated = true;
        var why = new Dictionary<string, int>(StringComparer.Ordinal);
        void Refused(RoomError? e) => why[e?.Message ?? "no answer"] = why.GetValueOrDefault(e?.Message ?? "no answer") + 1;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (!seated)
            {
                var reply = await h.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(room, new PlayerProfile("h")), cancel);
                seated = reply.Grant is not null;
                if (seated)
                {
                    joins++;
                }
                else
                {
                    refused++;
                    Refused(reply.Error);
                }
                continue;
            }
            if (++sends % 50 == 0)
            {
                await h.InvokeAsync<RoomError?>("LeaveRoom", cancel);
                seated = false;
                continue;
            }
            var error = sends % 2 == 0
                ? await h.InvokeAsync<RoomError?>("RaiseEvent", new RaiseEventRequest(103, EventContent.Of(sends)), cancel)
                : await h.InvokeAsync<RoomError?>("SetRoomFlags", new SetRoomFlagsRequest(IsVisible: sends % 4 == 1), cancel);
            if (error is null)
            {
                if (sends % 2 == 0)
                    events++;
                else
                    flags++;
            }
            else
            {
                refused++;
                Refused(error);
            }
        }
        Console.WriteLine($"allowance: {sends} requests in {clock.Elapsed.TotalSeconds:0.0} s, leaving and rejoining every 50 sends: accepted {events} events, {flags} flag changes and {joins} rejoins ({events + flags + joins} in all), refused {refused}");
        Console.WriteLine($"allowance: refusals: {string.Join("; ", why.Select(w => $"{w.Value} x {w.Key}"))}");
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    internal static async Task<List<HubConnection>> Connect(Uri server, int count, string version, CancellationToken cancel)
    {
        var list = new List<HubConnection>(count);
        for (var i = 0; i < count; i++)
        {
            var c = new HubConnectionBuilder()
                .WithUrl(new Uri(server, Hub), HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
                .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)
                .Build();
            try
            {
                await c.StartAsync(cancel);
                await c.InvokeAsync<long>("Hello", version, cancel);
                list.Add(c);
            }
            catch (Exception ex) when (ex is HttpRequestException or WebSocketException or IOException)
            {
                Console.WriteLine($"connection {i} refused: {ex.Message}");
                await c.DisposeAsync();
            }
        }
        return list;
    }

    private static async Task<T?> Try<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception)
        {
            // An attack counts what failed; it does not stop for it.
            return default;
        }
    }

    private sealed record JoinReply(JoinGrant? Grant, RoomError? Error);
}
