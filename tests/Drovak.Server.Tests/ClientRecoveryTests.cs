using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hubs;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>The room client never leaves the table waiting on a fault it cannot see: refusals and holes in the delivery sequence reach it.</summary>
public sealed class ClientRecoveryTests
{
    [Fact]
    public async Task A_hole_in_the_delivery_sequence_not_filled_in_time_ends_the_room_for_the_table()
    {
        await using var server = await SteppedServer.Start();
        long local = 0;
        await using var a = await Net.Connected(server.Url, "a", clock: () => local);
        Assert.True(a.Room.CreateRoom("holed", new RoomOptions { MaxPlayers = 5, IsVisible = false, EmptyRoomTtlMs = 120_000 }));
        await Net.Until(() => a.Room.InRoom, "a to create", a);
        Assert.True(a.Room.RaiseEvent(103, 1, true, EventReceivers.All));
        await Net.Until(() => a.Events.Count == 1, "the first event", a);

        // A delivery that names one before it that never comes, as a lost message would leave it.
        var hub = server.Services.GetRequiredService<IHubContext<RoomHub>>();
        var last = a.Events.Count + 1L;
        await hub.Clients.All.SendAsync(NodeDelivery.ClientMethod, "holed", new[]
        {
            new Delivery { Seq = last + 5, PrevSeq = last + 4, Kind = DeliveryKind.Event, SenderId = 1, EventCode = 103, Content = EventContent.Of(9) },
        });
        for (var i = 0; i < 20; i++)
        {
            await Task.Delay(10);
            a.Frame();
        }
        local += RoomClientBase.GAP_TIMEOUT_MS - 1;
        a.Frame();
        Assert.True(a.Room.InRoom);
        Assert.Single(a.Events);

        local += 1;
        await Net.Until(() => a.Causes.Count == 1, "the room to count as lost", a);
        Assert.Equal(RoomDisconnectCause.RoomLost, a.Causes[0]);
        Assert.False(a.Room.InRoom);
        // The table's reconnect rules take it from there: a new connection finds the room again.
        Assert.True(a.Room.Connect("1.0"));
        await Net.Until(() => a.Room.IsConnectedAndReady, "a to reconnect", a);
        await Net.Join(a, "holed");
    }

    [Fact]
    public async Task A_request_lost_on_the_network_reaches_the_table_as_a_refusal()
    {
        // The smallest message size the server takes; a full text array is bigger, and closes the connection.
        await using var server = await SteppedServer.Start(s => s.MaxMessageBytes = 1024);
        await using var a = await Net.Connected(server.Url, "a");
        await Net.Create(a, "too-big");

        Assert.True(a.Room.RaiseEvent(115, Enumerable.Repeat(new string('x', 128), 8).ToArray(), true));

        await Net.Until(() => a.Saw($"refused {RoomErrorCode.NotDelivered}"), "the lost request to be reported", a);
        await Net.Until(() => a.Causes.Count == 1, "the connection to end", a);
    }
}
