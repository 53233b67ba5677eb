using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Microsoft.Data.Sqlite;

namespace Drovak.Game.Tests.Support.Social;

/// <summary>
/// The social network and leaderboard service of this machine: accounts with a first name and a
/// picture, friends (the other accounts of the machine), app requests between them, posted links
/// and leaderboard records. It lives in one SQLite file in the shared data folder, so every profile
/// and every window of the machine meets in it. Secrets never sit in the file in the clear: an
/// account key (to sign in again) and a session token are random, and only their SHA-256 hashes
/// are stored. Writes are authorised by the session token, so nobody writes another player's
/// record. Every call may throw <see cref="SqliteException"/> or <see cref="IOException"/>; the
/// clients turn that into an error answer.
/// </summary>
public sealed class SocialService
{
    public const string FileName = "social.db";

    private readonly string connectionString;
    private readonly Func<DateTimeOffset> now;
    private readonly TimeZoneInfo zone;
    private readonly object schemaGate = new();
    private bool schemaReady;

    /// <param name="now">The service's clock.</param>
    /// <param name="zone">Where "today" begins and ends: this machine's time zone unless told.</param>
    public SocialService(string path, Func<DateTimeOffset>? now = null, TimeZoneInfo? zone = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        this.zone = zone ?? TimeZoneInfo.Local;
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 5 }.ToString();
    }

    public string Path { get; }

    /// <summary>A signed-in session: the user, the key to sign in as the same user again, and the session token.</summary>
    public sealed record Session(string UserId, string AccountKey, string Token);

    /// <summary>A request waiting for its recipient.</summary>
    public sealed record AppRequestRecord(string Id, string Sender, string Recipient, string Message, string Data, string Title);

    /// <summary>
    /// Signs in as the account of <paramref name="accountKey"/>, or makes a new account named
    /// <paramref name="firstName"/> when the key is missing or unknown; a new session each time.
    /// </summary>
    public Session SignIn(string? accountKey, string firstName)
    {
        using var db = Open();
        using var tx = db.BeginTransaction();
        string? userId = null;
        if (!string.IsNullOrEmpty(accountKey))
        {
            userId = Scalar(db, tx, "SELECT id FROM accounts WHERE key_hash = $k", ("$k", Hash(accountKey))) as string;
        }
        var key = accountKey ?? "";
        if (userId is null)
        {
            key = NewSecret();
            userId = NewUserId(db, tx);
            Exec(db, tx, "INSERT INTO accounts(id, first_name, key_hash, created, last_seen) VALUES($id, $n, $k, $t, $t)",
                ("$id", userId), ("$n", CleanName(firstName)), ("$k", Hash(key)), ("$t", Now()));
        }
        else
        {
            Exec(db, tx, "UPDATE accounts SET last_seen = $t WHERE id = $id", ("$t", Now()), ("$id", userId));
        }
        var token = NewSecret();
        Exec(db, tx, "INSERT INTO sessions(token_hash, account_id, created) VALUES($h, $id, $t)", ("$h", Hash(token)), ("$id", userId), ("$t", Now()));
        tx.Commit();
        return new Session(userId, key, token);
    }

    /// <summary>Ends a session; its token is worthless afterwards.</summary>
    public void SignOut(string token)
    {
        using var db = Open();
        Exec(db, null, "DELETE FROM sessions WHERE token_hash = $h", ("$h", Hash(token)));
    }

    /// <summary>The user a session token belongs to, or null when the token is unknown or ended.</summary>
    public string? UserOf(string token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }
        using var db = Open();
        return Scalar(db, null, "SELECT account_id FROM sessions WHERE token_hash = $h", ("$h", Hash(token))) as string;
    }

    public string? FirstName(string userId)
    {
        using var db = Open();
        return Scalar(db, null, "SELECT first_name FROM accounts WHERE id = $id", ("$id", userId)) as string;
    }

    /// <summary>The player's friends: the other accounts of this machine, the most recently seen first.</summary>
    public IReadOnlyList<string> Friends(string userId, int max)
    {
        using var db = Open();
        using var cmd = Command(db, null, "SELECT id FROM accounts WHERE id <> $id ORDER BY last_seen DESC, id LIMIT $max", ("$id", userId), ("$max", Math.Max(0, max)));
        using var reader = cmd.ExecuteReader();
        var friends = new List<string>();
        while (reader.Read())
        {
            friends.Add(reader.GetString(0));
        }
        return friends;
    }

    /// <summary>The friends the sender may choose from, with their first names, the most recently seen first.</summary>
    public IReadOnlyList<SocialFriend> FriendList(string userId, int max)
    {
        using var db = Open();
        using var cmd = Command(db, null, "SELECT id, first_name FROM accounts WHERE id <> $id ORDER BY last_seen DESC, id LIMIT $max", ("$id", userId), ("$max", Math.Max(0, max)));
        using var reader = cmd.ExecuteReader();
        var friends = new List<SocialFriend>();
        while (reader.Read())
        {
            friends.Add(new SocialFriend(reader.GetString(0), reader.GetString(1)));
        }
        return friends;
    }

    /// <summary>
    /// Sends a request from <paramref name="sender"/> to each recipient; returns the recipients it reached:
    /// each account once, never the sender, never an id the service does not know.
    /// </summary>
    public IReadOnlyList<string> SendRequest(string sender, IReadOnlyList<string> recipients, string message, string data, string title)
    {
        ArgumentNullException.ThrowIfNull(recipients);
        using var db = Open();
        using var tx = db.BeginTransaction();
        var reached = new List<string>();
        foreach (var recipient in recipients.Distinct(StringComparer.Ordinal))
        {
            if (recipient == sender || Scalar(db, tx, "SELECT 1 FROM accounts WHERE id = $id", ("$id", recipient)) is null)
            {
                continue;
            }
            reached.Add(recipient);
            Exec(db, tx, "INSERT INTO requests(id, sender, recipient, message, data, title, created) VALUES($id, $s, $r, $m, $d, $ti, $t)",
                ("$id", NewDigits(15)), ("$s", sender), ("$r", recipient), ("$m", message), ("$d", data), ("$ti", title), ("$t", Now()));
        }
        tx.Commit();
        return reached;
    }

    /// <summary>A request sent to <paramref name="recipient"/>, or null when there is no such request for them.</summary>
    public AppRequestRecord? Request(string requestId, string recipient)
    {
        using var db = Open();
        using var cmd = Command(db, null, "SELECT id, sender, recipient, message, data, title FROM requests WHERE id = $id AND recipient = $r", ("$id", requestId), ("$r", recipient));
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new AppRequestRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5)) : null;
    }

    /// <summary>
    /// The newest request waiting for <paramref name="recipient"/>; what opens the app. The newest first, since a
    /// friend's latest match is the one still open; the older ones follow on later starts until each is handled.
    /// </summary>
    public string? LatestRequest(string recipient)
    {
        using var db = Open();
        return Scalar(db, null, "SELECT id FROM requests WHERE recipient = $r ORDER BY created DESC, rowid DESC LIMIT 1", ("$r", recipient)) as string;
    }

    /// <summary>Removes a request of its recipient; false when there was none.</summary>
    public bool DeleteRequest(string requestId, string recipient)
    {
        using var db = Open();
        return Exec(db, null, "DELETE FROM requests WHERE id = $id AND recipient = $r", ("$id", requestId), ("$r", recipient)) > 0;
    }

    /// <summary>Records a posted link and returns the post's id.</summary>
    public string Post(string userId, string link, string title)
    {
        using var db = Open();
        var id = NewDigits(15);
        Exec(db, null, "INSERT INTO posts(id, account_id, link, title, created) VALUES($id, $a, $l, $ti, $t)", ("$id", id), ("$a", userId), ("$l", link), ("$ti", title), ("$t", Now()));
        return id;
    }

    /// <summary>The rankings a list or a rank request may ask for.</summary>
    public const string MODE_ALLTIME = "alltime";
    public const string MODE_TODAY = "today";
    public const string MODE_LAST7DAYS = "last7days";

    public static bool IsMode(string? mode) => mode is MODE_ALLTIME or MODE_TODAY or MODE_LAST7DAYS;

    /// <summary>The field of a saved record that says how much experience this save adds; what the day and week rankings add up.</summary>
    public const string GAIN_FIELD = "pointsDelta";

    /// <summary>
    /// Stores a leaderboard record; a session may only write its own player's record. A positive
    /// whole-number <see cref="GAIN_FIELD"/> is kept with the moment of the save, for the rankings
    /// of today and of the last seven days. A save of 0 points resets the record, gains and all.
    /// </summary>
    public LeaderboardResponse SaveScore(string token, ScoreRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var user = UserOf(token);
        if (user is null)
        {
            return new LeaderboardResponse(false, 401, "not signed in");
        }
        if (user != record.playerId)
        {
            return new LeaderboardResponse(false, 403, "a player may only write their own record");
        }
        var fields = (record.fields ?? new Dictionary<string, object>()).ToDictionary(f => f.Key, f => Convert.ToString(f.Value, CultureInfo.InvariantCulture) ?? "");
        var at = Now();
        using var db = Open();
        using var tx = db.BeginTransaction();
        Exec(db, tx, """
            INSERT INTO scores(tbl, source, player_id, name, points, fields, updated) VALUES($tb, $s, $p, $n, $pt, $f, $t)
            ON CONFLICT(tbl, source, player_id) DO UPDATE SET name = $n, points = $pt, fields = $f, updated = $t
            """,
            ("$tb", record.table), ("$s", record.source), ("$p", record.playerId), ("$n", CleanName(record.playerName)), ("$pt", record.points),
            ("$f", JsonSerializer.Serialize(fields)), ("$t", at));
        if (record.points <= 0)
        {
            Exec(db, tx, "DELETE FROM gains WHERE tbl = $tb AND source = $s AND player_id = $p", ("$tb", record.table), ("$s", record.source), ("$p", record.playerId));
        }
        else if (fields.TryGetValue(GAIN_FIELD, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gain) && gain > 0)
        {
            Exec(db, tx, "INSERT INTO gains(tbl, source, player_id, at, amount) VALUES($tb, $s, $p, $t, $a)",
                ("$tb", record.table), ("$s", record.source), ("$p", record.playerId), ("$t", at), ("$a", gain));
        }
        tx.Commit();
        return new LeaderboardResponse(true);
    }

    /// <summary>
    /// One page of a ranking, best first, with the number of players in it. "alltime" ranks the
    /// records' points; "today" and "last7days" rank the experience gained since the start of this
    /// machine's day (or of the day six days before it), and a record's points are then that gain.
    /// Ranks count from 1 as a list shows them; players with equal points share a rank.
    /// </summary>
    public (IReadOnlyList<ScoreRecord> Records, int Total) ListScores(string table, string source, string? playerId, int page, int perPage, string mode)
    {
        var take = Math.Clamp(perPage, 1, 1000);
        using var db = Open();
        var (ranking, args) = Ranking(table, source, mode);
        var total = Convert.ToInt32(Scalar(db, null, $"WITH r AS ({ranking}) SELECT COUNT(*) FROM r", args), CultureInfo.InvariantCulture);
        var records = Ranked(db, table, source, ranking, args, playerId, take, (long)Math.Max(0, page - 1) * take);
        return (records.Select(r => r with { rank = r.rank + 1 }).ToList(), total);
    }

    /// <summary>
    /// The player's place in a ranking: their record with its points in that ranking and, as rank, the
    /// number of players ranked above them (0 for the best); null when they have no points in it.
    /// </summary>
    public ScoreRecord? PlayerRank(string table, string source, string playerId, string mode)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        using var db = Open();
        var (ranking, args) = Ranking(table, source, mode);
        return Ranked(db, table, source, ranking, args, playerId, 1, 0).FirstOrDefault();
    }

    /// <summary>The players of a ranking with their points in it, as SQL over (player_id, pts) and its arguments.</summary>
    private (string Sql, (string, object?)[] Args) Ranking(string table, string source, string mode)
    {
        (string, object?)[] Args(long since) => [("$tb", table), ("$s", source), ("$since", since)];
        return mode switch
        {
            MODE_ALLTIME => ("SELECT player_id, points AS pts FROM scores WHERE tbl = $tb AND source = $s", Args(0)),
            MODE_TODAY or MODE_LAST7DAYS => ("""
                SELECT player_id, SUM(amount) AS pts FROM gains WHERE tbl = $tb AND source = $s AND at >= $since
                GROUP BY player_id HAVING SUM(amount) > 0
                """, Args(DayStart(mode == MODE_TODAY ? 0 : 6).ToUnixTimeMilliseconds())),
            _ => throw new ArgumentException($"unknown ranking mode \"{mode}\"", nameof(mode)),
        };
    }

    /// <summary>Midnight of this machine's day <paramref name="daysBack"/> days before today, in the time zone of the service.</summary>
    private DateTimeOffset DayStart(int daysBack)
    {
        var local = TimeZoneInfo.ConvertTime(now(), zone);
        var midnight = local.Date.AddDays(-daysBack);
        return new DateTimeOffset(midnight, zone.GetUtcOffset(midnight));
    }

    /// <summary>Records of a ranking in order, with the number of players above each as rank.</summary>
    private static List<ScoreRecord> Ranked(SqliteConnection db, string table, string source, string ranking, (string, object?)[] args, string? playerId, int take, long skip)
    {
        var where = playerId is null ? "" : " WHERE r.player_id = $p";
        using var cmd = Command(db, null, $"""
            WITH r AS ({ranking})
            SELECT s.player_id, s.name, r.pts, s.fields, (SELECT COUNT(*) FROM r o WHERE o.pts > r.pts) AS above
            FROM r JOIN scores s ON s.tbl = $tb AND s.source = $s AND s.player_id = r.player_id{where}
            ORDER BY r.pts DESC, s.player_id LIMIT $take OFFSET $skip
            """,
            [.. args, ("$p", (object?)playerId ?? DBNull.Value), ("$take", take), ("$skip", skip)]);
        using var reader = cmd.ExecuteReader();
        var records = new List<ScoreRecord>();
        while (reader.Read())
        {
            records.Add(new ScoreRecord(table, source, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), ReadFields(reader.GetString(3)), reader.GetInt32(4)));
        }
        return records;
    }

    private static Dictionary<string, object> ReadFields(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(json)?.ToDictionary(f => f.Key, f => (object)f.Value) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>Names are stored without control characters and at most 40 characters long.</summary>
    private static string CleanName(string? name)
    {
        var clean = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        return clean.Length > 40 ? clean[..40] : clean;
    }

    private long Now() => now().ToUnixTimeMilliseconds();

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string NewDigits(int count)
    {
        var digits = new StringBuilder(count);
        digits.Append((char)('1' + RandomNumberGenerator.GetInt32(9)));
        while (digits.Length < count)
        {
            digits.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        }
        return digits.ToString();
    }

    private static string NewUserId(SqliteConnection db, SqliteTransaction tx)
    {
        while (true)
        {
            var id = NewDigits(15);
            if (Scalar(db, tx, "SELECT 1 FROM accounts WHERE id = $id", ("$id", id)) is null)
            {
                return id;
            }
        }
    }

    private SqliteConnection Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var db = new SqliteConnection(connectionString);
        try
        {
            db.Open();
            EnsureSchema(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void EnsureSchema(SqliteConnection db)
    {
        lock (schemaGate)
        {
            if (schemaReady)
            {
                return;
            }
            Exec(db, null, """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS accounts(id TEXT PRIMARY KEY, first_name TEXT NOT NULL, key_hash TEXT NOT NULL UNIQUE, created INTEGER NOT NULL, last_seen INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions(token_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS requests(id TEXT PRIMARY KEY, sender TEXT NOT NULL, recipient TEXT NOT NULL, message TEXT NOT NULL, data TEXT NOT NULL, title TEXT NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS posts(id TEXT PRIMARY KEY, account_id TEXT NOT NULL, link TEXT NOT NULL, title TEXT NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS scores(tbl TEXT NOT NULL, source TEXT NOT NULL, player_id TEXT NOT NULL, name TEXT NOT NULL, points INTEGER NOT NULL, fields TEXT NOT NULL, updated INTEGER NOT NULL, PRIMARY KEY(tbl, source, player_id));
                CREATE TABLE IF NOT EXISTS gains(tbl TEXT NOT NULL, source TEXT NOT NULL, player_id TEXT NOT NULL, at INTEGER NOT NULL, amount INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS gains_by_time ON gains(tbl, source, at);
                """);
            schemaReady = true;
        }
    }

    private static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return cmd;
    }

    private static int Exec(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
