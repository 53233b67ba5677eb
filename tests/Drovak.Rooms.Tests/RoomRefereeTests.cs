/*
 * Checks a room that has a referee, an object the room asks before letting a request through and
 * tells about changes of seats and master. FakeReferee refuses on demand and records what it let
 * through and observed, while FaultyReferee throws on the second arrival. Refereed builds a room
 * around a FakeReferee and returns both, so a test can change the verdict between two requests.
 * Later tests cover seat secrets, private rooms and the separate allowances for chat and play,
 * some of them on rooms from RoomTestKit.
 */
using Drovak.Rooms.Contracts;
using static Drovak.Rooms.Tests.RoomTestKit;

namespace Drovak.Rooms.Tests;

/// <summary>A room with a referee: what it refuses reaches nobody and costs nothing; it hears every change of seats.</summary>
public class RoomRefereeTests
{
    private readonly ManualRoomClock clock = new(1000);

    /// <summary>Refuses what <see cref="Refuse"/> says, and writes down what it was asked and told.</summary>
    private sealed class FakeReferee(IRoomFacts room) : IRoomReferee
    {
        /// <summary>
        /// The room as the referee sees it; Observe reads it while a change is being told.
        /// </summary>
        public IRoomFacts Room { get; } = room;

        /// <summary>
        /// Returns the reason for refusing, or null to let the request through. Tests replace it in
        /// the middle of a run.
        /// </summary>
        public Func<int, object, string?> Refuse { get; set; } = (_, _) => null;

        public List<Delivery> Observed { get; } = [];

        /// <summary>
        /// Holds just the requests that passed, so a refused one leaves no trace here.
        /// </summary>
        public List<(int Sender, object Request)> Let { get; } = [];

        public string? JudgeEvent(int senderId, RaiseEventRequest request) => Judge(senderId, request);

        public string? JudgeCall(int senderId, RemoteCallRequest request) => Judge(senderId, request);

        public string? JudgeTurn(int senderId, BeginTurnRequest request) => Judge(senderId, request);

        /// <summary>What the room said of the player and the master as each change was told.</summary>
        public List<(bool Member, int Master)> FactsThen { get; } = [];

        /// <summary>
        /// The facts are read inside the call, because by the end of the test the room would show
        /// its final state instead. A delivery without a player, such as a master switch, is noted
        /// as no member.
        /// </summary>
        public void Observe(Delivery delivery)
        {
            Observed.Add(delivery);
            FactsThen.Add((delivery.Player is { } p && Room.IsMember(p.Id), Room.MasterId));
        }

        /// <summary>
        /// The three Judge methods end up here, so one Refuse function covers events, calls and
        /// turns; it can tell them apart by the type of the request.
        /// </summary>
        private string? Judge(int senderId, object request)
        {
            var reason = Refuse(senderId, request);
            if (reason is null)
                Let.Add((senderId, request));
            return reason;
        }
    }

    /// <summary>
    /// Creates the room as player 1 and joins the rest in order, so ids run from 1 to players. The
    /// referee is made inside Room.Create, which is why it has to be caught through the captured
    /// variable.
    /// </summary>
    private (Room Room, FakeReferee Referee) Refereed(int players = 1, RoomOptions? options = null, RoomLimits? limits = null)
    {
        FakeReferee? referee = null;
        var created = Room.Create(V, new CreateRoomRequest("12345", options ?? new RoomOptions(), Player("p1"), Secret), clock, limits,
            referee: facts => referee = new FakeReferee(facts));
        var room = created.Value!.Room;
        for (var i = 2; i <= players; i++)
            Assert.True(room.Join(V, Player($"p{i}")).Ok);
        // The facts handed to the referee are the room itself, so what it reads is live and not a
        // copy.
        Assert.Same(room, referee!.Room);
        return (room, referee);
    }

    /// <summary>
    /// One valid request of each judged kind, all from member 2. They are functions of the room so
    /// that the same request can be made twice, first refused and then let through.
    /// </summary>
    private static readonly Dictionary<string, Func<Room, RoomResult>> Judged = new()
    {
        ["event"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, EventContent.Of(7), EventReceivers.All)),
        ["chat event"] = r => r.RaiseEvent(2, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)),
        ["call"] = r => r.RemoteCall(2, new RemoteCallRequest("ReMatchClicked", RpcTarget.All, [])),
        ["kept call"] = r => r.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2])),
        ["chat call"] = r => r.RemoteCall(2, new RemoteCallRequest("sendMessage", RpcTarget.Others, [], "gg")),
        ["turn"] = r => r.BeginTurn(2, new BeginTurnRequest(15_000)),
    };

    /// <summary>
    /// Each case is passed to the theory as a plain name and looked up in Judged, as the functions
    /// themselves would not make readable or serializable test data.
    /// </summary>
    public static TheoryData<string> JudgedNames => [.. Judged.Keys];

    [Theory]
    [MemberData(nameof(JudgedNames))]
    public void A_refused_request_reaches_nobody_costs_no_allowance_and_tells_the_sender_why(string name)
    {
        // One token each: a refusal that kept its token would leave nothing for the request after it.
        var limits = RoomLimits.Default with { RateBurst = 1, RatePerSecond = 0, ChatBurst = 1, ChatRatePerSecond = 0 };
        var (room, referee) = Refereed(players: 3, limits: limits);
        referee.Refuse = (_, _) => "not yours to send";
        var seq = room.Sequence;
        var turn = room.Turn;

        var refused = Judged[name](room);

        Assert.Equal(new RoomError(RoomErrorCode.Refused, "not yours to send"), refused.Error);
        Assert.Empty(refused.Deliveries);
        // A refusal leaves no mark: no number used, the turn as it was and no call kept, even for
        // the "kept call" case.
        Assert.Equal((seq, turn, 0), (room.Sequence, room.Turn, room.BufferedCallCount));

        referee.Refuse = (_, _) => null;
        // The same request passes with a burst of 1 and no refill, which can only be if the
        // refusal gave its token back.
        var let = Judged[name](room);
        Assert.True(let.Ok, let.Error?.Message);
        Assert.NotEmpty(let.Deliveries);
        // Two requests were made and one entry is recorded, the second.
        Assert.Single(referee.Let);
    }

    [Fact]
    public void The_referee_is_asked_only_about_well_formed_requests_of_members()
    {
        var (room, referee) = Refereed(players: 2);
        // With everything refused, a request that got as far as the referee would come back as
        // Refused. The other codes below show the room stopped it earlier.
        referee.Refuse = (_, _) => "asked";

        // In turn: a sender who is not a member, an event code the room does not accept, a target
        // who is not a member, an unknown method name and a turn length out of range.
        Assert.Equal(RoomErrorCode.NotMember, room.RaiseEvent(9, new RaiseEventRequest(100, EventContent.Of(1))).Error!.Code);
        Assert.Equal(RoomErrorCode.InvalidRequest, room.RaiseEvent(2, new RaiseEventRequest(200, EventContent.Of(1))).Error!.Code);
        Assert.Equal(RoomErrorCode.NotMember, room.RaiseEvent(2, new RaiseEventRequest(100, EventContent.Of(1), EventReceivers.Targets, [7])).Error!.Code);
        Assert.Equal(RoomErrorCode.InvalidRequest, room.RemoteCall(2, new RemoteCallRequest("DealAllAces", RpcTarget.All, [])).Error!.Code);
        Assert.Equal(RoomErrorCode.InvalidRequest, room.BeginTurn(2, new BeginTurnRequest(1)).Error!.Code);
        // And it hears the request with the sender the room stamped.
        referee.Refuse = (sender, request) => sender == 2 && request is RaiseEventRequest { Code: 104 } ? "seen" : null;
        Assert.Equal("seen", room.RaiseEvent(2, new RaiseEventRequest(104, EventContent.Of(1))).Error!.Message);
    }

    [Fact]
    public void The_referee_hears_arrivals_departures_and_master_switches_in_room_order()
    {
        var (room, referee) = Refereed(players: 3);
        // Not a change of seats, so the referee is not told, but it takes a number that the last
        // check of this test relies on.
        room.RaiseEvent(1, new RaiseEventRequest(100, EventContent.Of(1)));
        room.SetMaster(1, new SetMasterRequest(2));
        room.Leave(2);
        room.Join(V, Player("p4"));
        room.Leave(1);
        room.Leave(3);
        room.Leave(4);

        // A master switch carries no player, which shows as 0 in the third place.
        var seen = referee.Observed.Select(d => (d.Kind, d.SenderId, d.Player?.Id ?? 0, d.MasterId)).ToArray();
        Assert.Equal(
            [
                (DeliveryKind.PlayerJoined, 1, 1, 1),
                (DeliveryKind.PlayerJoined, 2, 2, 1),
                (DeliveryKind.PlayerJoined, 3, 3, 1),
                (DeliveryKind.MasterSwitched, 1, 0, 2),
                // The master left: the role moved to the lowest id, told with the departure as the members hear it.
                (DeliveryKind.PlayerLeft, 2, 2, 1),
                (DeliveryKind.PlayerJoined, 4, 4, 1),
                (DeliveryKind.PlayerLeft, 1, 1, 3),
                (DeliveryKind.PlayerLeft, 3, 3, 4),
                // The last one out: nobody to tell, no master.
                (DeliveryKind.PlayerLeft, 4, 4, 0),
            ],
            seen);
        // Told after the change is made: the room already stands as the delivery says.
        for (var i = 0; i < referee.Observed.Count; i++)
        {
            var (member, master) = referee.FactsThen[i];
            Assert.Equal(referee.Observed[i].MasterId, master);
            // A joiner is already a member when his arrival is told and a leaver no longer is. The
            // switch has no player and counts as false.
            Assert.Equal(referee.Observed[i].Kind == DeliveryKind.PlayerJoined, member);
        }
        // Ascending order together with no repeats means the numbers strictly rise.
        var numbers = referee.Observed.Select(d => d.Seq).ToArray();
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(numbers.Length, numbers.Distinct().Count());
        // The event between the joins and the switch took a number the referee did not see.
        Assert.Equal(numbers[2] + 2, numbers[3]);
    }

    [Fact]
    public void A_seat_secret_proves_that_seat_and_nothing_else_proves_it()
    {
        var (room, _) = Refereed();
        var second = room.Join(V, Player()).Value!;
        var third = room.Join(V, Player()).Value!;
        // Seat 2 is empty from here on, so the checks on s2 below concern a player who has gone.
        room.Leave(second.PlayerId);
        var s2 = second.SeatSecret!;
        var s3 = third.SeatSecret!;

        Assert.Equal(22, s2.Length);
        Assert.NotEqual(s2, s3);
        // A seat already left still proves itself: that is what a returning player shows.
        Assert.True(room.IsSeatSecret(2, s2));
        Assert.True(room.IsSeatSecret(3, s3));
        // Each pair fails in its own way: another seat's secret, a seat nobody has had, nothing at
        // all, one character short or long, changed letter case, a very long text, and for seat 1
        // the Secret given when the room was created. The case change picks whichever form differs
        // from s2, so that it does not test the right secret by mistake.
        var wrong = new (int Id, string? Secret)[]
        {
            (3, s2), (2, s3), (9, s2), (0, s2), (-1, s2),
            (2, null), (2, ""), (2, s2[..^1]), (2, s2 + "A"), (2, s2.ToUpperInvariant() == s2 ? s2.ToLowerInvariant() : s2.ToUpperInvariant()),
            (2, new string('A', 10_000)), (1, Secret),
        };
        // The message shows at most 30 characters, which keeps the 10,000-character entry from
        // filling the test output.
        foreach (var (id, secret) in wrong)
            Assert.False(room.IsSeatSecret(id, secret), $"seat {id} proved by \"{secret?[..Math.Min(secret.Length, 30)]}\"");
    }

    [Fact]
    public void Seat_secrets_travel_with_the_grant_alone()
    {
        var (room, _) = Refereed(players: 2);
        var grant = room.Join(V, Player()).Value!;
        // Member 3 sends his secret in the call's text, the field that chat uses for its message.
        var call = room.RemoteCall(3, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [2, 3], grant.SeatSecret));
        var later = room.Join(V, Player()).Value!;

        Assert.True(call.Ok, call.Error?.Message);
        // Receivers need the ids; the secret is the room's to check, never theirs to read.
        Assert.All(call.Deliveries, d => Assert.Null(d.Delivery.Text));
        // The copy kept for later joiners is stripped as well, not just the deliveries made now.
        Assert.Null(Assert.Single(later.BufferedCalls).Text);
        Assert.Equal([2, 3], later.BufferedCalls[0].Args!);
        // Searches all that others can see as JSON: the snapshot, a newcomer's grant and the
        // deliveries. The newcomer's own secret is blanked, as it rightly travels in his grant.
        var seen = System.Text.Json.JsonSerializer.Serialize(room.Snapshot()) + System.Text.Json.JsonSerializer.Serialize(later with { SeatSecret = null })
            + string.Concat(call.Deliveries.Select(d => System.Text.Json.JsonSerializer.Serialize(d)));
        Assert.DoesNotContain(grant.SeatSecret!, seen);
    }

    [Fact]
    public void A_room_keeps_a_bounded_number_of_seat_secrets_and_never_forgets_a_member()
    {
        // Three members are allowed because the creator and the first joiner stay while the others
        // pass through one at a time.
        var room = NewRoom(clock, limits: RoomLimits.Default with { MaxSeatSecrets = 3, MaxMembers = 3 });
        var first = room.Join(V, Player()).Value!;
        var grants = new List<JoinGrant>();
        for (var i = 0; i < 4; i++)
        {
            var g = room.Join(V, Player()).Value!;
            grants.Add(g);
            Assert.True(room.Leave(g.PlayerId).Ok);
        }
        // This secret is older than grants[0], which has been dropped, so age alone does not
        // decide: a seat still taken is kept and the earliest leaver goes first.
        Assert.True(room.IsSeatSecret(first.PlayerId, first.SeatSecret));
        Assert.False(room.IsSeatSecret(grants[0].PlayerId, grants[0].SeatSecret));
        Assert.True(room.IsSeatSecret(grants[^1].PlayerId, grants[^1].SeatSecret));
    }

    [Fact]
    public void A_private_room_is_never_joined_at_random_even_once_shown_but_by_name_it_is()
    {
        // Two of four seats are taken, so the refusal of a random join below is not for want of
        // room.
        var room = NewRoom(clock, players: 2, options: new RoomOptions { IsVisible = false, MaxPlayers = 4 });
        var lobby = new Lobby();

        Assert.True(room.SetFlags(1, new SetRoomFlagsRequest(IsVisible: true, IsOpen: true)).Ok);
        lobby.Update(room.LobbyEntry);

        // The room does count as visible now, yet it is still not offered. Being created hidden
        // makes it private, and changing the flag later does not undo that.
        Assert.True(room.IsVisible);
        Assert.Equal(RoomErrorCode.NoRandomRoom, room.Join(V, Player(), random: true).Error!.Code);
        Assert.Empty(lobby.Candidates(V, 4));
        Assert.True(room.Join(V, Player()).Ok);

        // A public room hidden for a while and shown again is offered as before.
        var open = NewRoom(clock, players: 1, options: new RoomOptions { MaxPlayers = 4 }, name: "public");
        open.SetFlags(1, new SetRoomFlagsRequest(IsVisible: false));
        open.SetFlags(1, new SetRoomFlagsRequest(IsVisible: true));
        lobby.Update(open.LobbyEntry);
        Assert.Equal(["public"], lobby.Candidates(V, 4));
        Assert.True(open.Join(V, Player(), random: true).Ok);
    }

    [Fact]
    public void A_chat_burst_does_not_refuse_the_next_card_and_cards_do_not_silence_the_chat()
    {
        // With no refill, the bursts are the whole allowance: two for play and three for chat.
        var limits = RoomLimits.Default with { RateBurst = 2, RatePerSecond = 0, ChatBurst = 3, ChatRatePerSecond = 0 };
        var room = NewRoom(clock, players: 2, limits: limits);
        for (var i = 0; i < 2; i++)
            Assert.True(room.RaiseEvent(1, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)).Ok);
        // The third chat token. Chat events and sendMessage calls share one allowance, so after
        // this both are refused.
        Assert.True(room.RemoteCall(1, new RemoteCallRequest("sendMessage", RpcTarget.Others, [], "gg")).Ok);
        Assert.Equal(RoomErrorCode.RateLimited, room.RaiseEvent(1, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)).Error!.Code);
        Assert.Equal(RoomErrorCode.RateLimited, room.RemoteCall(1, new RemoteCallRequest("sendMessage", RpcTarget.Others, [], "gg")).Error!.Code);

        // Play still has both its tokens; this event and the call after it spend them, and the
        // third request is refused.
        Assert.True(room.RaiseEvent(1, new RaiseEventRequest(104, EventContent.Of([1, 2]))).Ok);
        Assert.True(room.RemoteCall(1, new RemoteCallRequest("ReMatchClicked", RpcTarget.All, [])).Ok);
        Assert.Equal(RoomErrorCode.RateLimited, room.RaiseEvent(1, new RaiseEventRequest(104, EventContent.Of([1, 2]))).Error!.Code);

        // The same in reverse: play is used up first, and chat still passes.
        var other = NewRoom(clock, players: 2, limits: limits, name: "other");
        other.RaiseEvent(1, new RaiseEventRequest(104, EventContent.Of(1)));
        other.RaiseEvent(1, new RaiseEventRequest(104, EventContent.Of(1)));
        Assert.True(other.RaiseEvent(1, new RaiseEventRequest(111, EventContent.Of("hi"), Reliable: false)).Ok);
    }

    /// <summary>A referee with a fault in it: throws when told of the second arrival.</summary>
    private sealed class FaultyReferee : IRoomReferee
    {
        /// <summary>
        /// The creator's own arrival is told too and counts as the first, so the fault comes with
        /// the first player to join after him.
        /// </summary>
        private int joins;

        public string? JudgeEvent(int senderId, RaiseEventRequest request) => null;

        public string? JudgeCall(int senderId, RemoteCallRequest request) => null;

        public string? JudgeTurn(int senderId, BeginTurnRequest request) => null;

        public void Observe(Delivery delivery)
        {
            // The count goes up just for arrivals, since the kind is tested first; other
            // deliveries pass without effect.
            if (delivery.Kind == DeliveryKind.PlayerJoined && ++joins == 2)
                throw new InvalidOperationException("a fault");
        }
    }

    [Fact]
    public void A_referee_that_throws_leaves_the_room_whole_and_closed_to_table_events()
    {
        var room = Room.Create(V, new CreateRoomRequest("12345", new RoomOptions(), Player("p1"), Secret), clock, referee: _ => new FaultyReferee()).Value!.Room;

        // The join it failed on still seats the player and answers him; nothing is let through unjudged after it.
        var joined = room.Join(V, Player("p2"));
        Assert.True(joined.Ok);
        Assert.Equal(2, joined.Value!.PlayerId);
        // FaultyReferee would have allowed this event, as its Judge methods return null. The
        // refusal comes from the room, which stops accepting events once its referee has thrown.
        var refused = room.RaiseEvent(1, new RaiseEventRequest(100, EventContent.Of([1, 2]), EventReceivers.All));
        Assert.Equal(RoomErrorCode.Refused, refused.Error?.Code);
        Assert.Contains("referee stopped", refused.Error!.Message, StringComparison.Ordinal);
        Assert.Empty(refused.Deliveries);
        // Seats can still change after the fault, so a player is not stuck in the room.
        Assert.True(room.Leave(2).Ok);
    }
}
