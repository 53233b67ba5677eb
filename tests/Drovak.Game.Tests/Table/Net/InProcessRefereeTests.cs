/*
 * Checks how the in-process room service applies a referee and how a client learns of a refusal.
 * The fixture gives each room a MasterOnly referee, and its Run delivers what the clients queued,
 * so results are read only after a Run. The second test follows a seat's secret from before the
 * room to after leaving it.
 */
using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Game.Tests.Table.Net;

/// <summary>The in-process service judges its rooms as the server does, and its clients hear a refusal as a table must.</summary>
public class InProcessRefereeTests
{
    /// <summary>Refuses event 100 and the rematch call from anyone but the master.</summary>
    private sealed class MasterOnly(IRoomFacts room) : IRoomReferee
    {
        /// <summary>
        /// A judgement of null lets the request through, and a text refuses it with that reason.
        /// The master is read from the room at each request, so the rule follows a change of
        /// master.
        /// </summary>
        public string? JudgeEvent(int senderId, RaiseEventRequest request) =>
            request.Code == 100 && senderId != room.MasterId ? "the master's event" : null;

        public string? JudgeCall(int senderId, RemoteCallRequest request) =>
            request.Method == "ReMatchClicked" && senderId != room.MasterId ? "the master's call" : null;

        public string? JudgeTurn(int senderId, BeginTurnRequest request) => null;

        public void Observe(Delivery delivery)
        {
        }
    }

    private readonly RoomClientFixture f = new(room => new MasterOnly(room));

    [Fact]
    public void A_refusal_reaches_the_sender_with_its_code_reason_and_request_and_nobody_else()
    {
        var a = f.Connect("A");
        var b = f.Connect("B");
        a.CreateRoom("12345", new RoomOptions { MaxPlayers = 4 });
        f.Run();
        b.JoinRoom("12345");
        f.Run();
        // Drops the lines logged while connecting and joining, so that A's empty log below proves
        // that neither the event, the call nor the refusals reached it.
        f.Log.Clear();
        var failures = new List<RoomRequestFailure>();
        b.RequestFailed += failures.Add;

        b.RaiseEvent(100, 7, true);
        b.Rpc("ReMatchClicked", RpcTarget.All);
        f.Run();

        Assert.Equal(["refused Refused", "refused Refused"], f.Of("B"));
        var refused = new RoomError(RoomErrorCode.Refused, "the master's event");
        // A refused event carries its code and a refused call its method name, which lets the
        // sender tell which request failed.
        Assert.Equal(
            [new RoomRequestFailure(refused, "RaiseEvent", EventCode: 100), new RoomRequestFailure(refused with { Message = "the master's call" }, "Rpc", Method: "ReMatchClicked")],
            failures);
        Assert.Empty(f.Of("A"));
        Assert.Equal([2, 2], f.Service.Refusals.Select(r => r.Sender));
    }

    [Fact]
    public void The_seat_secret_is_the_clients_while_it_holds_the_seat()
    {
        var a = f.Connect("A");
        Assert.Null(a.SeatSecret);
        a.CreateRoom("12345", new RoomOptions { MaxPlayers = 4 });
        f.Run();
        var secret = a.SeatSecret;

        // A created the room, so it sits in seat 1.
        Assert.True(f.Service.GetRoom(RoomClientFixture.Version, "12345")!.IsSeatSecret(1, secret));
        a.LeaveRoom();
        f.Run();
        Assert.Null(a.SeatSecret);
    }
}
