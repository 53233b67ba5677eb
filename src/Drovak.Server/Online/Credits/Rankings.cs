using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Data;
using Drovak.Server.Online.Social;

namespace Drovak.Server.Online.Credits;

/// <summary>
/// The three rankings, read from the board rows of <see cref="RankingBoards"/>: a page walks the points index from
/// its start, a rank adds up the buckets above and counts within its own; the size of a board is kept beside it.
/// </summary>
public sealed class Rankings(OnlineDatabase database, OnlineDays days)
{
    public async Task<RankingPage> PageAsync(string mode, int page)
    {
        if (page < 0 || page > int.MaxValue / RankingModes.PageSize - 1)
            throw OnlineProblem.Invalid("The page must be 0 or more.");
        var (board, day) = RankingBoards.Of(mode, days.Today);
        await using var db = await database.ConnectAsync();
        var total = await db.ExecuteScalarAsync<long?>("SELECT players FROM ranking_sizes WHERE board = @board AND day = @day", new { board, day }) ?? 0;
        var offset = page * RankingModes.PageSize;
        var rows = (await db.QueryAsync<(string AccountId, long Points, string Name, long? PictureVersion)>(
            """
            SELECT r.account_id, r.points, a.name, p.version FROM ranking_points r
            JOIN accounts a ON a.id = r.account_id LEFT JOIN pictures p ON p.account_id = r.account_id
            WHERE r.board = @board AND r.day = @day
            ORDER BY r.points DESC, r.account_id LIMIT @size OFFSET @offset
            """,
            new { board, day, size = RankingModes.PageSize, offset })).ToList();
        var ranked = new List<RankRow>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // Equal points share a place: the first of the page counts those above it; after that, a row with the
            // previous row's points has its place, any other has as many above as rows before it.
            var above = i == 0
                ? await AboveAsync(db, board, day, row.Points)
                : row.Points == rows[i - 1].Points ? ranked[i - 1].Above : offset + i;
            ranked.Add(new RankRow(above + 1, above, row.AccountId, row.Name, Profiles.PictureUrl(row.AccountId, row.PictureVersion), row.Points));
        }
        return new RankingPage(mode, page, RankingModes.PageSize, (int)Math.Min(total, int.MaxValue), ranked);
    }

    public async Task<RankRow> RankAsync(string mode, string accountId)
    {
        var (board, day) = RankingBoards.Of(mode, days.Today);
        await using var db = await database.ConnectAsync();
        var row = await db.QuerySingleOrDefaultAsync<(long Points, string Name, long? PictureVersion)?>(
            """
            SELECT r.points, a.name, p.version FROM ranking_points r
            JOIN accounts a ON a.id = r.account_id LEFT JOIN pictures p ON p.account_id = r.account_id
            WHERE r.board = @board AND r.day = @day AND r.account_id = @accountId
            """,
            new { board, day, accountId }) ?? throw OnlineProblem.NotFound("That player has no points in this ranking.");
        var above = await AboveAsync(db, board, day, row.Points);
        return new RankRow(above + 1, above, accountId, row.Name, Profiles.PictureUrl(accountId, row.PictureVersion), row.Points);
    }

    private static async Task<int> AboveAsync(System.Data.Common.DbConnection db, string board, int day, long points) =>
        (int)await RankingBoards.AboveAsync(db, null, board, day, points);
}
