using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Sim.Load;

/// <summary>A message of the game's traffic: an integer, two integers or a chat line.</summary>
internal readonly record struct TableMessage(byte Code, int Int, int[]? Ints, string? Text, bool ToAll)
{
    public int Key => Text is not null ? StringComparer.Ordinal.GetHashCode(Text) : Ints is not null ? HashCode.Combine(Ints[0], Ints[1]) : Int;
}

/// <summary>
/// One headless player: a bare hub connection, no game and no main loop, that joins its room, sends what
/// the driver gives it and reports everything it receives to the room's traffic log.
/// </summary>
internal abstract class LoadSeat(Uri url, int seat, TrafficLog log, LoadStats stats) : IAsyncDisposable
{
    protected HubConnection Connection { get; } = new HubConnectionBuilder()
        .WithUrl(url, HttpTransportType.WebSockets, o => o.SkipNegotiation = true)
        .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)
        .Build();

    protected int Seat { get; } = seat;

    protected TrafficLog Log { get; } = log;

    protected LoadStats Stats { get; } = stats;

    /// <summary>The id the others know this seat by.</summary>
    public int PlayerId { get; protected set; }

    public Task ConnectAsync(CancellationToken cancellationToken) => Connection.StartAsync(cancellationToken);

    /// <summary>Takes the seat: the first seat makes the room, the others join it.</summary>
    public abstract Task SitAsync(string room, CancellationToken cancellationToken);

    /// <summary>Sends and waits until the server has taken the message.</summary>
    public abstract Task SendAsync(TableMessage message);

    /// <summary>A remote call to the whole room, with no arguments.</summary>
    public abstract Task CallAsync(string method);

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
