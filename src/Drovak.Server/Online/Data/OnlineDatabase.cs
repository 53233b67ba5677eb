using System.Data.Common;
using System.Reflection;
using DbUp;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Drovak.Server.Online.Data;

/// <summary>
/// The online world's database: PostgreSQL when a connection string is given, otherwise one SQLite file in the data
/// folder. Its schema is brought up to date at start by the scripts of <c>Online/Schema</c>, one folder per kind; the
/// SQL of the stores is written to run on both.
/// </summary>
public sealed class OnlineDatabase
{
    private const string SchemaPrefix = "Drovak.Server.Online.Schema.";

    private readonly string connectionString;

    private OnlineDatabase(bool postgres, string connectionString)
    {
        IsPostgres = postgres;
        this.connectionString = connectionString;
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
            return new OnlineDatabase(postgres: true, postgresConnection);
        }
        Directory.CreateDirectory(dataFolder);
        var file = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, "online.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // A writer waits this long for another one rather than failing at once.
            DefaultTimeout = 30,
        };
        return new OnlineDatabase(postgres: false, file.ToString());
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

    /// <summary>Runs the schema scripts not yet run, in name order; throws when one fails.</summary>
    public void Migrate()
    {
        var folder = SchemaPrefix + (IsPostgres ? "postgres." : "sqlite.");
        var assembly = Assembly.GetExecutingAssembly();
        var builder = IsPostgres
            ? DeployChanges.To.PostgresqlDatabase(connectionString)
            : DeployChanges.To.SqliteDatabase(connectionString);
        var upgrade = builder
            .WithScriptsEmbeddedInAssembly(assembly, name => name.StartsWith(folder, StringComparison.Ordinal))
            .WithTransactionPerScript()
            .LogToNowhere()
            .Build()
            .PerformUpgrade();
        if (!upgrade.Successful)
            throw new InvalidOperationException($"The online database's schema could not be brought up to date ({upgrade.ErrorScript?.Name}): {upgrade.Error?.Message}", upgrade.Error);
    }
}
