using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Server.Tests;

/// <summary>
/// One allowance per player (his account's when signed in, his connection's otherwise) for everything that changes a
/// room or reaches its members, kept across leaving and rejoining, and one per address shared by all its connections.
/// The room clock stands still unless the test steps it, so nothing refills behind the test's back.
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
    public async Task The_heavy_users_of_an_address_cannot_use_up_its_ceiling_for_a_quiet_player()
    {
        await using var server = await Server(allowancePerAddress: 2);
        var flooders = new List<RawClient>();
        for (var i = 0; i < 3; i++)
            flooders.Add(await RawClient.Connect(server.Url));
        await using var owned = new Owned([.. flooders]);
        await using var quiet = await RawClient.Connect(server.Url);

        var accepted = 0;
        async Task Flood()
        {
            foreach (var f in flooders)
            {
                for (var i = 0; i < BURST; i++)
                    accepted += await f.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(i))) is null ? 1 : 0;
            }
        }
        for (var i = 0; i < flooders.Count; i++)
            accepted += (await flooders[i].Create("flood" + i)).Grant is null ? 0 : 1;
        await Flood();
        server.Clock.Advance(3_000);
        await Flood();

        // Together they had no more than the address's ceiling (two players' worth and what grew back) ...
        Assert.InRange(accepted, 2 * BURST, 2 * BURST + 6);
        // ... and the player beside them, who sent nothing yet, is served from what they could not touch.
        Assert.NotNull((await quiet.Create("quiet")).Grant);
        for (var i = 0; i < 3; i++)
            Assert.Null(await quiet.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(i))));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 4)]
    public async Task The_windows_of_one_account_share_its_allowances_and_bare_connections_have_their_own(bool signedIn, int secondWindowChats)
    {
        await using var server = await SteppedServer.Start(s =>
        {
            s.Online.HubNeedsAccount = signedIn;
            s.Limits = s.Limits with { ChatBurst = 4, ChatRatePerSecond = 1 };
        });
        var token = signedIn ? await server.SignInAsync() : null;
        await using var one = await RawClient.Connect(server.Url, token: token);
        await using var two = await RawClient.Connect(server.Url, token: token);
        Assert.NotNull((await one.Create("one")).Grant);
        Assert.NotNull((await two.Create("two")).Grant);

        async Task<int> Chat(RawClient window, int times)
        {
            var accepted = 0;
            for (var i = 0; i < times; i++)
                accepted += await window.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)) is null ? 1 : 0;
            return accepted;
        }
        Assert.Equal(4, await Chat(one, 4));
        Assert.Equal(secondWindowChats, await Chat(two, 4));
        // What grows back is the player's, whichever window uses it.
        server.Clock.Advance(1_000);
        Assert.Equal(1, await Chat(two, 2));
    }

    [Fact]
    public void An_account_s_allowances_are_forgotten_once_closed_and_whole_again_never_while_used_up()
    {
        var clock = new ManualRoomClock(1_000);
        var accounts = new Hubs.AccountAllowances(clock, new Hosting.ServerSettings());
        var open = accounts.Open("open");
        var spent = accounts.Open("spent");
        accounts.Close("spent", spent);
        for (var i = 0; i < Hubs.IdleTable<string, Hubs.PlayerAllowances>.FirstSweep - 3; i++)
        {
            var own = accounts.Open("gone" + i);
            Assert.True(own.Allowance.TryTake());
            accounts.Close("gone" + i, own);
        }
        clock.Advance(60_000);
        Assert.True(spent.ChatAllowance.TryTake());

        // The table reaching its sweep forgets the closed accounts that grew back whole, and only them.
        accounts.Open("last");
        Assert.Equal(3, accounts.Count);
        Assert.Same(spent, accounts.Open("spent"));
        Assert.Same(open, accounts.Open("open"));
    }
}
