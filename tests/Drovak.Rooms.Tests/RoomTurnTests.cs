/*
 * Checks the turn clock of a Room: BeginTurn numbers a turn and stamps its start, TurnMove reports
 * moves until everyone has finished, and Tick delivers the time-out once it is due. Nothing
 * happens by itself as time passes; a test advances the manual clock and then calls Tick.
 */
using Drovak.Rooms.Contracts;
using static Drovak.Rooms.Tests.RoomTestKit;

namespace Drovak.Rooms.Tests;

public class RoomTurnTests
{
    private readonly ManualRoomClock clock = new(5_000);

    [Fact]
    public void Begin_turn_counts_up_and_stamps_the_start_with_the_room_clock()
    {
        var room = NewRoom(clock, players: 2);
        // Different members begin the two turns, yet the number counts per room: turn 1 starts at
        // 5,000 and turn 2 at 5,000 + 3,000 = 8,000.
        var first = Single(room.BeginTurn(2, new BeginTurnRequest(60_000)), 1);
        clock.Advance(3_000);
        var second = Single(room.BeginTurn(1, new BeginTurnRequest(60_000)), 2);

        Assert.Equal(DeliveryKind.TurnBegins, first.Kind);
        Assert.Equal(new TurnInfo(1, 5_000, 60_000), first.Turn);
        Assert.Equal(new TurnInfo(2, 8_000, 60_000), second.Turn);
        Assert.Equal(second.Turn, room.Snapshot().Turn);
    }

    [Theory]
    [InlineData(0, 60.0)]
    [InlineData(59_500, 0.5)]
    [InlineData(60_000, 0.0)]
    [InlineData(90_000, 0.0)]
    public void Remaining_seconds_never_go_below_zero(long elapsed, double remaining)
    {
        var room = NewRoom(clock);
        room.BeginTurn(1, new BeginTurnRequest(60_000));
        clock.Advance(elapsed);
        // After 59,500 of 60,000 ms, 0.5 seconds remain. After 90,000 ms the difference would be
        // -30 seconds, which is reported as 0. The last argument is the number of decimals
        // compared.
        Assert.Equal(remaining, room.Turn.RemainingSeconds(clock.NowMs), 3);
    }

    [Fact]
    public void The_time_out_goes_to_everyone_once_per_turn()
    {
        var room = NewRoom(clock, players: 3);
        room.BeginTurn(1, new BeginTurnRequest(10_000));
        Assert.Equal(clock.NowMs + 10_000, room.NextDueMs);

        clock.Advance(9_999);
        Assert.Empty(room.Tick().Deliveries);
        // The time-out is due at exactly 10,000 ms, not one millisecond earlier.
        clock.Advance(1);
        var ended = room.Tick();
        Assert.Equal([1, 2, 3], Recipients(ended));
        // Sender 0 marks a delivery that the room itself caused, since member ids start at 1.
        Assert.All(ended.Deliveries, d => Assert.Equal((DeliveryKind.TurnTimeEnds, 1, 0), (d.Delivery.Kind, d.Delivery.Turn!.Number, d.Delivery.SenderId)));

        clock.Advance(60_000);
        Assert.Empty(room.Tick().Deliveries);
        // With the time-out delivered, nothing is left to wait for until another turn begins.
        Assert.Null(room.NextDueMs);

        room.BeginTurn(2, new BeginTurnRequest(10_000));
        clock.Advance(10_000);
        Assert.Equal(2, room.Tick().Deliveries[0].Delivery.Turn!.Number);
    }

    [Fact]
    public void A_new_turn_before_the_time_out_replaces_the_old_one()
    {
        var room = NewRoom(clock);
        room.BeginTurn(1, new BeginTurnRequest(10_000));
        clock.Advance(5_000);
        room.BeginTurn(1, new BeginTurnRequest(10_000));
        // 11 seconds after the first start, the first turn would have run out at 10, but the
        // second runs until 15. The next step reaches 15 and gives a single time-out, for turn 2.
        clock.Advance(6_000);
        Assert.Empty(room.Tick().Deliveries);
        clock.Advance(4_000);
        Assert.Equal(2, Assert.Single(room.Tick().Deliveries).Delivery.Turn!.Number);
    }

    [Fact]
    public void Moves_are_reported_and_the_turn_completes_when_everyone_finished()
    {
        var room = NewRoom(clock, players: 2);
        // No turn has begun yet, so there is nothing to move in.
        Assert.Equal(RoomErrorCode.NotAllowed, room.TurnMove(1, new TurnMoveRequest(false)).Error!.Code);
        room.BeginTurn(1, new BeginTurnRequest(10_000));

        Assert.Equal(DeliveryKind.PlayerMoved, Single(room.TurnMove(1, new TurnMoveRequest(false)), 2).Kind);
        var one = room.TurnMove(1, new TurnMoveRequest(true));
        Assert.Equal([DeliveryKind.PlayerFinished], one.Deliveries.Where(d => d.RecipientId == 2).Select(d => d.Delivery.Kind));
        // A player who has finished cannot act again in the same turn.
        Assert.Equal(RoomErrorCode.NotAllowed, room.TurnMove(1, new TurnMoveRequest(true)).Error!.Code);

        var both = room.TurnMove(2, new TurnMoveRequest(true));
        // The last finish causes both deliveries in one result, and the order matters: the finish
        // comes before the completion.
        Assert.Equal([DeliveryKind.PlayerFinished, DeliveryKind.TurnCompleted], both.Deliveries.Where(d => d.RecipientId == 1).Select(d => d.Delivery.Kind));
        // A completed turn does not time out afterwards.
        clock.Advance(20_000);
        Assert.Empty(room.Tick().Deliveries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(10 * 60 * 1000 + 1)]
    public void Turn_durations_out_of_range_are_refused(int durationMs)
    {
        var room = NewRoom(clock);
        Assert.Equal(RoomErrorCode.InvalidRequest, room.BeginTurn(1, new BeginTurnRequest(durationMs)).Error!.Code);
        // The refused request must not use up a turn number.
        Assert.Equal(0, room.Turn.Number);
    }
}
