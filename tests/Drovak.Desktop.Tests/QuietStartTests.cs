/*
 * Starts the real app on a Linux machine that has ALSA, lets it take one screenshot and exit by
 * itself, then searches everything it printed for the sound library's own lines.
 */
using System.Runtime.InteropServices;

namespace Drovak.Desktop.Tests;

/// <summary>A start on a machine without a sound card says so once, not in thirty lines of the sound library's own.</summary>
public sealed class QuietStartTests
{
    [SkippableFact]
    public void A_start_prints_no_lines_of_the_sound_library()
    {
        AppProcess.SkipWithoutDisplay();
        // Without libasound no such line could be printed, and the test would pass without showing
        // anything.
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out _), "ALSA is not on this machine");
        var dir = Directory.CreateTempSubdirectory("drovak-quiet-").FullName;
        try
        {
            using var app = new AppProcess(Path.Combine(dir, "data"), dir, "--screenshot", Path.Combine(dir, "shot.png"), "--screenshot-after", "0", "--no-server", "--log-level", "information");

            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, app.ExitCode);
            Assert.DoesNotContain("ALSA lib", app.Stderr + app.Stdout, StringComparison.Ordinal);
            // Proves that the log did reach stderr, so the missing ALSA lines are not just the
            // result of empty output.
            Assert.Contains("first frame after", app.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
