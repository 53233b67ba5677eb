using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Server.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Drovak.Server.Tests;

/// <summary>A client hammering the server costs counters, not the log.</summary>
public sealed class RefusalLogTests
{
    [Fact]
    public async Task Refusals_are_counted_and_logged_a_few_lines_per_cause_without_stack_traces()
    {
        await using var server = await SteppedServer.Start();
        await using var h = await RawClient.Connect(server.Url);
        Assert.NotNull((await h.Create("hammered")).Grant);

        var thrown = 0;
        var answered = 0;
        for (var i = 0; i < 300; i++)
        {
            if (await h.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(103, EventContent.Of(i))) is { Code: RoomErrorCode.RateLimited })
                answered++;
            try
            {
                await h.Connection.InvokeAsync<long>(RoomHubProtocol.TIME);
            }
            catch (HubException)
            {
                thrown++;
            }
        }

        Assert.True(thrown > 200 && answered > 150, $"{thrown} clock pings and {answered} events refused");
        Assert.Equal(thrown + answered, server.Services.GetRequiredService<ServerMetrics>().RefusalCount(nameof(RoomErrorCode.RateLimited)));
        var lines = server.Log.All;
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Error || l.Exception is not null);
        var refusalLines = lines.Where(l => l.Category.EndsWith("RefusalLog", StringComparison.Ordinal)).ToList();
        // The clock stands still: one second's worth of lines for the one cause, each a single line.
        Assert.InRange(refusalLines.Count, 1, RefusalLog.LinesPerSecond);
        Assert.All(refusalLines, l => Assert.DoesNotContain('\n', l.Text));

        server.Clock.Advance(1_000);
        // A second later (five pings' worth of allowance), the next refusal's line counts those left out.
        for (var i = 0; i < 10; i++)
        {
            try
            {
                await h.Connection.InvokeAsync<long>(RoomHubProtocol.TIME);
            }
            catch (HubException)
            {
            }
        }
        var next = server.Log.All.Where(l => l.Category.EndsWith("RefusalLog", StringComparison.Ordinal)).Skip(refusalLines.Count).ToList();
        Assert.Contains("more since the last line", next[0].Text, StringComparison.Ordinal);
        // The retry library's lines for every grain activation stay out of the default log.
        Assert.DoesNotContain(server.Log.All, l => l.Category.StartsWith("Polly", StringComparison.Ordinal) && l.Level < LogLevel.Warning);
    }

    [Fact]
    public async Task A_shutdown_with_many_rooms_writes_a_few_lines_and_a_count_not_a_warning_per_room()
    {
        var server = await SteppedServer.Start(s => (s.RoomBurstPerPlayer, s.RoomBurstPerAddress) = (0, 0));
        const int rooms = 30;
        for (var c = 0; c < 6; c++)
        {
            await using var maker = await RawClient.Connect(server.Url);
            for (var r = 0; r < rooms / 6; r++)
            {
                var options = new RoomOptions { MaxPlayers = 4, IsVisible = false, EmptyRoomTtlMs = 600_000 };
                Assert.NotNull((await maker.Enter(RoomHubProtocol.CREATE_ROOM, new CreateRoomRequest($"{c}{r}-left", options, new PlayerProfile("m"), null))).Grant);
                // A seated player, so that its room goes down with him at the shutdown.
                if (r == rooms / 6 - 1)
                    break;
                Assert.Null(await maker.Connection.InvokeAsync<RoomError?>(RoomHubProtocol.LEAVE_ROOM));
            }
        }

        await server.DisposeAsync();

        var lines = server.Log.All.Where(l => l.Category.EndsWith("RoomGrain", StringComparison.Ordinal) && l.Level >= LogLevel.Warning).ToList();
        Assert.InRange(lines.Count, 1, LogThrottle.LinesPerWindow);
        var summary = Assert.Single(server.Log.All, l => l.Category.EndsWith("LogThrottle", StringComparison.Ordinal));
        Assert.Contains($"{rooms - lines.Count} more Warning lines of Drovak.Server.Grains.RoomGrain", summary.Text, StringComparison.Ordinal);
    }
}
