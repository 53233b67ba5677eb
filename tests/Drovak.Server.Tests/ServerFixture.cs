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
        server = await DrovakServer.StartAsync(ServerSettings.Embedded());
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
