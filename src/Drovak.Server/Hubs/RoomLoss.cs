using Drovak.Server.Grains;
using Microsoft.AspNetCore.SignalR;

namespace Drovak.Server.Hubs;

/// <summary>
/// Rooms live in memory on one node: when that node dies, its rooms die with it, and members connected
/// elsewhere would sit in a room that no longer exists. This watches the cluster and tells them, frees
/// their seat so they can find or make another, and does the same when a call shows the room is gone.
/// </summary>
internal sealed class RoomLoss(
    IClusterMembershipService membership,
    ConnectionRegistry registry,
    IHubContext<RoomHub> hub,
    ILogger<RoomLoss> logger) : BackgroundService
{
    /// <summary>Server to client: the room of that name is gone with the node that held it.</summary>
    public const string ClientMethod = "RoomLost";

    /// <summary>Whether the node a room lives on has left the cluster or is leaving it.</summary>
    public bool IsGone(SiloAddress? host) =>
        host is not null && membership.CurrentSnapshot.GetSiloStatus(host) is SiloStatus.Dead or SiloStatus.ShuttingDown or SiloStatus.Stopping;

    /// <summary>Frees the seat of a member whose room is gone and tells its client, once.</summary>
    public void Lose(string connectionId, ConnectionSession session, IRoomGrain room, string roomName) =>
        _ = LoseAsync(connectionId, session, room, roomName);

    /// <summary>The same, done once the client has been told.</summary>
    public Task LoseAsync(string connectionId, ConnectionSession session, IRoomGrain room, string roomName)
    {
        if (!session.TakeSeatIn(room))
            return Task.CompletedTask;
        logger.LogInformation("Room {Room} is lost for connection {Connection}", roomName, connectionId);
        return Tell(connectionId, roomName);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                foreach (var (connectionId, session) in registry.All)
                {
                    if (session is { Room: { } room, RoomName: { } name, RoomHost: { } host }
                        && snapshot.GetSiloStatus(host) is SiloStatus.Dead or SiloStatus.ShuttingDown or SiloStatus.Stopping)
                    {
                        Lose(connectionId, session, room, name);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Tell(string connectionId, string roomName)
    {
        try
        {
            await hub.Clients.Client(connectionId).SendAsync(ClientMethod, roomName);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The connection is going too; it will hear nothing either way.
            logger.LogDebug(ex, "Could not tell {Connection} that room {Room} is lost", connectionId, roomName);
        }
    }
}
