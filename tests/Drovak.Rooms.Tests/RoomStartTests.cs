using Drovak.Rooms.Contracts;
using static Drovak.Rooms.Tests.RoomTestKit;

namespace Drovak.Rooms.Tests;

/// <summary>
/// Matchmaking that cannot be captured: a room open to strangers whose master never deals is closed and its players
/// told, and joining and leaving over and over cannot bury a room's members in arrivals and departures.
/// </summary>
public class RoomStartTests
{
    private readonly ManualRoomClock clock = new(1000);

    private sealed class Table : IRoomReferee
    {
        public bool Dealt { get; set; }

        public bool HasStarted => Dealt;

        public string? JudgeEvent(int senderId, RaiseEventRequest request) => null;

        public string? JudgeCall(int senderId, RemoteCallRequest request) => null;

        public string? JudgeTurn(int senderId, BeginTurnRequest request) => null;

        public void Observe(Delivery delivery)
        {
        }
    }

    private (Room Room, Table Table) Open(int maxPlayers = 4, bool visible = true)
    {
        var table = new Table();
        var created = Room.Create(V, new CreateRoomRequest(null, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = visible }, Player("master")), clock, referee: _ => table);
        return (created.Value!.Room, table);
    }

    [Theory]
    // Full and never dealt: the master deals the moment the table is complete, so a few seconds is plenty.
    [InlineData(2, 2, true, 10_000)]
    // Still listed long after the last arrival: the bots would have come and closed it.
    [InlineData(4, 2, true, 25_000)]
    // Closed to strangers (the bots are coming) but never dealt either.
    [InlineData(4, 2, false, 60_000)]
    public void A_room_open_to_strangers_whose_master_never_deals_is_closed_and_its_players_told(int seats, int players, bool listed, int closesAfterMs)
    {
        var (room, _) = Open(seats);
        for (var i = 1; i < players; i++)
            Assert.True(room.Join(V, Player(), random: true).Ok);
        if (!listed)
            Assert.True(room.SetFlags(1, new SetRoomFlagsRequest(IsOpen: false, IsVisible: false)).Ok);

        Assert.Equal(clock.NowMs + closesAfterMs, room.NextDueMs);
        clock.Advance(closesAfterMs - 1);
        Assert.Empty(room.Tick().Deliveries);
        clock.Advance(1);
        var ended = room.Tick();

        Assert.Equal(Enumerable.Range(1, players), ended.Deliveries.Select(d => d.RecipientId));
        Assert.All(ended.Deliveries, d => Assert.Equal(DeliveryKind.RoomEnded, d.Delivery.Kind));
        Assert.True(room.IsExpired);
        Assert.False(room.LobbyEntry.AcceptsRandomJoin);
        Assert.Equal(RoomErrorCode.RoomNotFound, room.Join(V, Player()).Error!.Code);
    }

    [Fact]
    public void A_dealt_room_a_private_one_and_a_room_of_one_are_never_closed_for_it()
    {
        var (dealt, table) = Open(2);
        Assert.True(dealt.Join(V, Player(), random: true).Ok);
        table.Dealt = true;
        var (friends, _) = Open(5, visible: false);
        Assert.True(friends.Join(V, Player()).Ok);
        var (alone, _) = Open(1);

        clock.Advance(10 * 60_000);

        Assert.All([dealt, friends, alone], r =>
        {
            Assert.Empty(r.Tick().Deliveries);
            Assert.False(r.IsExpired);
        });
    }

    [Fact]
    public void An_arrival_puts_the_listed_deadline_off_and_a_deal_lifts_it()
    {
        var (room, table) = Open(4);
        clock.Advance(20_000);
        Assert.True(room.Join(V, Player(), random: true).Ok);
        Assert.Equal(clock.NowMs + 25_000, room.NextDueMs);

        table.Dealt = true;
        Assert.Null(room.NextDueMs);
    }

    [Fact]
    public void Joining_and_leaving_over_and_over_reaches_the_members_only_at_the_arrival_pace()
    {
        var room = NewRoom(clock, players: 2, options: new RoomOptions { MaxPlayers = 4 });
        var toMember = 0;
        var refused = 0;
        for (var i = 0; i < 100; i++)
        {
            var joined = room.Join(V, Player("churn"));
            if (joined.Value is not { } grant)
            {
                refused++;
                Assert.Equal(RoomErrorCode.RateLimited, joined.Error!.Code);
                continue;
            }
            toMember += joined.Deliveries.Count(d => d.RecipientId == 1);
            toMember += room.Leave(grant.PlayerId).Deliveries.Count(d => d.RecipientId == 1);
        }

        // Eight arrivals at once for four seats (two were the members), then one every two seconds.
        Assert.Equal(2 * 6, toMember);
        Assert.Equal(94, refused);
        clock.Advance(2_000);
        Assert.True(room.Join(V, Player("later")).Ok);
    }
}
