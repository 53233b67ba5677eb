/*
 * Plays short runs of creating, searching and leaving rooms, and checks what remains on the server
 * afterwards. Every test starts its own server, so settings, allowances and lobby counts begin
 * fresh. Search may make a room when none is open, while RandomJoin only takes an existing one; in
 * a Search reply player id 1 means a new room and 2 means a seat next to someone. LobbiesAlive
 * polls, because an empty lobby goes some time after it empties and not at once.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Drovak.Server.Tests;

/// <summary>Nothing a client names is kept for good: lobbies go when empty, rooms made are bounded, abandoned rooms are not offered.</summary>
public sealed class LeftoverTests
{
    [Fact]
    public async Task Only_the_games_versions_and_table_sizes_name_lobbies_and_an_empty_lobby_is_collected()
    {
        await using var server = await SteppedServer.Start(s => s.Versions = ["1.0"]);
        await using var stranger = await RawClient.Connect(server.Url, version: null);
        // The stranger connected without saying hello, so this is its first; only version 1.0 is
        // served here.
        var refused = await Assert.ThrowsAsync<HubException>(() => stranger.Connection.InvokeAsync<long>(RoomHubProtocol.HELLO, "random-7f3a"));
        Assert.Contains("not served", refused.Message, StringComparison.Ordinal);

        await using var h = await RawClient.Connect(server.Url);
        foreach (var size in new[] { 0, 6, 16 })
            Assert.Equal(RoomErrorCode.InvalidRequest, (await RandomJoin(h, size)).Error?.Code);
        // NoRandomRoom instead of InvalidRequest shows that sizes 1 to 5 pass the check and merely
        // find nothing.
        for (var size = 1; size <= 5; size++)
            Assert.Equal(RoomErrorCode.NoRandomRoom, (await RandomJoin(h, size)).Error?.Code);
        // Waits until the lobbies those searches called up are gone again.
        await LobbiesAlive(server, 0);

        // A listed room keeps its lobby; once nothing is listed the lobby goes again.
        Assert.NotNull((await h.Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(null, new RoomOptions { MaxPlayers = 4 }, new PlayerProfile("h")))).Grant);
        await LobbiesAlive(server, 1);
        await using var g = await RawClient.Connect(server.Url);
        // Seats g in h's room, so both have to leave before the lobby has nothing listed.
        Assert.NotNull((await RandomJoin(g, 4)).Grant);
        Assert.Null(await h.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        Assert.Null(await g.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        await LobbiesAlive(server, 0);
    }

    [Fact]
    public async Task The_warm_up_before_the_first_connection_leaves_no_room_behind_and_meets_no_player()
    {
        // On by default for a served node; the app's embedded server goes without it.
        Assert.True(new ServerSettings().WarmUp);
        Assert.False(ServerSettings.Embedded().WarmUp);
        await using var server = await SteppedServer.Start(s => s.WarmUp = true);
        // Done before the server listened, and done without a hitch.
        var log = server.Log.All;
        // FindIndex gives -1 when the line is missing, which the lower bound of 0 below rejects;
        // the upper bound requires the warm-up to come before listening.
        var warmed = log.ToList().FindIndex(l => l.Text.StartsWith("Room hub warmed up", StringComparison.Ordinal));
        Assert.InRange(warmed, 0, log.ToList().FindIndex(l => l.Text.StartsWith("Now listening", StringComparison.Ordinal)));
        Assert.DoesNotContain(log, l => l.Category.EndsWith(nameof(Hubs.HubWarmUp), StringComparison.Ordinal) && l.Level >= LogLevel.Warning);
        // Read before any client connects, so a room counted here could only come from the
        // warm-up.
        var census = server.Services.GetRequiredService<RoomCensus>();
        Assert.Equal(0, census.RoomGrains);
        Assert.All(census.RoomsByState(), r => Assert.Equal(0, r.Count));

        // Its lobby goes like any other, and the first players of the table size it used meet each other.
        await LobbiesAlive(server, 0);
        await using var a = await RawClient.Connect(server.Url);
        await using var b = await RawClient.Connect(server.Url);
        Assert.Equal(1, (await Search(a, 4)).Grant?.PlayerId);
        // Ids 1 and 2 show that a made the room and b joined it; a room left by the warm-up would
        // have upset these numbers.
        Assert.Equal(2, (await Search(b, 4)).Grant?.PlayerId);
    }

    [Fact]
    public async Task A_random_join_never_seats_a_player_in_a_room_everyone_else_has_left()
    {
        await using var server = await SteppedServer.Start();
        await using var h = await RawClient.Connect(server.Url);
        await using var g = await RawClient.Connect(server.Url);
        // 600,000 ms is ten minutes, so the empty room outlives the test. The search must pass it
        // over because nobody is in it, not because it has expired.
        Assert.NotNull((await h.Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(null, new RoomOptions { MaxPlayers = 4, EmptyRoomTtlMs = 600_000 }, new PlayerProfile("h")))).Grant);
        Assert.Null(await h.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));

        Assert.Equal(RoomErrorCode.NoRandomRoom, (await RandomJoin(g, 4)).Error?.Code);
    }

    [Fact]
    public async Task Rooms_made_are_capped_per_player_and_per_address()
    {
        await using var server = await SteppedServer.Start(s =>
        {
            // Both clients share one address. h1 spends its 2 and is refused a third room; h2
            // makes the address's third, and is then refused although it has one of its own left.
            s.RoomBurstPerPlayer = 2;
            s.RoomBurstPerAddress = 3;
        });
        await using var h1 = await RawClient.Connect(server.Url);
        await using var h2 = await RawClient.Connect(server.Url);

        for (var i = 0; i < 2; i++)
        {
            Assert.NotNull((await h1.Create($"made-{i}")).Grant);
            // A seated client can't create another room, so h1 leaves before the next round.
            Assert.Null(await h1.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        }
        Assert.Equal(RoomErrorCode.RateLimited, (await h1.Create("made-2")).Error?.Code);
        // Succeeds only if h1's refused attempt took nothing from the address's allowance.
        Assert.NotNull((await h2.Create("made-3")).Grant);
        // Joining what exists is not capped.
        Assert.NotNull((await h1.Join("made-3")).Grant);
        Assert.Null(await h2.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        Assert.Equal(RoomErrorCode.RateLimited, (await h2.Create("made-4")).Error?.Code);
    }

    [Fact]
    public async Task A_search_takes_a_room_token_only_when_it_makes_the_room_and_joins_without_one()
    {
        await using var server = await SteppedServer.Start(s =>
        {
            // One token each, so a single wrongly spent token changes the outcome.
            s.RoomBurstPerPlayer = 1;
        });
        await using var h1 = await RawClient.Connect(server.Url);
        await using var h2 = await RawClient.Connect(server.Url);

        Assert.Equal(1, (await Search(h1, 3)).Grant?.PlayerId);
        // Seated in h1's room: h2's token is given back, so it can still make one.
        Assert.Equal(2, (await Search(h2, 3)).Grant?.PlayerId);
        Assert.Null(await h2.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
        // Size 2, because h1's room of three is still open and a search for 3 would seat h2 there
        // without needing a token.
        Assert.Equal(1, (await Search(h2, 2)).Grant?.PlayerId);
        Assert.Null(await h1.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));

        // Out of tokens: no room for it to make, but an open one still takes it.
        Assert.Equal(RoomErrorCode.RateLimited, (await Search(h1, 4)).Error?.Code);
        // h2 waits in a room of two with one free seat, so h1 gets id 2 without spending anything.
        Assert.Equal(2, (await Search(h1, 2)).Grant?.PlayerId);
    }

    private static Task<RoomJoinReply> Search(RawClient client, int size) =>
        client.Enter(RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM, new JoinRandomOrCreateRequest(size, new PlayerProfile("s")));

    private static Task<RoomJoinReply> RandomJoin(RawClient client, int size) =>
        client.Enter(RoomHubProtocol.JOIN_RANDOM_ROOM, new JoinRandomRequest(size, new PlayerProfile(client.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// Returns once the count matches and fails after the time limit, naming the last count seen.
    /// </summary>
    private static async Task LobbiesAlive(SteppedServer server, int expected)
    {
        var management = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0);
        var deadline = DateTime.UtcNow + Net.Timeout;
        while (true)
        {
            var stats = await management.GetSimpleGrainStatistics();
            // The statistics list activations by grain type and silo, so the matching rows are
            // added up; no row at all gives 0.
            var lobbies = stats.Where(s => s.GrainType.Contains("LobbyGrain", StringComparison.Ordinal)).Sum(s => s.ActivationCount);
            if (lobbies == expected)
                return;
            // Checked after the comparison, so the count is read at least once before the wait can
            // fail.
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"{lobbies} lobby grains alive, expected {expected}");
            await Task.Delay(10);
        }
    }
}
