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

    /// <summary>
    /// Posts the hub's negotiation flat out from <paramref name="loops"/> loops for <paramref name="seconds"/>, never
    /// opening the connections it is given, and counts the answers.
    /// </summary>
    public static async Task<int> Negotiate(Uri server, int loops, int seconds, string version, CancellationToken cancel)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = loops }) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        var outcomes = new Dictionary<string, long>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, loops).Select(async _ =>
        {
            var mine = new Dictionary<string, long>(StringComparer.Ordinal);
            while (clock.Elapsed < end && !cancel.IsCancellationRequested)
            {
                string outcome;
                try
                {
                    using var answer = await http.PostAsync(Hub + "/negotiate?negotiateVersion=1", null, cancel);
                    outcome = ((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
                {
                    outcome = "failed: " + ex.GetType().Name;
                }
                mine[outcome] = mine.GetValueOrDefault(outcome) + 1;
            }
            lock (outcomes)
            {
                foreach (var (k, v) in mine)
                    outcomes[k] = outcomes.GetValueOrDefault(k) + v;
            }
        }));
        Console.WriteLine($"negotiate: {outcomes.Values.Sum()} negotiations in {clock.Elapsed.TotalSeconds:0.0} s from {loops} loops: {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}"))}");
        return 0;
    }

    /// <summary>Opens raw WebSocket connections (the hub handshake done) and counts how each attempt ends.</summary>
    public static async Task<int> Flood(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        // A base URL without a path prints with a trailing slash, so appending the hub name gives
        // the hub's path. Only the http scheme is rewritten.
        var ws = new Uri(server.ToString().Replace("http://", "ws://", StringComparison.Ordinal) + Hub);
        var open = new List<ClientWebSocket>(count);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        // Limits attempts in progress to 64, not sockets held: a slot is given back when its
        // attempt ends, while an accepted socket stays open in the list.
        using var gate = new SemaphoreSlim(64);
        var tasks = Enumerable.Range(0, count).Select(async _ =>
        {
            // The wait stands outside the try, so a cancelled wait does not release a slot it
            // never took.
            await gate.WaitAsync(cancel);
            var socket = new ClientWebSocket();
            // Without this the socket keeps no HTTP status, and a refusal with a status could not
            // be told from a dropped connection.
            socket.Options.CollectHttpResponseDetails = true;
            string outcome;
            try
            {
                await socket.ConnectAsync(ws, cancel);
                // A SignalR handshake is a JSON record closed by the 0x1E separator. The server's
                // answer is not read, so "accepted" means the upgrade and this send succeeded.
                await socket.SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"), WebSocketMessageType.Text, true, cancel);
                outcome = "accepted";
                lock (open)
                    open.Add(socket);
            }
            catch (WebSocketException)
            {
                // Status 0 means no HTTP answer was recorded; otherwise the number goes into the
                // key, so a 503 is counted as "refused 503".
                outcome = socket.HttpStatusCode == 0 ? "reset" : $"refused {(int)socket.HttpStatusCode}";
                socket.Dispose();
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                // Cancellation is not caught here: it leaves through the finally, which still
                // frees the slot, and surfaces from WhenAll.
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
        // The Select is lazy, so the attempts start only when WhenAll enumerates it, and this must
        // come before the counts are read.
        await Task.WhenAll(tasks);
        Console.WriteLine($"flood: {count} attempts in {clock.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} {o.Value}"))}");
        // The holding time starts after the last attempt has ended, so it is not shortened by a
        // slow flood.
        await Task.Delay(TimeSpan.FromSeconds(seconds), cancel);
        // The node is still there for those it let in, and for a newcomer once they go.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // Asked while the flood's sockets are still held. A failed or timed-out request gives
        // null, which prints as nothing after "healthz".
        var health = await Try(() => http.GetStringAsync(new Uri(server, "healthz"), cancel));
        var alive = open.Count(s => s.State == WebSocketState.Open);
        Console.WriteLine($"flood: after {seconds} s {alive} of {open.Count} still open; healthz {health}");
        // Abort drops each connection without a closing handshake, so the end does not wait for
        // the server.
        foreach (var s in open)
            s.Abort();
        return 0;
    }

    /// <summary>
    /// One address shared by noisy and quiet players: <paramref name="count"/> connections flood events in rooms of their
    /// own while a quiet player sends ten a second; then they sweep codes while a friend tries the right one every
    /// 2.5 s; then twenty of them make rooms and a newcomer searches. Reports what the quiet players got.
    /// </summary>
    public static async Task<int> Fairness(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        var noisy = await Connect(server, count, version, cancel);
        var quiet = await Connect(server, 3, version, cancel);
        var (player, owner, friend) = (quiet[0], quiet[1], quiet[2]);
        RoomOptions Private() => new() { MaxPlayers = 5, IsVisible = false };
        for (var i = 0; i < noisy.Count; i++)
            await Try(() => noisy[i].InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest($"noisy-{i}", Private(), new PlayerProfile("noisy")), cancel));
        await player.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest("quiet", Private(), new PlayerProfile("quiet")), cancel);

        using (var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            stop.CancelAfter(TimeSpan.FromSeconds(seconds));
            var flood = noisy.Select(async c =>
            {
                while (!stop.IsCancellationRequested)
                    await Try(() => c.InvokeAsync<RoomError?>("RaiseEvent", new RaiseEventRequest(103, EventContent.Of(1)), stop.Token));
            }).ToList();
            var (sent, refused) = (0, 0);
            while (!stop.IsCancellationRequested)
            {
                sent++;
                if (await Try(() => player.InvokeAsync<RoomError?>("RaiseEvent", new RaiseEventRequest(103, EventContent.Of(2)), CancellationToken.None)) is not null)
                    refused++;
                await Try(async () => { await Task.Delay(100, stop.Token); return 0; });
            }
            await Task.WhenAll(flood);
            Console.WriteLine($"fairness: {noisy.Count} connections flooding events for {seconds} s; the quiet player beside them had {refused} of {sent} refused");
        }

        await Task.WhenAll(noisy.Select(c => Try(() => c.InvokeAsync<RoomError?>("LeaveRoom", cancel))));
        await owner.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest("54321", Private(), new PlayerProfile("owner")), cancel);
        using (var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            stop.CancelAfter(TimeSpan.FromSeconds(seconds));
            var next = 10_000;
            var sweep = noisy.Select(async c =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var code = Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture);
                    if (await Try(() => c.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(code, new PlayerProfile("sweep")), stop.Token)) is { Error.Code: RoomErrorCode.RateLimited })
                        await Try(async () => { await Task.Delay(10, stop.Token); return 0; });
                }
            }).ToList();
            var (tries, inside) = (0, 0);
            while (!stop.IsCancellationRequested)
            {
                tries++;
                if (await Try(() => friend.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest("54321", new PlayerProfile("friend")), CancellationToken.None)) is { Grant: not null })
                {
                    inside++;
                    await Try(() => friend.InvokeAsync<RoomError?>("LeaveRoom", CancellationToken.None));
                }
                await Try(async () => { await Task.Delay(2_500, stop.Token); return 0; });
            }
            await Task.WhenAll(sweep);
            Console.WriteLine($"fairness: {noisy.Count} connections sweeping codes for {seconds} s; the friend with the right code got in {inside} times of {tries}");
        }

        await Task.WhenAll(noisy.Select(c => c.DisposeAsync().AsTask()));
        noisy = await Connect(server, 20, version, cancel);
        var made = 0;
        foreach (var (c, i) in noisy.Select((c, i) => (c, i)))
        {
            if (await Try(() => c.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest($"made-{i}", Private(), new PlayerProfile("maker")), cancel)) is { Grant: not null })
                made++;
        }
        await using var newcomer = (await Connect(server, 1, version, cancel)).Single();
        var search = await newcomer.InvokeAsync<JoinReply>("JoinRandomOrCreateRoom", new JoinRandomOrCreateRequest(2, new PlayerProfile("newcomer")), cancel);
        Console.WriteLine($"fairness: after {made} rooms made from the address, a newcomer's search: {(search.Grant is { } g ? $"seated as player {g.PlayerId}" : search.Error?.ToString())}");
        await Task.WhenAll(noisy.Concat(quiet).Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>
    /// Leaves empty private rooms behind, ten per connection (each waits its ten minutes for its players), for what a
    /// node with thousands of them writes as it stops.
    /// </summary>
    public static async Task<int> EmptyRooms(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        const int perConnection = 10;
        var clients = await Connect(server, count, version, cancel);
        var made = 0;
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            for (var r = 0; r < perConnection; r++)
            {
                var options = new RoomOptions { MaxPlayers = 5, IsVisible = false, EmptyRoomTtlMs = 600_000 };
                var reply = await Try(() => c.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest($"empty-{i}-{r}", options, new PlayerProfile("maker")), cancel));
                if (reply?.Grant is not null)
                    Interlocked.Increment(ref made);
                await Try(() => c.InvokeAsync<RoomError?>("LeaveRoom", cancel));
            }
        }));
        Console.WriteLine($"rooms: {made} empty rooms left behind by {clients.Count} connections");
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>Tries codes 10000.. by name from many connections of this one address, as fast as the server answers.</summary>
    public static async Task<int> Sweep(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        // Connect leaves out connections that failed, so fewer workers than the count asked for
        // may run.
        var clients = await Connect(server, count, version, cancel);
        // Shared by the workers: each takes its next code with an atomic increment, so no two of
        // them are given the same one.
        var next = 10_000;
        var tries = 0;
        var answers = new Dictionary<RoomErrorCode, int>();
        // Ends the sweep on either the time limit or the caller's cancellation. Try swallows the
        // resulting exception from a pending call, so the report is still printed.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stop.CancelAfter(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async c =>
        {
            var code = Interlocked.Increment(ref next);
            // A worker stops at the deadline or when the five-digit codes run out. The pause after
            // a rate limit ignores the stop token, so the deadline cannot throw out of the loop
            // and is seen at this check instead.
            while (!stop.IsCancellationRequested && code <= 99_999)
            {
                var reply = await Try(() => c.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(code.ToString(CultureInfo.InvariantCulture), new PlayerProfile("sweep")), stop.Token));
                // Key 0 gathers replies without an error as well as calls that threw, since both
                // leave no code to read.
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
        // Only codes answered with RoomNotFound count as tried. The first 20 are taken off so that
        // an opening burst does not inflate the pace, and the result is held at zero or more.
        var perSecond = Math.Max(found - 20, 0) / elapsed;
        Console.WriteLine($"sweep: {count} connections, {tries} tries in {elapsed:0.0} s: {string.Join(", ", answers.Select(a => $"{a.Key} {a.Value}"))}");
        // With 70 codes found in 10 s the pace is (70 - 20) / 10 = 5 per second, and 90,000 / 5 /
        // 3600 gives 5.0 hours. A pace of zero prints infinity instead of dividing by it.
        Console.WriteLine($"sweep: {found} codes tried ({perSecond:0.00}/s after the first burst of 20); all 90,000 codes (10000-99999) would take {(perSecond > 0 ? 90_000 / perSecond / 3600 : double.PositiveInfinity):0.0} h");
        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        return 0;
    }

    /// <summary>One player sends events flat out for the time given, leaving and rejoining its room every 50 sends.</summary>
    public static async Task<int> Allowance(Uri server, int count, int seconds, string version, CancellationToken cancel)
    {
        var clients = await Connect(server, 2, version, cancel);
        // The first connection does the sending; the second only joins, and so keeps the room
        // occupied while the first is out of it.
        var (h, w) = (clients[0], clients[1]);
        // The random eight-digit suffix keeps one run's room name apart from another's.
        var room = "allowance-" + Guid.NewGuid().ToString("N")[..8];
        var options = new RoomOptions { MaxPlayers = 4, IsVisible = false, EmptyRoomTtlMs = 60_000 };
        await h.InvokeAsync<JoinReply>("CreateRoom", new CreateRoomRequest(room, options, new PlayerProfile("h")), cancel);
        await w.InvokeAsync<JoinReply>("JoinRoom", new JoinRoomRequest(room, new PlayerProfile("w")), cancel);
        var (events, flags, refused, sends, joins) = (0, 0, 0, 0, 0);
        var seated = true;
        var why = new Dictionary<string, int>(StringComparer.Ordinal);
        // Tallies refusals by message; a reply with neither grant nor error is filed under "no
        // answer".
        void Refused(RoomError? e) => why[e?.Message ?? "no answer"] = why.GetValueOrDefault(e?.Message ?? "no answer") + 1;
        var clock = Stopwatch.StartNew();
        // Requests go one at a time, each awaited before the next, so the time limit is checked
        // between requests and not during one.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // While out of the room nothing is sent but join requests, repeated without a pause
            // until one is granted. These do not add to the send count.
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
            // The leave takes the place of a send and is counted as one, whatever it answers.
            // After 100 sends with nothing refused there are 48 events, 50 flag changes and 2
            // leaves.
            if (++sends % 50 == 0)
            {
                await h.InvokeAsync<RoomError?>("LeaveRoom", cancel);
                seated = false;
                continue;
            }
            // Even sends raise an event and odd ones set the flag. The remainder by 4 makes
            // successive flag requests alternate: send 1 asks for visible, 3 for hidden, 5 for
            // visible again.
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

    /// <summary>
    /// Swallows every exception, cancellation included, so callers must read null (or a value
    /// type's default) as "no result".
    /// </summary>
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

    /// <summary>
    /// The shape join and create replies are read into. Allowance takes a grant as success; Sweep
    /// looks only at the error.
    /// </summary>
    private sealed record JoinReply(JoinGrant? Grant, RoomError? Error);
}
