/*
 * Takes one host through five visible frames, ten hidden ones and one more after it is shown
 * again. FrameCount rises for drawn frames and HiddenFrames for hidden ones, so the counts 5, then
 * 5 and 10, then 6 tell them apart. The engine reports itself paused while hidden, yet its delayed
 * calls still come due.
 */
using System.Diagnostics;
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Raylib_cs;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>A hidden or minimised window draws nothing and sleeps between its frames; shown again it draws at once.</summary>
public sealed class HiddenWindowTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_hidden_window_draws_nothing_and_waits_instead_of_spinning()
    {
        AppProcess.SkipWithoutDisplay();
        var log = new EngineLog { Sink = null, MinimumLevel = LogLevel.Debug };
        using var engine = new GameEngine(new EngineServices { Log = log, Clock = new SystemClock() });
        engine.RegisterScene("empty", e => e.CreateNode("camera").AddComponent<Engine.Ui.Camera>());
        using var host = new RaylibHost(new HostOptions { Width = 320, Height = 400, SettingsPath = null }, log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene("empty");
        for (var i = 0; i < 5; i++)
        {
            Assert.True(host.RunFrame());
        }
        Assert.Equal(5, host.FrameCount);

        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        // The game keeps its time while hidden: a table master's turn timer still fires.
        var fired = false;
        // The call is due after 0.5 s of engine time, so the ten hidden frames below must together
        // advance the engine by at least that much.
        engine.Roots[0].GetComponent<Engine.Ui.Camera>()!.Invoke("timer", 0.5f, () => fired = true);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < 10; i++)
        {
            Assert.True(host.RunFrame());
        }
        wall.Stop();
        // CPU time is only printed; the wall-clock check below is what catches hidden frames that
        // return at once.
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        output.WriteLine($"10 hidden frames: {wall.ElapsedMilliseconds} ms, {used.TotalMilliseconds:F0} ms of CPU");

        Assert.Equal(5, host.FrameCount);
        Assert.Equal(10, host.HiddenFrames);
        Assert.True(engine.IsPaused);
        Assert.True(fired, "a delayed call due while hidden did not run");
        Assert.True(wall.Elapsed >= TimeSpan.FromSeconds(10 * RaylibHost.HiddenFrameSeconds * 0.9), "hidden frames did not wait");

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Assert.True(host.RunFrame());
        Assert.Equal(6, host.FrameCount);
        Assert.False(engine.IsPaused);
        host.Close();
    }
}
