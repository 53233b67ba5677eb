using Drovak.Server.Hosting;

namespace Drovak.Server.Tests;

/// <summary>One embedded server on loopback, shared by the tests of a collection.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private RunningServer? server;

    internal RunningServer Server => server ?? throw new InvalidOperationException("server not started");

    public Uri Url => Server.Url;

    public async Task InitializeAsync()
    {
        server = await DrovakServer.StartAsync(Settings());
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
        return settings;
    }

    public async Task DisposeAsync()
    {
        if (server is not null)
            await server.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
