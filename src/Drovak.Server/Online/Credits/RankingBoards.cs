using System.Data.Common;
using Dapper;
using Drovak.Rooms.Online;

namespace Drovak.Server.Online.Credits;

/// <summary>
/// The rankings as rows kept up to date at each grant, so a page and a rank are each a few indexed reads: board "a"
/// holds all-time points (day 0), "d" the points of one day, "w" the points of the seven days ending on a day (a
/// grant adds to that day's row and the six after it). Only accounts with a sign-in method are on the boards.
/// </summary>
public static class RankingBoards
{
    public const string AllTime = "a";
    public const string Day = "d";
    public const string Week = "w";
    public const int WeekDays = 7;

    public static (string Board, int Day) Of(string mode, int today) => mode switch
    {
        RankingModes.AllTime => (AllTime, 0),
        RankingModes.Today => (Day, today),
        RankingModes.Last7Days => (Week, today),
        _ => throw OnlineProblem.Invalid($"The ranking must be \"{RankingModes.AllTime}\", \"{RankingModes.Today}\" or \"{RankingModes.Last7Days}\"."),
    };

    /// <summary>Adds <paramref name="points"/> earned on <paramref name="day"/> to every board row they count in.</summary>
    public static async Task AddAsync(DbConnection db, DbTransaction tx, string accountId, int day, long points)
    {
        await AddRowAsync(db, tx, AllTime, 0, accountId, points);
        await AddRowAsync(db, tx, Day, day, accountId, points);
        for (var d = day; d < day + WeekDays; d++)
            await AddRowAsync(db, tx, Week, d, accountId, points);
    }

    /// <summary>
    /// Puts an account on the boards once it signs in with a method, with the ranked points it earned before.
    /// </summary>
    public static async Task EnterAsync(DbConnection db, DbTransaction tx, string accountId)
    {
        if (await db.ExecuteAsync("UPDATE accounts SET ranked = 1 WHERE id = @accountId AND ranked = 0", new { accountId }, tx) == 0)
            return;
        foreach (var (day, points) in await RankedDaysAsync(db, tx, accountId))
            await AddAsync(db, tx, accountId, (int)day, points);
    }

    /// <summary>The ranked points of an account by the day they were earned, with those of the guests it took in.</summary>
    public static async Task<IEnumerable<(long Day, long Points)>> RankedDaysAsync(DbConnection db, DbTransaction tx, string accountId) =>
        await db.QueryAsync<(long Day, long Points)>(
            "SELECT day, SUM(xp) FROM ledger WHERE ranked = 1 AND (account_id = @accountId OR account_id IN (SELECT id FROM accounts WHERE merged_into = @accountId)) GROUP BY day",
            new { accountId }, tx);

    /// <summary>
    /// The bucket of a number of points: exact below 256, above that its top nine bits and its magnitude, so a
    /// bucket holds at most 1/256 of its magnitude's range and there are at most a few thousand buckets.
    /// </summary>
    public static long Bucket(long points)
    {
        if (points < 256)
            return Math.Max(0, points);
        var magnitude = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)points);
        return ((long)(magnitude - 7) << 9) | (points >> (magnitude - 8));
    }

    /// <summary>The first number of points past the bucket of <paramref name="points"/>.</summary>
    public static long BucketEnd(long points)
    {
        if (points < 256)
            return Math.Max(0, points) + 1;
        var shift = 63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)points) - 8;
        return ((points >> shift) + 1) << shift;
    }

    /// <summary>How many players of a board have more than <paramref name="points"/>: the buckets above, and those above within its own.</summary>
    public static async Task<long> AboveAsync(DbConnection db, DbTransaction? tx, string board, int day, long points)
    {
        var args = new { board, day, points, bucket = Bucket(points), end = BucketEnd(points) };
        var buckets = await db.ExecuteScalarAsync<long?>("SELECT SUM(players) FROM ranking_buckets WHERE board = @board AND day = @day AND bucket > @bucket", args, tx) ?? 0;
        var within = await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ranking_points WHERE board = @board AND day = @day AND points > @points AND points < @end", args, tx);
        return buckets + within;
    }

    private static async Task AddRowAsync(DbConnection db, DbTransaction tx, string board, int day, string accountId, long points)
    {
        var args = new { board, day, accountId, points };
        const string update = "UPDATE ranking_points SET points = points + @points WHERE board = @board AND day = @day AND account_id = @accountId RETURNING points";
        var now = await db.QuerySingleOrDefaultAsync<long?>(update, args, tx);
        if (now is null)
        {
            // A new row: the board has one more player. Another grant may have made it meanwhile (PostgreSQL): then add to it.
            if (await db.ExecuteAsync("INSERT INTO ranking_points (board, day, account_id, points) VALUES (@board, @day, @accountId, @points) ON CONFLICT DO NOTHING", args, tx) == 1)
            {
                await db.ExecuteAsync(
                    "INSERT INTO ranking_sizes (board, day, players) VALUES (@board, @day, 1) ON CONFLICT (board, day) DO UPDATE SET players = ranking_sizes.players + 1",
                    args, tx);
                await CountAsync(db, tx, board, day, Bucket(points), 1);
                return;
            }
            now = await db.QuerySingleAsync<long>(update, args, tx);
        }
        var (from, to) = (Bucket(now.Value - points), Bucket(now.Value));
        if (from != to)
        {
            await CountAsync(db, tx, board, day, from, -1);
            await CountAsync(db, tx, board, day, to, 1);
        }
    }

    private static Task CountAsync(DbConnection db, DbTransaction tx, string board, int day, long bucket, int change) =>
        db.ExecuteAsync(
            "INSERT INTO ranking_buckets (board, day, bucket, players) VALUES (@board, @day, @bucket, @change) ON CONFLICT (board, day, bucket) DO UPDATE SET players = ranking_buckets.players + @change",
            new { board, day, bucket, change }, tx);
}
