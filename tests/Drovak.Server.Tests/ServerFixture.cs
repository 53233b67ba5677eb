using Drovak.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>
/// One embedded server on loopback, shared by the tests of a collection. Its rooms run no referee: these tests send
/// whatever codes show the room's mechanics, which no table would.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly bool refereed;
    private RunningServer? server;

    public ServerFixture()
        : this(refereed: false)
    {
    }

    protected ServerFixture(bool refereed) => this.refereed = refereed;

    internal RunningServer Server => server ?? throw new InvalidOperationException("server not started");

    public Uri Url => Server.Url;

    /// <summary>What the server wrote to its log (refusals a few lines a second per cause).</summary>
    internal LogLines Log { get; } = new();

    public async Task InitializeAsync()
    {
        var settings = Settings();
        settings.Rooms.Referee = refereed;
        server = await DrovakServer.StartAsync(settings, s => s.AddSingleton<Microsoft.Extensions.Logging.ILoggerProvider>(Log));
    }

    /// <summary>
    /// Every test of the collection connects from loopback at once: what one address may use up is not
    /// what these tests are about (AllowanceTests, LeftoverTests and SweepTests are).
    /// </summary>
    public static ServerSettings Settings()
    {
        var settings = ServerSettings.Embedded();
        settings.MaxConnectionsPerAddress = 0;
        settings.AllowancePerAddress = 0;
        settings.RoomBurstPerAddress = 0;
        settings.FailedJoinBurstPerAddress = 0;
        settings.MaxListedRoomsPerAddress = 0;
        settings.Rooms.Referee = false;
        // The room tests speak as bare room clients; the online tests seat accounts.
        settings.Online.HubNeedsAccount = false;
        settings.Online.Database = Online.TestDatabases.NewDatabase();
        return settings;
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
    }
}

/// <summary>The same, with the table referee in every room, as a real server runs: for tables that play honestly.</summary>
public sealed class RefereedServerFixture() : ServerFixture(refereed: true);

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
