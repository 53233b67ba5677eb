/*
 * Checks when the window multisamples, when it draws and what it draws. The choice of
 * multisampling is tested by plain calls on a renderer name, on window flags and on command line
 * arguments, with no window open. The other tests open a RaylibHost in this process and go through
 * the same order: register a scene on an engine, open the host, attach the engine, load the scene,
 * then step by hand with RunFrame and read the host's counters.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Ui;
using Raylib_cs;

namespace Drovak.Desktop.Tests;

/// <summary>The game's window draws only frames that changed, runs on while minimised, and multisamples only on a GPU.</summary>
public sealed class WindowPacingTests
{
    /// <summary>
    /// The flag in each row is the answer for Auto alone. A software renderer can carry "LLVM" in
    /// its name and so can a real GPU's driver, as the llvmpipe and radeonsi rows show, so that
    /// word by itself must not decide. A missing or empty name counts as no GPU.
    /// </summary>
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
        // On and Off have to win over the name: this runs for the software rows too, and the next
        // line for the GPU rows.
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
        // The "ON" row shows that the value is matched without regard to case.
        var parsed = DesktopOptions.Parse([option, value]);
        Assert.Null(parsed.Error);
        Assert.Equal(expected, parsed.Multisample);
        // A value outside the three gives an error that names the allowed ones, rather than a
        // silent fall back to Auto.
        Assert.Contains("--msaa wants on, off or auto", DesktopOptions.Parse(["--msaa", "8x"]).Error);
    }

    [SkippableFact]
    public void A_still_window_draws_its_first_frames_and_then_rests_until_something_changes()
    {
        AppProcess.SkipWithoutDisplay();
        var log = new EngineLog { Sink = null };
        using var engine = new GameEngine(new EngineServices { Log = log });
        // Filled in by the scene's builder, which runs once the scene is loaded; the test needs it
        // to change the text later.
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
        // Declared after the engine, so it is disposed before the engine it is attached to. With
        // no settings path, no remembered window size plays a part.
        using var host = new RaylibHost(new HostOptions { Width = 320, Height = 400, SettingsPath = null, DrawOnChange = true }, log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene("still");
        for (var i = 0; i < 40; i++)
        {
            // RunFrame has to return true for a pass that draws nothing as well, since most of
            // these 40 passes are skipped.
            Assert.True(host.RunFrame());
        }
        var drawn = host.FrameCount;
        // At least one frame must be drawn, or a window that stays blank would pass. At most 10 of
        // the 40 passes may draw, which matches the 30 or more skipped ones asked for next.
        Assert.InRange(drawn, 1, 10);
        Assert.True(host.SkippedFrames >= 30);

        // One changed text must wake the window in the very next pass, and cost exactly one drawn
        // frame.
        label!.text = "Your turn";
        Assert.True(host.RunFrame());
        Assert.True(host.DrewLastFrame);
        Assert.Equal(drawn + 1, host.FrameCount);
        host.Close();
    }

    [SkippableFact]
    public void A_frame_drawn_over_the_still_layer_is_the_frame_drawn_item_by_item()
    {
        AppProcess.SkipWithoutDisplay();
        var dir = Directory.CreateTempSubdirectory("drovak-layer-").FullName;
        try
        {
            var (layered, items) = Shoot(Path.Combine(dir, "layer.png"), stillLayer: true);
            var (direct, none) = Shoot(Path.Combine(dir, "direct.png"), stillLayer: false);
            // Without this check the comparison could pass with the layer never used, as both
            // pictures would then be drawn item by item.
            Assert.True(items >= 8, $"only {items} items came from the still layer");
            Assert.Equal(0, none);
            // Both files come from the same scene, size and writer, so equal pixels give equal
            // bytes; one differing pixel is enough to fail.
            Assert.Equal(File.ReadAllBytes(direct), File.ReadAllBytes(layered));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A table of panels, cards and texts with one card moving over them, shot once the rest has held still.</summary>
    private static (string Path, int LayerItems) Shoot(string path, bool stillLayer)
    {
        // Each call builds its own engine and host, so nothing drawn in one run can carry over to
        // the other.
        var log = new EngineLog { Sink = null };
        using var engine = new GameEngine(new EngineServices { Log = log });
        Engine.Scene.Node? moving = null;
        engine.RegisterScene("table", e =>
        {
            var cam = e.CreateNode("camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>().orthographicSize = 5;
            // The cards overlap on purpose: x goes from -2.5 to 2.45 in steps of 0.45, less than a
            // card's width of 1, while y cycles through -1, -0.7 and -0.4.
            for (var i = 0; i < 12; i++)
            {
                var card = e.CreateNode($"card{i}");
                card.localPosition = new System.Numerics.Vector3(-2.5f + i * 0.45f, -1 + i % 3 * 0.3f, 0);
                card.localRotation = i * 7;
                card.size = new System.Numerics.Vector2(1, 1.4f);
                var sr = card.AddComponent<SpriteRenderer>();
                // Odd cards are drawn at 0.6 opacity, so a layer that blends them twice or in
                // another order would show in the pixels.
                sr.color = new Engine.Core.Color(0.2f + i * 0.05f, 0.9f - i * 0.05f, 0.5f, i % 2 == 0 ? 1 : 0.6f);
                sr.cornerRadius = 0.1f;
                sr.sortingOrder = i;
            }
            var canvas = e.CreateNode("canvas").AddComponent<Canvas>();
            for (var i = 0; i < 4; i++)
            {
                var text = canvas.node.CreateChild($"name{i}").AddComponent<Text>();
                text.node.size = new System.Numerics.Vector2(300, 60);
                text.node.localPosition = new System.Numerics.Vector3(0, 300 - i * 80, 0);
                text.text = $"Seat {i + 1} ♠ ♥";
                text.fontSize = 40;
            }
            moving = e.CreateNode("flight");
            moving.size = new System.Numerics.Vector2(1, 1.4f);
            // In the middle of the pile: what lies above its path stays out of the layer, the rest goes in.
            moving.AddComponent<SpriteRenderer>().sortingOrder = 6;
        });
        using var host = new RaylibHost(new HostOptions { Width = 320, Height = 400, SettingsPath = null, StillLayer = stillLayer }, log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene("table");
        // Only the flying card changes from frame to frame, which gives the host 30 frames in
        // which to find that the rest holds still.
        for (var f = 0; f < 30; f++)
        {
            moving!.localPosition = new System.Numerics.Vector3(-2 + f * 0.1f, f * 0.05f, 0);
            host.RunFrame();
        }
        // The loop ends at x 0.9, y 1.45; this puts the card back over the pile, at the same spot
        // in both runs.
        moving!.localPosition = new System.Numerics.Vector3(0.3f, 0.2f, 0);
        var saved = false;
        // The request only notes the wish: the picture is taken during the RunFrame that follows,
        // and saved is checked after it.
        host.RequestScreenshot(path, ok => saved = ok);
        host.RunFrame();
        // Read right after the frame that was shot, so the count belongs to that picture.
        var layerItems = host.LayerItems;
        host.Close();
        Assert.True(saved);
        return (path, layerItems);
    }
}
