using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>
/// A table size searched faster than one lobby grain takes spreads over several. Rooms left waiting in a spread
/// lobby are found by the searches of a quieter moment, and a room made private is never offered by any of them.
/// </summary>
public sealed class LobbySpreadTests
{
    private static Task<RoomJoinReply> Search(RawClient client) =>
        client.Enter(RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM, new JoinRandomOrCreateRequest(4, new PlayerProfile("s"), Guid.NewGuid().ToString("N")));

    [Fact]
    public async Task Rooms_made_by_a_spread_lobby_are_found_later_and_a_private_one_never()
    {
        await using var server = await SteppedServer.Start(s =>
        {
            // Spread from the second search on, and rooms listed again at once.
            s.LobbySearchesPerGrain = 1;
            s.LobbyRefresh = TimeSpan.FromMilliseconds(50);
            s.AllowancePerAddress = 0;
            s.RoomBurstPerAddress = 0;
            // The whole crowd is one address here.
            s.MaxListedRoomsPerAddress = 0;
        });
        var crowd = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => RawClient.Connect(server.Url)));
        await using var owned = new Owned(crowd);
        var first = await Task.WhenAll(crowd.Select(Search));
        Assert.All(first, r => Assert.NotNull(r.Grant));
        var rooms = first.GroupBy(r => r.Grant!.Room.Name).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(rooms.Count > 6, $"the crowd did not spread: {rooms.Count} rooms");

        // One waiting room's master makes it private: no search may land there again.
        var hidden = rooms.First(r => r.Value < 4).Key;
        var master = crowd[Array.FindIndex(first, r => r.Grant!.Room.Name == hidden && r.Grant.PlayerId == 1)];
        Assert.Null(await master.Invoke(RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(IsVisible: false)));
        var free = rooms.Where(r => r.Key != hidden).Sum(r => 4 - r.Value);

        // A quiet moment later, searches go to the first lobby only; the rooms waiting in the others come to it.
        var deadline = DateTime.UtcNow + Net.Timeout;
        var seated = new List<RawClient>();
        try
        {
            while (free > 0)
            {
                // One search every two seconds: the size is quiet again.
                server.Clock.Advance(2_000);
                var late = await RawClient.Connect(server.Url);
                var reply = await Search(late);
                Assert.NotNull(reply.Grant);
                Assert.NotEqual(hidden, reply.Grant.Room.Name);
                if (reply.Grant.PlayerId == 1)
                {
                    // A room of its own: the waiting ones are not listed where it looked yet. Given up, and again.
                    await late.DisposeAsync();
                    Assert.True(DateTime.UtcNow < deadline, $"{free} free seats in waiting rooms never found");
                    continue;
                }
                // Seated for good: the table fills.
                seated.Add(late);
                Assert.True(rooms.ContainsKey(reply.Grant.Room.Name));
                free--;
            }
        }
        finally
        {
            foreach (var c in seated)
                await c.DisposeAsync();
        }
    }
}
