using System.Globalization;
using Drovak.Server.Hosting;

namespace Drovak.Server.Hubs;

/// <summary>
/// Lets a WebSocket in only while the node and the client's address are below their caps; the rest are
/// refused at the upgrade with a status that says why, and the connections already open go on as before.
/// A node that ran out of file descriptors would fail every player, not just the newcomer.
/// </summary>
internal sealed class ConnectionCaps(ClientAddresses addresses, ServerSettings settings, ServerMetrics metrics, RefusalLog refusals)
{
    public const string AddressItem = "drovak.address";

    private int open;

    /// <summary>WebSocket connections this node accepts at once.</summary>
    public int Limit { get; } = settings.MaxConnections > 0 ? settings.MaxConnections : FromFileLimit(OpenFileLimit());

    public int Open => Volatile.Read(ref open);

    /// <summary>
    /// The cap for a process allowed <paramref name="fileLimit"/> open files: a tenth (at least 256) stays
    /// for everything else the process opens, and for connections that never upgrade. 0 when the limit is unknown.
    /// </summary>
    public static int FromFileLimit(long fileLimit)
    {
        if (fileLimit <= 0 || fileLimit >= int.MaxValue)
            return 0;
        var headroom = Math.Max(256, fileLimit / 10);
        return (int)Math.Max(16, fileLimit - headroom);
    }

    /// <summary>The soft limit on open files, from /proc on Linux; 0 where it cannot be read.</summary>
    public static long OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : 0;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await next(context);
            return;
        }
        if (Interlocked.Increment(ref open) > Limit && Limit > 0)
        {
            Interlocked.Decrement(ref open);
            await Refuse(context, StatusCodes.Status503ServiceUnavailable, "ServerFull", "the server is full; try again later");
            return;
        }
        var address = addresses.TryOpen(context.Connection.RemoteIpAddress);
        if (address is null)
        {
            Interlocked.Decrement(ref open);
            await Refuse(context, StatusCodes.Status429TooManyRequests, "AddressFull", "too many connections from this address");
            return;
        }
        context.Items[AddressItem] = address;
        try
        {
            await next(context);
        }
        finally
        {
            addresses.Close(address);
            Interlocked.Decrement(ref open);
        }
    }

    private async Task Refuse(HttpContext context, int status, string cause, string text)
    {
        metrics.Refused(cause);
        refusals.Refused(cause, "connection refused: " + text);
        context.Response.StatusCode = status;
        context.Response.Headers.RetryAfter = "10";
        await context.Response.WriteAsync(text);
    }
}
