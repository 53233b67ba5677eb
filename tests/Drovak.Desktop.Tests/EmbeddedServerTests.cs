/*
 * Checks what EmbeddedServer does when the port it is given is already in use. If a room server
 * answers there, the app joins it and runs none; otherwise it starts its own on another port.
 * Start reports the chosen address through a callback, which each test turns into a task it can
 * await with a time limit.
 */
using Drovak.Engine.Core;
using Drovak.Server.Hosting;

namespace Drovak.Desktop.Tests;

/// <summary>A second app on the same machine joins the room server the first one runs, instead of starting its own.</summary>
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task An_app_whose_port_already_has_a_room_server_joins_it()
    {
        var settings = ServerSettings.Embedded();
        await using var first = await DrovakServer.StartAsync(settings);
        var port = first.Url.Port;
        var log = new EngineLog { Sink = null };
        var second = new EmbeddedServer(log);
        var joined = new TaskCompletionSource<Uri>();

        second.Start(openToNetwork: false, url => joined.TrySetResult(url), port);
        var url = await joined.Task.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(port, url.Port);
        Assert.Equal("127.0.0.1", url.Host);
        // The short pause gives a server that started late the chance to show up in Running.
        await Task.Delay(100);
        Assert.Null(second.Running);
        second.Stop();
    }

    [Fact]
    public async Task A_port_taken_by_something_else_leaves_the_app_its_own_server_on_a_free_port()
    {
        // Port 0 lets the system pick a free port, so the number can be read only after Start. The
        // listener accepts no connection and so never answers as a room server.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((System.Net.IPEndPoint)squatter.LocalEndpoint).Port;
        var own = new EmbeddedServer(new EngineLog { Sink = null });
        var started = new TaskCompletionSource<Uri>();

        own.Start(openToNetwork: false, url => started.TrySetResult(url), port);
        var url = await started.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotEqual(port, url.Port);
        Assert.True(await EmbeddedServer.AnswersAsRoomServer(url));
        own.Stop();
    }
}
