/*
 * Drains real servers over an admin POST or by SIGTERM and watches from the clients' side what
 * still works and when the node stops. Each test seats its tables first, starts the drain, checks
 * that seated players go on, and then lets the time run out or empties the tables. Drain sends the
 * admin call, Answers turns a failed connection into false, and Until polls such asynchronous
 * conditions on the real clock. The two-node test also runs whole games, whose static state in
 * LongLived has to be reset before and after them.
 */
using System.Net;
using System.Net.Http.Headers;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace Drovak.Server.Tests.Operate;

/// <summary>
/// A node told to drain takes no new tables, lets those it has finish, then stops; a table still running when the
/// drain's time is up is cut and its members hear that their room is lost.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class DrainTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_draining_node_is_not_ready_takes_no_new_tables_and_cuts_what_is_left_when_its_time_is_up()
    {
        // This clock moves only when Advance is called, so the five minutes cannot run out during
        // the checks below, however slow the machine is. The waits of the test itself use real
        // time.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var settings = MetricsTests.Settings(refereed: false);
        settings.DrainTimeout = TimeSpan.FromMinutes(5);
        var log = new LogLines();
        var server = await DrovakServer.StartAsync(settings, s =>
        {
            s.AddSingleton<TimeProvider>(time);
            s.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(log);
        });
        await using var stopped = server;
        using var http = new HttpClient();
        await using var a = await Net.Connected(server.Url, "a");
        await using var b = await Net.Connected(server.Url, "b");
        // Connected before the drain and left without a room, so that what is refused later is its
        // room requests and not its connection.
        await using var late = await Net.Connected(server.Url, "late");
        await Net.Create(a, "cut-by-the-drain");
        await Net.Join(b, "cut-by-the-drain", a);

        // Accepted comes back while the table is still seated: the call starts the drain and does
        // not wait for its end.
        Assert.Equal(HttpStatusCode.Accepted, (await Drain(http, server)).StatusCode);
        // The two probes must differ during a drain: readyz fails so that no new players are sent
        // here, while healthz stays ok because the node is still serving a table.
        var readiness = await http.GetAsync(new Uri(server.Url, "readyz"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, readiness.StatusCode);
        Assert.Equal("ok", await http.GetStringAsync(new Uri(server.Url, "healthz")));
        // No new room and no search; the table already there plays on.
        Assert.True(late.Room.CreateRoom("too-late", new RoomOptions { MaxPlayers = 2 }));
        // CreateRoom returned true although the room is refused, so true says only that the
        // request went out. The refusal arrives later as an error, the first here and the second
        // after the search.
        await Net.Until(() => late.Errors.Count == 1, "the room to be refused", late);
        Assert.True(late.Room.JoinRandomOrCreateRoom(2));
        await Net.Until(() => late.Errors.Count == 2, "the search to be refused", late);
        Assert.All(late.Errors, e => Assert.Equal(RoomErrorCode.Unavailable, e.Code));
        Assert.True(a.Room.RaiseEvent(102, 7, true));
        await Net.Until(() => b.Events.Count == 1, "the table to go on while draining", a, b);

        // Time is up with the table still seated: its members hear the room is lost, and the node stops.
        var drain = server.Services.GetRequiredService<NodeDrain>();
        // Five minutes and one second, just past the limit, with both players still seated.
        time.Advance(settings.DrainTimeout + TimeSpan.FromSeconds(1));
        // The log is written in the finally block so that it is there to read when the wait fails
        // too.
        try
        {
            await Net.Until(() => a.Causes.Contains(RoomDisconnectCause.RoomLost) && b.Causes.Contains(RoomDisconnectCause.RoomLost), "the cut table's members to hear", a, b);
        }
        finally
        {
            foreach (var l in log.All.Where(l => l.Category.StartsWith("Drovak", StringComparison.Ordinal)))
                output.WriteLine($"{l.Level} {l.Category} {l.Text}");
        }
        // Finished is awaited before the port is polled, because the drain being over does not by
        // itself show that the listener has closed.
        await drain.Finished.WaitAsync(Net.Timeout);
        await Until(async () => !await Answers(http, server.Url), "the node to stop");
    }

    [Fact]
    public async Task SIGTERM_drains_a_server_process_which_stops_once_its_table_is_done()
    {
        // A signal goes to a whole process, so this server needs one of its own; sent to this
        // process it would hit the test run.
        await using var node = await ServerProcess.StartAsync(["--versions", "1.0", "--Server:Rooms:Referee=false"]);
        using var http = new HttpClient();
        await using var a = await Net.Connected(node.Url, "a");
        await using var b = await Net.Connected(node.Url, "b");
        await Net.Create(a, "until-the-end");
        await Net.Join(b, "until-the-end", a);

        node.Signal(ServerProcess.SIGTERM);
        // A signal gives no reply, so readyz is polled until the drain shows. If the node stopped
        // at once, the request would throw and end the wait with a failure.
        await Until(async () => (await http.GetAsync(new Uri(node.Url, "readyz"))).StatusCode == HttpStatusCode.ServiceUnavailable, "the node to say it drains");
        try
        {
            Assert.True(a.Room.RaiseEvent(102, 1, true));
            await Net.Until(() => b.Events.Count == 1, "the table to play on", a, b);
        }
        finally
        {
            output.WriteLine(node.Output);
        }
        // Checked before anyone leaves, since one seated table has to be enough to keep the
        // process up.
        Assert.False(node.HasExited, "the node stopped with a table seated");

        Assert.True(a.Room.LeaveRoom());
        Assert.True(b.Room.LeaveRoom());
        Assert.True(await node.ExitedWithin(TimeSpan.FromSeconds(20)), "the node did not stop once its table was done:\n" + node.Output);
        // A process killed by the signal itself would not exit with 0, and the log line below
        // tells a drain that ran to its end from one that was cut short.
        Assert.Equal(0, node.ExitCode);
        Assert.Contains("Drained: every table finished", node.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tables of two humans across two nodes sharing a Redis, one seat on each node; one node drains while they play.
    /// Every game ends, every pair agrees on it, the drained node stops once its tables are done, and the other goes on.
    /// </summary>
    [RedisFact]
    public async Task Tables_across_two_nodes_finish_while_one_drains_and_every_client_agrees()
    {
        // Ten digits of a new GUID keep this cluster, and the versions built from its name, apart
        // from other runs on the same Redis.
        var cluster = "drovak-drain-" + Guid.NewGuid().ToString("N")[..10];
        var first = Node(cluster);
        var second = Node(cluster);
        await using var stays = await DrovakServer.StartAsync(first);
        var drained = await DrovakServer.StartAsync(second);
        await using var drainedOwned = drained;
        using var http = new HttpClient();

        const int pairs = 4;
        LongLived.Reset();
        var tables = new List<(GameEngine Engine, TableManager Table)>();
        try
        {
            // Each pair its own version, so its two humans meet each other: one connected to each node.
            for (var p = 0; p < pairs; p++)
            {
                var version = $"drain-{p}-{cluster}";
                // Pairs alternate which node opens first: pair 0 opens on the staying node (100)
                // and then the drained one (101), pair 1 on the drained node (102) and then the
                // staying one (103).
                tables.Add(ServerTables.Open(p % 2 == 0 ? stays.Url : drained.Url, version, 2, 100 + 2 * p));
                ServerTables.RunFor(tables, 0.3);
                tables.Add(ServerTables.Open(p % 2 == 0 ? drained.Url : stays.Url, version, 2, 101 + 2 * p));
            }
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Tables advance only inside RunFor. The loop also ends quietly at the deadline, so
            // the assertion after it is what reports a game that never started.
            while (!tables.TrueForAll(t => t.Table.eventIndex > 3) && DateTime.UtcNow < deadline)
                ServerTables.RunFor(tables, 0.01, play: true);
            Assert.All(tables, t => Assert.True(t.Table.eventIndex > 3, "a table did not start its game"));

            var drain = drained.Services.GetRequiredService<NodeDrain>();
            output.WriteLine($"draining with {drain.Busy} (rooms held, players seated) on the drained node");
            // With nobody seated there the drain could end at once, and the rest of the test would
            // prove nothing.
            Assert.True(drain.Busy.Players > 0, "the drained node served none of the tables");
            Assert.Equal(HttpStatusCode.Accepted, (await Drain(http, drained)).StatusCode);

            // Searches from the node that stays still find tables, and none of them starts on the drained node, even
            // where their lobby lives there (eight versions: each lobby is placed on either node).
            var census = drained.Services.GetRequiredService<RoomCensus>();
            // Read after the drain was accepted, so it is an upper limit: tables may end and lower
            // it, but none may be added.
            var occupied = census.Occupied;
            var late = new List<TestClient>();
            try
            {
                for (var v = 0; v < 8; v++)
                {
                    // Each late client has a version of its own, so it finds no partner and its
                    // search has to start a new table.
                    var client = await Net.Connected(stays.Url, $"late {v}", $"late-{v}-{cluster}");
                    late.Add(client);
                    Assert.True(client.Room.JoinRandomOrCreateRoom(2));
                    await Net.Until(() => client.Room.InRoom, $"late search {v} to be seated", client);
                }
                output.WriteLine($"lobbies on the drained node: {census.LobbyGrains}");
                Assert.True(census.Occupied <= occupied, "a table started on the draining node");
            }
            finally
            {
                foreach (var client in late)
                    await client.DisposeAsync();
            }

            deadline = DateTime.UtcNow.AddSeconds(120);
            while (!tables.TrueForAll(t => t.Table.GameOverShown) && DateTime.UtcNow < deadline)
                ServerTables.RunFor(tables, 0.01, play: true);
            for (var p = 0; p < pairs; p++)
            {
                var (x, y) = (tables[2 * p].Table, tables[2 * p + 1].Table);
                Assert.True(x.GameOverShown && y.GameOverShown, $"the game of pair {p} did not end");
                Assert.Equal(x.roomClient!.RoomName, y.roomClient!.RoomName);
                // Sorted by key because the two clients may hold the same ranks in a different
                // order.
                Assert.Equal(x.Ranks().OrderBy(r => r.Key), y.Ranks().OrderBy(r => r.Key));
                Assert.Equal(x.eventIndex, y.eventIndex);
                for (var i = 0; i < x.eventIndex; i++)
                    Assert.Equal(x.gameEvents[i].eventcode, y.gameEvents[i].eventcode);
            }
            // The games are over but the players still sit, so the drain waits for seats to empty
            // and not for games to end.
            Assert.False(drain.Finished.IsCompleted, "the drain ended while its tables were still seated");
        }
        finally
        {
            // The players get up from their finished tables.
            foreach (var (engine, _) in tables)
                engine.Dispose();
            LongLived.Reset();
        }
        await drained.Services.GetRequiredService<NodeDrain>().Finished.WaitAsync(TimeSpan.FromSeconds(30));
        await Until(async () => !await Answers(http, drained.Url), "the drained node to stop");

        // The node that stays takes new tables as before, and has timed its Redis.
        Assert.Equal("ready", await http.GetStringAsync(new Uri(stays.Url, "readyz")));
        var figures = Scrape.Parse(await http.GetStringAsync(new Uri(stays.MetricsUrl!, "metrics")));
        Assert.True(figures.Sum("drovak_server_redis_duration_seconds_count", "operation=\"ping\"") >= 1, "no Redis call was timed");
        Assert.True(figures.Sum("drovak_server_deliveries_total") > 0);
        await using var after = await Net.Connected(stays.Url, "after");
        Assert.True(after.Room.JoinRandomOrCreateRoom(2));
        await Net.Until(() => after.Room.InRoom, "a search on the node that stays", after);
    }

    private static ServerSettings Node(string cluster)
    {
        var settings = MetricsTests.Settings();
        settings.Clustering = ClusteringMode.Redis;
        settings.Redis = RedisFactAttribute.Address;
        settings.ClusterId = cluster;
        // Has to outlast the late searches and up to 120 seconds of play, or the tables would be
        // cut before their games could be compared.
        settings.DrainTimeout = TimeSpan.FromMinutes(3);
        return settings;
    }

    /// <summary>
    /// Posts to the operator's port, so the server's settings must have metrics enabled and use the
    /// shared admin key, as those from MetricsTests.Settings do.
    /// </summary>
    private static async Task<HttpResponseMessage> Drain(HttpClient http, RunningServer server)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.MetricsUrl!, "admin/drain"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", MetricsTests.AdminKey);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// GetAsync does not throw on an error status, so a 503 still counts as an answer. A request
    /// that times out throws another exception, which passes through to the caller.
    /// </summary>
    private static async Task<bool> Answers(HttpClient http, Uri server)
    {
        try
        {
            await http.GetAsync(new Uri(server, "healthz"));
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    /// <summary>
    /// The condition is tried at least once, and the time is looked at only between tries, so a
    /// condition that hangs is not cut off. An exception from it ends the wait.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"timed out waiting for {what}");
            await Task.Delay(50);
        }
    }
}
