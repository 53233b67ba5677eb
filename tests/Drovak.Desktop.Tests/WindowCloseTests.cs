/*
 * Starts the offline scene in the real app and sends its window two close requests through the X
 * display. The test follows the app from outside, by its log lines and its exit code, so each
 * request is sent only after the log or the running process has confirmed the state before it.
 */
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>The window's close button, pressed as a window manager presses it, in the real app.</summary>
public sealed class WindowCloseTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-close-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void Mid_game_the_close_button_asks_first_and_a_second_press_closes()
    {
        AppProcess.SkipWithoutDisplay();
        using var fake = FakeInput.Open();
        Skip.If(fake is null, "no X display library to press the close button with");
        using var app = new AppProcess(Path.Combine(dir, "data"), dir, "--no-server", "--log-level", "debug", "--scene", "offline");
        Assert.True(app.WaitForLog("first frame", TimeSpan.FromSeconds(60)), app.Stderr);
        Thread.Sleep(1000);

        Assert.True(fake!.RequestClose(app.Id), "the app's window is not on the display");
        Assert.True(app.WaitForLog("the game asks first", TimeSpan.FromSeconds(5)), app.Stderr);
        // The question stays up: the press did not close the window.
        Assert.False(app.WaitForExit(TimeSpan.FromSeconds(1.5)), app.Stderr);

        // The question from the first request is still unanswered here, so this request is the one
        // that has to end the app.
        Assert.True(fake.RequestClose(app.Id));
        var exited = app.WaitForExit(TimeSpan.FromSeconds(10));
        // Written before the asserts, so the log is there to read when one of them fails.
        output.WriteLine(app.Stderr);
        Assert.True(exited, "the second press did not close the window");
        Assert.Equal(0, app.ExitCode);
    }
}
