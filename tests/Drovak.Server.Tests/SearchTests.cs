/*
 * Runs table searches against a live server and judges them by the replies. Raw clients send their
 * requests through Search, and the tests read the seat number and room name from the grant: seat 1
 * means a room was opened, a higher seat means one was joined. The last test drives two full table
 * clients instead and waits for them to be seated. The server is shared by the collection, so each
 * test connects under a version string from Version(), which keeps rooms left by other tests out
 * of its searches.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;

namespace Drovak.Server.Tests;

/// <summary>Players who press PLAY ONLINE at the same moment: the search joins or creates in one step, so they meet.</summary>
[Collection(ServerCollection.Name)]
public sealed class SearchTests(ServerFixture fixture)
{
    /// <summary>
    /// Twelve hex digits of a new GUID follow the prefix, as in "search-3f9a0c12be47", so two calls
    /// practically never share a lobby.
    /// </summary>
    private static string Version() => "search-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// The last argument is a new 32-digit string for every call; the server refuses a request that
    /// carries "short" there, as the refusal test shows.
    /// </summary>
    private static Task<RoomJoinReply> Search(RawClient client, int size, string nick) =>
        client.Enter(RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM, new JoinRandomOrCreateRequest(size, new PlayerProfile(nick), Guid.NewGuid().ToString("N")));

    /// <summary>
    /// The first two cases fill the table and go on to the late searcher; with size 4 and 2 players
    /// seats stay free, so that step is skipped.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    public async Task Players_searching_at_the_same_moment_end_up_in_one_room(int size, int players)
    {
        // Who wins the race depends on timing, so one good round would prove little.
        for (var round = 0; round < 5; round++)
        {
            // A fresh version per round: its lobby holds only this round's rooms.
            var version = Version();
            // Filled one connection at a time, so the finally block can dispose those already open
            // when a later connect throws.
            var clients = new List<RawClient>();
            try
            {
                for (var i = 0; i < players; i++)
                    clients.Add(await RawClient.Connect(fixture.Url, version));
                // All connections are open by now, so only the searches race. WhenAll starts every
                // one before waiting for any.
                var replies = await Task.WhenAll(clients.Select((c, i) => Search(c, size, $"p{i}")));

                // Checked before the grants are read, so a refusal shows up as its error and not
                // as a null reference.
                Assert.All(replies, r => Assert.Null(r.Error));
                Assert.Single(replies.Select(r => r.Grant!.Room.Name).Distinct());
                // Sorted because any client may come first; three players must hold exactly 1, 2,
                // 3, with no gap or duplicate.
                Assert.Equal(Enumerable.Range(1, players), replies.Select(r => r.Grant!.PlayerId).Order());
                Assert.All(replies, r => Assert.Equal(size, r.Grant!.Room.MaxPlayers));

                // Once the table is full it is no longer offered: the next searcher opens a new room.
                if (players == size)
                {
                    await using var late = await RawClient.Connect(fixture.Url, version);
                    var next = await Search(late, size, "late");
                    Assert.Equal(1, next.Grant?.PlayerId);
                    Assert.NotEqual(replies[0].Grant!.Room.Name, next.Grant!.Room.Name);
                }
            }
            finally
            {
                foreach (var c in clients)
                    await c.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_crowd_searching_at_once_fills_tables_one_after_another()
    {
        var version = Version();
        var clients = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => RawClient.Connect(fixture.Url, version)));
        await using var owned = new Owned(clients);

        var replies = await Task.WhenAll(clients.Select((c, i) => Search(c, 4, $"p{i}")));

        Assert.All(replies, r => Assert.Null(r.Error));
        var tables = replies.GroupBy(r => r.Grant!.Room.Name).ToList();
        // 40 players at 4 seats make 10 tables only if no table is left partly filled.
        Assert.Equal(10, tables.Count);
        Assert.All(tables, t => Assert.Equal([1, 2, 3, 4], t.Select(r => r.Grant!.PlayerId).Order()));
    }

    [Fact]
    public async Task A_search_joins_a_room_made_the_old_way_and_the_old_random_join_finds_a_searchers_room()
    {
        var version = Version();
        await using var maker = await RawClient.Connect(fixture.Url, version);
        await using var searcher = await RawClient.Connect(fixture.Url, version);
        await using var joiner = await RawClient.Connect(fixture.Url, version);
        Assert.NotNull((await maker.Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(null, new RoomOptions { MaxPlayers = 3 }, new PlayerProfile("m")))).Grant);

        var searched = await Search(searcher, 3, "s");
        // Seat 2 shows that the search joined the maker's room; a new room would have given seat
        // 1.
        Assert.Equal(2, searched.Grant?.PlayerId);
        var joined = await joiner.Enter(RoomHubProtocol.JOIN_RANDOM_ROOM, new JoinRandomRequest(3, new PlayerProfile("j")));
        Assert.Equal((3, searched.Grant!.Room.Name), (joined.Grant?.PlayerId, joined.Grant?.Room.Name));
    }

    [Fact]
    public async Task A_private_room_shown_again_is_never_offered_to_a_search_but_joins_by_name()
    {
        var version = Version();
        await using var maker = await RawClient.Connect(fixture.Url, version);
        await using var searcher = await RawClient.Connect(fixture.Url, version);
        await using var joiner = await RawClient.Connect(fixture.Url, version);
        await using var friend = await RawClient.Connect(fixture.Url, version);
        // Next excludes its upper bound, so the number has five digits; with four hex digits
        // added, a code looks like 48213a07f.
        var code = Random.Shared.Next(10000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture) + Guid.NewGuid().ToString("N")[..4];
        Assert.NotNull((await maker.Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest(code, new RoomOptions { MaxPlayers = 3, IsVisible = false }, new PlayerProfile("m")))).Grant);
        // What the master of a private table does when a friend drops out: show the room and open it.
        Assert.Null(await maker.Invoke(RoomHubProtocol.SET_ROOM_FLAGS, new SetRoomFlagsRequest(IsVisible: true, IsOpen: true)));

        // Must run before the search: the searcher opens a public room with free seats, which this
        // join could then enter instead of failing.
        var random = await joiner.Enter(RoomHubProtocol.JOIN_RANDOM_ROOM, new JoinRandomRequest(3, new PlayerProfile("j")));
        var searched = await Search(searcher, 3, "s");

        Assert.Equal(RoomErrorCode.NoRandomRoom, random.Error?.Code);
        Assert.Equal(1, searched.Grant?.PlayerId);
        Assert.NotEqual(code, searched.Grant!.Room.Name);
        // Seat 2 also proves that neither the joiner nor the searcher took a place in the private
        // room.
        Assert.Equal(2, (await friend.Join(code)).Grant?.PlayerId);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public async Task A_search_for_a_table_size_the_game_has_not_is_refused(int size)
    {
        await using var h = await RawClient.Connect(fixture.Url, Version());
        Assert.Equal(RoomErrorCode.InvalidRequest, (await Search(h, size, "h")).Error?.Code);
        // Size 2 is valid here, so the refusal comes from the last argument.
        Assert.Equal(RoomErrorCode.InvalidRequest, (await h.Enter(RoomHubProtocol.JOIN_RANDOM_OR_CREATE_ROOM, new JoinRandomOrCreateRequest(2, new PlayerProfile("h"), "short"))).Error?.Code);
        Assert.Null(h.Grant);
    }

    [Fact]
    public async Task Two_table_clients_searching_in_the_same_frame_meet_and_the_creator_leads()
    {
        for (var round = 0; round < 3; round++)
        {
            var version = Version();
            await using var a = await Net.Connected(fixture.Url, "a", version);
            await using var b = await Net.Connected(fixture.Url, "b", version);

            // Neither search is awaited before the other starts; Seated then waits for both.
            Assert.True(a.Room.JoinRandomOrCreateRoom(2));
            Assert.True(b.Room.JoinRandomOrCreateRoom(2));
            await Net.Seated(2, a, b);

            Assert.Equal(a.Room.RoomName, b.Room.RoomName);
            // Fails for no leader as well as for two, and leaves open which client leads.
            Assert.Single(new[] { a, b }, c => c.Room.IsMasterClient);
            Assert.Empty(a.Errors.Concat(b.Errors));
        }
    }
}
