using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Tables;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>
/// A room's referee on the real server: what it refuses comes back to the sender as Refused with its reason and
/// reaches nobody else; the seat secret it checks travels only to the seat's own client.
/// </summary>
public sealed class RefereeOverServerTests
{
    /// <summary>Table events (100) are the master's alone; the re-keying call must show the old seat's secret.</summary>
    private sealed class MasterOnlyReferee(IRoomFacts room) : IRoomReferee
    {
        public string? JudgeEvent(int senderId, RaiseEventRequest request) =>
            request.Code == 100 && senderId != room.MasterId ? $"event 100 is the master's to send, not player {senderId}'s" : null;

        public string? JudgeCall(int senderId, RemoteCallRequest request) =>
            request.Method == "UpdateLeftPlayerId" && !room.IsSeatSecret(request.Args[0], request.Text) ? "that seat is not yours" : null;

        public string? JudgeTurn(int senderId, BeginTurnRequest request) => null;

        public void Observe(Delivery delivery)
        {
        }
    }

    private static Task<SteppedServer> Server(int burst = 100) => SteppedServer.Start(
        s => s.Limits = s.Limits with { RateBurst = burst, RatePerSecond = 0 },
        s => s.AddSingleton<RoomReferees>(_ => room => facts => new MasterOnlyReferee(facts)));

    private static string Name() => "r" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task A_refused_event_comes_back_refused_reaches_nobody_and_costs_no_allowance()
    {
        // Three requests' worth: creating, joining, and the good event at the end; the refusals must not use it up.
        await using var server = await Server(burst: 3);
        await using var h = await RawClient.Connect(server.Url);
        await using var w = await RawClient.Connect(server.Url);
        var name = Name();
        Assert.NotNull((await h.Create(name)).Grant);
        Assert.NotNull((await w.Join(name)).Grant);
        await h.Receive(1);

        for (var i = 0; i < 3; i++)
        {
            var refused = await w.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(100, EventContent.Of(i), EventReceivers.All));
            Assert.Equal(new RoomError(RoomErrorCode.Refused, $"event 100 is the master's to send, not player {w.Id}'s"), refused);
        }
        Assert.Null(await w.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(101, EventContent.Of(7), EventReceivers.All)));

        // Only the good event went out, with the next number after the join: the refused ones took none.
        var got = Assert.Single(await h.Receive(1));
        Assert.Equal((101, w.Grant!.Seq + 1, w.Grant.Seq), ((int)got.EventCode, got.Seq, got.PrevSeq));
        Assert.Equal([101], (await w.Receive(1)).Select(d => (int)d.EventCode));
        Assert.Empty(h.Take());
    }

    [Fact]
    public async Task The_room_client_raises_the_refusal_with_its_code_reason_and_request()
    {
        await using var server = await Server();
        var name = Name();
        await using var a = await Net.Connected(server.Url, "a");
        await using var b = await Net.Connected(server.Url, "b");
        var failures = new List<RoomRequestFailure>();
        b.Room.RequestFailed += failures.Add;
        await Net.Create(a, name);
        await Net.Join(b, name, a);
        await Net.Seated(2, a, b);

        Assert.True(b.Room.RaiseEvent(100, 5, true));
        await Net.Until(() => failures.Count == 1, "the refusal", a, b);

        var failure = Assert.Single(failures);
        Assert.Equal((RoomErrorCode.Refused, "RaiseEvent", (byte?)100), (failure.Error.Code, failure.Request, failure.EventCode));
        Assert.Equal($"event 100 is the master's to send, not player {b.Id}'s", failure.Error.Message);
        Assert.Equal(failure.Error, Assert.Single(b.Errors));
        Assert.True(a.Room.RaiseEvent(100, 6, true));
        await Net.Until(() => b.Events.Count == 1, "the master's event", a, b);
        Assert.Empty(a.Events);
    }

    [Fact]
    public async Task A_seat_secret_reaches_its_own_client_alone_and_proves_the_seat_on_return()
    {
        await using var server = await Server();
        var name = Name();
        await using var a = await Net.Connected(server.Url, "a");
        await using var b = await Net.Connected(server.Url, "b");
        Assert.Null(b.Room.SeatSecret);
        await Net.Create(a, name);
        await Net.Join(b, name, a);
        var oldId = b.Id;
        var oldSecret = b.Room.SeatSecret;
        Assert.Equal(22, oldSecret?.Length);
        Assert.NotEqual(a.Room.SeatSecret, oldSecret);

        Assert.True(b.Room.LeaveRoom());
        await Net.Until(() => b.Room.IsConnectedAndReady && a.Room.RoomPlayerCount == 1, "b to leave", a, b);
        Assert.Null(b.Room.SeatSecret);
        await Net.Join(b, name, a);
        Assert.NotEqual(oldSecret, b.Room.SeatSecret);

        // Someone else's seat is not proved by one's own secret; one's old seat is.
        Assert.True(b.Room.RpcText("UpdateLeftPlayerId", RpcTarget.AllBuffered, b.Room.SeatSecret!, a.Id, b.Id));
        Assert.True(b.Room.RpcText("UpdateLeftPlayerId", RpcTarget.AllBuffered, oldSecret!, oldId, b.Id));
        await Net.Until(() => a.Calls.Count == 1 && b.Errors.Count == 1, "the re-keying", a, b);

        Assert.Equal((RoomErrorCode.Refused, "that seat is not yours"), (b.Errors[0].Code, b.Errors[0].Message));
        var call = Assert.Single(a.Calls);
        Assert.Equal(("UpdateLeftPlayerId", oldId, b.Id, null), (call.Method, call.Args[0], call.Args[1], call.Text));

        // A later joiner gets the kept call with the ids only.
        await using var c = await Net.Connected(server.Url, "c");
        await Net.Join(c, name, a, b);
        await Net.Until(() => c.Calls.Count == 1, "the kept call", a, b, c);
        Assert.Null(c.Calls[0].Text);
        Assert.DoesNotContain(server.Log.All, l => l.Text.Contains(oldSecret!, StringComparison.Ordinal));
    }
}
