/*
 * Checks who belongs to a Room and what members may change: joining, leaving, ids, the master
 * role, flags, player properties and the life of an empty room. Each test builds its room, acts as
 * a member by passing that member's id, and then reads the result's error or deliveries together
 * with the room's own state. Time passes only through the manual clock, on which the expiry tests
 * depend.
 */
using Drovak.Rooms.Contracts;
using static Drovak.Rooms.Tests.RoomTestKit;

namespace Drovak.Rooms.Tests;

public class RoomMembershipTests
{
    private readonly ManualRoomClock clock = new(1000);

    [Fact]
    public void Ids_count_up_in_join_order_and_are_never_reused()
    {
        var room = NewRoom(clock, players: 3);
        Assert.Equal([1, 2, 3], room.Players.Select(p => p.Id));

        // Id 2 is free after this, but the newcomer gets 4. Reusing 2 would let old messages of
        // the member who left pass for the newcomer's.
        Assert.True(room.Leave(2).Ok);
        var grant = room.Join(V, Player("late")).Value!;

        Assert.Equal(4, grant.PlayerId);
        Assert.Equal([1, 3, 4], room.Players.Select(p => p.Id));
    }

    [Fact]
    public void Creator_gets_a_grant_with_the_room_as_it_stands()
    {
        // Create returns the room together with the creator's grant. The creator is already member
        // 1 and master in it, so no separate join is needed.
        var created = Room.Create(V, new CreateRoomRequest("55555", new RoomOptions { MaxPlayers = 5, IsVisible = false }, Player("ann")), clock).Value!;

        Assert.Equal(1, created.Grant.PlayerId);
        Assert.Equal("55555", created.Grant.Room.Name);
        Assert.Equal(1, created.Grant.Room.MasterId);
        Assert.False(created.Grant.Room.IsVisible);
        Assert.Equal("Empty:0", Assert.Single(created.Grant.Room.Players).Properties["pic"]);
    }

    [Fact]
    public void A_room_without_a_name_gets_a_unique_one()
    {
        var a = Room.Create(V, new CreateRoomRequest(null, new RoomOptions(), Player()), clock).Value!.Room;
        var b = Room.Create(V, new CreateRoomRequest(null, new RoomOptions(), Player()), clock).Value!.Room;
        Assert.NotEqual(a.Name, b.Name);
        // The assigned name is used here because the request brings none of its own.
        Assert.Equal("given", Room.Create(V, new CreateRoomRequest(null, new RoomOptions(), Player()), clock, assignedName: "given").Value!.Room.Name);
    }

    [Fact]
    public void Others_hear_of_a_newcomer_and_of_a_departure()
    {
        var room = NewRoom(clock, players: 2);

        var joined = room.Join(V, Player("cid"));
        // Only those who were in the room before get a delivery. The newcomer, id 3, learns the
        // state of the room from its grant.
        Assert.Equal([1, 2], Recipients(joined));
        Assert.All(joined.Deliveries, d => Assert.Equal(DeliveryKind.PlayerJoined, d.Delivery.Kind));
        Assert.Equal("cid", joined.Deliveries[0].Delivery.Player!.NickName);

        var left = room.Leave(2);
        Assert.Equal([1, 3], Recipients(left));
        Assert.Equal(2, Single(left, 3).Player!.Id);
        // A departure also carries the master id, so clients need not work out for themselves
        // whether the role has moved.
        Assert.Equal(1, Single(left, 3).MasterId);
    }

    [Fact]
    public void Master_is_the_lowest_id_and_moves_on_when_the_master_leaves()
    {
        var room = NewRoom(clock, players: 3);
        Assert.Equal(1, room.MasterId);

        var left = room.Leave(1);
        Assert.Equal(2, room.MasterId);
        // The departure that removes the old master already names the new one, 2, so the remaining
        // members learn both from one delivery.
        Assert.All(left.Deliveries, d => Assert.Equal(2, d.Delivery.MasterId));

        room.Leave(2);
        Assert.Equal(3, room.MasterId);
    }

    [Fact]
    public void Only_the_master_hands_the_role_over()
    {
        var room = NewRoom(clock, players: 3);

        // Member 2 asks for the role itself without a secret. Being a member is not enough.
        var refused = room.SetMaster(2, new SetMasterRequest(2));
        Assert.Equal(RoomErrorCode.NotAllowed, refused.Error!.Code);
        Assert.Equal(1, room.MasterId);

        var handed = room.SetMaster(1, new SetMasterRequest(3));
        Assert.True(handed.Ok);
        Assert.Equal(3, room.MasterId);
        Assert.Equal([1, 2, 3], Recipients(handed));
        Assert.All(handed.Deliveries, d => Assert.Equal(DeliveryKind.MasterSwitched, d.Delivery.Kind));

        // An explicit master keeps the role while lower ids stay.
        room.Leave(2);
        // Member 1 is still in the room, so the lowest-id rule would give 1 here. The lowest id
        // counts only when a master has to be replaced.
        Assert.Equal(3, room.MasterId);
    }

    [Fact]
    public void The_creator_coming_back_takes_the_master_role_with_its_secret()
    {
        var room = NewRoom(clock, players: 2);
        // The creator loses id 1 on leaving and comes back under a new id, so the room can
        // recognise it only by the secret given at creation.
        room.Leave(1);
        Assert.Equal(2, room.MasterId);
        var back = room.Join(V, Player("creator")).Value!.PlayerId;

        // A wrong secret and a missing one both get the answer that any non-master gets.
        Assert.Equal(RoomErrorCode.NotAllowed, room.SetMaster(back, new SetMasterRequest(back, "wrong-secret-0123456789")).Error!.Code);
        Assert.Equal(RoomErrorCode.NotAllowed, room.SetMaster(back, new SetMasterRequest(back)).Error!.Code);
        // The secret lets the creator take the role for itself, not hand it to someone else.
        Assert.Equal(RoomErrorCode.NotAllowed, room.SetMaster(back, new SetMasterRequest(2, Secret)).Error!.Code);
        Assert.Equal(2, room.MasterId);

        Assert.True(room.SetMaster(back, new SetMasterRequest(back, Secret)).Ok);
        Assert.Equal(back, room.MasterId);
    }

    [Fact]
    public void Grants_and_deliveries_never_carry_the_creator_secret()
    {
        // NewRoom creates the room with Secret, so there is a value that could leak. Searching the
        // whole JSON text covers nested objects as well.
        var room = NewRoom(clock, players: 2);
        var grant = room.Join(V, Player()).Value!;
        var json = System.Text.Json.JsonSerializer.Serialize(grant) + System.Text.Json.JsonSerializer.Serialize(room.Snapshot());
        Assert.DoesNotContain(Secret, json);
    }

    [Fact]
    public void A_full_room_refuses_and_a_closed_room_refuses_by_name()
    {
        var room = NewRoom(clock, players: 2, new RoomOptions { MaxPlayers = 2 });
        Assert.Equal(RoomErrorCode.RoomFull, room.Join(V, Player()).Error!.Code);

        // The second room has seats left, so its refusal can only come from the closed flag.
        // Opening it again lets the same join through.
        var open = NewRoom(clock, players: 1);
        open.SetFlags(1, new SetRoomFlagsRequest(IsOpen: false));
        Assert.Equal(RoomErrorCode.RoomClosed, open.Join(V, Player()).Error!.Code);
        open.SetFlags(1, new SetRoomFlagsRequest(IsOpen: true));
        Assert.True(open.Join(V, Player()).Ok);
    }

    [Fact]
    public void An_invisible_room_is_joined_by_name_but_not_at_random()
    {
        var room = NewRoom(clock, options: new RoomOptions { IsVisible = false });
        // Only the random join looks at visibility. The same room accepts the join by name on the
        // next line.
        Assert.Equal(RoomErrorCode.NoRandomRoom, room.Join(V, Player(), random: true).Error!.Code);
        Assert.True(room.Join(V, Player()).Ok);
    }

    [Fact]
    public void No_limit_still_stops_at_the_hard_member_cap()
    {
        // MaxPlayers = 0 means no limit chosen by the creator. MaxMembers from the room limits
        // still applies, and three members reach it.
        var room = NewRoom(clock, players: 3, new RoomOptions { MaxPlayers = 0 }, RoomLimits.Default with { MaxMembers = 3 });
        Assert.Equal(RoomErrorCode.RoomFull, room.Join(V, Player()).Error!.Code);
    }

    [Fact]
    public void Clients_of_another_version_do_not_find_the_room()
    {
        var room = NewRoom(clock);
        // The answer is the same as for a room that does not exist, not an error about the
        // version.
        Assert.Equal(RoomErrorCode.RoomNotFound, room.Join("v2", Player()).Error!.Code);
    }

    [Fact]
    public void Flags_changes_reach_every_member()
    {
        var room = NewRoom(clock, players: 2);
        // Member 2 is not the master: any member may change the flags, and the sender gets the
        // delivery too.
        var changed = room.SetFlags(2, new SetRoomFlagsRequest(IsVisible: false, IsOpen: false));

        Assert.Equal([1, 2], Recipients(changed));
        var d = Single(changed, 1);
        Assert.Equal((DeliveryKind.RoomFlagsChanged, false, false, 2), (d.Kind, d.IsVisible, d.IsOpen, d.SenderId));
        // The room is already closed, so this request changes nothing and nobody is told.
        Assert.Empty(room.SetFlags(1, new SetRoomFlagsRequest(IsOpen: false)).Deliveries);
    }

    [Fact]
    public void Property_changes_merge_and_an_empty_value_removes_the_key()
    {
        var room = NewRoom(clock, players: 2);
        // The list index is not the id: Players[1] below is member 2.
        var changed = room.SetPlayerProperties(2, new SetPlayerPropertiesRequest("bea", new Dictionary<string, string> { ["pic"] = "fb-42" }));

        Assert.Equal([1, 2], Recipients(changed));
        Assert.Equal(("bea", "fb-42"), (room.Players[1].NickName, room.Players[1].Properties["pic"]));

        // A null nick name leaves the name as it is, whereas an empty property value deletes its
        // key.
        room.SetPlayerProperties(2, new SetPlayerPropertiesRequest(null, new Dictionary<string, string> { ["pic"] = "" }));
        Assert.Equal("bea", room.Players[1].NickName);
        Assert.False(room.Players[1].Properties.ContainsKey("pic"));
    }

    [Fact]
    public void An_empty_room_waits_its_time_to_live_for_a_return_by_name_and_is_then_gone()
    {
        var room = NewRoom(clock, options: new RoomOptions { EmptyRoomTtlMs = 120_000, IsVisible = false });
        room.Leave(1);
        // The room reports when it next needs attention: the moment of the last leave plus the
        // time to live.
        Assert.Equal(clock.NowMs + 120_000, room.NextDueMs);

        // One millisecond before the end the room can still be joined by name. The returning
        // player gets a new id, 2, and becomes master as the only member.
        clock.Advance(119_999);
        Assert.False(room.IsExpired);
        var back = room.Join(V, Player()).Value!;
        Assert.Equal(2, back.PlayerId);
        Assert.Equal(2, room.MasterId);

        room.Leave(2);
        // The wait starts afresh with the second leave, and the room is expired at exactly 120,000
        // ms, not only after it.
        clock.Advance(120_000);
        Assert.True(room.IsExpired);
        Assert.Equal(RoomErrorCode.RoomNotFound, room.Join(V, Player()).Error!.Code);
    }

    [Fact]
    public void Without_a_time_to_live_an_empty_room_is_gone_at_once()
    {
        var room = NewRoom(clock);
        room.Leave(1);
        // Expiry is seen without advancing the clock or calling Tick.
        Assert.True(room.IsExpired);
    }

    [Fact]
    public void Leaving_twice_or_acting_as_a_stranger_is_refused()
    {
        var room = NewRoom(clock, players: 2);
        room.Leave(2);
        Assert.Equal(RoomErrorCode.NotMember, room.Leave(2).Error!.Code);
        // Id 7 was never given out. The requests are otherwise well formed, so membership is the
        // reason for the refusal.
        Assert.Equal(RoomErrorCode.NotMember, room.RaiseEvent(7, new RaiseEventRequest(100, EventContent.Of(1))).Error!.Code);
        Assert.Equal(RoomErrorCode.NotMember, room.SetFlags(7, new SetRoomFlagsRequest(false)).Error!.Code);
        Assert.Equal(RoomErrorCode.NotMember, room.BeginTurn(7, new BeginTurnRequest(1000)).Error!.Code);
    }
}
