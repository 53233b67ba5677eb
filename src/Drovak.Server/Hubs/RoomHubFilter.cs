using Drovak.Rooms.Contracts;
using Drovak.Server.Grains;
using Drovak.Server.Hosting;
using Microsoft.AspNetCore.SignalR;

namespace Drovak.Server.Hubs;

/// <summary>
/// Around every hub call: a refusal, answered or thrown, is counted and written to the log at most a few
/// lines a second per cause; anything else that goes wrong reaches the caller as a clear error and the log as
/// one line, never as an unhandled exception with a stack trace per call.
/// </summary>
internal sealed class RoomHubFilter(ServerMetrics metrics, RefusalLog refusals, ILogger<RoomHubFilter> logger) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var method = context.HubMethodName;
        try
        {
            var result = await next(context);
            var error = result switch
            {
                RoomError e => e,
                JoinReply { Error: { } e } => e,
                _ => null,
            };
            if (error is not null)
                Refused(error.Code.ToString(), method, error.Message);
            return result;
        }
        catch (HubException ex)
        {
            var cut = ex.Message.IndexOf(':', StringComparison.Ordinal);
            Refused(cut > 0 ? ex.Message[..cut] : "HubError", method, ex.Message);
            throw;
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !context.Context.ConnectionAborted.IsCancellationRequested)
        {
            // A grain on a node that died, a timeout, a call the cluster cancelled: the caller gets a clear error,
            // the log one line per cause.
            var cause = ex.GetType().Name;
            metrics.Refused(cause);
            refusals.Refused(cause, $"{method} failed: {ex.Message}");
            logger.LogDebug(ex, "{Method} failed", method);
            throw new HubException($"the room service could not complete {method}; try again");
        }
    }

    private void Refused(string cause, string method, string message)
    {
        metrics.Refused(cause);
        refusals.Refused(cause, $"{method}: {message}");
    }
}
