using System.Data.Common;
using System.Reflection;
using Dapper;
using DbUp;
using DbUp.Engine;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Drovak.Server.Online.Data;

/// <summary>
/// The online world's database: PostgreSQL when a connection string is given, otherwise one SQLite file in the data
/// folder. Its schema is brought up to date at start by the scripts of <c>Online/Schema</c>, written (as the SQL of
/// the stores is) to run on both.
/// </summary>
public sealed class OnlineDatabase
{
    private const string SchemaPrefix = "Drovak.Server.Online.Schema.";

    private readonly string connectionString;
    private readonly string? folder;

    private OnlineDatabase(bool postgres, string connectionString, string? folder)
    {
        IsPostgres = postgres;
        this.connectionString = connectionString;
        this.folder = folder;
    }

    public bool IsPostgres { get; }

    /// <summary>The SQLite file, or PostgreSQL's connection string as given.</summary>
    public static OnlineDatabase Open(string postgresConnection, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnection))
        {
            try
            {
                _ = new NpgsqlConnectionStringBuilder(postgresConnection);
            }
            catch (ArgumentException ex)
            {
                throw new ArgumentException($"Server:Online:Database is not a PostgreSQL connection string: {ex.Message}", ex);
            }
            return new OnlineDatabase(postgres: true, postgresConnection, null);
        }
        var file = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, "online.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // A writer waits this long for another one rather than failing at once.
            DefaultTimeout = 30,
        };
        return new OnlineDatabase(postgres: false, file.ToString(), dataFolder);
    }

    /// <summary>An open connection; the caller disposes it.</summary>
    public async Task<DbConnection> ConnectAsync(CancellationToken cancellationToken = default)
    {
        DbConnection connection = IsPostgres ? new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            if (!IsPostgres)
            {
                await using var pragma = connection.CreateCommand();
                // Readers never wait for the writer; a commit survives a killed process (fsync at each commit).
                pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
                await pragma.ExecuteNonQueryAsync(cancellationToken);
            }
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Makes the data folder if need be and runs the schema scripts not yet run, in name order; throws when one fails.</summary>
    public void Migrate()
    {
        if (folder is not null)
            DataFolder.Create(folder);
        var assembly = Assembly.GetExecutingAssembly();
        var scripts = Scripts(assembly);
        AdoptEarlierNames(scripts.Select(s => s.Name));
        var builder = IsPostgres
            ? DeployChanges.To.PostgresqlDatabase(connectionString)
            : DeployChanges.To.SqliteDatabase(connectionString);
        var upgrade = builder
            .WithScripts(scripts)
            .WithVariable("bytes", IsPostgres ? "BYTEA" : "BLOB")
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        if (!upgrade.Successful)
            throw new InvalidOperationException($"The online database's schema could not be brought up to date ({upgrade.ErrorScript?.Name}): {upgrade.Error?.Message}", upgrade.Error);
    }

    // A script is journaled by its file name alone ("0001_online.sql"), not by where it sits in the assembly: moving
    // the scripts' folder must never make a script look new and run again on a database that has it.
    private static List<SqlScript> Scripts(Assembly assembly)
    {
        var scripts = new List<SqlScript>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(SchemaPrefix, StringComparison.Ordinal)))
        {
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            scripts.Add(new SqlScript(FileName(resource), reader.ReadToEnd()));
        }
        return [.. scripts.OrderBy(s => s.Name, StringComparer.Ordinal)];
    }

    private static string FileName(string resource)
    {
        // "Drovak.Server.Online.Schema[.folder].0001_online.sql": the last two dotted parts.
        var dot = resource.LastIndexOf('.', resource.Length - ".sql".Length - 1);
        return resource[(dot + 1)..];
    }

    /// <summary>
    /// Earlier builds journaled a script by its whole resource name (once under a folder per database): such a
    /// line is renamed to the script's file name, so that script counts as run.
    /// </summary>
    private void AdoptEarlierNames(IEnumerable<string> names)
    {
        using var db = IsPostgres ? (DbConnection)new NpgsqlConnection(connectionString) : new SqliteConnection(connectionString);
        db.Open();
        var journal = IsPostgres ? "schemaversions" : "SchemaVersions";
        var exists = IsPostgres
            ? db.ExecuteScalar<string?>("SELECT to_regclass('schemaversions')::text") is not null
            : db.ExecuteScalar<long>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'SchemaVersions'") > 0;
        if (!exists)
            return;
        using var tx = db.BeginTransaction();
        foreach (var name in names)
        {
            if (db.ExecuteScalar<long>($"SELECT COUNT(*) FROM {journal} WHERE scriptname = @name", new { name }, tx) == 0)
            {
                db.Execute(
                    $"UPDATE {journal} SET scriptname = @name WHERE scriptname LIKE @pattern",
                    new { name, pattern = SchemaPrefix + "%" + name }, tx);
            }
        }
        tx.Commit();
    }
}

/// <summary>The server's data folder: it holds every account's hashes and the signing key, so one made here is the server's user's alone.</summary>
internal static class DataFolder
{
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
