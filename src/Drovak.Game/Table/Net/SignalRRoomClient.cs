using System.Text.Json.Serialization;
using Drovak.Engine.Core;
using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Drovak.Game.Table.Net;

/// <summary>
/// The room client over the network: talks to the room hub of a Drovak server over a WebSocket. Requests go
/// out at once and their answers, like the room's deliveries, come back on network threads; all of it is
/// posted through the main-thread queue, and deliveries are applied strictly in the room's sequence order.
/// Fields below are touched on the main thread only.
/// </summary>
public sealed partial class SignalRRoomClient : RoomClientBase, IAsyncDisposable
{
    /// <summary>Pings taken at connect to learn the room clock; the fastest one wins.</summary>
    private const int CLOCK_SAMPLES = 5;

    private readonly Uri hubUrl;
    private readonly Func<long> localClockMs;
    private readonly Func<Task<string?>>? accessToken;
    private readonly SignalRRoomClientClock roomClock = new();
    // Deliveries that beat the join answer here; kept until the grant says where counting starts.
    private readonly List<(string Room, Delivery Delivery)> early = [];

    // What the service knows beside the room.
    private HubConnection? connection;
    private int connectionGeneration;
    private bool connecting;
    private bool wireConnected;
    private bool joining;
    private bool leaving;

    /// <param name="serverUrl">The server's base URL (http://host:port/) or the hub's own URL.</param>
    /// <param name="localClockMs">Local monotonic milliseconds; tests step their own.</param>
    /// <param name="accessToken">
    /// The player's account token, asked for at every connect (so a refreshed one is used after a drop); the
    /// server takes the seat's id, name and picture from it. Null or an empty token connects as a guest.
    /// </param>
    public SignalRRoomClient(Uri serverUrl, MainThreadQueue queue, EngineLog? log = null, Func<long>? localClockMs = null, Func<Task<string?>>? accessToken = null)
        : base(queue, log)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        hubUrl = HubUrl(serverUrl);
        this.localClockMs = localClockMs ?? (() => Environment.TickCount64);
        this.accessToken = accessToken;
    }

    public override bool IsConnectedAndReady => IsConnected && wireConnected && !joining && !leaving && WireRoom is null;

    /// <summary>Room clock minus local clock, from the fastest ping.</summary>
    public long ClockOffsetMs => roomClock.OffsetMs;

    /// <summary>Round trip of the ping the offset comes from; -1 before connecting.</summary>
    public long ClockRoundTripMs => roomClock.RoundTripMs;

    private protected override bool CanReachRooms => wireConnected && connection is not null;

    private protected override bool IsChangingRoom => joining || leaving;

    private protected override RoomLimits Limits => RoomLimits.Default;

    public override bool Connect(string gameVersion)
    {
        if (!BeginConnect(gameVersion, wireConnected || connecting))
            return false;
        connecting = true;
        var gen = ++connectionGeneration;
        _ = ConnectAsync(gameVersion, gen);
        return true;
    }

    public override void Disconnect()
    {
        if (!wireConnected && !connecting)
            return;
        var old = connection;
        Drop(RoomDisconnectCause.ClientRequest, postCallbacks: true);
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
    }

    public async ValueTask DisposeAsync()
    {
        var old = connection;
        connection = null;
        ++connectionGeneration;
        wireConnected = false;
        connecting = false;
        if (old is not null)
            await old.DisposeAsync();
    }

    private protected override long LocalNowMs() => localClockMs();

    // The grant's stamp is late by the answer's trip; the ping estimate is not.
    private protected override long? EstimatedRoomNowMs(long localNowMs) =>
        roomClock.HasSample ? roomClock.ServerNow(localNowMs) : null;

    private protected override Func<bool> StillCurrent()
    {
        var gen = connectionGeneration;
        var room = RoomName;
        return () => gen == connectionGeneration && room == RoomName;
    }

    private async Task ConnectAsync(string version, int gen)
    {
        var conn = new HubConnectionBuilder()
            .WithUrl(hubUrl, HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                if (accessToken is not null)
                {
                    o.AccessTokenProvider = accessToken;
                }
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)
            .Build();
        conn.On<string, Delivery[]>(RoomHubProtocol.DELIVER, (room, batch) => Post(() => Receive(gen, room, batch)));
        conn.On<string>(RoomHubProtocol.ROOM_LOST, room => Post(() => RoomLost(gen, room, "the server that held it is gone")));
        conn.Closed += ex =>
        {
            Post(() => Lost(gen, ex));
            return Task.CompletedTask;
        };
        try
        {
            await conn.StartAsync();
        }
        catch (Exception ex)
        {
            Post(() => ConnectFailed(gen, RoomDisconnectCause.ServerUnreachable, ex.Message));
            await conn.DisposeAsync();
            return;
        }
        var samples = new List<(long Sent, long Server, long Received)>(CLOCK_SAMPLES);
        try
        {
            var sent = localClockMs();
            var server = await conn.InvokeAsync<long>(RoomHubProtocol.HELLO, version);
            samples.Add((sent, server, localClockMs()));
            for (var i = 1; i < CLOCK_SAMPLES; i++)
            {
                sent = localClockMs();
                server = await conn.InvokeAsync<long>(RoomHubProtocol.TIME);
                samples.Add((sent, server, localClockMs()));
            }
        }
        catch (Exception ex)
        {
            var cause = ex is Microsoft.AspNetCore.SignalR.HubException ? RoomDisconnectCause.InvalidConnect : RoomDisconnectCause.ConnectionLost;
            // A server that no longer serves this version names the ones it does: the game asks for an update.
            var served = cause == RoomDisconnectCause.InvalidConnect ? VersionRefusal.Served(ex.Message, Limits) : null;
            Post(() =>
            {
                if (gen == connectionGeneration)
                    ServedVersions = served;
                ConnectFailed(gen, cause, ex.Message);
            });
            await conn.DisposeAsync();
            return;
        }
        Post(() =>
        {
            if (gen != connectionGeneration)
            {
                _ = conn.DisposeAsync().AsTask();
                return;
            }
            // A new connection may reach another node: learn its clock afresh.
            roomClock.Reset();
            foreach (var (s, server, r) in samples)
                roomClock.Add(s, server, r);
            Log(RoomLogLevel.Informational, $"connected to {hubUrl}; room clock offset {roomClock.OffsetMs} ms (round trip {roomClock.RoundTripMs} ms)");
            connection = conn;
            connecting = false;
            wireConnected = true;
            ReportConnected();
        });
    }

    private void ConnectFailed(int gen, RoomDisconnectCause cause, string message)
    {
        if (gen != connectionGeneration)
            return;
        Log(RoomLogLevel.Error, $"Connect to {hubUrl} failed: {message}");
        connecting = false;
        RaiseDisconnected(cause);
    }

    private void Lost(int gen, Exception? exception)
    {
        if (gen != connectionGeneration)
            return;
        var cause = exception is null ? RoomDisconnectCause.ServerClosed : RoomDisconnectCause.ConnectionLost;
        Log(RoomLogLevel.Warning, $"connection ended ({cause}): {exception?.Message ?? "closed by the server"}");
        var old = connection;
        Drop(cause, postCallbacks: false);
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
    }

    /// <summary>
    /// The room is gone (its server died) or can no longer be followed (a delivery never came). The table
    /// treats this as losing the service: it reconnects and rejoins by its own rules.
    /// </summary>
    private void RoomLost(int gen, string room, string why)
    {
        if (gen != connectionGeneration || (room != WireRoom && !joining))
            return;
        Log(RoomLogLevel.Warning, $"room \"{room}\" lost: {why}");
        var old = connection;
        Drop(RoomDisconnectCause.RoomLost, postCallbacks: false);
        if (old is not null)
            _ = old.DisposeAsync().AsTask();
    }

    /// <summary>Forgets the connection and the room; the table hears of it now or on the next frame.</summary>
    private void Drop(RoomDisconnectCause cause, bool postCallbacks)
    {
        connection = null;
        ++connectionGeneration;
        connecting = false;
        wireConnected = false;
        WireRoom = null;
        WirePlayerId = -1;
        joining = false;
        leaving = false;
        early.Clear();
        if (postCallbacks)
        {
            var gen = connectionGeneration;
            Post(() =>
            {
                if (gen == connectionGeneration)
                    ReportDisconnected(cause);
            });
        }
        else
        {
            ReportDisconnected(cause);
        }
    }

    private static Uri HubUrl(Uri serverUrl)
    {
        var text = serverUrl.ToString().TrimEnd('/');
        return text.EndsWith(RoomHubProtocol.PATH, StringComparison.Ordinal) ? new Uri(text) : new Uri(text + RoomHubProtocol.PATH);
    }
}
