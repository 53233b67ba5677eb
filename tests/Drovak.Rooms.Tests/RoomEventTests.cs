/*
 * Checks what a room does with events and remote calls: who receives them, how they are numbered,
 * which calls are kept for later joiners, and when a sender is refused. Each test gets a room from
 * RoomTestKit, acts as a member by passing that member's id, and reads the deliveries in the
 * result. Ids follow the order of joining, so the creator is 1 and also the master. Recipients and
 * Single come from the kit too; Single picks the delivery meant for one member.
 */
using Drovak.Rooms.Contracts;
using static Drovak.Rooms.Tests.RoomTestKit;

namespace Drovak.Rooms.Tests;

public class RoomEventTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so time moved on in one test does not reach
    /// another.
    /// </summary>
    private readonly ManualRoomClock clock = new();

    /// <summary>
    /// Member 2 sends in each row. Others leaves him out, while All and a target list that names
    /// him include him; naming him twice still gives him one delivery.
    /// </summary>
    [Theory]
    [InlineData(EventReceivers.Others, null, new[] { 1, 3 })]
    [InlineData(EventReceivers.All, null, new[] { 1, 2, 3 })]
    [InlineData(EventReceivers.Targets, new[] { 3 }, new[] { 3 })]
    [InlineData(EventReceivers.Targets, new[] { 2, 1, 2 }, new[] { 1, 2 })]
    public void Events_reach_the_chosen_receivers_with_the_sender_stamped(EventReceivers receivers, int[]? targets, int[] expected)
    {
        var room = NewRoom(clock, players: 3);
        var sent = room.RaiseEvent(2, new RaiseEventRequest(102, EventContent.Of(3), receivers, targets));

        Assert.True(sent.Ok, sent.Error?.Message);
        Assert.Equal(expected, Recipients(sent));
        Assert.All(sent.Deliveries, d =>
        {
            Assert.Equal((DeliveryKind.Event, 2, (byte)102, 3), (d.Delivery.Kind, d.Delivery.SenderId, d.Delivery.EventCode, d.Delivery.Content!.Int));
        });
    }

    [Fact]
    public void One_sequence_per_room_orders_everything_and_each_member_can_see_its_gaps()
    {
        var room = NewRoom(clock, players: 3);
        // Taken after the three joins, this is the number each member's first delivery must point
        // back to.
        var joinSeq = room.Sequence;
        var toOthers = room.RaiseEvent(1, new RaiseEventRequest(100, EventContent.Of([1, 2, 3])));
        var toThree = room.RaiseEvent(2, new RaiseEventRequest(101, EventContent.Of([3, 0, 5]), EventReceivers.Targets, [3]));
        var toAll = room.RaiseEvent(3, new RaiseEventRequest(104, EventContent.Of(0), EventReceivers.All));

        var a = Single(toOthers, 2);
        var b = Single(toThree, 3);
        var c3 = Single(toAll, 3);
        var c2 = Single(toAll, 2);
        // One counter serves the whole room, so an event sent to member 3 alone also moves the
        // numbers the others see. The copies of one event share a number.
        Assert.True(a.Seq < b.Seq && b.Seq < c3.Seq);
        Assert.Equal(c3.Seq, c2.Seq);
        // Member 2 missed the event to 3 and knows its previous delivery was the first one.
        Assert.Equal(joinSeq, a.PrevSeq);
        // Member 2 goes from a.Seq to c2.Seq, skipping b.Seq, yet has lost nothing: PrevSeq names
        // the last delivery addressed to him. A jump in Seq is therefore no sign of loss, but a
        // PrevSeq other than the last Seq received is.
        Assert.Equal(a.Seq, c2.PrevSeq);
        Assert.Equal(b.Seq, c3.PrevSeq);
        // Member 1 got nothing of the first event (it sent it) so its first delivery follows the join point.
        Assert.Equal(joinSeq, Single(toAll, 1).PrevSeq);
    }

    [Fact]
    public void A_joiner_counts_its_deliveries_from_its_grant()
    {
        var room = NewRoom(clock, players: 1);
        // This uses up a number before the join, so a joiner counting from the start of the room
        // would see a false gap.
        room.RaiseEvent(1, new RaiseEventRequest(100, EventContent.None, EventReceivers.All));
        var grant = room.Join(V, Player()).Value!;
        var next = Single(room.RaiseEvent(1, new RaiseEventRequest(100, EventContent.None)), 2);

        Assert.Equal(grant.Seq, next.PrevSeq);
        Assert.Equal(room.Sequence, next.Seq);
    }

    /// <summary>
    /// Member 2 calls in each row. Keeping a call with AllBuffered does not change who gets it now:
    /// the caller is included, as with All.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, new[] { 1, 2, 3 })]
    [InlineData(RpcTarget.Others, new[] { 1, 3 })]
    [InlineData(RpcTarget.MasterClient, new[] { 1 })]
    [InlineData(RpcTarget.AllBuffered, new[] { 1, 2, 3 })]
    public void Remote_calls_reach_their_target(RpcTarget target, int[] expected)
    {
        var room = NewRoom(clock, players: 3);
        var call = room.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", target, [5, 2]));

        Assert.Equal(expected, Recipients(call));
        var d = call.Deliveries[0].Delivery;
        Assert.Equal((DeliveryKind.RemoteCall, "UpdateLeftPlayerId", 2), (d.Kind, d.Method, d.SenderId));
        Assert.Equal([5, 2], d.Args!);
    }

    [Fact]
    public void Kept_calls_are_replayed_to_later_joiners_in_order_and_go_with_the_member_who_kept_them_but_a_re_key()
    {
        var room = NewRoom(clock, players: 3);
        room.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2]));
        // Sent to All and not AllBuffered, so it is missing from the replay below.
        room.RemoteCall(2, new RemoteCallRequest("PlayerQuitRoom", RpcTarget.All, []));
        room.RemoteCall(2, new RemoteCallRequest("RemovePlayerFromRoom", RpcTarget.AllBuffered, [6]));
        room.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [9, 2]));
        room.RemoteCall(1, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [7, 8]));
        room.RemoteCall(3, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [4, 3]));

        var grant = room.Join(V, Player()).Value!;
        // The order is that of sending across all members, not grouped by caller.
        Assert.Equal([[1, 2], [6], [9, 2], [7, 8], [4, 3]], grant.BufferedCalls.Select(c => c.Args!));
        Assert.Equal(2, grant.BufferedCalls[0].SenderId);

        // One back after he has gone again must still learn which seat he sat in; a second claim goes.
        room.Leave(2);
        // Of member 2's three kept calls, his first UpdateLeftPlayerId stays; [6] and his later
        // claim [9, 2] go. Calls kept by members 1 and 3 are untouched.
        Assert.Equal([[1, 2], [7, 8], [4, 3]], room.Join(V, Player()).Value!.BufferedCalls.Select(c => c.Args!));
    }

    [Fact]
    public void Chat_is_never_kept_and_one_member_cannot_use_up_the_kept_calls_of_the_room()
    {
        var room = NewRoom(clock, players: 2, limits: RoomLimits.Default with { MaxBufferedCallsPerMember = 2 });
        var chat = room.RemoteCall(2, new RemoteCallRequest("sendMessage", RpcTarget.AllBuffered, [], new string('x', 500)));
        Assert.Equal(RoomErrorCode.NotAllowed, chat.Error!.Code);
        // Both still fit under the limit of two, so the refused chat call above did not use up a
        // place.
        for (var i = 0; i < 2; i++)
            Assert.True(room.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [i, 2])).Ok);
        Assert.Equal(RoomErrorCode.NotAllowed, room.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [9, 2])).Error!.Code);

        // The master's own claim is still kept, and a newcomer's answer carries no chat of anyone's.
        Assert.True(room.RemoteCall(1, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [5, 1])).Ok);
        var grant = room.Join(V, Player()).Value!;
        // Two calls from member 2 and one from member 1.
        Assert.Equal(3, grant.BufferedCalls.Count);
        Assert.DoesNotContain(grant.BufferedCalls, c => c.Method == "sendMessage" || c.Text is not null);
    }

    [Fact]
    public void A_chat_call_carries_its_text()
    {
        var room = NewRoom(clock, players: 2);
        var call = room.RemoteCall(1, new RemoteCallRequest("sendMessage", RpcTarget.Others, [], "Well played!"));
        Assert.Equal("Well played!", Single(call, 2).Text);
    }

    [Fact]
    public void The_kept_call_list_is_bounded()
    {
        // This is the limit for the whole room, as opposed to the limit per member; the refused
        // third call leaves the count at two.
        var room = NewRoom(clock, limits: RoomLimits.Default with { MaxBufferedCalls = 2 });
        for (var i = 0; i < 2; i++)
            Assert.True(room.RemoteCall(1, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [i, i])).Ok);
        var refused = room.RemoteCall(1, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [9, 9]));
        Assert.Equal(RoomErrorCode.NotAllowed, refused.Error!.Code);
        Assert.Equal(2, room.BufferedCallCount);
    }

    [Fact]
    public void A_sender_over_its_rate_is_refused_until_the_bucket_refills_and_others_are_not_affected()
    {
        // Three requests can be made at once, then two more per second. The manual clock stands
        // still until Advance, so nothing refills between the calls.
        var room = NewRoom(clock, players: 2, limits: RoomLimits.Default with { RateBurst = 3, RatePerSecond = 2 });
        var ev = new RaiseEventRequest(111, EventContent.Of("hi"));
        for (var i = 0; i < 3; i++)
            Assert.True(room.RaiseEvent(1, ev).Ok);

        var seq = room.Sequence;
        Assert.Equal(RoomErrorCode.RateLimited, room.RaiseEvent(1, ev).Error!.Code);
        // A refused event must not take a number, since no delivery would carry it.
        Assert.Equal(seq, room.Sequence);
        Assert.True(room.RaiseEvent(2, ev).Ok);

        // Half a second at 2 per second gives back one request: the next event passes and the one
        // after it is refused.
        clock.Advance(500);
        Assert.True(room.RaiseEvent(1, ev).Ok);
        Assert.False(room.RaiseEvent(1, ev).Ok);
    }

    [Fact]
    public void Refused_requests_count_against_the_rate_too()
    {
        var room = NewRoom(clock, players: 2, limits: RoomLimits.Default with { RateBurst = 3, RatePerSecond = 1 });
        // Code 250 is turned down as invalid, yet each try is charged, so three of them empty the
        // burst of three.
        for (var i = 0; i < 3; i++)
            Assert.Equal(RoomErrorCode.InvalidRequest, room.RaiseEvent(1, new RaiseEventRequest(250, EventContent.None)).Error!.Code);
        // This call is well formed and of another kind, but it is refused for the rate: events and
        // calls draw on the same allowance.
        Assert.Equal(RoomErrorCode.RateLimited, room.RemoteCall(1, new RemoteCallRequest("ReMatchClicked", RpcTarget.All, [])).Error!.Code);
    }

    [Fact]
    public void Deliveries_and_grants_survive_a_json_round_trip()
    {
        var room = NewRoom(clock, players: 2);
        room.RemoteCall(1, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2]));
        var sent = Single(room.RaiseEvent(1, new RaiseEventRequest(115, EventContent.Of(["-998", "Bot", "3"]))), 2);
        var grant = room.Join(V, Player()).Value!;

        var back = System.Text.Json.JsonSerializer.Deserialize<Delivery>(System.Text.Json.JsonSerializer.Serialize(sent))!;
        var grantBack = System.Text.Json.JsonSerializer.Deserialize<JoinGrant>(System.Text.Json.JsonSerializer.Serialize(grant))!;

        // Content is compared with SameAs, then put into the copy on the next line, so that the
        // record comparison there is about the other fields.
        Assert.True(sent.Content!.SameAs(back.Content));
        Assert.Equal(sent with { Content = back.Content }, back);
        Assert.Equal("Empty:0", grantBack.Room.Players[0].Properties["pic"]);
        Assert.Equal([1, 2], grantBack.BufferedCalls[0].Args!);
    }
}
