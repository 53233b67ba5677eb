/*
 * Migrates a database, adds an account, migrates again, and checks that the account survived and
 * that no script was journaled twice. Both tests only open their kind of database and hand it to
 * the shared helper.
 */
using Dapper;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tests.Online;

/// <summary>The schema is brought up to date at every start, once per script, on both kinds of database.</summary>
public sealed class DatabaseTests
{
    [Fact]
    public async Task Sqlite_takes_the_schema_once_and_a_second_start_changes_nothing()
    {
        using var folder = new TempFolder("drovak-schema-");
        await MigrateTwiceAsync(OnlineDatabase.Open("", folder.Path));
    }

    [PostgresFact]
    public Task Postgres_takes_the_schema_once_and_a_second_start_changes_nothing() =>
        MigrateTwiceAsync(OnlineDatabase.Open(TestDatabases.NewDatabase(), ""));

    private static async Task MigrateTwiceAsync(OnlineDatabase database)
    {
        database.Migrate();
        // The row goes in between the two runs, so a second run that rebuilt the accounts table
        // would lose it.
        await using (var db = await database.ConnectAsync())
            await db.ExecuteAsync("INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES ('kept', 'Kept', 'KEPT', 0, 0)");
        database.Migrate();
        await using var again = await database.ConnectAsync();
        Assert.Equal("Kept", await again.QuerySingleAsync<string>("SELECT name FROM accounts WHERE id = 'kept'"));
        var journal = database.IsPostgres ? "schemaversions" : "SchemaVersions";
        // The expected count comes from the embedded scripts, so a new script needs no change
        // here. With three scripts the journal must hold 3 rows; 6 would mean they ran again.
        var scripts = typeof(OnlineDatabase).Assembly.GetManifestResourceNames().Count(n => n.StartsWith("Drovak.Server.Online.Schema.", StringComparison.Ordinal));
        Assert.Equal(scripts, await again.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {journal}"));
    }
}
