using Drovak.Engine.Core;
using Microsoft.Data.Sqlite;

namespace Drovak.Engine.Storage;

/// <summary>
/// The player's preferences in SQLite, one row per key with its type. Every write is its own
/// committed transaction (WAL, full sync) before the call returns, so a killed process keeps every
/// value it wrote. Reads come from a copy in memory loaded at open. A key keeps the type it was
/// first written with: writing the other type to it is logged and ignored (the stored value stays) and
/// reading it as the other type gives the read's default. A database that cannot be read is moved
/// aside under a dated name, whatever rows can still be read are carried over, and the store
/// starts again; the log says where the old file went.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const string IntType = "int";
    private const string TextType = "text";

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedMismatch = new(StringComparer.Ordinal);
    private readonly EngineLog? log;
    private SqliteConnection connection = null!;
    private SqliteCommand upsert = null!;
    private bool disposed;

    /// <param name="path">The database file; the user's data folder when null.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    public SqlitePreferenceStore(string? path = null, EngineLog? log = null)
    {
        this.log = log;
        Path = System.IO.Path.GetFullPath(path ?? System.IO.Path.Combine(DataFolder.Resolve(), FileName));
        DataFolder.Ensure(System.IO.Path.GetDirectoryName(Path)!);
        try
        {
            Open();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException)
        {
            CloseQuietly();
            Recover(ex);
        }
    }

    public static string DefaultPath => System.IO.Path.Combine(DataFolder.Resolve(), FileName);

    public string Path { get; }

    /// <summary>Where an unreadable database was moved at open, or null when it opened cleanly.</summary>
    public string? MovedAside { get; private set; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return values.Count;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) => Read(key, defaultValue, IntType);

    public string GetString(string key, string defaultValue = "") => Read(key, defaultValue ?? "", TextType);

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return values.ContainsKey(key);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            CloseQuietly();
        }
    }

    private T Read<T>(string key, T defaultValue, string type) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (!values.TryGetValue(key, out var stored))
            {
                return defaultValue;
            }
            if (stored is T typed)
            {
                return typed;
            }
            if (warnedMismatch.Add(key))
            {
                log?.Warning($"Preference \"{key}\" holds {Describe(stored)}, not {Describe(type)}; the default is used.");
            }
            return defaultValue;
        }
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var type = value is int ? IntType : TextType;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (values.TryGetValue(key, out var stored) && stored.GetType() != value.GetType())
            {
                // A caller's mistake must not end the frame that made it: the store stays as it was.
                log?.Error($"Preference \"{key}\" holds {Describe(stored)}; it was not written as {Describe(type)}.");
                return;
            }
            Bind(key, type, value);
            int changed;
            try
            {
                changed = upsert.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                log?.Error($"Preference \"{key}\" could not be written to {Path}: {ex.Message}");
                throw new IOException($"Preference \"{key}\" could not be written to {Path}: {ex.Message}", ex);
            }
            if (changed == 0)
            {
                // The file already holds the key as the other type (written outside this store).
                log?.Error($"Preference \"{key}\" holds a value of another type in {Path}; it was not written.");
                return;
            }
            values[key] = value;
        }
    }

    private static string Describe(object storedOrType) => storedOrType switch
    {
        int or IntType => "an integer",
        _ => "a text",
    };

    private void Open()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        var check = Scalar("PRAGMA quick_check;") as string;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"integrity check failed: {check}");
        }
        Execute("""
            CREATE TABLE IF NOT EXISTS prefs (
                key   TEXT PRIMARY KEY NOT NULL,
                type  TEXT NOT NULL CHECK (type IN ('int', 'text')),
                value NOT NULL
            );
            """);
        values.Clear();
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT key, type, value FROM prefs;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                Load(reader.GetString(0), reader.GetString(1), reader.GetValue(2));
            }
        }
        // Only once the file has proved readable: switching the journal rewrites its header.
        var mode = Scalar("PRAGMA journal_mode=WAL;") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"the database would not switch to write-ahead logging (journal mode {mode}).");
        }
        // FULL: the commit reaches the disk, not only the OS, before a write returns.
        Execute("PRAGMA synchronous=FULL;");
        upsert = connection.CreateCommand();
        upsert.CommandText = """
            INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value)
            ON CONFLICT (key) DO UPDATE SET value = excluded.value WHERE prefs.type = excluded.type;
            """;
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$type", SqliteType.Text);
        upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();
    }

    private void Load(string key, string type, object value)
    {
        switch (type)
        {
            case IntType when value is long l && l is >= int.MinValue and <= int.MaxValue:
                values[key] = (int)l;
                break;
            case TextType when value is string s:
                values[key] = s;
                break;
            default:
                // Left in the file untouched; the game sees the key as missing.
                log?.Warning($"Preference \"{key}\" in {Path} has an unusable {type} value and is ignored.");
                break;
        }
    }

    private void Recover(Exception cause)
    {
        string aside;
        try
        {
            aside = DataFolder.MoveAside(Path, "-wal", "-shm", "-journal");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The preferences at {Path} cannot be read ({cause.Message}) and could not be moved aside ({moveError.Message}).", cause);
        }
        MovedAside = aside;
        log?.Error($"The preferences at {Path} could not be read ({cause.Message}); the file was moved to {aside} and a new one started.");
        try
        {
            Open();
        }
        catch (Exception ex) when (ex is SqliteException or InvalidDataException)
        {
            CloseQuietly();
            throw new IOException($"A new preference database could not be created at {Path}: {ex.Message}", ex);
        }
        Salvage(aside);
    }

    /// <summary>Carries over whatever rows of the damaged file can still be read.</summary>
    private void Salvage(string aside)
    {
        var copied = 0;
        try
        {
            var builder = new SqliteConnectionStringBuilder { DataSource = aside, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var old = new SqliteConnection(builder.ToString());
            old.Open();
            using var select = old.CreateCommand();
            select.CommandText = "SELECT key, type, value FROM prefs;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var (key, type, value) = (reader.GetString(0), reader.GetString(1), reader.GetValue(2));
                var before = values.Count;
                Load(key, type, value);
                if (values.Count > before)
                {
                    Bind(key, type, values[key]);
                    upsert.ExecuteNonQuery();
                    copied++;
                }
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidCastException or InvalidOperationException)
        {
            log?.Warning($"Reading what was left in {aside} stopped: {ex.Message}");
        }
        if (copied > 0)
        {
            log?.Warning($"{copied} preferences were recovered from {aside}.");
        }
    }

    private void Bind(string key, string type, object value)
    {
        upsert.Parameters["$key"].Value = key;
        upsert.Parameters["$type"].Value = type;
        var p = upsert.Parameters["$value"];
        p.SqliteType = type == IntType ? SqliteType.Integer : SqliteType.Text;
        p.Value = value;
    }

    private object? Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void CloseQuietly()
    {
        upsert?.Dispose();
        connection?.Dispose();
    }
}
