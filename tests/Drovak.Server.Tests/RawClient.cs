using System.Collections.Concurrent;
using System.Text.Json.Serialization;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>
/// A bare hub connection that says whatever a test tells it to: the way a modified or hostile client would
/// talk to the server, with nothing of the real client's checks in between.
/// </summary>
internal sealed class RawClient : IAsyncDisposable
{
    /// <summary>
    /// Filled from the connection's callback while the test reads it, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<Delivery> received = new();

    private RawClient(HubConnection connection)
    {
        Connection = connection;
        connection.On<string, Delivery[]>(RoomHubProtocol.DELIVER, (_, batch) =>
        {
            foreach (var d in batch)
                received.Enqueue(d);
        });
        connection.Closed += ex =>
        {
            Closed.TrySetResult(ex);
            return Task.CompletedTask;
        };
    }

    public HubConnection Connection { get; }

    /// <summary>
    /// Completes with the error that ended the connection, or null after a deliberate close.
    /// Continuations run asynchronously so that a waiting test does not resume inside SignalR's own
    /// close callback.
    /// </summary>
    public TaskCompletionSource<Exception?> Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Only a successful Enter replaces this. A refusal or a leave keeps the old grant, so Id may
    /// name a seat already given up.
    /// </summary>
    public JoinGrant? Grant { get; private set; }

    public int Id => Grant?.PlayerId ?? -1;

    /// <summary>A connection, signed in as the account of <paramref name="token"/> (an access token) when given.</summary>
    public static async Task<RawClient> Connect(Uri server, string? version = "1.0", string? token = null)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, "rooms"), HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                if (token is not null)
                    o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)
            .Build();
        var raw = new RawClient(connection);
        await connection.StartAsync();
        if (version is not null)
            await connection.InvokeAsync<long>(RoomHubProtocol.HELLO, version);
        return raw;
    }

    public Task<RoomError?> Invoke(string method, object? request) => Connection.InvokeAsync<RoomError?>(method, request);

    public async Task<RoomJoinReply> Enter(string method, object request)
    {
        var reply = await Connection.InvokeAsync<RoomJoinReply>(method, request);
        if (reply.Grant is not null)
            Grant = reply.Grant;
        return reply;
    }

    public Task<RoomJoinReply> Create(string name, string? secret = null, int maxPlayers = 4) =>
        Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(name, new RoomOptions { MaxPlayers = maxPlayers }, new PlayerProfile("raw"), secret));

    public Task<RoomJoinReply> Join(string name) =>
        Enter(RoomHubProtocol.JOIN_ROOM, new JoinRoomRequest(name, new PlayerProfile("raw")));

    /// <summary>Deliveries so far, taken out of the inbox.</summary>
    public List<Delivery> Take()
    {
        var list = new List<Delivery>();
        while (received.TryDequeue(out var d))
            list.Add(d);
        return list;
    }

    /// <summary>Waits for <paramref name="count"/> deliveries (or fails after the network timeout).</summary>
    public async Task<List<Delivery>> Receive(int count)
    {
        // The count is a minimum: Take empties the whole queue, so waiting for 2 when 3 have
        // arrived returns 3. On a timeout the queue is left as it was.
        var deadline = DateTime.UtcNow + Net.Timeout;
        while (received.Count < count)
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"expected {count} deliveries, got {received.Count}");
            await Task.Delay(2);
        }
        return Take();
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
