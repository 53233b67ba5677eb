using Drovak.Engine.Core;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Online;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using GamePush = Drovak.Game.Services.PushMessage;

namespace Drovak.Game.Profile.Online;

/// <summary>
/// Push messages from the game's server over the player's own connection to its hub, held while the app
/// runs (and taken up again after a drop, with the token of the moment): an app request that arrives, and
/// the server's messages (friend requests, grants). The registration this device has is its account: the
/// token handed to listeners is the account id, nothing secret. Events come from network threads.
/// </summary>
public sealed class OnlinePush(OnlineSession session, EngineLog log) : Services.IPushMessaging, IAsyncDisposable
{
    public const int STATUS_SERVER_UNREACHABLE = 3;

    /// <summary>The data key of a message's kind; a received app request is <see cref="KIND_REQUEST"/>.</summary>
    public const string KIND = "kind";
    public const string KIND_REQUEST = "request";

    private HubConnection? connection;
    private Action<string>? tokenHandlers;
    private volatile string? registeredAs;
    private volatile bool checkedIn;
    private int connecting;

    /// <summary>A listener that comes after the connection was made still hears of it.</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            tokenHandlers += value;
            if (registeredAs is { } account && value is not null)
            {
                ThreadPool.QueueUserWorkItem(_ => value(account));
            }
        }
        remove => tokenHandlers -= value;
    }

    public event Action<GamePush>? MessageReceived;

    /// <summary>
    /// Available here always; the connection is made for a signed-in player only (a guest has no friends to
    /// send it requests, and a guest's start reaches no server), now or once <see cref="Connect"/> is called after a sign-in.
    /// </summary>
    public Task<int> CheckDependenciesAsync()
    {
        checkedIn = true;
        return session.IsSignedIn ? ConnectAsync() : Task.FromResult(0);
    }

    /// <summary>The player has just signed in: the push connection starts, if the app had asked for it.</summary>
    public void Connect()
    {
        if (checkedIn && connection is null && session.IsSignedIn)
        {
            _ = ConnectAsync();
        }
    }

    private async Task<int> ConnectAsync()
    {
        if (Interlocked.Exchange(ref connecting, 1) == 1)
        {
            return 0;
        }
        try
        {
            var address = await session.Server.AddressAsync().ConfigureAwait(false);
            await session.ConnectAsync().ConfigureAwait(false);
            var hub = new Uri(address, RoomHubProtocol.PATH.TrimStart('/'));
            var conn = new HubConnectionBuilder()
                .WithUrl(hub, HttpTransportType.WebSockets, o =>
                {
                    o.SkipNegotiation = true;
                    o.AccessTokenProvider = () => session.AccessTokenAsync();
                })
                .WithAutomaticReconnect()
                .Build();
            conn.On<AppRequest>(OnlinePushes.Request, request => MessageReceived?.Invoke(new GamePush(request.From.Name, new Dictionary<string, string>
            {
                [KIND] = KIND_REQUEST,
                ["request_kind"] = request.Kind,
            })));
            conn.On<PushMessage>(OnlinePushes.Message, message => MessageReceived?.Invoke(new GamePush("server", new Dictionary<string, string>
            {
                [KIND] = message.Kind,
                ["text"] = message.Text,
            })));
            await conn.StartAsync().ConfigureAwait(false);
            connection = conn;
            registeredAs = session.AccountId;
            tokenHandlers?.Invoke(registeredAs);
            return 0;
        }
        catch (Exception ex) when (ex is OnlineException or HttpRequestException or IOException or InvalidOperationException or System.Net.WebSockets.WebSocketException or TaskCanceledException)
        {
            log.Warning("push messages from the game's server are not available: " + ex.Message);
            Volatile.Write(ref connecting, 0);
            return STATUS_SERVER_UNREACHABLE;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (connection is { } conn)
        {
            connection = null;
            await conn.DisposeAsync().ConfigureAwait(false);
        }
    }
}
