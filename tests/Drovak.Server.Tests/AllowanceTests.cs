using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Server.Tests;

/// <summary>
/// One allowance per player for everything that changes a room or reaches its members, kept across leaving
/// and rejoining, and one per address shared by all its connections. The room clock stands still unless the
/// test steps it, so nothing refills behind the test's back.
/// </summary>
public sealed class AllowanceTests
{
    private const int BURST = 10;

    private static Task<SteppedServer> Server(int allowancePerAddress = 8) => SteppedServer.Start(s =>
    {
        s.Limits = s.Limits with { RateBurst = BURST, RatePerSecond = 1 };
        s.AllowancePerAddress = allowancePerAddress;
    });

    [Fact]
    public async Task Flags_and_master_changes_draw_on_the_allowance_and_rejoining_does_not_refill_it()
    {
        await using var server = await Server();
        await using var h = await RawClient.Connect(server.Url);
        await using var w = await RawClient.Connect(server.Url);
        Assert.NotNull((await h.Create("flags")).Grant);
        Assert.NotNull((await w.Join("flags")).Grant);

        // Creating took one; flag changes and hand-overs, each fanned out to every member, take the rest.
        for (var i = 0; i < BURST - 3; i++)
            Assert.Null(await h.Invoke(RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(IsOpen: i % 2 == 0)));
        Assert.Null(await h.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(w.Id)));
        Assert.Null(await w.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(h.Id)));
        Assert.Null(await h.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(w.Id)));
        Assert.Equal(RoomErrorCode.RateLimited, (await h.Invoke(RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(IsVisible: false)))?.Code);

        // Leaving and coming back is no way round it: the allowance is the player's, not the seat's.
        Assert.Null(await h.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        server.Clock.Advance(2_000);
        Assert.NotNull((await h.Join("flags")).Grant);
        Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(1))));
        Assert.Equal(RoomErrorCode.RateLimited, (await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(2))))?.Code);
        // Leaving is never refused; entering again is, until the allowance has grown back.
        Assert.Null(await h.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        Assert.Equal(RoomErrorCode.RateLimited, (await h.Join("flags")).Error?.Code);
    }

    [Fact]
    public async Task A_chat_burst_leaves_the_allowance_for_cards_whole()
    {
        await using var server = await SteppedServer.Start(s => s.Limits = s.Limits with { RateBurst = 3, RatePerSecond = 1, ChatBurst = 4, ChatRatePerSecond = 1 });
        await using var h = await RawClient.Connect(server.Url);
        Assert.NotNull((await h.Create("chatty")).Grant);

        for (var i = 0; i < 2; i++)
            Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)));
        for (var i = 0; i < 2; i++)
            Assert.Null(await h.Invoke(RoomHubProtocol.REMOTE_CALL, new RemoteCallRequest("sendMessage", RpcTarget.Others, [], "gg")));
        Assert.Equal(RoomErrorCode.RateLimited, (await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)))?.Code);

        // Creating took one of the three; the two cards after the chat still go out.
        Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(104, EventContent.Of([1, 2]))));
        Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(104, EventContent.Of([1, 3]))));
        Assert.Equal(RoomErrorCode.RateLimited, (await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(104, EventContent.Of([1, 4]))))?.Code);
    }

    [Fact]
    public async Task The_connections_of_one_address_share_its_allowance()
    {
        await using var server = await Server(allowancePerAddress: 2);
        await using var h1 = await RawClient.Connect(server.Url);
        await using var h2 = await RawClient.Connect(server.Url);
        await using var h3 = await RawClient.Connect(server.Url);

        foreach (var (h, room) in new[] { (h1, "one"), (h2, "two") })
        {
            Assert.NotNull((await h.Create(room)).Grant);
            for (var i = 1; i < BURST; i++)
                Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(i))));
        }

        // Two players' worth is spent: a third connection from the same address gets nothing fresh.
        Assert.Equal(RoomErrorCode.RateLimited, (await h3.Create("three")).Error?.Code);
        server.Clock.Advance(1_000);
        Assert.NotNull((await h3.Create("three")).Grant);
    }
}
