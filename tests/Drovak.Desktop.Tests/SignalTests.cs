using System.Diagnostics;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM close the running app (built-in room server and all) as its close button does.</summary>
public sealed class SignalTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-signal-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableTheory]
    [InlineData(AppProcess.SIGTERM)]
    [InlineData(AppProcess.SIGINT)]
    public void A_signal_closes_the_app_with_its_server_within_two_seconds(int signal)
    {
        AppProcess.SkipWithoutDisplay();
        // A process started in the background of a shell has SIGINT ignored, and passes that on to the app.
        Skip.If(AppProcess.Ignores(signal), $"signal {signal} is ignored in this test run (started in the background?), so the app cannot receive it");
        var data = Path.Combine(dir, "data");
        // A fixed port starts the built-in server right after the first frame (without one it waits for an online table).
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var app = new AppProcess(data, dir, "--log-level", "debug", "--port", $"{port}");
        Assert.True(app.WaitForLog("room server listening", TimeSpan.FromSeconds(60)), "the app and its server did not start:\n" + app.Stderr);

        var sent = Stopwatch.StartNew();
        app.Signal(signal);
        var exited = app.WaitForExit(TimeSpan.FromSeconds(10));
        output.WriteLine($"exited {exited} after {sent.ElapsedMilliseconds} ms\n{app.Stderr}");

        Assert.True(exited, "the window kept running after the signal");
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(2), $"closing took {sent.ElapsedMilliseconds} ms");
        Assert.Equal(0, app.ExitCode);
        Assert.Contains("closed on SIG", app.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("did not stop in time", app.Stderr, StringComparison.Ordinal);
        // The store was closed cleanly: the next start opens it without recovering anything.
        using var next = new Engine.Storage.SqlitePreferenceStore(Path.Combine(data, Engine.Storage.SqlitePreferenceStore.FileName));
        Assert.Null(next.MovedAside);
    }

    [SkippableFact]
    public void At_the_start_screen_the_built_in_server_has_not_started_and_the_first_frame_is_logged()
    {
        AppProcess.SkipWithoutDisplay();
        using var app = new AppProcess(Path.Combine(dir, "data"), dir, "--log-level", "debug");
        Assert.True(app.WaitForLog("first screen complete", TimeSpan.FromSeconds(60)), app.Stderr);
        Thread.Sleep(1500);
        app.Signal(AppProcess.SIGTERM);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)));
        output.WriteLine(app.Stderr);

        Assert.Matches(@"\[info\] first frame after \d+ ms", app.Stderr);
        Assert.DoesNotContain("room server listening", app.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, app.ExitCode);
    }
}
