using Dapper;
using Drovak.Server.Online.Credits;

namespace Drovak.Server.Online.Data;

/// <summary>
/// Clears what no longer counts, at start and every hour: board rows of days past every ranking, refresh tokens,
/// link codes and video tickets past their time. Nothing a ranking, a balance or a live session reads.
/// </summary>
public sealed class Housekeeping(OnlineDatabase database, OnlineDays days, TimeProvider time, ILogger<Housekeeping> logger) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every, time);
        do
        {
            try
            {
                await SweepAsync();
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                logger.LogWarning(ex, "Clearing old online records failed; trying again in an hour");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    public async Task SweepAsync()
    {
        // A week's board of day D counts grants of days D-6..D, made ahead up to six days: what is before today is done with.
        var args = new { before = days.Today - 1, now = time.GetUtcNow().ToUnixTimeMilliseconds() };
        await using var db = await database.ConnectAsync();
        await db.ExecuteAsync("DELETE FROM ranking_points WHERE board <> @allTime AND day < @before", new { args.before, allTime = RankingBoards.AllTime });
        await db.ExecuteAsync("DELETE FROM ranking_buckets WHERE board <> @allTime AND day < @before", new { args.before, allTime = RankingBoards.AllTime });
        await db.ExecuteAsync("DELETE FROM ranking_sizes WHERE board <> @allTime AND day < @before", new { args.before, allTime = RankingBoards.AllTime });
        await db.ExecuteAsync("DELETE FROM refresh_tokens WHERE expires_ms < @now", args);
        await db.ExecuteAsync("DELETE FROM link_codes WHERE expires_ms < @now", args);
        await db.ExecuteAsync("DELETE FROM video_tickets WHERE expires_ms < @now", args);
    }
}
