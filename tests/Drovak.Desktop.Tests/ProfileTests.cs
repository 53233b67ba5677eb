/*
 * Tests how profiles are claimed, first by direct calls within one process and then with real app
 * processes on one data folder. A claim lasts until the profile is disposed, so the tests keep
 * earlier holders alive while they ask for the next. The process test starts its apps one after
 * another, stops them, and only then compares exit codes, logs and the files left in each folder.
 */
using System.Text.Json;
using Drovak.Engine.Storage;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>One running app per profile folder: a second app takes the next free profile instead of sharing the store.</summary>
public sealed class ProfileTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-profile-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_held_profile_is_not_handed_out_again_until_it_is_let_go()
    {
        // With no name given, the first caller gets the default profile in the folder itself, and
        // the next one gets player2 in a subfolder.
        using var first = PlayerProfile.Acquire(dir, null, out _)!;
        using var second = PlayerProfile.Acquire(dir, null, out _)!;
        // A profile asked for by name has no fallback: while it is held the result is null and the
        // reason comes back in the out parameter.
        var named = PlayerProfile.Acquire(dir, "default", out var problem);

        Assert.Equal((PlayerProfile.DEFAULT, false, dir), (first.Name, first.Automatic, first.Folder));
        Assert.Equal(("player2", true), (second.Name, second.Automatic));
        Assert.Equal(Path.Combine(dir, "profiles", "player2"), second.Folder);
        Assert.Equal("Drovak - profile player2", second.Title("Drovak"));
        Assert.Equal("Drovak", first.Title("Drovak"));
        Assert.Null(named);
        Assert.Contains("in use", problem, StringComparison.Ordinal);

        // The default is still held by the first, so the next free profile is player2 again. The
        // using declaration disposes this one a second time at the end of the test.
        second.Dispose();
        using var again = PlayerProfile.Acquire(dir, null, out _)!;
        Assert.Equal("player2", again.Name);
    }

    [SkippableFact]
    public void Two_apps_on_one_machine_keep_their_own_stores_and_neither_loses_the_others_writes()
    {
        AppProcess.SkipWithoutDisplay();
        var data = Path.Combine(dir, "data");
        using var a = new AppProcess(data, dir, "--no-server", "--log-level", "debug", "--width", "600", "--height", "900");
        // The first app must be up before the second starts, or it would be open which of them
        // gets the default profile.
        Assert.True(a.WaitForLog("first frame", TimeSpan.FromSeconds(60)), a.Stderr);
        // The size differs from the first app's, so a shared or swapped settings file would show
        // in the comparison below.
        using var b = new AppProcess(data, dir, "--no-server", "--log-level", "debug", "--width", "700", "--height", "800");
        Assert.True(b.WaitForLog("first frame", TimeSpan.FromSeconds(60)), b.Stderr);
        // The default profile is held, and asking for it by name is refused before a window opens.
        using var c = new AppProcess(data, dir, "--no-server", "--profile", "default");
        Assert.True(c.WaitForExit(TimeSpan.FromSeconds(60)));

        a.Signal(AppProcess.SIGTERM);
        b.Signal(AppProcess.SIGTERM);
        Assert.True(a.WaitForExit(TimeSpan.FromSeconds(10)) && b.WaitForExit(TimeSpan.FromSeconds(10)));
        output.WriteLine(a.Stderr + "\n---\n" + b.Stderr + "\n---\n" + c.Stderr);

        // The two that ran must end cleanly on the signal, and the refused one must report
        // failure.
        Assert.Equal((0, 0, 1), (a.ExitCode, b.ExitCode, c.ExitCode));
        Assert.Contains("title \"Drovak\"", a.Stderr, StringComparison.Ordinal);
        Assert.Contains("title \"Drovak - profile player2\"", b.Stderr, StringComparison.Ordinal);
        Assert.Contains("the profile \"default\" is in use", c.Stderr, StringComparison.Ordinal);
        // Each app's writes are in its own folder: its store, and the window size it remembers.
        Assert.Equal((600, 900), WindowSize(Path.Combine(data, PlayerProfile.WindowFileName)));
        Assert.Equal((700, 800), WindowSize(Path.Combine(data, "profiles", "player2", PlayerProfile.WindowFileName)));
        Assert.True(File.Exists(Path.Combine(data, SqlitePreferenceStore.FileName)));
        Assert.True(File.Exists(Path.Combine(data, "profiles", "player2", SqlitePreferenceStore.FileName)));
    }

    /// <summary>
    /// Called after the apps have exited, when the size they remember has been written. A missing
    /// file or property throws and so fails the test.
    /// </summary>
    private static (int, int) WindowSize(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return (json.RootElement.GetProperty("width").GetInt32(), json.RootElement.GetProperty("height").GetInt32());
    }
}
