/*
 * Checks FileSecureStore against real files in a temporary folder: what it persists, how it
 * replaces its file, the access rights it leaves, and how it treats content it cannot use. Most
 * checks read through a second store on the same path or from the disk itself, so they see what
 * was written and not what the first store remembers. xUnit builds a new instance for each test
 * case, which gives each case its own folder, deleted in Dispose.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Storage;

namespace Drovak.Engine.Tests.Storage;

public sealed class SecureStoreTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string folder = Directory.CreateTempSubdirectory("drovak-secrets-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The data folder is not created here. Where a test does not make it first, the store has to,
    /// which lets its mode be checked too.
    /// </summary>
    private string FilePath => Path.Combine(folder, "data", "secrets.json");

    [Fact]
    public void Secrets_round_trip_through_a_file_of_their_own_that_only_the_user_can_read()
    {
        var store = new FileSecureStore(FilePath);
        Assert.Null(store.Get("_siwa_token_"));
        store.Set("_siwa_token_", "eyJ-secret-token");
        store.Set("session", "s-1");
        // The second value replaces the first, so the removal below must leave nothing of either.
        store.Set("session", "s-2");
        // Removing a key that was never set must not throw.
        store.Remove("missing");
        store.Remove("session");

        var again = new FileSecureStore(FilePath);
        Assert.Equal("eyJ-secret-token", again.Get("_siwa_token_"));
        Assert.Null(again.Get("session"));
        // Keys are matched by exact case.
        Assert.Null(again.Get("_SIWA_TOKEN_"));
        // Nothing half-written is left beside it.
        Assert.Equal(["secrets.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));
        }
    }

    [Fact]
    public void Each_change_replaces_the_file_whole_rather_than_rewriting_it_in_place()
    {
        var store = new FileSecureStore(FilePath);
        store.Set("a", "1");
        // An open handle keeps reading the file it was opened on. Had the store rewritten that
        // file in place, the key b would show up through this handle.
        using var before = File.OpenRead(FilePath);
        store.Set("b", "2");
        // The old file, still open, holds the old secrets whole: the new one was renamed over it.
        using var reader = new StreamReader(before);
        Assert.Equal("{\"a\":\"1\"}", reader.ReadToEnd());
        Assert.Equal("2", new FileSecureStore(FilePath).Get("b"));
    }

    [Fact]
    public void A_file_found_open_to_others_is_narrowed_to_the_user()
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows has no Unix file modes, and SetUnixFileMode throws there.
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"token\":\"t\"}");
        // The mode is set explicitly because that of a newly created file depends on the umask of
        // the process.
        File.SetUnixFileMode(FilePath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var log = new EngineLog { Sink = null };

        var store = new FileSecureStore(FilePath, log);

        Assert.Equal("t", store.Get("token"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(FilePath));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The contents fail in three ways: JSON cut short, a list where an object belongs, and a
    /// number where a string belongs. Each holds the word token, so one search of the log finds any
    /// quoted piece of them.
    /// </summary>
    [Theory]
    [InlineData("{\"token\": ")]
    [InlineData("[\"token-in-a-list\"]")]
    [InlineData("{\"token\": 42}")]
    public void An_unreadable_file_is_moved_aside_and_its_content_never_reaches_the_log(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new EngineLog { Sink = null };

        var store = new FileSecureStore(FilePath, log);

        Assert.NotNull(store.MovedAside);
        Assert.Equal(content, File.ReadAllText(store.MovedAside));
        Assert.Null(store.Get("token"));
        Assert.Contains(log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(store.MovedAside, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Recent, l => l.Text.Contains("token", StringComparison.Ordinal));
        // The store stays usable after the move and writes a new file at the usual path.
        store.Set("token", "fresh");
        Assert.Equal("fresh", new FileSecureStore(FilePath).Get("token"));
    }
}
