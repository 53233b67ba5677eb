using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Ui;
using Raylib_cs;

namespace Drovak.Desktop.Tests;

/// <summary>The game's window draws only frames that changed, runs on while minimised, and multisamples only on a GPU.</summary>
public sealed class WindowPacingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData("softpipe", false)]
    [InlineData("Mesa X11 Software Rasterizer", false)]
    [InlineData("Google SwiftShader", false)]
    [InlineData("Microsoft Basic Render Driver", false)]
    [InlineData("GDI Generic", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData("Apple M1", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void Multisampling_is_on_for_a_gpu_and_off_in_software_unless_forced(string? renderer, bool auto)
    {
        Assert.Equal(auto, Multisampling.Wanted(MultisampleMode.Auto, renderer));
        Assert.True(Multisampling.Wanted(MultisampleMode.On, renderer));
        Assert.False(Multisampling.Wanted(MultisampleMode.Off, renderer));
    }

    [Fact]
    public void The_window_runs_on_while_minimised_and_multisamples_only_when_asked()
    {
        Assert.True(RaylibHost.WindowFlags(msaa: false).HasFlag(ConfigFlags.AlwaysRunWindow));
        Assert.False(RaylibHost.WindowFlags(msaa: false).HasFlag(ConfigFlags.Msaa4xHint));
        Assert.True(RaylibHost.WindowFlags(msaa: true).HasFlag(ConfigFlags.Msaa4xHint));
    }

    [Theory]
    [InlineData("--msaa", "off", MultisampleMode.Off)]
    [InlineData("--msaa", "ON", MultisampleMode.On)]
    [InlineData("--msaa", "auto", MultisampleMode.Auto)]
    public void The_command_line_forces_multisampling(string option, string value, MultisampleMode expected)
    {
        var parsed = DesktopOptions.Parse([option, value]);
        Assert.Null(parsed.Error);
        Assert.Equal(expected, parsed.Multisample);
        Assert.Contains("--msaa wants on, off or auto", DesktopOptions.Parse(["--msaa", "8x"]).Error);
    }

    [SkippableFact]
    public void A_still_window_draws_its_first_frames_and_then_rests_until_something_changes()
    {
        AppProcess.SkipWithoutDisplay();
        var log = new EngineLog { Sink = null };
        using var engine = new GameEngine(new EngineServices { Log = log });
        Text? label = null;
        engine.RegisterScene("still", e =>
        {
            var cam = e.CreateNode("camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            var node = e.CreateNode("label");
            node.size = new System.Numerics.Vector2(4, 1);
            label = node.AddComponent<Text>();
            label.text = "Waiting";
        });
        using var host = new RaylibHost(new HostOptions { Width = 320, Height = 400, SettingsPath = null, DrawOnChange = true }, log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene("still");
        for (var i = 0; i < 40; i++)
        {
            Assert.True(host.RunFrame());
        }
        var drawn = host.FrameCount;
        Assert.InRange(drawn, 1, 10);
        Assert.True(host.SkippedFrames >= 30);

        label!.text = "Your turn";
        Assert.True(host.RunFrame());
        Assert.True(host.DrewLastFrame);
        Assert.Equal(drawn + 1, host.FrameCount);
        host.Close();
    }
}
