/*
 * Runs a server inside the test process and steps one manual clock that the room server and the
 * clients both read, so turn time-outs and room expiry come from Advance instead of real waiting.
 * InitializeAsync starts the server before a test and DisposeAsync stops it afterwards. The tests
 * act through room clients, then wait with Net.Until, because messages still cross a real
 * connection after the clock has jumped. Where the room itself must notice the new time, a test
 * calls Tick on its grain directly.
 */
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Server.Tests;

/// <summary>The shared turn timer and the empty-room time to live, on a server whose room clock the test steps.</summary>
public sealed class SteppedClockTests : IAsyncLifetime
{
    /// <summary>
    /// Counts in milliseconds, so Advance(4_000) is four seconds. The lambdas given to the clients
    /// read NowMs on each call and therefore follow each step.
    /// </summary>
    private readonly ManualRoomClock clock = new(1_700_000_000_000);
    private RunningServer? server;

    public async Task InitializeAsync()
    {
        var settings = ServerSettings.Embedded();
        settings.Rooms.Referee = false;
        settings.Online.HubNeedsAccount = false;
        // Registers this very instance as the room clock; with a separate one, Advance would move
        // the clients' time but not the server's.
        server = await DrovakServer.StartAsync(settings, s => s.AddSingleton<IRoomClock>(clock));
    }

    public async Task DisposeAsync()
    {
        // Still null if StartAsync threw, in which case there is nothing to stop.
        if (server is not null)
            await server.DisposeAsync();
    }

    [Fact]
    public async Task Every_client_counts_the_same_turn_down_and_hears_its_time_out_once()
    {
        // Each client's own clock is far from the room's; the offset estimate bridges it.
        await using var a = await Net.Connected(server!.Url, "a", clock: () => clock.NowMs - 123_456);
        await using var b = await Net.Connected(server.Url, "b", clock: () => clock.NowMs + 5_000);
        await Net.Create(a, "turns");
        await Net.Join(b, "turns", a);
        // The offset is what a client adds to its own clock to reach the room's: a runs 123,456 ms
        // behind, so it adds that much, and b runs 5,000 ms ahead, so its offset is negative.
        Assert.Equal(123_456, a.Room.ClockOffsetMs);
        Assert.Equal(-5_000, b.Room.ClockOffsetMs);

        // Set on a alone, yet b reads ten seconds below as well.
        a.Room.TurnDuration = 10;
        Assert.True(a.Room.BeginTurn());
        await Net.Until(() => a.Saw("turn 1") && b.Saw("turn 1"), "turn 1 to begin", a, b);
        Assert.Equal((10f, 10f), (a.Room.RemainingSecondsInTurn, b.Room.RemainingSecondsInTurn));
        Assert.Equal((1, 1), (a.Room.Turn, b.Room.Turn));

        clock.Advance(4_000);
        Assert.Equal((6f, 6f), (a.Room.RemainingSecondsInTurn, b.Room.RemainingSecondsInTurn));
        Assert.False(a.Room.IsTurnOver);

        // Eleven seconds have now passed in a ten-second turn; the remaining time stops at 0 and
        // does not go to -1.
        clock.Advance(7_000);
        await Net.Until(() => a.Saw("timeout 1") && b.Saw("timeout 1"), "turn 1 to time out", a, b);
        Assert.Equal((0f, 0f), (a.Room.RemainingSecondsInTurn, b.Room.RemainingSecondsInTurn));

        // The room's own notice of the same time-out comes later and is not reported again.
        await server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(RoomKeys.Room("1.0", "turns")).Tick();
        // Waiting for this event gives a repeated time-out the chance to arrive first; counting
        // straight after Tick could pass merely because nothing had been delivered yet.
        Assert.True(a.Room.RaiseEvent(102, 1, true, EventReceivers.All));
        await Net.Until(() => a.Events.Count == 1 && b.Events.Count == 1, "a marker event behind the notice", a, b);
        Assert.Equal((1, 1), (a.Count("timeout 1"), b.Count("timeout 1")));
    }

    [Fact]
    public async Task A_turn_completes_when_every_player_has_finished_it()
    {
        await using var a = await Net.Connected(server!.Url, "a", clock: () => clock.NowMs);
        await using var b = await Net.Connected(server.Url, "b", clock: () => clock.NowMs);
        await Net.Create(a, "moves");
        await Net.Join(b, "moves", a);

        Assert.True(b.Room.BeginTurn());
        await Net.Until(() => a.Saw("turn 1") && b.Saw("turn 1"), "turn 1", a, b);
        // The argument says whether the move ends the player's turn: false shows up as "moved",
        // true as "finished".
        Assert.True(a.Room.SendTurnMove(false));
        Assert.True(a.Room.SendTurnMove(true));
        await Net.Until(() => b.Saw($"finished {a.Id} 1"), "a to finish", a, b);
        Assert.False(b.Saw("completed 1"));
        Assert.True(b.Room.SendTurnMove(true));
        await Net.Until(() => a.Saw("completed 1") && b.Saw("completed 1"), "turn 1 to complete", a, b);

        // Drops what b saw before the turn, then compares the whole remaining sequence, so a
        // duplicate or an event out of order fails. The list also holds b's own finish.
        Assert.Equal(["turn 1", $"moved {a.Id} 1", $"finished {a.Id} 1", $"finished {b.Id} 1", "completed 1"], b.Seen.SkipWhile(s => s != "turn 1"));
    }

    [Fact]
    public async Task An_empty_room_waits_its_time_to_live_for_players_coming_back_and_is_then_gone()
    {
        await using var a = await Net.Connected(server!.Url, "a", clock: () => clock.NowMs);
        await using var b = await Net.Connected(server.Url, "b", clock: () => clock.NowMs);
        Assert.True(a.Room.CreateRoom("54321", new RoomOptions { MaxPlayers = 5, IsVisible = false, EmptyRoomTtlMs = 120_000 }));
        await Net.Until(() => a.Room.InRoom, "a to create", a);
        Assert.True(a.Room.LeaveRoom());
        await Net.Until(() => a.Room.IsConnectedAndReady, "a to leave", a);

        // One second short of the 120-second time to live, so the room is still there to rejoin.
        clock.Advance(119_000);
        await Net.Join(a, "54321");
        // The returning player gets a new number instead of its old 1, and as the only one present
        // it is the master.
        Assert.Equal(2, a.Id);
        Assert.True(a.Room.IsMasterClient);
        Assert.True(a.Room.LeaveRoom());
        await Net.Until(() => a.Room.IsConnectedAndReady, "a to leave again", a);

        // The wait starts afresh when the room empties again: this is 120 seconds after the second
        // leave, 239 after the first. Tick runs before b tries to join, so the room has met the
        // new time by then.
        clock.Advance(120_000);
        await server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>(RoomKeys.Room("1.0", "54321")).Tick();
        Assert.True(b.Room.JoinRoom("54321"));
        await Net.Until(() => b.Errors.Count == 1, "the expired room to be gone", b);
        Assert.Equal(RoomErrorCode.RoomNotFound, b.Errors[0].Code);
        // The code is free for a new private match.
        await Net.Create(b, "54321", maxPlayers: 5, visible: false);
        // Number 1 shows a newly created room; the expired one had already given out 1 and 2.
        Assert.Equal(1, b.Id);
    }
}
