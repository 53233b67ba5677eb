using Microsoft.AspNetCore.SignalR;

namespace Drovak.Server.Bench;

/// <summary>
/// The plainest SignalR broadcast there is: join a group, echo to it. The load test runs the same
/// traffic through this and through the room hub, so the room hub's figures read against the
/// transport's own. Mapped only when Server:EchoHub is set.
/// </summary>
public sealed class EchoHub : Hub
{
    public const string Path = "/bench/echo";

    public Task Join(string group) => Groups.AddToGroupAsync(Context.ConnectionId, group);

    /// <summary>To everyone in the group but the caller, like a room event to others.</summary>
    public Task Others(string group, int[] content) => Clients.OthersInGroup(group).SendAsync("e", content);

    /// <summary>To everyone in the group, the caller included, like a room event to all.</summary>
    public Task All(string group, int[] content) => Clients.Group(group).SendAsync("e", content);
}

internal static class EchoHubRouting
{
    public static IEndpointRouteBuilder MapEchoHub(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHub<EchoHub>(EchoHub.Path);
        return endpoints;
    }
}
