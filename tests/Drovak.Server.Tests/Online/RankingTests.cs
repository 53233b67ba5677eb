/*
 * Grants points through the ledger and compares what Rankings reads with figures worked out
 * independently in the test. One test races grants for a single player, one sweeps old days away,
 * and one checks every player's rank and all pages against a plain count. Each uses an empty,
 * freshly migrated database, so the totals can be exact.
 */
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tests.Online;

/// <summary>Ranks read from the kept buckets agree with counting every player, across bucket edges, ties and grants that move players between buckets.</summary>
public sealed class RankingTests
{
    [Fact]
    public async Task Grants_at_once_to_one_player_add_up_on_every_board_with_one_row_each()
    {
        using var folder = new TempFolder("drovak-ranks-");
        var (database, days, ledger) = Open(folder.Path);
        await using (var db = await database.ConnectAsync())
            await db.ExecuteAsync("INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES ('busy', 'Busy', 'BUSY', 1, 0)");
        // Twenty grants racing, the first ones all finding no row yet; the points cross several buckets.
        await Task.WhenAll(Enumerable.Range(0, 20).Select(g => Task.Run(async () =>
        {
            // Every grant has its own connection and transaction, so they meet in the database and
            // not in the test. The keys differ too, making them twenty separate grants: 20 × 100 =
            // 2000 points.
            await using var db = await database.ConnectAsync();
            await using var tx = await db.BeginTransactionAsync();
            await ledger.GrantAsync(db, tx, new Grant($"busy:{g}", "busy", GrantKinds.Table, 0, 100, Ranked: true));
            await tx.CommitAsync();
        })));
        var rankings = new Rankings(database, days);
        await using var check = await database.ConnectAsync();
        foreach (var mode in RankingModes.All)
        {
            var page = await rankings.PageAsync(mode, 0);
            Assert.Equal((1, 2000L, 1), (page.Total, Assert.Single(page.Rows).Points, page.Rows[0].Rank));
        }
        // Every board counts the one player once, in the bucket of its 2000 points.
        var buckets = await check.QueryAsync<(long Bucket, long Players)>("SELECT bucket, players FROM ranking_buckets WHERE players <> 0");
        // The query spans all boards. On the way to 2000 the player leaves lower buckets, whose
        // counts must fall back to zero; a move counted wrongly in the race would remain here as
        // an extra row or a wrong number.
        Assert.All(buckets, b => Assert.Equal((RankingBoards.Bucket(2000), 1L), (b.Bucket, b.Players)));
    }

    [Fact]
    public async Task Clearing_old_days_keeps_every_ranking_of_today_as_it_was()
    {
        using var folder = new TempFolder("drovak-ranks-");
        // The ledger, the days and the sweep all take this one clock, so they agree on which day
        // it is.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 20, 23, 0, 0, TimeSpan.Zero));
        var database = OnlineDatabase.Open(TestDatabases.NewDatabase(), folder.Path);
        database.Migrate();
        var days = new OnlineDays(time, TimeZoneInfo.Utc);
        var ledger = new Ledger(database, days, time);
        await using var db = await database.ConnectAsync();
        await db.ExecuteAsync("INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES ('old', 'Old', 'OLD', 1, 0)");
        // Points on each of ten days, one grant a day.
        for (var day = 0; day < 10; day++)
        {
            await using (var tx = await db.BeginTransactionAsync())
            {
                // Day n brings 2 to the power n points: 1, 2, 4 up to 512. Every set of days thus
                // has a sum of its own, and a wrong total tells which days were counted.
                await ledger.GrantAsync(db, tx, new Grant($"old:{day}", "old", GrantKinds.Table, 0, 1L << day, Ranked: true));
                await tx.CommitAsync();
            }
            time.Advance(TimeSpan.FromDays(1));
        }
        // The loop ends one day past the last grant; stepping back makes the day of the 512 points
        // today again.
        time.Advance(TimeSpan.FromDays(-1));
        var rankings = new Rankings(database, days);
        var before = await Task.WhenAll(RankingModes.All.Select(m => rankings.PageAsync(m, 0)));

        await new Housekeeping(database, days, time, Microsoft.Extensions.Logging.Abstractions.NullLogger<Housekeeping>.Instance).SweepAsync();

        var after = await Task.WhenAll(RankingModes.All.Select(m => rankings.PageAsync(m, 0)));
        Assert.Equal(before.Select(p => (p.Total, p.Rows.Single())), after.Select(p => (p.Total, p.Rows.Single())));
        // All ten days make 1023 and today alone 512. The seven days ending today leave out the
        // first three, 1 + 2 + 4 = 7, which gives 1016.
        Assert.Equal([1023L, 512L, 1023L - 7], after.Select(p => p.Rows[0].Points));
        // Of the day and week boards only yesterday's on are left (the week boards run six days ahead).
        Assert.Equal(0, await db.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ranking_points WHERE board <> 'a' AND day < @before", new { before = days.Today - 1 }));
    }

    [Fact]
    public async Task Every_rank_and_page_is_the_count_of_players_with_more_points()
    {
        using var folder = new TempFolder("drovak-ranks-");
        var (database, days, ledger) = Open(folder.Path);
        // A fixed seed, so a failure comes back with the same points on the next run.
        var random = new Random(5);
        // Values on and beside powers of two, where an error of one at a bucket's edge would show.
        // Every third player draws from these: 80 players on 15 values, so ties are certain.
        long[] edges = [1, 2, 255, 256, 257, 511, 512, 513, 1023, 1024, 4095, 4096, 1 << 20, (1 << 20) + 1, 9_999_999];
        var points = new Dictionary<string, long>();
        await using (var db = await database.ConnectAsync())
        {
            for (var i = 0; i < 240; i++)
            {
                var id = "r" + i.ToString("D4");
                await db.ExecuteAsync("INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES (@id, @id, @id, 1, 0)", new { id });
                // Each player's points come in one to three grants, so many cross from one bucket into another.
                var total = i % 3 == 0 ? edges[random.Next(edges.Length)] : random.Next(1, 3000);
                // Never more grants than points, so each grant can carry at least one; a total of
                // 1 comes in a single grant.
                var grants = Math.Min(total, 1 + random.Next(3));
                var left = total;
                for (var g = 0; g < grants; g++)
                {
                    // Leaves at least one point for each later grant, and the last takes the rest.
                    // With 5 points in three grants the first draws 1 to 3, as the upper bound is
                    // exclusive.
                    var part = g == grants - 1 ? left : random.NextInt64(1, left - (grants - g - 1) + 1);
                    left -= part;
                    await using var tx = await db.BeginTransactionAsync();
                    await ledger.GrantAsync(db, tx, new Grant($"{id}:{g}", id, GrantKinds.Table, 0, part, Ranked: true));
                    await tx.CommitAsync();
                }
                points[id] = total;
            }
        }

        var rankings = new Rankings(database, days);
        foreach (var mode in RankingModes.All)
        {
            foreach (var (id, mine) in points)
            {
                var row = await rankings.RankAsync(mode, id);
                // Only players with strictly more points count as above, so players who tie have
                // the same number above them.
                Assert.Equal((mine, points.Values.Count(p => p > mine)), (row.Points, row.Above));
            }
            var pages = new[] { await rankings.PageAsync(mode, 0), await rankings.PageAsync(mode, 1), await rankings.PageAsync(mode, 2) };
            Assert.All(pages, p => Assert.Equal(points.Count, p.Total));
            var rows = pages.SelectMany(p => p.Rows).ToList();
            // Three pages together must hold all 240 players in falling order, so a row dropped or
            // repeated where pages meet breaks the match.
            Assert.Equal(points.Values.OrderDescending(), rows.Select(r => r.Points));
            // Ties share a rank and the next one skips: points 9, 7, 7, 3 rank 1, 2, 2, 4.
            Assert.All(rows, r => Assert.Equal(points.Values.Count(p => p > r.Points) + 1, r.Rank));
        }
    }

    /// <summary>
    /// Uses the real clock, since these tests never move time. The folder matters only to SQLite;
    /// each call migrates before handing the ledger out.
    /// </summary>
    private static (OnlineDatabase, OnlineDays, Ledger) Open(string folder)
    {
        var database = OnlineDatabase.Open(TestDatabases.NewDatabase(), folder);
        database.Migrate();
        var days = new OnlineDays(TimeProvider.System, TimeZoneInfo.Utc);
        return (database, days, new Ledger(database, days, TimeProvider.System));
    }
}
