/*
 * Checks how a room's numbered batches are put back in order, with arrival times passed in as
 * plain numbers instead of read from a clock. Accept and Expire both append what may now go out to
 * the caller's ready list, so each assertion on that list sees the whole output so far. Batch
 * writes a number into its only delivery and Number reads it back, which lets the tests compare
 * orders as lists of integers.
 */
using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Drovak.Server.Hubs;

namespace Drovak.Server.Tests;

/// <summary>A node puts each room's batches back in the order the room sent them, however they arrive.</summary>
public sealed class DeliveryOrderTests
{
    private const long Stream = 42;

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 2, 1, 3, 5, 4 })]
    [InlineData(new[] { 5, 4, 3, 2, 1 })]
    [InlineData(new[] { 3, 1, 5, 2, 4 })]
    public void Batches_come_out_in_the_order_they_were_numbered(int[] arrival)
    {
        var order = new DeliveryOrder();
        var ready = new List<(string RoomKey, RoutedDelivery[] Deliveries)>();
        // For 3, 1, 5, 2, 4: 3 is held, 1 goes out, 5 is held, 2 releases 2 and 3, and 4 releases
        // 4 and 5.
        foreach (var n in arrival)
            order.Accept("room", new DeliveryStamp(Stream, n), Batch(n), 0, ready);

        Assert.Equal([1, 2, 3, 4, 5], ready.Select(r => Number(r.Deliveries)));
        Assert.Equal(0, order.Held);
    }

    [Fact]
    public void Rooms_wait_only_for_their_own_gaps()
    {
        var order = new DeliveryOrder();
        var ready = new List<(string RoomKey, RoutedDelivery[] Deliveries)>();
        order.Accept("a", new DeliveryStamp(Stream, 2), Batch(2), 0, ready);
        order.Accept("b", new DeliveryStamp(Stream, 1), Batch(1), 0, ready);

        // Batch 2 of room a is held for its missing batch 1, and that does not delay room b.
        Assert.Equal([("b", 1)], ready.Select(r => (r.RoomKey, Number(r.Deliveries))));
    }

    [Fact]
    public void A_gap_open_too_long_is_given_up_on_and_its_batch_delivered_when_it_turns_up()
    {
        var order = new DeliveryOrder(gapMs: 1_000);
        var ready = new List<(string RoomKey, RoutedDelivery[] Deliveries)>();
        order.Accept("room", new DeliveryStamp(Stream, 1), Batch(1), 0, ready);
        order.Accept("room", new DeliveryStamp(Stream, 3), Batch(3), 100, ready);
        order.Accept("room", new DeliveryStamp(Stream, 4), Batch(4), 200, ready);
        // The gap opened at 100, when batch 3 arrived without batch 2. At 1,099 it is 999 ms old
        // and still waits; at 1,100 it reaches the limit. Batch 4, arriving at 200, does not
        // restart the count.
        order.Expire(1_099, ready);
        Assert.Equal([1], ready.Select(r => Number(r.Deliveries)));

        order.Expire(1_100, ready);
        Assert.Equal([1, 3, 4], ready.Select(r => Number(r.Deliveries)));
        // After the gap, the room carries on in order, and the lost batch is not lost after all.
        order.Accept("room", new DeliveryStamp(Stream, 6), Batch(6), 1_200, ready);
        order.Accept("room", new DeliveryStamp(Stream, 5), Batch(5), 1_200, ready);
        // Batch 2 comes after its gap was given up, so it goes out at once, behind 6.
        order.Accept("room", new DeliveryStamp(Stream, 2), Batch(2), 1_300, ready);
        Assert.Equal([1, 3, 4, 5, 6, 2], ready.Select(r => Number(r.Deliveries)));
    }

    [Fact]
    public void A_room_starting_a_new_stream_is_followed_from_its_first_batch_and_old_stragglers_pass()
    {
        var order = new DeliveryOrder();
        var ready = new List<(string RoomKey, RoutedDelivery[] Deliveries)>();
        order.Accept("room", new DeliveryStamp(Stream, 1), Batch(1), 0, ready);
        order.Accept("room", new DeliveryStamp(Stream, 3), Batch(3), 0, ready);
        // The new stream's second batch first: it waits for the first, and what the old one held goes before both.
        order.Accept("room", new DeliveryStamp(Stream + 1, 2), Batch(12), 10, ready);
        order.Accept("room", new DeliveryStamp(Stream + 1, 1), Batch(11), 10, ready);
        order.Accept("room", new DeliveryStamp(Stream, 2), Batch(2), 20, ready);
        order.Accept("room", new DeliveryStamp(Stream + 1, 3), Batch(13), 30, ready);

        // Old batch 3 is let go when the new stream shows up; 11 then releases the waiting 12, old
        // batch 2 passes straight through, and 13 follows in order.
        Assert.Equal([1, 3, 11, 12, 2, 13], ready.Select(r => Number(r.Deliveries)));
    }

    [Fact]
    public void Rooms_silent_for_long_are_forgotten()
    {
        var order = new DeliveryOrder(forgetMs: 60_000);
        var ready = new List<(string RoomKey, RoutedDelivery[] Deliveries)>();
        order.Accept("quiet", new DeliveryStamp(Stream, 1), Batch(1), 0, ready);
        order.Accept("busy", new DeliveryStamp(Stream, 1), Batch(1), 59_000, ready);

        // At 60,000 the quiet room has been silent for exactly the limit and is dropped, while the
        // busy one has been silent for only 1,000 ms.
        order.Expire(60_000, ready);

        Assert.Equal(1, order.Rooms);
    }

    /// <summary>
    /// The number in the delivery is separate from the stamp: the new stream's first batch is
    /// stamped 1 but carries 11, so the two streams can be told apart in the output.
    /// </summary>
    private static RoutedDelivery[] Batch(int n) =>
        [new RoutedDelivery("c", 1, new Delivery { Seq = n })];

    private static int Number(RoutedDelivery[] batch) => (int)batch[0].Delivery.Seq;
}
