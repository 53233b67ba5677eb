/*
 * Holds a room to its size, shape and permission limits by sending requests that break them and,
 * in the last test, some that keep within them. The bad member requests sit in a table from a name
 * to a function; one theory runs each against a fresh room of three and compares the room before
 * and after. Separate tests cover refusals while a room is being created or joined, where the
 * outcome is judged by the error and by the id the next joiner gets. Each test builds its own
 * room, so no room state passes between them.
 */
using System.Text.Json;
using Drovak.Rooms.Contracts;
using static Drovak.Rooms.Tests.RoomTestKit;

namespace Drovak.Rooms.Tests;

/// <summary>Every broken limit gets a clear error and leaves the room exactly as it was.</summary>
public class RoomValidationTests
{
    /// <summary>
    /// An empty property map, so the join that uses it depends on the nick name alone.
    /// </summary>
    private static readonly Dictionary<string, string> NoPic = [];
    /// <summary>
    /// Refused as chat both in an event and in the sendMessage call. A chat event of 300 characters
    /// passes in the last test, so the limit lies somewhere from 300 to 500.
    /// </summary>
    private static readonly string Long = new('x', 501);

    // Requests of member 2 in a room of three (ids 1..3, master 1).
    private static readonly Dictionary<string, Func<Room, RoomResult>> BadRequests = new()
    {
        ["event code above 199"] = r => r.RaiseEvent(2, new RaiseEventRequest(200, EventContent.Of(1))),
        ["content missing"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, null!)),
        ["int array of 65"] = r => r.RaiseEvent(2, new RaiseEventRequest(101, EventContent.Of(new int[65]))),
        ["int array kind without array"] = r => r.RaiseEvent(2, new RaiseEventRequest(101, new EventContent { Kind = ContentKind.IntArray })),
        ["two shapes at once"] = r => r.RaiseEvent(2, new RaiseEventRequest(101, EventContent.Of(5) with { Text = "x" })),
        ["none carrying a value"] = r => r.RaiseEvent(2, new RaiseEventRequest(101, EventContent.None with { Int = 3 })),
        ["unknown content kind"] = r => r.RaiseEvent(2, new RaiseEventRequest(101, new EventContent { Kind = (ContentKind)9 })),
        ["chat text too long"] = r => r.RaiseEvent(2, new RaiseEventRequest(111, EventContent.Of(Long))),
        ["text with control characters"] = r => r.RaiseEvent(2, new RaiseEventRequest(111, EventContent.Of("a\u0007b"))),
        ["text array of 9"] = r => r.RaiseEvent(2, new RaiseEventRequest(115, EventContent.Of(new string[9].Select(_ => "a").ToArray()))),
        ["text array item too long"] = r => r.RaiseEvent(2, new RaiseEventRequest(115, EventContent.Of(["1", new string('n', 129), "0"]))),
        ["text array with a missing item"] = r => r.RaiseEvent(2, new RaiseEventRequest(115, EventContent.Of(["1", null!, "0"]))),
        ["unregistered custom type"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, EventContent.OfCustom(91, [1, 0, 0, 0]))),
        ["custom bytes too long"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, EventContent.OfCustom(90, new byte[65]))),
        ["targets without ids"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, EventContent.Of(1), EventReceivers.Targets, [])),
        ["target not a member"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, EventContent.Of(1), EventReceivers.Targets, [1, 9])),
        ["unknown receivers"] = r => r.RaiseEvent(2, new RaiseEventRequest(100, EventContent.Of(1), (EventReceivers)7)),
        ["unknown remote call"] = r => r.RemoteCall(2, new RemoteCallRequest("DealAllAces", RpcTarget.All, [])),
        ["remote call with too few args"] = r => r.RemoteCall(2, new RemoteCallRequest("HandlePendingEvents", RpcTarget.MasterClient, [1, 2])),
        ["remote call with too many args"] = r => r.RemoteCall(2, new RemoteCallRequest("ReMatchClicked", RpcTarget.All, [1])),
        ["text on a call that takes none"] = r => r.RemoteCall(2, new RemoteCallRequest("PlayerQuitRoom", RpcTarget.All, [], "hi")),
        ["seat secret too long"] = r => r.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2], new string('s', 33))),
        ["seat secret with a space"] = r => r.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2], "abc def")),
        ["empty seat secret"] = r => r.RemoteCall(2, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2], "")),
        ["chat call text too long"] = r => r.RemoteCall(2, new RemoteCallRequest("sendMessage", RpcTarget.Others, [], Long)),
        ["unknown call target"] = r => r.RemoteCall(2, new RemoteCallRequest("PlayerQuitRoom", (RpcTarget)9, [])),
        ["kept call by a stranger"] = r => r.RemoteCall(9, new RemoteCallRequest("UpdateLeftPlayerId", RpcTarget.AllBuffered, [1, 2])),
        ["nick name too long"] = r => r.SetPlayerProperties(2, new SetPlayerPropertiesRequest(new string('n', 41))),
        ["nick name with a line break"] = r => r.SetPlayerProperties(2, new SetPlayerPropertiesRequest("a\nb")),
        ["property key not used by the game"] = r => r.SetPlayerProperties(2, new SetPlayerPropertiesRequest(null, new Dictionary<string, string> { ["coins"] = "9999999" })),
        ["property value too long"] = r => r.SetPlayerProperties(2, new SetPlayerPropertiesRequest(null, new Dictionary<string, string> { ["pic"] = new string('p', 129) })),
        ["master hand-over by a non-master"] = r => r.SetMaster(2, new SetMasterRequest(2)),
        ["master hand-over to a stranger"] = r => r.SetMaster(1, new SetMasterRequest(9)),
        ["turn of zero length"] = r => r.BeginTurn(2, new BeginTurnRequest(0)),
    };

    /// <summary>
    /// Only the names travel as theory data: strings can be serialized and shown by the test
    /// runner, delegates cannot. The test looks the function up again by its name.
    /// </summary>
    public static TheoryData<string> BadRequestNames => [.. BadRequests.Keys];

    /// <summary>
    /// Most rows act as member 2, so that being an ordinary member is not itself the fault. The
    /// hand-over to a stranger is sent by master 1, which leaves the unknown target 9 as the only
    /// thing wrong with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequestNames))]
    public void A_bad_request_is_refused_with_a_message_and_changes_nothing(string name)
    {
        var room = NewRoom(new ManualRoomClock(), players: 3);
        // Kept as text, so the later comparison is by value and cannot be fooled by a snapshot
        // that shares objects with the live room.
        var before = JsonSerializer.Serialize(room.Snapshot());
        // Compared on its own as well, so a refused request that used up a sequence number is
        // caught even if the snapshot would not show it.
        var seq = room.Sequence;

        var result = BadRequests[name](room);

        Assert.False(result.Ok);
        Assert.False(string.IsNullOrWhiteSpace(result.Error!.Message));
        // A refusal goes back to the sender only; nothing may be handed out to other members.
        Assert.Empty(result.Deliveries);
        Assert.Equal(seq, room.Sequence);
        Assert.Equal(before, JsonSerializer.Serialize(room.Snapshot()));
    }

    /// <summary>
    /// The error code is the same for every row, so the expected piece of the message is what tells
    /// one refusal from another. The seat rows lie on both sides of the range, -1 and 17, and so do
    /// the time-to-live rows, -5 and 600,001.
    /// </summary>
    [Theory]
    [InlineData("", "12345", 0, 0, "missing")]
    [InlineData("v1", "", 0, 0, "room name is missing")]
    [InlineData("v1", " 12345", 0, 0, "white space")]
    [InlineData("v1", "ab\u0000", 0, 0, "control")]
    [InlineData("v1", "12345", -1, 0, "maximum players")]
    [InlineData("v1", "12345", 17, 0, "maximum players")]
    [InlineData("v1", "12345", 5, -5, "time to live")]
    [InlineData("v1", "12345", 5, 600_001, "time to live")]
    public void Bad_create_requests_are_refused(string version, string name, int max, int ttl, string message)
    {
        // Creation returns an error instead of throwing, so a row that was wrongly accepted shows
        // up as a null Error on the next line.
        var created = Room.Create(version, new CreateRoomRequest(name, new RoomOptions { MaxPlayers = max, EmptyRoomTtlMs = ttl }, Player()), new ManualRoomClock());
        Assert.Equal(RoomErrorCode.InvalidRequest, created.Error!.Code);
        Assert.Contains(message, created.Error.Message);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("")]
    public void A_weak_creator_secret_is_refused(string secret)
    {
        // Name, options and profile are ordinary here, which leaves the secret as the only reason
        // to refuse. The message has to name it.
        var created = Room.Create(V, new CreateRoomRequest("12345", new RoomOptions(), Player(), secret), new ManualRoomClock());
        Assert.Contains("creator secret", created.Error!.Message);
    }

    /// <summary>
    /// The property key "admin" is what spoils the first profile; its nick name is a plain one.
    /// </summary>
    [Fact]
    public void A_joiner_with_a_bad_profile_is_refused_and_takes_no_id()
    {
        var room = NewRoom(new ManualRoomClock());
        var refused = room.Join(V, new PlayerProfile("x", new Dictionary<string, string> { ["admin"] = "1" }));
        Assert.Equal(RoomErrorCode.InvalidRequest, refused.Error!.Code);
        // The creator holds id 1. Getting 2 here shows that the refused join did not use up a
        // number; had it done so, this player would be 3.
        Assert.Equal(2, room.Join(V, new PlayerProfile("ok", NoPic)).Value!.PlayerId);
    }

    /// <summary>
    /// An unknown call name is repeated in the error, so its length must not decide the length of
    /// the message: 10,000 characters go in and fewer than 120 may come out.
    /// </summary>
    [Fact]
    public void Hostile_names_are_cut_short_in_error_messages()
    {
        var room = NewRoom(new ManualRoomClock());
        var error = room.RemoteCall(1, new RemoteCallRequest(new string('A', 10_000), RpcTarget.All, [])).Error!;
        // The message is also passed as the assertion's text, so a failure shows what was
        // produced.
        Assert.True(error.Message.Length < 120, error.Message);
    }

    /// <summary>
    /// The accepted side of the limits tested above. Tightening a limit so far that one of these
    /// sends is refused breaks this test, even though the bad requests would still be refused.
    /// </summary>
    [Theory]
    [InlineData(101, 53)]
    [InlineData(105, 6)]
    public void What_the_game_sends_fits_the_limits(int code, int ints)
    {
        var room = NewRoom(new ManualRoomClock(), players: 2);
        // An array of 65 numbers is refused for code 101 in the table above, while 53 must pass.
        Assert.True(room.RaiseEvent(1, new RaiseEventRequest((byte)code, EventContent.Of(new int[ints]), EventReceivers.All)).Ok);
        // Three short items, against the nine items and the 129-character item that are refused
        // for the same code.
        Assert.True(room.RaiseEvent(1, new RaiseEventRequest(115, EventContent.Of(["-998", "Marguerite de Valois", "4"]), EventReceivers.All)).Ok);
        Assert.True(room.RaiseEvent(1, new RaiseEventRequest(111, EventContent.Of(new string('c', 300)))).Ok);
        // Custom type 90 with four bytes passes; the same four bytes under type 91 are refused
        // above as unregistered.
        Assert.True(room.RaiseEvent(1, new RaiseEventRequest(100, EventContent.OfCustom(90, [1, 0, 0, 0]))).Ok);
        // This call takes three numbers; with two it is among the bad requests.
        Assert.True(room.RemoteCall(2, new RemoteCallRequest("HandlePendingEvents", RpcTarget.MasterClient, [40, 3, 2])).Ok);
    }
}
