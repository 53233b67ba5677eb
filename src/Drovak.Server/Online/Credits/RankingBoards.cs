using System.Data.Common;
using Dapper;
using Drovak.Rooms.Online;

namespace Drovak.Server.Online.Credits;

/// <summary>
/// The rankings as rows kept up to date at each grant, so a page and a rank are each one indexed query: board "a"
/// holds all-time points (day 0), "d" the points of one day, "w" the points of the seven days ending on a day (a
/// grant adds to that day's row and the six after it). Only accounts with a sign-in method are on the boards.
/// </summary>
internal static class RankingBoards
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

    /// <summary>Puts an account on the boards once it signs in with a method, with the ranked points it earned before.</summary>
    public static async Task EnterAsync(DbConnection db, DbTransaction tx, string accountId)
    {
        if (await db.ExecuteAsync("UPDATE accounts SET ranked = 1 WHERE id = @accountId AND ranked = 0", new { accountId }, tx) == 0)
            return;
        var days = await db.QueryAsync<(long Day, long Points)>(
            "SELECT day, SUM(xp) FROM ledger WHERE account_id = @accountId AND ranked = 1 GROUP BY day", new { accountId }, tx);
        foreach (var (day, points) in days)
            await AddAsync(db, tx, accountId, (int)day, points);
    }

    private static async Task AddRowAsync(DbConnection db, DbTransaction tx, string board, int day, string accountId, long points)
    {
        var args = new { board, day, accountId, points };
        const string update = "UPDATE ranking_points SET points = points + @points WHERE board = @board AND day = @day AND account_id = @accountId";
        if (await db.ExecuteAsync(update, args, tx) == 1)
            return;
        // A new row: the board has one more player. Another grant may have made it meanwhile (PostgreSQL): then add to it.
        if (await db.ExecuteAsync("INSERT INTO ranking_points (board, day, account_id, points) VALUES (@board, @day, @accountId, @points) ON CONFLICT DO NOTHING", args, tx) == 0)
        {
            await db.ExecuteAsync(update, args, tx);
            return;
        }
        await db.ExecuteAsync(
            "INSERT INTO ranking_sizes (board, day, players) VALUES (@board, @day, 1) ON CONFLICT (board, day) DO UPDATE SET players = ranking_sizes.players + 1",
            args, tx);
    }
}
