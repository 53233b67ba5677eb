/*
 * Starts servers with the operator's port open and checks over HTTP what that port reports, which
 * paths it answers and whom it lets drain the node. Settings builds the configuration and, with
 * AdminKey, serves the drain tests as well. Scrape reads the metrics text: Parse splits it into
 * samples, and Sum adds up those of one metric, giving 0 when there are none. The scrape test
 * compares figures from before any player connected with figures taken while the players are still
 * seated.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Server.Hosting;

namespace Drovak.Server.Tests.Operate;

/// <summary>
/// The operator's port: a Prometheus scrape while a table plays shows the figures moving; the port keeps its paths
/// to itself, and an admin call needs the admin key.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class MetricsTests
{
    /// <summary>
    /// Has to stay a constant, because an InlineData attribute below builds a wrong key from it.
    /// </summary>
    public const string AdminKey = "test-admin-key-0123456789";

    internal static ServerSettings Settings(bool refereed = true)
    {
        var settings = ServerFixture.Settings();
        settings.Rooms.Referee = refereed;
        // Port 0 lets the system pick a free port, so servers can run side by side; callers learn
        // the real one from MetricsUrl.
        settings.Metrics = new MetricsSettings { Enabled = true, Port = 0, AdminKey = AdminKey };
        // Other servers of this test run have meters of the same name; this one's exporter reads its own only.
        settings.MeterName = ServerMetrics.MeterName + ".test-" + Guid.NewGuid().ToString("N")[..8];
        return settings;
    }

    [Fact]
    public async Task A_scrape_while_a_table_plays_finds_the_figures_moving()
    {
        await using var server = await DrovakServer.StartAsync(Settings());
        using var http = new HttpClient { BaseAddress = server.MetricsUrl };
        var before = Scrape.Parse(await http.GetStringAsync("metrics"));

        LongLived.Reset();
        var tables = new List<(GameEngine Engine, TableManager Table)>();
        Scrape during;
        string text;
        try
        {
            for (var h = 0; h < 2; h++)
            {
                tables.Add(ServerTables.Open(server.Url, "dev", 4, 80 + h));
                // Runs the first player alone for a while so that its search has made the room
                // before the second one searches. Started together, both might create a room and
                // the counts of one created and one joined would not hold.
                ServerTables.RunFor(tables, 1.0);
            }
            var deadline = DateTime.UtcNow.AddSeconds(90);
            // Stops at the deadline without failing; the assertion below reports an unfinished
            // game.
            while (!tables.TrueForAll(t => t.Table.GameOverShown) && DateTime.UtcNow < deadline)
                ServerTables.RunFor(tables, 0.01, play: true);
            Assert.All(tables, t => Assert.True(t.Table.GameOverShown, "the table did not finish its game"));
            // The exporter answers from a copy at most a moment old.
            await Task.Delay(400);
            // Scraped before the engines are disposed, because the two connections and the one
            // room are gone once the players leave. The raw text is kept for the failure message.
            text = await http.GetStringAsync("metrics");
            during = Scrape.Parse(text);
        }
        finally
        {
            foreach (var (engine, _) in tables)
                engine.Dispose();
            LongLived.Reset();
        }

        // A metric with no samples yet also sums to 0, so this holds whether or not the server
        // lists it before first use.
        Assert.Equal(0, before.Sum("drovak_server_deliveries_total"));
        Assert.True(during.Sum("drovak_server_deliveries_total") > 50, "a game is many deliveries:\n" + text);
        Assert.True(during.Sum("drovak_server_delivery_latency_seconds_count") > 20);
        // Histogram buckets are cumulative, so the +Inf bucket holds every observation and must
        // equal the count. Both are whole numbers, which makes exact comparison of doubles sound.
        Assert.True(during.Sum("drovak_server_delivery_latency_seconds_bucket", "le=\"+Inf\"") == during.Sum("drovak_server_delivery_latency_seconds_count"));
        Assert.Equal(2, during.Sum("drovak_server_connections"));
        Assert.Equal(1, during.Sum("drovak_server_grains", "kind=\"room\""));
        // The room may be open or closed at this moment; the sum asks only that there is exactly
        // one.
        Assert.Equal(1, during.Sum("drovak_server_rooms", "state=\"closed\"") + during.Sum("drovak_server_rooms", "state=\"open\""));
        // Two searches: the first made the room, the second joined it.
        Assert.Equal(1, during.Sum("drovak_server_lobby_searches_total", "outcome=\"created\""));
        Assert.Equal(1, during.Sum("drovak_server_lobby_searches_total", "outcome=\"joined\""));
        Assert.Equal(2, during.Sum("drovak_server_lobby_search_duration_seconds_count"));
        Assert.Equal(0, during.Sum("drovak_server_draining"));
    }

    [Fact]
    public async Task The_operator_port_and_the_players_port_keep_their_paths_apart()
    {
        await using var server = await DrovakServer.StartAsync(Settings(refereed: false));
        using var http = new HttpClient();
        var metrics = server.MetricsUrl!;

        // Each path is asked for on the wrong port: the operator's two on the players' port, then
        // the players' one on the operator's. The probes in the loop below must answer on both.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.Url, "metrics"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.PostAsync(new Uri(server.Url, "admin/drain"), null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(metrics, "rooms/negotiate"))).StatusCode);
        foreach (var port in (Uri[])[server.Url, metrics])
        {
            Assert.Equal("ok", await http.GetStringAsync(new Uri(port, "healthz")));
            Assert.Equal("ready", await http.GetStringAsync(new Uri(port, "readyz")));
        }
        Assert.Contains("# TYPE drovak_server_connections gauge", await http.GetStringAsync(new Uri(metrics, "metrics")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are no header at all, a wrong key of the same length as the right one (25
    /// characters), and the right key with one character added, which a check of the beginning
    /// alone would let through.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key-wrong-key-wrong", HttpStatusCode.Unauthorized)]
    [InlineData(AdminKey + "x", HttpStatusCode.Unauthorized)]
    public async Task A_drain_call_without_the_admin_key_is_refused_and_changes_nothing(string? key, HttpStatusCode expected)
    {
        await using var server = await DrovakServer.StartAsync(Settings(refereed: false));
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.MetricsUrl!, "admin/drain"));
        if (key is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);

        Assert.Equal(expected, (await http.SendAsync(request)).StatusCode);
        // Still ready, so the refused call did not start a drain.
        Assert.Equal("ready", await http.GetStringAsync(new Uri(server.Url, "readyz")));
    }

    [Fact]
    public async Task Admin_calls_are_off_without_a_key()
    {
        var settings = Settings(refereed: false);
        settings.Metrics.AdminKey = "";
        await using var server = await DrovakServer.StartAsync(settings);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.MetricsUrl!, "admin/drain"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "");

        // Forbidden, where a missing or wrong key gets Unauthorized in the test above, so a caller
        // can tell that admin calls are off altogether.
        Assert.Equal(HttpStatusCode.Forbidden, (await http.SendAsync(request)).StatusCode);
    }
}

/// <summary>A Prometheus text exposition, read as sample lines.</summary>
internal sealed class Scrape
{
    /// <summary>
    /// A list, since one metric name comes back once for each set of labels. Labels stay as raw
    /// text, which lets Sum look for a piece such as kind="room" in them.
    /// </summary>
    private readonly List<(string Name, string Labels, double Value)> samples = [];

    /// <summary>
    /// For example, drovak_server_rooms{state="open"} 1 1700 gives the name drovak_server_rooms,
    /// the labels state="open" and the value 1, with 1700 dropped as the timestamp. A malformed
    /// line throws and so fails the test.
    /// </summary>
    public static Scrape Parse(string text)
    {
        var scrape = new Scrape();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Skips the HELP and TYPE lines, which hold no samples.
            if (line.StartsWith('#'))
                continue;
            var brace = line.IndexOf('{', StringComparison.Ordinal);
            // Without labels there is no brace and the name runs to the first space:
            // drovak_server_draining 0 gives the value 0.
            var name = brace > 0 ? line[..brace] : line[..line.IndexOf(' ', StringComparison.Ordinal)];
            var labels = brace > 0 ? line[(brace + 1)..line.LastIndexOf('}')] : "";
            // Samples may carry a timestamp after the value.
            var fields = line[(brace > 0 ? line.LastIndexOf('}') + 1 : name.Length)..].Trim().Split(' ');
            // The invariant culture keeps the decimal point readable on machines set to a decimal
            // comma.
            scrape.samples.Add((name, labels, double.Parse(fields[0], CultureInfo.InvariantCulture)));
        }
        return scrape;
    }

    /// <summary>The sum of a metric's samples, of those whose labels hold <paramref name="label"/> when given.</summary>
    public double Sum(string name, string? label = null) =>
        samples.Where(s => s.Name == name && (label is null || s.Labels.Contains(label, StringComparison.Ordinal))).Sum(s => s.Value);
}
