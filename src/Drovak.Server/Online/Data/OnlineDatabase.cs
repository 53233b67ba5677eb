using System.Data.Common;
using System.Reflection;
using DbUp;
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
        var builder = IsPostgres
            ? DeployChanges.To.PostgresqlDatabase(connectionString)
            : DeployChanges.To.SqliteDatabase(connectionString);
        var upgrade = builder
            .WithScriptsEmbeddedInAssembly(assembly, name => name.StartsWith(SchemaPrefix, StringComparison.Ordinal))
            .WithVariable("bytes", IsPostgres ? "BYTEA" : "BLOB")
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        if (!upgrade.Successful)
            throw new InvalidOperationException($"The online database's schema could not be brought up to date ({upgrade.ErrorScript?.Name}): {upgrade.Error?.Message}", upgrade.Error);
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
