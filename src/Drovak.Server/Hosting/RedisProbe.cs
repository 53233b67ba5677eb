using StackExchange.Redis;

namespace Drovak.Server.Hosting;

/// <summary>
/// The cluster's Redis as this node sees it: a PING every few seconds on a connection of its own, timed into the
/// Redis latency figure, so a slow or unreachable store shows before the cluster's membership suffers from it.
/// </summary>
internal sealed class RedisProbe(ServerSettings settings, ServerMetrics metrics, ILogger<RedisProbe> logger) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ConnectionMultiplexer? redis = null;
        try
        {
            using var timer = new PeriodicTimer(Every);
            do
            {
                try
                {
                    redis ??= await ConnectionMultiplexer.ConnectAsync(settings.Redis);
                    using (metrics.Redis("ping"))
                        await redis.GetDatabase().PingAsync();
                }
                catch (Exception ex) when (ex is RedisException or TimeoutException)
                {
                    logger.LogWarning("Redis did not answer a ping: {Reason}", ex.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            if (redis is not null)
                await redis.DisposeAsync();
        }
    }
}
