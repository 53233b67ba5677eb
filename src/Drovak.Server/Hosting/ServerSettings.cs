using Drovak.Rooms;
using Drovak.Server.Online;

namespace Drovak.Server.Hosting;

/// <summary>
/// Everything the room server can be told. Read from the "Server" section of appsettings.json,
/// environment variables (DROVAK_Server__Port=5081) and the command line (--port 5081), or built
/// in code by the desktop app when it embeds the server.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Server";

    /// <summary>Address the HTTP/WebSocket endpoint binds to.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>HTTP port; 0 picks a free one (the bound URL is reported by <see cref="RunningServer"/>).</summary>
    public int Port { get; set; } = 5080;

    public ClusteringMode Clustering { get; set; } = ClusteringMode.Localhost;

    /// <summary>StackExchange.Redis connection string, used when <see cref="Clustering"/> is Redis.</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    public string ClusterId { get; set; } = "drovak";

    public string ServiceId { get; set; } = "drovak";

    /// <summary>Port for silo-to-silo traffic; 0 picks a free one.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Port for external Orleans clients; 0 opens no gateway (the hub is co-hosted and needs none).</summary>
    public int GatewayPort { get; set; }

    /// <summary>Address other nodes reach this silo on; only matters with Redis clustering across machines.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    public LogFormat LogFormat { get; set; } = LogFormat.Simple;

    /// <summary>
    /// WebSocket connections this node accepts at once; 0 takes it from the process's open-file limit, leaving
    /// headroom (<see cref="ConnectionCaps"/>). Each takes a file descriptor.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>Connections at once from one client address (an IPv6 /64 counts as one); 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>
    /// Reverse proxies (addresses, or networks as "10.0.0.0/8") whose X-Forwarded-For names the client. Only a request
    /// from one of these is read that way; anyone else could write the header to pose as any address. None by default.
    /// </summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>
    /// How many players' allowance (<see cref="RoomLimits.RateBurst"/>, <see cref="RoomLimits.RatePerSecond"/>)
    /// all the connections of one address share; 0 for no shared allowance (a load test from one host).
    /// </summary>
    public int AllowancePerAddress { get; set; } = 16;

    /// <summary>Joins by name that find no room, per player: a few mistyped codes pass at once, then one per 5 s.</summary>
    public int FailedJoinBurstPerPlayer { get; set; } = 5;

    public double FailedJoinsPerSecondPerPlayer { get; set; } = 0.2;

    /// <summary>The same per address: sweeping all 100,000 private codes from one address takes over a day.</summary>
    public int FailedJoinBurstPerAddress { get; set; } = 20;

    public double FailedJoinsPerSecondPerAddress { get; set; } = 1;

    /// <summary>Rooms a player may make at once, then <see cref="RoomsPerMinutePerPlayer"/>.</summary>
    public int RoomBurstPerPlayer { get; set; } = 5;

    public double RoomsPerMinutePerPlayer { get; set; } = 2;

    /// <summary>
    /// Rooms one address may make at once, then <see cref="RoomsPerMinutePerAddress"/>: a ceiling well above what a
    /// household makes, so that the players of one address never run it dry for each other.
    /// </summary>
    public int RoomBurstPerAddress { get; set; } = 60;

    public double RoomsPerMinutePerAddress { get; set; } = 20;

    /// <summary>
    /// Negotiations of the hub one address may make at once, then <see cref="NegotiationsPerSecondPerAddress"/>.
    /// The game's own client connects without one; a browser's makes one per connection.
    /// </summary>
    public int NegotiationBurstPerAddress { get; set; } = 20;

    public double NegotiationsPerSecondPerAddress { get; set; } = 2;

    /// <summary>How long a negotiated connection waits for its WebSocket before it is dropped.</summary>
    public TimeSpan NegotiationLifetime { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Rooms open to random joining whose creators from one address sit in them at once; 0 for no limit. A search
    /// from an address at the cap still joins an open room, it only makes none.
    /// </summary>
    public int MaxListedRoomsPerAddress { get; set; } = 8;

    /// <summary>Largest message a client may send; the biggest the game sends is a dealt hand.</summary>
    public int MaxMessageBytes { get; set; } = 32 * 1024;

    /// <summary>
    /// The game versions this server serves (the game's <c>serviceVersion</c>); a client of any other is
    /// refused at hello. Empty: any well-formed version (an embedded server serves its own game only).
    /// </summary>
    public string[] Versions { get; set; } = [];

    /// <summary>Table sizes rooms open to random joining may have: the table's 2 to 5 seats, 1 for a reconnect.</summary>
    public int[] TableSizes { get; set; } = [1, 2, 3, 4, 5];

    /// <summary>What rooms accept from clients (name lengths, content sizes, rates, remote calls).</summary>
    public RoomLimits Limits { get; set; } = new();

    /// <summary>How the rooms are run beside their limits.</summary>
    public RoomSettings Rooms { get; set; } = new();

    /// <summary>The online world beside the rooms: accounts, rankings, friends, requests, the ledger.</summary>
    public OnlineSettings Online { get; set; } = new();

    /// <summary>Runs a few searches of its own before the node takes connections, so its first players do not wait for it to warm up.</summary>
    public bool WarmUp { get; set; } = true;

    /// <summary>Maps the bare echo hub the load test uses as the transport's ceiling.</summary>
    public bool EchoHub { get; set; }

    /// <summary>How long stopping may take: connections closed, the cluster told; what is left then is dropped.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How many lobby grains one table size's searches may spread over when they come faster than one takes
    /// (<see cref="LobbySearchesPerGrain"/>); at a quieter pace every search of a size goes to one, so players
    /// searching at the same moment always meet.
    /// </summary>
    public int LobbyGrains { get; set; } = 8;

    /// <summary>Searches a second of one table size, on one node, that one lobby grain takes before they spread.</summary>
    public int LobbySearchesPerGrain { get; set; } = 1000;

    /// <summary>
    /// How often a room open to random joining lists itself again: a lobby lost with its node is whole again
    /// within this, and a room listed by a spread lobby moves to the size's first one.
    /// </summary>
    public TimeSpan LobbyRefresh { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long a search waits for its lobby before it makes a room without one (a lobby on a lost node); making
    /// that room then takes at most three quarters of this again, so a search always answers within 1.75 times it.
    /// </summary>
    public TimeSpan LobbyTimeout { get; set; } = TimeSpan.FromMilliseconds(800);

    /// <summary>How long a draining node waits for its tables to finish before it cuts them and stops.</summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>The operator's port: Prometheus metrics and the admin calls, off unless enabled.</summary>
    public MetricsSettings Metrics { get; set; } = new();

    /// <summary>
    /// The meter the node's figures are on. Tests that run several servers in one process give each its own, since an
    /// exporter listens to every meter of its name in the process.
    /// </summary>
    internal string MeterName { get; set; } = ServerMetrics.MeterName;

    /// <summary>How often a room with members on other nodes looks for nodes that died.</summary>
    internal TimeSpan DeadNodeCheck { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Off only in tests that need a node to vanish without saying goodbye.</summary>
    internal bool ReleaseSeatsOnDisconnect { get; set; } = true;

    /// <summary>A copy with free ports for an embedded, single-node server on loopback.</summary>
    public static ServerSettings Embedded() => new()
    {
        Host = "127.0.0.1",
        Port = 0,
        SiloPort = 0,
        GatewayPort = 0,
        Clustering = ClusteringMode.Localhost,
        ClusterId = "drovak-embedded-" + Guid.NewGuid().ToString("N")[..8],
        LogFormat = LogFormat.None,
        // A table of friends on one computer is no crowd: the first online table should not wait for a warm-up.
        WarmUp = false,
    };

    public ServerSettings Clone()
    {
        var copy = (ServerSettings)MemberwiseClone();
        copy.Limits = Limits with { };
        copy.Rooms = new RoomSettings { Referee = Rooms.Referee };
        copy.Online = Online.Clone();
        copy.Metrics = Metrics with { };
        copy.Versions = [.. Versions];
        copy.TableSizes = [.. TableSizes];
        copy.KnownProxies = [.. KnownProxies];
        return copy;
    }
}

/// <summary>The "Server:Rooms" settings.</summary>
public sealed class RoomSettings
{
    /// <summary>
    /// Every room runs the table referee, which lets through only what the table's rules allow; off for the bare
    /// room benchmarks and the tests of the room mechanics, which send what no table would.
    /// </summary>
    public bool Referee { get; set; } = true;
}

/// <summary>The "Server:Metrics" settings: a port of its own, never the players' one.</summary>
public sealed record MetricsSettings
{
    /// <summary>The one switch: serve /metrics (Prometheus) and the admin calls on <see cref="Port"/>.</summary>
    public bool Enabled { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free one (tests).</summary>
    public int Port { get; set; } = 9464;

    /// <summary>
    /// The key an admin call (drain) must bear as "Authorization: Bearer KEY"; empty turns admin calls off. Give it
    /// through the environment (DROVAK_Server__Metrics__AdminKey) or a secrets file, never on a shared command line.
    /// </summary>
    public string AdminKey { get; set; } = "";
}
