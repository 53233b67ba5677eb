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

    [Theory]
    [InlineData("Drovak.Server.Online.Schema.0001_online.sql")]
    [InlineData("Drovak.Server.Online.Schema.sqlite.0001_online.sql")]
    public async Task Sqlite_made_by_an_earlier_build_is_not_given_its_script_again(string journaledAs)
    {
        using var folder = new TempFolder("drovak-schema-");
        await EarlierBuildAsync(OnlineDatabase.Open("", folder.Path), journaledAs);
    }

    [PostgresFact]
    public Task Postgres_made_by_an_earlier_build_is_not_given_its_script_again() =>
        EarlierBuildAsync(OnlineDatabase.Open(TestDatabases.NewDatabase(), ""), "Drovak.Server.Online.Schema.postgres.0001_online.sql");

    // An earlier build journaled the script under its resource name; started again, the script must not re-run
    // (it would fail on "accounts already exists").
    private static async Task EarlierBuildAsync(OnlineDatabase database, string journaledAs)
    {
        database.Migrate();
        var journal = database.IsPostgres ? "schemaversions" : "SchemaVersions";
        await using (var db = await database.ConnectAsync())
            await db.ExecuteAsync($"UPDATE {journal} SET scriptname = @journaledAs WHERE scriptname = '0001_online.sql'", new { journaledAs });
        await MigrateTwiceAsync(database);
    }

    private static async Task MigrateTwiceAsync(OnlineDatabase database)
    {
        database.Migrate();
        await using (var db = await database.ConnectAsync())
            await db.ExecuteAsync("INSERT INTO accounts (id, name, name_key, ranked, created_ms) VALUES ('kept', 'Kept', 'KEPT', 0, 0)");
        database.Migrate();
        await using var again = await database.ConnectAsync();
        Assert.Equal("Kept", await again.QuerySingleAsync<string>("SELECT name FROM accounts WHERE id = 'kept'"));
        var journal = database.IsPostgres ? "schemaversions" : "SchemaVersions";
        var scripts = typeof(OnlineDatabase).Assembly.GetManifestResourceNames().Count(n => n.EndsWith(".sql", StringComparison.Ordinal));
        Assert.Equal(scripts, await again.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {journal}"));
    }
}
