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
}
