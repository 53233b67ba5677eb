using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tests.Online;

/// <summary>Ranks read from the kept buckets agree with counting every player, across bucket edges, ties and grants that move players between buckets.</summary>
public sealed class RankingTests
{
    [Fact]
    public async Task Every_rank_and_page_is_the_count_of_players_with_more_points()
    {
        var folder = Directory.CreateTempSubdirectory("drovak-ranks-").FullName;
        try
        {
            var database = OnlineDatabase.Open(TestDatabases.NewDatabase(), folder);
            database.Migrate();
            var days = new OnlineDays(TimeProvider.System, TimeZoneInfo.Utc);
            var ledger = new Ledger(database, days, TimeProvider.System);
            var random = new Random(5);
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
                    var grants = Math.Min(total, 1 + random.Next(3));
                    var left = total;
                    for (var g = 0; g < grants; g++)
                    {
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
                    Assert.Equal((mine, points.Values.Count(p => p > mine)), (row.Points, row.Above));
                }
                var pages = new[] { await rankings.PageAsync(mode, 0), await rankings.PageAsync(mode, 1), await rankings.PageAsync(mode, 2) };
                Assert.All(pages, p => Assert.Equal(points.Count, p.Total));
                var rows = pages.SelectMany(p => p.Rows).ToList();
                Assert.Equal(points.Values.OrderDescending(), rows.Select(r => r.Points));
                Assert.All(rows, r => Assert.Equal(points.Values.Count(p => p > r.Points) + 1, r.Rank));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
