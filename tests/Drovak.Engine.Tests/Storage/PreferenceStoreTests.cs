/*
 * Checks the preference stores: first the rules that the memory and SQLite versions share, then
 * how the SQLite file behaves when it is reopened, cut off by a kill or damaged. Make picks the
 * store for the shared tests, and the others open SqlitePreferenceStore directly. The test
 * framework creates a new instance of the class per case, so each case has its own temporary
 * folder, which Dispose deletes. Raw and plain connections read or spoil the file behind the
 * store's back. The last test covers where the data folder is placed.
 */
using System.Diagnostics;
using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Drovak.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("drovak-prefs-").FullName;

    private string DbPath => Path.Combine(folder, "prefs.db");

    public void Dispose()
    {
        // Pooled connections keep the file open after they are closed, and on Windows an open file
        // would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Without a sink nothing is printed, but the entries can still be checked through Recent and
    /// Contains.
    /// </summary>
    private static EngineLog QuietLog() => new() { Sink = null };

    /// <summary>
    /// Opens a second, read-only connection, so the check can neither create nor change the
    /// database. The file must already exist, and the caller disposes the connection.
    /// </summary>
    private SqliteConnection Raw()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static TheoryData<string> Kinds => ["memory", "sqlite"];

    /// <summary>
    /// The memory store takes no path. When no log is passed, the SQLite store gets a quiet one.
    /// </summary>
    private IPreferenceStore Make(string kind, EngineLog? log = null) =>
        kind == "memory" ? new MemoryPreferenceStore(log) : new SqlitePreferenceStore(DbPath, log ?? QuietLog());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_give_the_stored_value_or_the_default_of_that_read_and_keys_are_case_sensitive(string kind)
    {
        var store = Make(kind);
        Assert.Equal(10000, store.GetInt("coins", 10000));
        // The same missing key now gives 0, so the default of 10000 from the read before was not
        // stored.
        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("", store.GetString("name"));
        Assert.False(store.HasKey("coins"));

        store.SetInt("coins", -250);
        // The quotes and the SQL inside the value have to come back unchanged, which would fail if
        // values were pasted into the statement text.
        store.SetString("name", "Ana ♠ \"quoted\" '); DROP TABLE prefs; --");
        store.SetInt("Coins", int.MaxValue);

        Assert.Equal(-250, store.GetInt("coins", 10000));
        Assert.Equal(int.MaxValue, store.GetInt("Coins"));
        // A third spelling that was not written, so it reads as missing although "coins" and
        // "Coins" both hold values.
        Assert.Equal(0, store.GetInt("COINS"));
        Assert.Equal("Ana ♠ \"quoted\" '); DROP TABLE prefs; --", store.GetString("name", "Guest"));
        Assert.True(store.HasKey("name"));
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_keeps_its_first_type_writing_the_other_is_logged_and_ignored_and_reading_it_gives_the_default(string kind)
    {
        var log = QuietLog();
        var store = Make(kind, log);
        store.SetInt("level", 3);
        store.SetString("name", "Ana");

        // A write of the wrong type does not throw; it shows up as an error in the log and nothing
        // else changes.
        store.SetString("level", "4");
        store.SetInt("name", 1);

        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("\"level\" holds an integer; it was not written as a text", StringComparison.Ordinal));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("\"name\" holds a text; it was not written as an integer", StringComparison.Ordinal));
        Assert.Equal(3, store.GetInt("level"));
        // Values are not converted between types: "level" holds 3, but reading it as text gives
        // the caller's default and not "3".
        Assert.Equal("fallback", store.GetString("level", "fallback"));
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal("Ana", store.GetString("name"));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void Every_write_is_committed_to_the_file_before_the_call_returns_one_typed_row_per_key()
    {
        using var store = new SqlitePreferenceStore(DbPath, QuietLog());
        store.SetInt("xp", 10);
        store.SetInt("xp", 20);
        store.SetString("name", "Bo");

        // The store is still open here, so this second connection sees just what has already been
        // committed.
        using var raw = Raw();
        Assert.Equal("wal", Scalar(raw, "PRAGMA journal_mode;"));
        using var select = raw.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM prefs ORDER BY key;";
        using var reader = select.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add($"{reader.GetString(0)}|{reader.GetString(1)}|{reader.GetValue(2)}");
        }
        // Two writes to "xp" leave one row holding the later value, and each row names its type
        // beside the value.
        Assert.Equal(["name|text|Bo", "xp|int|20"], rows);
    }

    [Fact]
    public void Values_survive_a_reopen_and_the_type_rule_holds_across_it()
    {
        using (var store = new SqlitePreferenceStore(DbPath, QuietLog()))
        {
            store.SetInt("audio", 0);
            store.SetString("_siwa_userid_", "u-1");
        }
        using var again = new SqlitePreferenceStore(DbPath, QuietLog());
        // The default differs from the stored 0, so this result can only have come from the file.
        Assert.Equal(0, again.GetInt("audio", 1));
        Assert.Equal("u-1", again.GetString("_siwa_userid_"));
        // This store has written nothing itself, so it must know the key's type from what it read
        // on opening.
        again.SetString("audio", "on");
        Assert.Equal(0, again.GetInt("audio", 1));
        Assert.Null(again.MovedAside);
        // Closed early so that the third store reads what reached the file. The using disposes it
        // once more at the end, so a second Dispose has to be harmless.
        again.Dispose();
        using var third = new SqlitePreferenceStore(DbPath, QuietLog());
        Assert.Equal(0, third.GetInt("audio", 1));
    }

    [Fact]
    public async Task Writes_acknowledged_before_the_process_is_killed_are_all_there_and_the_store_opens_cleanly()
    {
        // Uses the host that runs the tests when the variable names one; unset or empty falls back
        // to "dotnet" from the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The test assembly is its own child program: its Main handles "prefs-writer", writing
        // three values per round and then printing the acknowledgement.
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("prefs-writer");
        start.ArgumentList.Add(DbPath);
        // Far more rounds than are needed, so the writer is still busy when it is killed.
        start.ArgumentList.Add("1000000");
        using var child = Process.Start(start)!;
        var lastAck = -1;
        try
        {
            // Wait for a good run of acknowledged writes, then kill it in the middle of the stream.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Ends at 300 acknowledgements or after 60 seconds, and a single silent read gives up
            // after 30 seconds, so a stuck child cannot hang the test.
            while (lastAck < 300 && DateTime.UtcNow < deadline)
            {
                var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                // A null line means the child closed its output and has ended early. The check on
                // lastAck below then fails with the child's error text.
                if (line is null)
                {
                    break;
                }
                if (line.StartsWith("ack ", StringComparison.Ordinal))
                {
                    lastAck = int.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        }
        finally
        {
            // In a finally block so that a timed-out read does not leave the writer running.
            child.Kill();
        }
        // Acknowledgements already in the pipe count too.
        string? rest;
        while ((rest = child.StandardOutput.ReadLine()) is not null)
        {
            if (rest.StartsWith("ack ", StringComparison.Ordinal))
            {
                lastAck = int.Parse(rest[4..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        child.WaitForExit();
        Assert.True(lastAck >= 300, $"the writer acknowledged only {lastAck} rounds: {child.StandardError.ReadToEnd()}");
        if (!OperatingSystem.IsWindows())
        {
            // 128 + SIGKILL: it died mid-stream, it did not finish or fail on its own.
            Assert.Equal(137, child.ExitCode);
        }

        var log = QuietLog();
        using var store = new SqlitePreferenceStore(DbPath, log);
        Assert.Null(store.MovedAside);
        // Recovering from a kill counts as a normal opening, so it must not log even a warning.
        Assert.DoesNotContain(log.Recent, l => l.Level >= LogLevel.Warning);
        // Includes lastAck itself, because a round is acknowledged after its writes have returned.
        for (var i = 0; i <= lastAck; i++)
        {
            Assert.Equal(i, store.GetInt($"k{i}", -1));
            Assert.Equal($"v{i}", store.GetString($"s{i}"));
        }
        // May be higher than lastAck: the child can commit a further round and be killed before
        // its acknowledgement is printed.
        Assert.True(store.GetInt("counter") >= lastAck);
        store.SetInt("after", 1);
        Assert.Equal(1, store.GetInt("after"));
    }

    public static TheoryData<string> Damages => ["not a database", "wrong table", "bad rows"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_moved_aside_untouched_logged_and_replaced_by_a_working_one(string damage)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllText(DbPath, "this is not a database, but it is the player's file");
                break;
            case "wrong table":
                {
                    // A valid database whose "prefs" table has other columns, so the file opens
                    // but cannot serve as a store. Pooling is off so that the file is released
                    // when the block ends.
                    using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                    c.Open();
                    using var command = c.CreateCommand();
                    command.CommandText = "CREATE TABLE prefs (name TEXT); INSERT INTO prefs VALUES ('x');";
                    command.ExecuteNonQuery();
                    break;
                }
            case "bad rows":
                using (var store = new SqlitePreferenceStore(DbPath, QuietLog()))
                {
                    store.SetInt("coins", 5);
                }
                using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    // Breaks the type rule from outside: the row says "int" but holds a word, next
                    // to a good row written by the store.
                    command.CommandText = "INSERT INTO prefs VALUES ('xp', 'int', 'lots');";
                    command.ExecuteNonQuery();
                }
                break;
        }
        // Taken before the store opens the file, so the comparison below can show that the moved
        // copy was not altered.
        var before = File.ReadAllBytes(DbPath);
        var log = QuietLog();

        using var opened = new SqlitePreferenceStore(DbPath, log);

        if (damage == "bad rows")
        {
            // Rows it cannot use are skipped, not a reason to give up the file.
            Assert.Null(opened.MovedAside);
            Assert.Equal(5, opened.GetInt("coins"));
            Assert.Equal(0, opened.GetInt("xp"));
            Assert.True(log.Contains("\"xp\""));
            return;
        }
        Assert.NotNull(opened.MovedAside);
        Assert.Equal(before, File.ReadAllBytes(opened.MovedAside));
        // The log must name the new path, so that the player's old file can be found again.
        Assert.True(log.Contains(opened.MovedAside));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error);
        opened.SetInt("coins", 10000);
        Assert.Equal(10000, opened.GetInt("coins"));
    }

    [Fact]
    public void Rows_still_readable_in_a_corrupted_file_are_carried_over()
    {
        using (var store = new SqlitePreferenceStore(DbPath, QuietLog()))
        {
            // Enough rows to spread over many pages, so that losing one page leaves others
            // readable.
            for (var i = 0; i < 3000; i++)
            {
                store.SetString($"key{i:0000}", new string('x', 40));
            }
        }
        // Lets go of pooled connections, because the file is about to be checkpointed and then
        // rewritten as raw bytes.
        SqliteConnection.ClearAllPools();
        // Fold the log into the file, then scribble over a page in the middle.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(DbPath);
        var page = 4096;
        // The integer divisions round down to the start of a page: a file of 100 pages gives 50 *
        // 4096 = 204800. Staying clear of the first page leaves the header and the table
        // definition intact.
        var middle = bytes.Length / page / 2 * page;
        Array.Fill(bytes, (byte)0xA5, middle, page);
        File.WriteAllBytes(DbPath, bytes);
        var log = QuietLog();

        using var opened = new SqlitePreferenceStore(DbPath, log);

        Assert.NotNull(opened.MovedAside);
        // At least one row must be rescued and at least one lost; 3000 would mean the damage had
        // missed the data.
        Assert.InRange(opened.Count, 1, 2999);
        Assert.True(log.Contains("recovered"));
    }

    [Fact]
    public void The_data_folder_follows_the_setting_then_the_xdg_data_home_then_the_home_folder()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block, even when a check fails.
        var saved = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable(DataFolder.OverrideVariable));
        try
        {
            // Cleared first, since a value already set on the machine would win over the XDG
            // folder being checked.
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-data");
            // An explicit argument wins even while XDG_DATA_HOME is set.
            Assert.Equal("/tmp/given", DataFolder.Resolve("/tmp/given"));
            if (OperatingSystem.IsLinux())
            {
                Assert.Equal("/tmp/xdg-data/Drovak", DataFolder.Resolve());
                // A relative path is passed over as if it were unset, so the result falls back to
                // .local/share under the home folder.
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                Assert.Equal(Path.Combine(home, ".local", "share", "Drovak"), DataFolder.Resolve());
            }
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, "/tmp/from-env");
            // The variable wins over XDG_DATA_HOME and is used as it stands, with no "Drovak"
            // folder added.
            Assert.Equal("/tmp/from-env", DataFolder.Resolve());
            Assert.Equal("/tmp/from-env/prefs.db", SqlitePreferenceStore.DefaultPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item1);
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, saved.Item2);
        }
    }
}
