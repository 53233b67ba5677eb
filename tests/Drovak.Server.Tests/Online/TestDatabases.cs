using Npgsql;

namespace Drovak.Server.Tests.Online;

/// <summary>
/// The database a test server keeps its online world in: SQLite in its data folder, or, when DROVAK_TEST_POSTGRES
/// names a PostgreSQL server (scripts/test.sh starts one and runs the server tests a second time), a fresh
/// database of its own there.
/// </summary>
public static class TestDatabases
{
    public const string VARIABLE = "DROVAK_TEST_POSTGRES";

    public static string? Postgres => Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } text ? text : null;

    /// <summary>A new empty database's connection string, or "" for SQLite.</summary>
    public static string NewDatabase()
    {
        if (Postgres is not { } server)
            return "";
        var name = "drovak_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var admin = new NpgsqlConnection(server))
        {
            admin.Open();
            using var create = admin.CreateCommand();
            // The name is made here of hex digits alone.
            create.CommandText = $"CREATE DATABASE {name}";
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
    }
}

/// <summary>A test of PostgreSQL itself; skipped, saying why, without one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestDatabases.Postgres is null)
            Skip = $"{TestDatabases.VARIABLE} is not set: start a PostgreSQL on loopback and set it to a connection string (scripts/test.sh does both)";
    }
}

/// <summary>A data folder of a test's own, gone (with SQLite's pooled handles on it) when disposed.</summary>
public sealed class TempFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Path, recursive: true);
    }
}
