/*
 * Runs the room client against an in-process SignalR hub that plays a fixed script instead of
 * keeping real rooms. The test starts the hub on a free port, connects one client and joins.
 * JoinRoom sends two deliveries ahead of its own answer, and a background task sends the rest
 * after it. The test then waits for the client to have applied four events and checks their order.
 * The hub's static Connection, set by JoinRoom, is what Push sends to, so a join has to come
 * before any Push.
 */
using System.Text.Json.Serialization;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Drovak.Server.Tests;

/// <summary>
/// The client against a scripted hub that delivers the way a cluster may: ahead of the join answer, out of
/// order, twice, and from a room already left. The table must see every event once, in room order.
/// </summary>
public sealed class ClientOrderTests
{
    private const string ROOM = "r";

    [Fact]
    public async Task Deliveries_are_applied_in_room_order_whatever_order_they_arrive_in()
    {
        await using var app = await StartScriptedHub();
        // The host was given port 0, so the real port is known only after the start and must be
        // read from the server's address feature.
        var url = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        await using var me = await Net.Connected(url, "me");

        Assert.True(me.Room.JoinRoom(ROOM));
        await Net.Until(() => me.Events.Count == 4, "four events in order", me);

        // A stale delivery let through would show up here as 0, one from the other room as 99, and
        // a repeat as a second 2.
        Assert.Equal([1, 2, 3, 4], me.Events.Select(e => (int)e.Content!));
        Assert.All(me.Events, e => Assert.Equal(1, e.Sender));
        Assert.Equal(["connected", "ready", "joined"], me.Seen);
        Assert.Equal(2, me.Room.RoomPlayerCount);
        // A fifth event that follows the fourth still comes through: nothing was left waiting.
        await ScriptedHub.Push(app, ROOM, Event(5, seq: 17, prev: 16));
        await Net.Until(() => me.Events.Count == 5, "the fifth event", me);
    }

    /// <summary>
    /// PrevSeq, not Seq minus one, names the predecessor: 15 with prev 12 follows 12 directly,
    /// although 13 and 14 never appear.
    /// </summary>
    private static Delivery Event(int value, long seq, long prev) => new()
    {
        Seq = seq,
        PrevSeq = prev,
        Kind = DeliveryKind.Event,
        SenderId = 1,
        EventCode = 102,
        Content = EventContent.Of(value),
    };

    private static async Task<WebApplication> StartScriptedHub()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddSignalR().AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull);
        var app = builder.Build();
        app.MapHub<ScriptedHub>(RoomHubProtocol.PATH);
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// SignalR makes a new hub object for each call, so the connection id is kept in a static and
    /// later sends go through the injected hub context.
    /// </summary>
    private sealed class ScriptedHub(IHubContext<ScriptedHub> context) : Hub
    {
        public static string? Connection { get; private set; }

        public static async Task Push(WebApplication app, string room, params Delivery[] batch) =>
            await app.Services.GetRequiredService<IHubContext<ScriptedHub>>().Clients.Client(Connection!).SendAsync(RoomHubProtocol.DELIVER, room, batch);

        public long Hello(string version) => 0;

        public long Time() => 0;

        public async Task<RoomJoinReply> JoinRoom(JoinRoomRequest request)
        {
            Connection = Context.ConnectionId;
            // Ahead of the answer: the second event, and one from before this member joined.
            await Clients.Caller.SendAsync(RoomHubProtocol.DELIVER, ROOM, new[] { Event(2, seq: 12, prev: 11), Event(0, seq: 9, prev: 8) });
            var id = Context.ConnectionId;
            // Not awaited, because the answer can only leave once JoinRoom returns; the delay
            // gives it time to go first. Each send is awaited in turn, which keeps the batches in
            // the scripted order.
            _ = Task.Run(async () =>
            {
                var me = context.Clients.Client(id);
                await Task.Delay(50);
                // 16 has to wait for 15. The batch with 11 releases 11 and the early 12, and 15
                // then releases 16.
                await me.SendAsync(RoomHubProtocol.DELIVER, ROOM, new[] { Event(4, seq: 16, prev: 15) });
                await me.SendAsync(RoomHubProtocol.DELIVER, "a room left long ago", new[] { Event(99, seq: 11, prev: 10) });
                await me.SendAsync(RoomHubProtocol.DELIVER, ROOM, new[] { Event(2, seq: 12, prev: 11), Event(1, seq: 11, prev: 10) });
                await me.SendAsync(RoomHubProtocol.DELIVER, ROOM, new[] { Event(3, seq: 15, prev: 12) });
            });
            var players = new[] { new PlayerInfo(1, "host", new Dictionary<string, string>()), new PlayerInfo(2, "me", new Dictionary<string, string>()) };
            var snapshot = new RoomSnapshot(ROOM, players, 1, true, true, 4, TurnInfo.NotStarted);
            // The grant puts this member in at sequence 10: the delivery numbered 9 is older than
            // the join, and the one with prev 10 is the first to apply.
            return new RoomJoinReply(new JoinGrant(2, snapshot, 10, 0, []), null);
        }
    }
}
