using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>
/// Silent rooms cannot catch the searchers: a room whose master never deals is closed and its players told, and one
/// address lists only a few rooms at once. The room clock stands still unless the test steps it.
/// </summary>
public sealed class MatchmakingTests
{
    private static Task<RoomJoinReply> Search(RawClient client, int size = 2) =>
        client.Enter(RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM, new JoinRandomOrCreateRequest(size, new PlayerProfile("searcher"), Guid.NewGuid().ToString("N")));

    [Fact]
    public async Task A_full_room_whose_master_never_deals_is_closed_its_players_told_and_their_next_search_is_elsewhere()
    {
        await using var server = await SteppedServer.Start(s => s.Rooms.Referee = true);
        await using var silent = await RawClient.Connect(server.Url);
        await using var searcher = await RawClient.Connect(server.Url);
        Assert.Equal(1, (await Search(silent)).Grant?.PlayerId);
        var caught = (await Search(searcher)).Grant!;
        Assert.Equal(2, caught.PlayerId);

        server.Clock.Advance(10_000);
        await server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(RoomKeys.Room("1.0", caught.Room.Name)).Tick();

        // The master heard the searcher come in, then both hear the room is gone.
        Assert.Equal([DeliveryKind.PlayerJoined, DeliveryKind.RoomEnded], (await silent.Receive(2)).Select(d => d.Kind));
        Assert.Equal([DeliveryKind.RoomEnded], (await searcher.Receive(1)).Select(d => d.Kind));
        Assert.Null(await searcher.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        var again = (await Search(searcher)).Grant!;
        Assert.NotEqual(caught.Room.Name, again.Room.Name);
        Assert.Equal(1, again.PlayerId);
    }

    [Fact]
    public async Task One_address_lists_only_a_few_rooms_at_once_and_its_searches_still_join_open_ones()
    {
        await using var server = await SteppedServer.Start(s => s.MaxListedRoomsPerAddress = 2);
        var makers = new List<RawClient>();
        for (var i = 0; i < 3; i++)
            makers.Add(await RawClient.Connect(server.Url));
        await using var owned = new Owned([.. makers]);
        await using var searcher = await RawClient.Connect(server.Url);

        Assert.Equal(1, (await Search(makers[0], 4)).Grant?.PlayerId);
        Assert.NotNull((await makers[1].Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(null, new RoomOptions { MaxPlayers = 3 }, new PlayerProfile("m"), null))).Grant);
        Assert.Equal(RoomErrorCode.RateLimited, (await Search(makers[2], 5)).Error?.Code);
        Assert.Equal(RoomErrorCode.RateLimited, (await makers[2].Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(null, new RoomOptions { MaxPlayers = 5 }, new PlayerProfile("m"), null))).Error?.Code);
        // A private table is no listing, and a search still finds the open rooms there are.
        Assert.NotNull((await makers[2].Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest("48213", new RoomOptions { IsVisible = false }, new PlayerProfile("m"), null))).Grant);
        Assert.Equal(2, (await Search(searcher, 4)).Grant?.PlayerId);

        // A maker who leaves, or closes his room to strangers (his bots are coming), gives his listing back.
        Assert.Null(await makers[1].Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        Assert.Null(await makers[0].Invoke(RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(IsOpen: false)));
        foreach (var size in new[] { 5, 3 })
        {
            await using var next = await RawClient.Connect(server.Url);
            Assert.Equal(1, (await Search(next, size)).Grant?.PlayerId);
        }
    }

    [Fact]
    public async Task A_search_is_not_refused_for_the_rooms_other_players_of_its_address_made()
    {
        await using var server = await SteppedServer.Start(s => (s.RoomBurstPerPlayer, s.RoomBurstPerAddress) = (5, 8));
        var makers = new List<RawClient>();
        for (var i = 0; i < 2; i++)
            makers.Add(await RawClient.Connect(server.Url));
        await using var owned = new Owned([.. makers]);
        var made = 0;
        foreach (var maker in makers)
        {
            for (var r = 0; r < 5; r++)
            {
                var room = new CreateRoomRequest($"{made}-{r}-{Guid.NewGuid():N}", new RoomOptions { MaxPlayers = 5, IsVisible = false }, new PlayerProfile("m"), null);
                if ((await maker.Enter(RoomHubProtocol.CREATE_ROOM, room)).Grant is not null)
                {
                    made++;
                    Assert.Null(await maker.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
                }
            }
        }

        // Each maker past his first few rooms is left the address's rooms but the quarter kept for quiet players ...
        Assert.InRange(made, 5, 7);
        // ... where a newcomer's search makes his.
        await using var newcomer = await RawClient.Connect(server.Url);
        Assert.Equal(1, (await Search(newcomer)).Grant?.PlayerId);
    }
}
