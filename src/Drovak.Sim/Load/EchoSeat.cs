using Microsoft.AspNetCore.SignalR.Client;

namespace Drovak.Sim.Load;

/// <summary>
/// A seat on the server's bare echo hub: the same connections and the same traffic as a room, relayed by
/// a plain SignalR group with no rooms, grains or checks behind it.
/// </summary>
internal sealed class EchoSeat : LoadSeat
{
    public const string PATH = "bench/echo";

    private string group = "";

    public EchoSeat(Uri server, int seat, TrafficLog log, LoadStats stats)
        : base(new Uri(server, PATH), seat, log, stats)
    {
        Connection.On<int[]>("e", content =>
        {
            if (content is { Length: 2 })
                Log.Received(Seat, (byte)content[0], content[1]);
        });
    }

    public override async Task SitAsync(string room, CancellationToken cancellationToken)
    {
        group = room;
        PlayerId = Seat + 1;
        await Connection.InvokeAsync("Join", room, cancellationToken);
    }

    // The bare hub has no rooms to call into.
    public override Task CallAsync(string method) => Task.CompletedTask;

    public override Task SendAsync(TableMessage m) =>
        Connection.InvokeAsync(m.ToAll ? "All" : "Others", group, new[] { m.Code, m.Key });
}
