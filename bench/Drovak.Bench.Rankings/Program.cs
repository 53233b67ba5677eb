using System.Diagnostics;
using Dapper;
using Drovak.Rooms.Online;
using Drovak.Server.Online.Credits;
using Drovak.Server.Online.Data;
using Microsoft.Data.Sqlite;
using Npgsql;

// The rankings' two questions, a top-100 page and one player's rank, timed on the server's ranking rows at a
// given number of players, in SQLite or PostgreSQL; beside them the same questions on the old single-file
// schema (scores with a correlated count), where its cost allows.
// Usage: Drovak.Bench.Rankings [--players 5000,50000,1000000] [--old-up-to 50000] [--database PGCONN] [--queries 40]
var players = Arg("--players", "5000,20000,50000,1000000").Split(',').Select(int.Parse).ToArray();
var oldUpTo = int.Parse(Arg("--old-up-to", "50000"));
var postgres = Arg("--database", "");
var queries = int.Parse(Arg("--queries", "40"));
var folder = Directory.CreateTempSubdirectory("drovak-bench-rankings-").FullName;
var random = new Random(17);
Console.WriteLine($"players,database,query,median_ms,p95_ms,max_ms");
try
{
    foreach (var n in players)
    {
        var database = OnlineDatabase.Open(postgres.Length > 0 ? NewPostgres(postgres) : "", Path.Combine(folder, "new-" + n));
        database.Migrate();
        await FillAsync(database, n, random);
        var rankings = new Rankings(database, new OnlineDays(TimeProvider.System, TimeZoneInfo.Utc));
        var kind = database.IsPostgres ? "postgres" : "sqlite";
        string last;
        await using (var db = await database.ConnectAsync())
            last = await db.QuerySingleAsync<string>("SELECT account_id FROM ranking_points WHERE board = 'a' AND day = 0 ORDER BY points, account_id LIMIT 1");
        SqliteConnection? old = n <= oldUpTo ? OldSchema(Path.Combine(folder, "old-" + n + ".db"), n, random) : null;
        // Side by side and alternated, so the machine's noise falls on both alike.
        var timings = new Dictionary<string, List<double>>();
        for (var q = 0; q < queries; q++)
        {
            var who = "p" + random.Next(n).ToString("D7");
            await Time(timings, $"{kind},top-100 page", () => rankings.PageAsync(RankingModes.AllTime, 0));
            await Time(timings, $"{kind},page 10", () => rankings.PageAsync(RankingModes.AllTime, 10));
            await Time(timings, $"{kind},player rank", () => rankings.RankAsync(RankingModes.AllTime, who));
            await Time(timings, $"{kind},last player's rank", () => rankings.RankAsync(RankingModes.AllTime, last));
            if (old is not null && q < Math.Max(3, queries * 5000 / n))
            {
                await Time(timings, "old sqlite,top-100 page", () => Task.FromResult(OldPage(old, null)));
                await Time(timings, "old sqlite,player rank", () => Task.FromResult(OldPage(old, who)));
            }
        }
        foreach (var (name, ms) in timings)
        {
            ms.Sort();
            Console.WriteLine($"{n},{name},{ms[ms.Count / 2]:0.00},{ms[(int)(ms.Count * 0.95)]:0.00},{ms[^1]:0.00}");
        }
        old?.Dispose();
    }
}
finally
{
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}
return 0;

string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

static async Task Time<T>(Dictionary<string, List<double>> timings, string name, Func<Task<T>> query)
{
    var clock = Stopwatch.StartNew();
    await query();
    if (!timings.TryGetValue(name, out var list))
        timings[name] = list = [];
    list.Add(clock.Elapsed.TotalMilliseconds);
}

static string NewPostgres(string server)
{
    var name = "drovak_bench_" + Guid.NewGuid().ToString("N")[..12];
    using (var admin = new NpgsqlConnection(server))
    {
        admin.Open();
        admin.Execute($"CREATE DATABASE {name}");
    }
    return new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
}

// Accounts p0000000… with points spread over ten million, ties and all, as the ranking rows the ledger keeps.
static async Task FillAsync(OnlineDatabase database, int n, Random random)
{
    var all = Enumerable.Range(0, n).Select(_ => (long)random.Next(1, 10_000_000)).ToArray();
    await using var db = await database.ConnectAsync();
    if (db is NpgsqlConnection pg)
    {
        await using (var accounts = await pg.BeginBinaryImportAsync("COPY accounts (id, name, name_key, ranked, created_ms) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < n; i++)
                await accounts.WriteRowAsync(default, "p" + i.ToString("D7"), "Player " + i, "PLAYER " + i, 1, 0L);
            await accounts.CompleteAsync();
        }
        await using (var points = await pg.BeginBinaryImportAsync("COPY ranking_points (board, day, account_id, points) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < n; i++)
                await points.WriteRowAsync(default, "a", 0, "p" + i.ToString("D7"), all[i]);
            await points.CompleteAsync();
        }
        await pg.ExecuteAsync("ANALYZE ranking_points");
    }
    else
    {
        await using var tx = await db.BeginTransactionAsync();
        await using var account = db.CreateCommand();
        account.Transaction = tx;
        account.CommandText = "INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES ($id, $name, $key, 1, 0)";
        var (id, name, key) = (account.CreateParameter(), account.CreateParameter(), account.CreateParameter());
        (id.ParameterName, name.ParameterName, key.ParameterName) = ("$id", "$name", "$key");
        account.Parameters.AddRange(new[] { id, name, key });
        await using var point = db.CreateCommand();
        point.Transaction = tx;
        point.CommandText = "INSERT INTO ranking_points (board, day, account_id, points) VALUES ('a', 0, $id, $points)";
        var (pid, pts) = (point.CreateParameter(), point.CreateParameter());
        (pid.ParameterName, pts.ParameterName) = ("$id", "$points");
        point.Parameters.AddRange(new[] { pid, pts });
        for (var i = 0; i < n; i++)
        {
            id.Value = pid.Value = "p" + i.ToString("D7");
            name.Value = "Player " + i;
            key.Value = "PLAYER " + i;
            pts.Value = all[i];
            await account.ExecuteNonQueryAsync();
            await point.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        await db.ExecuteAsync("ANALYZE ranking_points");
    }
    await db.ExecuteAsync("INSERT INTO ranking_sizes (board, day, players) VALUES ('a', 0, @n)", new { n });
    await using var buckets = await db.BeginTransactionAsync();
    foreach (var bucket in all.GroupBy(RankingBoards.Bucket))
        await db.ExecuteAsync("INSERT INTO ranking_buckets (board, day, bucket, players) VALUES ('a', 0, @bucket, @players)", new { bucket = bucket.Key, players = (long)bucket.Count() }, buckets);
    await buckets.CommitAsync();
}

// The machine's old social network file: one scores row per player, ranked by a correlated count.
static SqliteConnection OldSchema(string path, int n, Random random)
{
    var db = new SqliteConnection($"Data Source={path}");
    db.Open();
    db.Execute("CREATE TABLE scores(tbl TEXT NOT NULL, source TEXT NOT NULL, player_id TEXT NOT NULL, name TEXT NOT NULL, points INTEGER NOT NULL, fields TEXT NOT NULL, updated INTEGER NOT NULL, PRIMARY KEY(tbl, source, player_id))");
    using var tx = db.BeginTransaction();
    for (var i = 0; i < n; i++)
        db.Execute("INSERT INTO scores VALUES ('t', 's', @id, @name, @points, '{}', 0)", new { id = "p" + i.ToString("D7"), name = "Player " + i, points = random.Next(1, 10_000_000) }, tx);
    tx.Commit();
    return db;
}

static int OldPage(SqliteConnection db, string? player) =>
    db.Query(
        $"""
        WITH r AS (SELECT player_id, points AS pts FROM scores WHERE tbl = 't' AND source = 's')
        SELECT s.player_id, s.name, r.pts, s.fields, (SELECT COUNT(*) FROM r o WHERE o.pts > r.pts) AS above
        FROM r JOIN scores s ON s.tbl = 't' AND s.source = 's' AND s.player_id = r.player_id{(player is null ? "" : " WHERE r.player_id = @player")}
        ORDER BY r.pts DESC, s.player_id LIMIT 100 OFFSET 0
        """, new { player }).Count();
