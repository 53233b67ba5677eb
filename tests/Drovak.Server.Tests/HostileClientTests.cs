/*
 * Drives the room hub over raw connections with requests that are malformed, forged, too frequent
 * or out of turn, and checks the error that comes back. Most tests begin with Pair, which seats h
 * as creator and master and w as witness in a fresh room, and hand both to Owned. A refusal is
 * judged first by its reply and then, in several tests, by AssertRoomUntouched, which sends one
 * good event and compares its sequence numbers with the grant w got on joining. That comparison
 * holds only while nothing has reached w since it joined, so it comes last and once per room.
 * Malformed requests are anonymous objects, which can leave out or add fields at will.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Server.Tests;

/// <summary>
/// A client that does not play by the rules, speaking to the hub directly. Every refusal must be a clear
/// error, and the room must be as if the request had never been made: a witness in the room receives
/// nothing, and the next good event follows the last one without a gap in the room's sequence.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class HostileClientTests(ServerFixture fixture)
{
    /// <summary>
    /// Handed to the server when the master-role test creates its room. It must be long enough to
    /// be accepted, since BadEntries shows that a secret of three characters is refused.
    /// </summary>
    private const string SECRET = "creator-secret-0123456789";

    /// <summary>
    /// Random, so that tests using the fixture's server don't meet in one room. The result has 13
    /// characters, an h and 12 hex digits, far below the 65 that BadEntries expects to be refused.
    /// </summary>
    private static string Name() => "h" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task Nothing_is_accepted_before_hello_or_outside_a_room()
    {
        // With a null version no hello has been said yet; the test says it by hand further down.
        await using var h = await RawClient.Connect(fixture.Url, version: null);

        var create = await h.Create(Name());
        Assert.Equal(RoomErrorCode.InvalidRequest, create.Error?.Code);
        Assert.Null(create.Grant);

        // From here on the refusals change from InvalidRequest to NotMember: the connection is now
        // accepted, and what it lacks is a seat in a room.
        await h.Connection.InvokeAsync<long>(RoomHubProtocol.HELLO, "1.0");
        var error = await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(1)));
        Assert.Equal(RoomErrorCode.NotMember, error?.Code);
        error = await h.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(1));
        Assert.Equal(RoomErrorCode.NotMember, error?.Code);
    }

    /// <summary>
    /// The last case is a version that works elsewhere in this class with a line break added. A
    /// regular expression ending in $ would let it through, because in .NET that also matches just
    /// before a final line break.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a-version-text-much-longer-than-the-game-uses")]
    [InlineData("1.0\n")]
    public async Task Hello_refuses_a_version_the_game_would_never_send(string version)
    {
        await using var h = await RawClient.Connect(fixture.Url, version: null);

        // Hello answers with a number and has no RoomError to carry a refusal, so the refusal
        // arrives as a HubException and only its text can be checked.
        var ex = await Assert.ThrowsAsync<HubException>(() => h.Connection.InvokeAsync<long>(RoomHubProtocol.HELLO, version));
        Assert.Contains("version", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_sender_id_comes_from_the_connection_whatever_the_request_says()
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        // Extra fields claiming another identity are not part of the request and change nothing.
        var forged = new { code = 103, content = new { kind = 2, ints = new[] { 5, 99 } }, receivers = 0, senderId = 99, playerId = 99 };
        // A null reply means success: the extra fields are ignored, they don't make the request
        // invalid.
        Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, forged));
        Assert.Null(await h.Invoke(RoomHubProtocol.REMOTE_CALL, new { method = "PlayerQuitRoom", target = 1, args = Array.Empty<int>(), senderId = 99 }));

        // One delivery stems from the event and one from the remote call, so both paths are
        // checked for h's own id in place of the forged 99.
        var got = await w.Receive(2);
        Assert.All(got, d => Assert.Equal(h.Id, d.SenderId));
    }

    public static TheoryData<string, object, RoomErrorCode> BadEvents => new()
    {
        { "code above the game's range", new { code = 200, content = new { kind = 1, @int = 1 } }, RoomErrorCode.InvalidRequest },
        { "too many integers", new { code = 101, content = new { kind = 2, ints = new int[65] } }, RoomErrorCode.InvalidRequest },
        { "text too long", new { code = 111, content = new { kind = 3, text = new string('x', 501) } }, RoomErrorCode.InvalidRequest },
        { "text with control characters", new { code = 111, content = new { kind = 3, text = "bell\u0007" } }, RoomErrorCode.InvalidRequest },
        { "too many texts", new { code = 115, content = new { kind = 4, texts = new string[9] } }, RoomErrorCode.InvalidRequest },
        { "shape that does not match its kind", new { code = 102, content = new { kind = 1, @int = 2, texts = new[] { "x" } } }, RoomErrorCode.InvalidRequest },
        { "unregistered custom type", new { code = 100, content = new { kind = 5, customType = 91, custom = new byte[4] } }, RoomErrorCode.InvalidRequest },
        { "custom bytes too long", new { code = 100, content = new { kind = 5, customType = 90, custom = new byte[65] } }, RoomErrorCode.InvalidRequest },
        { "unknown content kind", new { code = 100, content = new { kind = 42 } }, RoomErrorCode.InvalidRequest },
        { "no content", new { code = 100 }, RoomErrorCode.InvalidRequest },
        { "a target outside the room", new { code = 102, content = new { kind = 1, @int = 2 }, receivers = 2, targetIds = new[] { 99 } }, RoomErrorCode.NotMember },
        { "targets naming nobody", new { code = 102, content = new { kind = 1, @int = 2 }, receivers = 2, targetIds = Array.Empty<int>() }, RoomErrorCode.InvalidRequest },
        { "unknown receivers", new { code = 102, content = new { kind = 1, @int = 2 }, receivers = 7 }, RoomErrorCode.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task Events_outside_what_the_game_sends_are_refused_and_change_nothing(string what, object request, RoomErrorCode expected)
    {
        // A new room for each row, so the sequence numbers of one row can't disturb the next.
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        var error = await h.Invoke(RoomHubProtocol.RAISE_EVENT, request);

        // Assert.True is used for the sake of its message, which names the row; a null error means
        // the server accepted the request and is printed as success.
        Assert.True(error?.Code == expected, $"{what}: expected {expected}, got {error?.ToString() ?? "success"}");
        Assert.False(string.IsNullOrWhiteSpace(error!.Message));
        // The reply alone doesn't prove that nothing was sent on, so the witness is asked too.
        await AssertRoomUntouched(h, w);
    }

    /// <summary>
    /// Rows carry no error code because the test expects InvalidRequest for all of them. Several
    /// differ little from a good call: PlayerQuitRoom with empty args is accepted in the sender id
    /// test, and here the same method is refused because a text comes with it.
    /// </summary>
    public static TheoryData<string, object> BadCalls => new()
    {
        { "a name the game never calls", new { method = "DropTables", target = 0, args = Array.Empty<int>() } },
        { "no name", new { target = 0, args = Array.Empty<int>() } },
        { "too many arguments", new { method = "UpdateLeftPlayerId", target = 0, args = new[] { 1, 2, 3, 4, 5 } } },
        { "too few arguments", new { method = "HandlePendingEvents", target = 2, args = new[] { 1 } } },
        { "a text on a call that takes none", new { method = "PlayerQuitRoom", target = 0, args = Array.Empty<int>(), text = "hi" } },
        { "a seat secret no room would make", new { method = "UpdateLeftPlayerId", target = 3, args = new[] { 1, 2 }, text = "secret, honest!" } },
        { "a chat text too long", new { method = "sendMessage", target = 1, args = Array.Empty<int>(), text = new string('x', 501) } },
        { "unknown target", new { method = "ReMatchClicked", target = 9, args = Array.Empty<int>() } },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Remote_calls_the_game_does_not_make_are_refused_and_change_nothing(string what, object request)
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        var error = await h.Invoke(RoomHubProtocol.REMOTE_CALL, request);

        // Without an error the reply is null, and the message then says success next to the label
        // of the row.
        Assert.True(error?.Code == RoomErrorCode.InvalidRequest, $"{what}: got {error?.ToString() ?? "success"}");
        await AssertRoomUntouched(h, w);
    }

    /// <summary>
    /// Each profile is used twice, as the player of a join and as a whole request to change
    /// properties, so it must have the shape both accept. The last two rows keep a good nick name,
    /// which leaves the property as the only fault. U+200B has no width, so a name holding it
    /// between a and b would look just like ab.
    /// </summary>
    public static TheoryData<string, object> BadProfiles => new()
    {
        { "nick name too long", new { nickName = new string('n', 41) } },
        { "nick name with a line break", new { nickName = "a\nb" } },
        { "nick name turned around by a direction override", new { nickName = "a\u202Eb" } },
        { "nick name with a zero-width space", new { nickName = "a\u200Bb" } },
        { "a property the game does not use", new { nickName = "x", properties = new Dictionary<string, string> { ["admin"] = "1" } } },
        { "a picture value too long", new { nickName = "x", properties = new Dictionary<string, string> { ["pic"] = new string('p', 129) } } },
    };

    [Theory]
    [MemberData(nameof(BadProfiles))]
    public async Task Names_and_properties_are_held_to_the_game_s_lengths(string what, object profile)
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);
        // A third client is needed because h and w are already seated, and a seated client is
        // refused another room whatever its profile says.
        await using var x = await RawClient.Connect(fixture.Url);

        var join = await x.Enter(RoomHubProtocol.JOIN_ROOM, new { name = h.Grant!.Room.Name, player = profile });
        Assert.True(join.Error?.Code == RoomErrorCode.InvalidRequest, $"{what} on join: {join.Error?.ToString() ?? "accepted"}");
        // The same profile from a member who is already in: the limits must hold on change as well
        // as on entry.
        var change = await h.Invoke(RoomHubProtocol.SET_PLAYER_PROPERTIES, profile);
        Assert.True(change?.Code == RoomErrorCode.InvalidRequest, $"{what} on change: {change?.ToString() ?? "accepted"}");
        // Covers both attempts at once. Had x been seated, or h's change been passed on, w would
        // receive that before the good event and the check would fail.
        await AssertRoomUntouched(h, w);
    }

    /// <summary>
    /// The last column is a piece of text the error message must contain. All nine rows share one
    /// error code, so only this text shows that the intended rule refused the request and not some
    /// other one. The fixed room names can't clash as long as every row is refused, since no room
    /// comes of them.
    /// </summary>
    public static TheoryData<string, string, object, string> BadEntries => new()
    {
        { "room name too long", RoomHubProtocol.CREATE_ROOM, new { name = new string('r', 65), options = new { maxPlayers = 4 }, player = new { nickName = "x" } }, "room name" },
        { "room name with a control character", RoomHubProtocol.CREATE_ROOM, new { name = "a\u001fb", options = new { maxPlayers = 4 }, player = new { nickName = "x" } }, "room name" },
        { "no options", RoomHubProtocol.CREATE_ROOM, new { name = "no-options", player = new { nickName = "x" } }, "options" },
        { "no player", RoomHubProtocol.CREATE_ROOM, new { name = "no-player", options = new { maxPlayers = 4 } }, "profile" },
        { "more seats than a room holds", RoomHubProtocol.CREATE_ROOM, new { name = "huge", options = new { maxPlayers = 500 }, player = new { nickName = "x" } }, "maximum players" },
        { "a time to live beyond ten minutes", RoomHubProtocol.CREATE_ROOM, new { name = "forever", options = new { maxPlayers = 4, emptyRoomTtlMs = int.MaxValue }, player = new { nickName = "x" } }, "time to live" },
        { "a creator secret too short to prove anything", RoomHubProtocol.CREATE_ROOM, new { name = "weak", options = new { maxPlayers = 4 }, player = new { nickName = "x" }, creatorSecret = "123" }, "secret" },
        { "join without a name", RoomHubProtocol.JOIN_ROOM, new { player = new { nickName = "x" } }, "room name" },
        { "random join of an impossible size", RoomHubProtocol.JOIN_RANDOM_ROOM, new { maxPlayers = -3, player = new { nickName = "x" } }, "maximum players" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public async Task Entering_a_room_with_a_malformed_request_is_refused(string what, string method, object request, string says)
    {
        // No Pair here: the client must not be seated, or the refusal could come from that instead
        // of from the malformed request.
        await using var h = await RawClient.Connect(fixture.Url);

        var reply = await h.Enter(method, request);

        Assert.True(reply.Error?.Code == RoomErrorCode.InvalidRequest, $"{what}: {reply.Error?.ToString() ?? "accepted"}");
        // The comparison is ordinal and case-sensitive, so rewording a server message means
        // changing the matching row.
        Assert.Contains(says, reply.Error!.Message, StringComparison.Ordinal);
        // An error must not come together with a grant, which would tell the client it has a seat.
        Assert.Null(reply.Grant);
    }

    [Fact]
    public async Task A_flood_of_events_is_rate_limited_and_what_got_through_arrives_in_order()
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        // The position in this list equals the number sent as the event's content, which lets the
        // last assertion match replies with deliveries. Each call is awaited before the next, so
        // the order of sending is fixed.
        var results = new List<RoomError?>();
        // Far more than the burst, so even a slow machine refilling the bucket meanwhile hits the limit.
        for (var i = 0; i < 300; i++)
            results.Add(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(102, EventContent.Of(i))));

        var accepted = results.Count(r => r is null);
        Assert.Contains(results, r => r?.Code == RoomErrorCode.RateLimited);
        // Entering the room drew on the same allowance, so a little less than the burst may get through.
        Assert.InRange(accepted, 90, 299);
        // Waits for as many deliveries as there were successful replies; an accepted event that
        // got lost would show up here.
        var got = await w.Receive(accepted);
        Assert.Equal(accepted, got.Count);
        // The first delivery must link to the point where w joined, and each later one to the
        // delivery before it, so refused events leave no gap.
        Assert.Equal(w.Grant!.Seq, got[0].PrevSeq);
        for (var i = 1; i < got.Count; i++)
            Assert.Equal(got[i - 1].Seq, got[i].PrevSeq);
        // Compares the numbers of the accepted calls with the numbers w received, in order. If
        // calls 0, 1, 2 and 5 had been accepted, w would have to see exactly 0, 1, 2, 5.
        Assert.Equal(results.Select((r, i) => (r, i)).Where(x => x.r is null).Select(x => x.i), got.Select(d => d.Content!.Int));
    }

    [Fact]
    public async Task Only_the_master_or_the_creator_proving_its_secret_hands_over_the_master_role()
    {
        // The secret is registered when h creates the room; w joins without one.
        var (h, w) = await Pair(SECRET);
        await using var owned = Owned.All(h, w);
        await using var x = await RawClient.Connect(fixture.Url);
        await x.Join(h.Grant!.Room.Name);

        // Not the master, no secret or a wrong one.
        Assert.Equal(RoomErrorCode.NotAllowed, (await w.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(w.Id)))?.Code);
        // x aims at itself here, so the wrong secret is what stands in its way.
        Assert.Equal(RoomErrorCode.NotAllowed, (await x.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(x.Id, "not-the-secret-at-all-00")))?.Code);
        // The right secret proves only the caller itself, never hands the role to someone else.
        Assert.Equal(RoomErrorCode.NotAllowed, (await x.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(w.Id, SECRET)))?.Code);

        // The master gives the role away, and the creator takes it back with its secret.
        Assert.Null(await h.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(w.Id)));
        // Having given the role away, h is treated like any other member: being the creator counts
        // only together with the secret.
        Assert.Equal(RoomErrorCode.NotAllowed, (await h.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(h.Id)))?.Code);
        Assert.Null(await h.Invoke(RoomHubProtocol.SET_MASTER, new SetMasterRequest(h.Id, SECRET)));

        // w receives three deliveries: x joining, which the filter drops, then the two switches.
        // The four refused requests must not add any.
        var switches = (await w.Receive(3)).Where(d => d.Kind == DeliveryKind.MasterSwitched).Select(d => d.MasterId);
        Assert.Equal([w.Id, h.Id], switches);
    }

    [Fact]
    public async Task Entering_a_second_room_is_refused_while_seated()
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        // A fresh name, so the refusal can't come from a name already in use; h is refused because
        // it still sits in Pair's room.
        var reply = await h.Create(Name());

        Assert.Equal(RoomErrorCode.NotAllowed, reply.Error?.Code);
        await AssertRoomUntouched(h, w);
    }

    [Fact]
    public async Task Unknown_methods_and_arguments_of_the_wrong_shape_get_a_clear_error()
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        // SignalR itself rejects a method the hub doesn't have, so the error is a HubException and
        // not a RoomError.
        var unknown = await Assert.ThrowsAsync<HubException>(() => h.Connection.InvokeAsync<object>("KickEveryone"));
        Assert.Contains("KickEveryone", unknown.Message, StringComparison.Ordinal);
        // A plain string can't be bound to the request type, so the call fails before the hub
        // method runs.
        var shape = await Assert.ThrowsAsync<HubException>(() => h.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.RAISE_EVENT, "not a request"));
        Assert.Contains("Failed to invoke 'RaiseEvent'", shape.Message, StringComparison.Ordinal);
        // Also shows that h's connection survived both errors, since the good event is sent over
        // it.
        await AssertRoomUntouched(h, w);
    }

    [Fact]
    public async Task An_oversized_message_closes_only_that_connection()
    {
        var (h, w) = await Pair();
        await using var owned = Owned.All(h, w);

        // The text alone is 65,536 characters, so the message as a whole is larger still.
        var huge = new { code = 111, content = new { kind = 3, text = new string('x', 64 * 1024) } };
        // Not awaited, because the connection is expected to end before a reply comes; the test
        // waits for the close instead.
        _ = h.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.RAISE_EVENT, huge);
        // The time limit turns a connection that stays open into a failure instead of a test that
        // hangs.
        await h.Closed.Task.WaitAsync(Net.Timeout);

        // The server dropped the sender's seat and serves the others as before.
        var left = await w.Receive(1);
        // PlayerLeft must be the first thing w hears. Had the oversized event been passed on, it
        // would stand here instead.
        Assert.Equal(DeliveryKind.PlayerLeft, left[0].Kind);
        Assert.Equal(h.Id, left[0].Player!.Id);
        // Sent to All so that w, now alone in the room, receives its own event and can tell that
        // the room still works.
        Assert.Null(await w.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(102, EventContent.Of(1), EventReceivers.All)));
        Assert.Single(await w.Receive(1));
    }

    /// <summary>A hostile client h that made a room, and a witness w seated with it.</summary>
    private async Task<(RawClient H, RawClient W)> Pair(string? secret = null)
    {
        var name = Name();
        var h = await RawClient.Connect(fixture.Url);
        var w = await RawClient.Connect(fixture.Url);
        // Creating must finish before w joins, since w joins by name. It also makes h player
        // number one and master, which the master-role test relies on.
        Assert.NotNull((await h.Create(name, secret)).Grant);
        Assert.NotNull((await w.Join(name)).Grant);
        // h hears of w; w has heard nothing yet.
        await h.Receive(1);
        return (h, w);
    }

    /// <summary>The witness got nothing, and a good event now follows its join point with no sequence number used up.</summary>
    private static async Task AssertRoomUntouched(RawClient h, RawClient w)
    {
        // An event known to be good, sent by h itself, so it also proves that h still has its seat
        // after the refusal.
        Assert.Null(await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(102, EventContent.Of(7))));
        // Anything the refused request had sent to w would be received ahead of this event and
        // fail the checks below.
        var got = await w.Receive(1);
        var d = Assert.Single(got);
        Assert.Equal((DeliveryKind.Event, 102, h.Id), (d.Kind, (int)d.EventCode, d.SenderId));
        Assert.Equal(w.Grant!.Seq, d.PrevSeq);
        // If w joined at sequence 7, the event must link to 7 and be 8. Had the refused request
        // used up 8, the event would be 9, even if w never received anything for it.
        Assert.Equal(w.Grant.Seq + 1, d.Seq);
    }
}
