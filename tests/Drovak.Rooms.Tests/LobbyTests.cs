/*
 * Drives a Lobby through short histories and checks which room it hands out next. Entries go in
 * with Update, and FindRandom, Candidates and Reserve answer from them, the room listed first
 * coming first. Reserve also holds a seat until Release reports how the searcher fared, so what is
 * on offer depends on the reported count and on the seats held. Each test builds its own Lobby.
 */
using Drovak.Rooms.Contracts;

namespace Drovak.Rooms.Tests;

public class LobbyTests
{
    /// <summary>
    /// The defaults describe a room that is offered: one of four seats taken, visible and open. A
    /// test names just what it wants to be different.
    /// </summary>
    private static LobbyEntry Entry(string name, int max = 4, int count = 1, bool visible = true, bool open = true, string version = "v1") =>
        new(version, name, max, count, visible, open);

    [Fact]
    public void Random_join_matches_version_and_table_size_and_prefers_the_oldest_room()
    {
        var lobby = new Lobby();
        lobby.Update(Entry("a", max: 4));
        lobby.Update(Entry("b", max: 4));
        lobby.Update(Entry("c", max: 3));
        lobby.Update(Entry("d", max: 4, version: "v2"));

        // Four seats on v1 leaves "a" and "b", and "a" was listed first. "c" differs in size and
        // "d" in version, so each is found by its own search.
        Assert.Equal("a", lobby.FindRandom("v1", 4).Value);
        Assert.Equal("c", lobby.FindRandom("v1", 3).Value);
        Assert.Equal("d", lobby.FindRandom("v2", 4).Value);
        Assert.Equal(["a", "b"], lobby.Candidates("v1", 4));
    }

    /// <summary>
    /// Each row breaks one condition: 4 of 4 seats taken, then hidden, then closed.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true, true)]
    [InlineData(4, 1, false, true)]
    [InlineData(4, 1, true, false)]
    public void Full_invisible_and_closed_rooms_are_not_offered(int max, int count, bool visible, bool open)
    {
        var lobby = new Lobby();
        lobby.Update(Entry("a", max, count, visible, open));
        var found = lobby.FindRandom("v1", max);
        Assert.Equal(RoomErrorCode.NoRandomRoom, found.Error!.Code);
        // Zero means such a room is not counted as listed at all, rather than listed and passed
        // over by the search.
        Assert.Equal(0, lobby.Count);
    }

    [Fact]
    public void Updates_keep_a_room_in_its_place_and_a_room_that_filled_up_drops_out()
    {
        var lobby = new Lobby();
        lobby.Update(Entry("a", count: 1));
        lobby.Update(Entry("b", count: 1));
        // If this update took the room out and added it anew, "b" would come first below.
        lobby.Update(Entry("a", count: 2));
        Assert.Equal(["a", "b"], lobby.Candidates("v1", 4));

        lobby.Update(Entry("a", count: 4));
        Assert.Equal(["b"], lobby.Candidates("v1", 4));

        lobby.Remove("v1", "b");
        Assert.Equal(RoomErrorCode.NoRandomRoom, lobby.FindRandom("v1", 4).Error!.Code);
    }

    [Fact]
    public void A_room_follows_its_entry_into_the_lobby()
    {
        var clock = new ManualRoomClock();
        var room = RoomTestKit.NewRoom(clock, players: 1, new RoomOptions { MaxPlayers = 2 });
        var lobby = new Lobby();
        lobby.Update(room.LobbyEntry);
        Assert.Equal(room.Name, lobby.FindRandom(RoomTestKit.V, 2).Value);

        room.Join(RoomTestKit.V, RoomTestKit.Player(), random: true);
        lobby.Update(room.LobbyEntry);
        Assert.False(lobby.FindRandom(RoomTestKit.V, 2).Ok);
    }

    [Fact]
    public void Held_seats_are_not_offered_again_and_a_seat_given_back_is()
    {
        var lobby = new Lobby();
        lobby.Update(Entry("a", max: 3, count: 1));
        lobby.Update(Entry("b", max: 3, count: 1));

        // Searchers on their way in: the oldest room's two free seats first, then the next room's.
        Assert.Equal(new string?[] { "a", "a", "b" }, new[] { lobby.Reserve("v1", 3), lobby.Reserve("v1", 3), lobby.Reserve("v1", 3) });
        // "a" is at 1 seated + 2 held = 3 of 3; "b" is at 1 + 1 = 2, so it has one seat left for
        // the next call.
        Assert.Equal(["b"], lobby.Candidates("v1", 3));
        Assert.Equal("b", lobby.Reserve("v1", 3, skip: new HashSet<string> { "a" }));
        Assert.Null(lobby.Reserve("v1", 3));
        Assert.Null(lobby.Reserve("v1", 2));
        Assert.Null(lobby.Reserve("v2", 3));

        // One did not get in: his seat is free again.
        lobby.Release("v1", "a", seatedPlayers: null);
        Assert.Equal(["a"], lobby.Candidates("v1", 3));
    }

    [Fact]
    public void A_room_counting_a_searcher_whose_seat_is_still_held_keeps_its_last_free_seat_offered()
    {
        var lobby = new Lobby();
        lobby.Update(Entry("a", max: 4, count: 1));
        Assert.Equal("a", lobby.Reserve("v1", 4));
        Assert.Equal("a", lobby.Reserve("v1", 4));
        // The room's word that the first one sat down comes before his own answer.
        lobby.Update(Entry("a", max: 4, count: 2));
        // Adding the two holds to the new count would give 2 + 2 = 4 and hide the room, though one
        // of those holds belongs to a player already counted. Three seats are really spoken for.
        Assert.Equal(["a"], lobby.Candidates("v1", 4));

        // Answers in any order: the count is the highest one brought back.
        lobby.Release("v1", "a", seatedPlayers: 3);
        lobby.Release("v1", "a", seatedPlayers: 2);
        // The late answer of 2 must not lower the count from 3; with no seat held any more, one of
        // four is free.
        Assert.Equal(["a"], lobby.Candidates("v1", 4));
        Assert.Equal("a", lobby.Reserve("v1", 4));
        lobby.Release("v1", "a", seatedPlayers: 4);
        Assert.Equal(0, lobby.Count);
    }

    [Fact]
    public void A_room_turned_private_or_closed_while_seats_are_held_drops_out_at_once()
    {
        var lobby = new Lobby();
        lobby.Update(Entry("a", max: 4, count: 1));
        lobby.Update(Entry("b", max: 4, count: 1));
        // Both holds fall on "a", which is older and has three free seats; "b" drops out below
        // without any.
        lobby.Reserve("v1", 4);
        lobby.Reserve("v1", 4);

        lobby.Update(Entry("a", max: 4, count: 1) with { IsPrivate = true });
        lobby.Update(Entry("b", max: 4, count: 1, open: false));

        Assert.Equal(0, lobby.Count);
        Assert.Null(lobby.Reserve("v1", 4));
        // The searchers' answers for rooms no longer listed change nothing.
        lobby.Release("v1", "a", seatedPlayers: 2);
        Assert.Equal(0, lobby.Count);
    }
}
