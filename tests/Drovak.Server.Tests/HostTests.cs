/*
 * Checks how a server is configured, started, refused and stopped. StartAsync with a settings
 * object gives a running server, Build with arguments gives an app whose services can be read
 * without starting it, and RunAsync runs a command line through to its exit code. Several tests
 * change environment variables or Console.Error, which belong to the whole process, so they put
 * them back in a finally block.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task An_embedded_server_binds_a_free_loopback_port_answers_health_checks_and_stops()
    {
        // Two servers run side by side, so the port checks below show that each picks its own HTTP
        // port and its own silo port.
        await using var one = await DrovakServer.StartAsync(ServerSettings.Embedded());
        await using var two = await DrovakServer.StartAsync(ServerSettings.Embedded());
        using var http = new HttpClient();

        Assert.Equal("127.0.0.1", one.Url.Host);
        Assert.NotEqual(one.Url.Port, two.Url.Port);
        Assert.NotEqual(one.SiloPort, two.SiloPort);
        Assert.Equal("ok", await http.GetStringAsync(new Uri(one.Url, "healthz")));
        // The bench hub is off unless asked for.
        var echo = await http.PostAsync(new Uri(one.Url, "bench/echo/negotiate?negotiateVersion=1"), null);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, echo.StatusCode);

        await one.StopAsync();
        // The stopped server no longer takes connections, while the second, in the same process,
        // goes on answering.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri(one.Url, "healthz")));
        Assert.Equal("ok", await http.GetStringAsync(new Uri(two.Url, "healthz")));
    }

    [Fact]
    public async Task Clients_hear_when_the_server_goes_away_and_leave_their_room()
    {
        var server = await DrovakServer.StartAsync(ServerFixture.Settings());
        await using var a = await Net.Connected(server.Url, "a");
        await Net.Create(a, "closing");

        await server.StopAsync();

        await Net.Until(() => a.Causes.Count == 1, "the connection to end", a);
        // Either cause is accepted, and the next assertion uses whichever one came.
        Assert.Contains(a.Causes[0], new[] { RoomDisconnectCause.ServerClosed, RoomDisconnectCause.ConnectionLost });
        // The last two entries fix the order: the table hears that it left the room before it
        // hears of the disconnect.
        Assert.Equal(["left", $"disconnected {a.Causes[0]}"], a.Seen[^2..]);
        Assert.False(a.Room.InRoom);
        Assert.False(a.Room.IsConnected);
    }

    /// <summary>
    /// Each row holds the arguments, a reader for the settings they touch, and the value expected
    /// from it. Short switches and full --Server: keys reach the same settings, and "load, dev" is
    /// split at the comma and trimmed. The last row passes no arguments and so checks the defaults.
    /// </summary>
    public static TheoryData<string[], Func<ServerSettings, object>, object> CommandLines => new()
    {
        { ["--port", "6001"], s => s.Port, 6001 },
        { ["--Server:Port=6002"], s => s.Port, 6002 },
        { ["--clustering", "Redis", "--redis", "127.0.0.1:6390"], s => (s.Clustering, s.Redis), (ClusteringMode.Redis, "127.0.0.1:6390") },
        { ["--silo-port", "12000", "--gateway-port", "30001"], s => (s.SiloPort, s.GatewayPort), (12000, 30001) },
        { ["--log-format", "Json"], s => s.LogFormat, LogFormat.Json },
        { ["--cluster-id", "east"], s => s.ClusterId, "east" },
        { ["--max-connections", "12000"], s => s.MaxConnections, 12000 },
        { ["--Server:Limits:MaxNickNameLength", "20", "--Server:Limits:RatePerSecond", "5"], s => (s.Limits.MaxNickNameLength, s.Limits.RatePerSecond), (20, 5.0) },
        { ["--versions", "load, dev"], s => string.Join(",", s.Versions), "load,dev" },
        { ["--Server:Rooms:Referee=false"], s => s.Rooms.Referee, false },
        { ["--max-connections-per-address", "0", "--Server:AllowancePerAddress=0"], s => (s.MaxConnectionsPerAddress, s.AllowancePerAddress), (0, 0) },
        { [], s => (s.Host, s.Port, s.Clustering, s.EchoHub, string.Join(",", s.Versions)), ("127.0.0.1", 5080, ClusteringMode.Localhost, false, "dev") },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public async Task Settings_come_from_the_command_line_over_the_file(string[] args, Func<ServerSettings, object> read, object expected)
    {
        // The app is built but not started, so none of the ports named in the rows has to be free.
        await using var app = DrovakServer.Build(args, settings: null);

        Assert.Equal(expected, read(app.Services.GetRequiredService<ServerSettings>()));
    }

    [Fact]
    public async Task The_shared_log_level_sets_the_default_level()
    {
        await using var app = DrovakServer.Build(["--log-level", "warning"], settings: null);

        var logger = app.Services.GetRequiredService<Microsoft.Extensions.Logging.ILoggerFactory>().CreateLogger("Drovak.Test");
        Assert.False(logger.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Information));
        Assert.True(logger.IsEnabled(Microsoft.Extensions.Logging.LogLevel.Warning));
    }

    [Fact]
    public async Task Environment_variables_override_the_file_and_the_command_line_overrides_them()
    {
        // The DROVAK_ prefix is dropped and the double underscore stands for a colon, so this sets
        // Server:ClusterId. It must be set before Build, which reads the configuration.
        Environment.SetEnvironmentVariable("DROVAK_Server__ClusterId", "from-env");
        try
        {
            await using (var app = DrovakServer.Build([], settings: null))
                Assert.Equal("from-env", app.Services.GetRequiredService<ServerSettings>().ClusterId);
            await using (var app = DrovakServer.Build(["--cluster-id", "from-cli"], settings: null))
                Assert.Equal("from-cli", app.Services.GetRequiredService<ServerSettings>().ClusterId);
        }
        finally
        {
            // Setting null deletes the variable, so that later tests in this process do not read
            // it.
            Environment.SetEnvironmentVariable("DROVAK_Server__ClusterId", null);
        }
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--Server:Rooms:Referee", "false" }, false)]
    public async Task Rooms_run_the_table_referee_unless_told_not_to(string[] args, bool refereed)
    {
        await using var app = DrovakServer.Build(args, settings: null);

        var room = Room.Create("1.0", new Drovak.Rooms.Contracts.CreateRoomRequest("12345", new(), new("p")), new ManualRoomClock()).Value!.Room;
        // There may be no referee factory for the version; the result is then null, which the type
        // test below counts as not refereed.
        var referee = app.Services.GetRequiredService<Drovak.Server.Tables.RoomReferees>()("1.0")?.Invoke(room);
        Assert.Equal(refereed, referee is Drovak.Server.Tables.DealingReferee);
    }

    [Fact]
    public async Task Limits_from_the_settings_are_the_ones_rooms_enforce()
    {
        // The limits come from the app's own services, so a changed value reaches this app's rooms
        // without touching the static defaults.
        await using var app = DrovakServer.Build(["--Server:Limits:MaxNickNameLength", "20"], settings: null);

        Assert.Equal(20, app.Services.GetRequiredService<RoomLimits>().MaxNickNameLength);
        // The shared defaults stay as they were.
        Assert.Equal(40, RoomLimits.Default.MaxNickNameLength);
    }

    [Theory]
    [InlineData("--port", "70000", "Server:Port")]
    [InlineData("--silo-port", "-1", "Server:SiloPort")]
    [InlineData("--host", "example.org", "Server:Host")]
    [InlineData("--log-format", "Loud", "LogFormat")]
    [InlineData("--max-connections", "-5", "Server:MaxConnections")]
    public void Bad_settings_stop_the_start_with_a_clear_message(string key, string value, string named)
    {
        var ex = Assert.ThrowsAny<Exception>(() => DrovakServer.Build([key, value], settings: null));
        // The name of the bad setting may stand in the outer or the inner message, so both are
        // searched; a missing inner exception adds nothing.
        Assert.Contains(named, ex.Message + ex.InnerException?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_standard_urls_name_the_endpoint_and_the_short_port_overrides_them()
    {
        var port = FreePort();
        await using (var app = DrovakServer.Build(["--urls", $"http://127.0.0.1:{port}", "--silo-port", "0"], settings: null))
        {
            await app.StartAsync();
            // The list must hold this one address and no other, so a default endpoint added beside
            // it would fail the test.
            Assert.Equal([$"http://127.0.0.1:{port}"], app.Urls);
            await app.StopAsync();
        }

        // A port of its own: the one just let go may already serve another test's connection.
        var named = FreePort();
        // ASP.NET Core reads this variable while the app is built, so it has to be set before
        // Build and stay set for the --port case below.
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", $"http://127.0.0.1:{named}");
        try
        {
            await using (var app = DrovakServer.Build(["--silo-port", "0"], settings: null))
            {
                await app.StartAsync();
                Assert.Equal([$"http://127.0.0.1:{named}"], app.Urls);
                await app.StopAsync();
            }
            var other = FreePort();
            // The variable still names the other port here, which is what shows that --port wins
            // over it.
            await using (var app = DrovakServer.Build(["--port", other.ToString(System.Globalization.CultureInfo.InvariantCulture), "--silo-port", "0"], settings: null))
            {
                await app.StartAsync();
                Assert.Equal([$"http://127.0.0.1:{other}"], app.Urls);
                await app.StopAsync();
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("ASPNETCORE_URLS", null);
        }
    }

    /// <summary>
    /// The rows are an unknown switch, a port that is no number, a port out of range, --port and
    /// --urls given together, and a key without a value.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "5081", "--urls", "http://127.0.0.1:5081")]
    [InlineData("--Server:Port")]
    public async Task A_refused_command_line_says_so_in_one_line_and_exits_with_2(params string[] args)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        // Console.Error is swapped for the whole process, so the finally block must restore it
        // even if RunAsync throws; otherwise later errors would vanish into this writer.
        Console.SetError(error);
        int code;
        try
        {
            code = await DrovakServer.RunAsync(args);
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Equal(2, code);
        // Empty entries are dropped, so the final line break does not count as a second line. On
        // Windows a carriage return is left at the end and is trimmed before the match.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must be a program name without spaces, then ": error: ", a message, and the
        // pointer to --help at the very end.
        Assert.Matches(@"^\S+: error: .+ \(see --help\)$", line.TrimEnd('\r'));
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, and LocalEndpoint shows it only after
    /// Start. The listener is closed on return, so the port is free but not reserved, and the
    /// caller should bind it soon.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }
}
