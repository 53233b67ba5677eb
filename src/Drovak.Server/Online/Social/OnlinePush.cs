using Drovak.Rooms.Online;
using Drovak.Server.Hubs;
using Microsoft.AspNetCore.SignalR;

namespace Drovak.Server.Online.Social;

/// <summary>
/// Pushes to a player's room hub connections on this node (each signed-in connection is its account's user). A
/// player with none hears it on the next start, from what is stored.
/// </summary>
public sealed class OnlinePush(IServiceProvider services, TimeProvider time, ILogger<OnlinePush> logger)
{
    public Task RequestAsync(string accountId, AppRequest request) => SendAsync(accountId, OnlinePushes.Request, request);

    public Task MessageAsync(string accountId, string kind, string text) =>
        SendAsync(accountId, OnlinePushes.Message, new PushMessage(kind, text, time.GetUtcNow().ToUnixTimeMilliseconds()));

    private async Task SendAsync(string accountId, string method, object argument)
    {
        // The hub is mapped only where the room server runs; the online services alone push nothing.
        if (services.GetService<IHubContext<RoomHub>>() is not { } hub)
            return;
        try
        {
            await hub.Clients.User(accountId).SendAsync(method, argument);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // What was pushed is stored as well: a lost push is read on the next start.
            logger.LogDebug(ex, "A push to {Account} did not go out", accountId);
        }
    }
}
