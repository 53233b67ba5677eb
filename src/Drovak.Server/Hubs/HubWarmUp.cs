using System.Buffers;
using System.Diagnostics;
using System.Text;
using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Drovak.Server.Hubs;

/// <summary>
/// Runs a few searches, and a few events at the tables they found, through the lobby and room grains before the
/// node takes its first connection. A node started cold compiles and sets up those paths on its first players,
/// and a crowd arriving then (a node joining a busy cluster, a restart) waited a third of a second behind them.
/// It all happens under a version no client can name, in rooms that go as soon as they are empty, so nothing
/// is left behind; what the client would send and be sent goes through the hub's protocol into a buffer.
/// </summary>
internal sealed class HubWarmUp(
    IGrainFactory grains,
    ILocalSiloDetails silo,
    IHubProtocol protocol,
    RoomCensus census,
    ServerSettings settings,
    ILogger<HubWarmUp> logger) : IHostedService
{
    /// <summary>
    /// The version of the warm-up's rooms and lobby: a control character makes it one that no hello accepts,
    /// and the silo in it keeps each node's warm-up to its own lobby.
    /// </summary>
    public static string Version(SiloAddress silo) => "\u0001warm-up " + silo.ToParsableString();

    // Searches at once, each this many times over: enough for the runtime to have compiled the paths
    // fully, and for the lobby's interleaved searches to have met in one room.
    private const int Searchers = 4;
    private const int Rounds = 40;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!settings.WarmUp)
            return;
        var started = Stopwatch.GetTimestamp();
        var version = Version(silo.SiloAddress);
        var size = settings.TableSizes.Length > 0 ? settings.TableSizes[0] : 4;
        var lobby = grains.GetGrain<ILobbyGrain>(RoomKeys.Lobby(version, size));
        var player = new PlayerProfile("warm-up");
        // The warm-up's members are nobody's connections: what their rooms send them comes here and stops.
        var sink = new Sink();
        var node = grains.CreateObjectReference<IRoomDeliveryObserver>(sink);
        var roomsBefore = census.RoomGrains;
        try
        {
            await Task.WhenAll(Enumerable.Range(0, Searchers).Select(async searcher =>
            {
                for (var round = 0; round < Rounds; round++)
                {
                    var address = new MemberAddress(node, $"warm-up {searcher}", silo.SiloAddress);
                    var reply = await lobby.JoinOrCreate(player, creatorSecret: null, address, mayCreate: true);
                    if (round == 0)
                        protocol.WriteMessage(CompletionMessage.WithResult("1", reply), new ArrayBufferWriter<byte>());
                    if (reply.Grant is not { } grant)
                        continue;
                    var room = grains.GetGrain<IRoomGrain>(RoomKeys.Room(version, grant.Room.Name));
                    // A card to the table and a word to the others, as a game sends them.
                    await room.RaiseEvent(grant.PlayerId, address.ConnectionId, 1, EventContent.Of([round, searcher]), EventReceivers.All, null, reliable: true);
                    await room.RaiseEvent(grant.PlayerId, address.ConnectionId, 2, EventContent.Of("gg"), EventReceivers.Others, null, reliable: false);
                    await room.Leave(grant.PlayerId, address.ConnectionId);
                }
            })).WaitAsync(Limit, cancellationToken);
            Speak(size, sink.First);
            // Its rooms went as they emptied; their grains are a moment behind.
            for (var wait = 0; wait < 100 && census.RoomGrains > roomsBefore; wait++)
                await Task.Delay(10, cancellationToken);
            logger.LogInformation("Room hub warmed up in {Ms:0} ms", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // Only the first searches are slower without it.
            logger.LogWarning(ex, "The room hub could not be warmed up");
        }
        finally
        {
            grains.DeleteObjectReference<IRoomDeliveryObserver>(node);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>A search, an event and a leave as the client sends them, and a room's deliveries as it gets them, through the protocol.</summary>
    private void Speak(int size, Delivery[] deliveries)
    {
        var request = $$$"""{"type":1,"invocationId":"1","target":"JoinRandomOrCreateRoom","arguments":[{"maxPlayers":{{{size}}},"player":{"nickName":"warm-up"}}]}"""
            + "\u001e" + """{"type":1,"invocationId":"2","target":"RaiseEvent","arguments":[{"code":1,"content":{"kind":2,"ints":[1,2]},"receivers":1}]}"""
            + "\u001e" + """{"type":1,"invocationId":"3","target":"LeaveRoom","arguments":[]}""" + "\u001e";
        var input = new ReadOnlySequence<byte>(Encoding.UTF8.GetBytes(request));
        var binder = new CallBinder();
        while (protocol.TryParseMessage(ref input, binder, out _))
        {
        }
        var output = new ArrayBufferWriter<byte>();
        protocol.WriteMessage(new InvocationMessage(NodeDelivery.ClientMethod, ["warm-up", deliveries]), output);
        protocol.WriteMessage(CompletionMessage.WithResult("2", null), output);
    }

    /// <summary>Keeps the first batches it is sent, for the protocol to write.</summary>
    private sealed class Sink : IRoomDeliveryObserver
    {
        private readonly List<Delivery> first = [];

        public Delivery[] First
        {
            get
            {
                lock (first)
                    return [.. first];
            }
        }

        public Task Deliver(string roomKey, DeliveryStamp stamp, RoutedDelivery[] deliveries)
        {
            lock (first)
            {
                if (first.Count < 32)
                    first.AddRange(deliveries.Select(d => d.Delivery));
            }
            return Task.CompletedTask;
        }
    }

    /// <summary>The argument types of the calls the warm-up speaks.</summary>
    private sealed class CallBinder : IInvocationBinder
    {
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => methodName switch
        {
            nameof(RoomHub.JoinRandomOrCreateRoom) => [typeof(JoinRandomOrCreateRequest)],
            nameof(RoomHub.RaiseEvent) => [typeof(RaiseEventRequest)],
            _ => [],
        };

        public Type GetReturnType(string invocationId) => typeof(object);

        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}
