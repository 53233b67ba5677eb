using Drovak.Server.Hosting;

namespace Drovak.Server.Hubs;

/// <summary>
/// Paces the hub's negotiation per client address before SignalR allocates anything for it. A negotiation is plain
/// HTTP, so no connection cap sees it, and each one holds a connection's buffers until it expires unused: a
/// single process could otherwise fill the node's memory with them.
/// </summary>
internal sealed class NegotiationPace(ClientAddresses addresses, ServerMetrics metrics, RefusalLog refusals)
{
    public static readonly PathString Path = RoomHub.Path + "/negotiate";

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.Request.Path.StartsWithSegments(Path, StringComparison.OrdinalIgnoreCase))
        {
            await next(context);
            return;
        }
        if (addresses.Get(context.Connection.RemoteIpAddress).Negotiations?.TryTake() == false)
        {
            const string text = "too many negotiations from this address; try again later";
            metrics.Refused("NegotiationPaced");
            refusals.Refused("NegotiationPaced", "negotiation refused: " + text);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            context.Response.Headers.RetryAfter = "1";
            await context.Response.WriteAsync(text);
            return;
        }
        await next(context);
    }
}
