using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Ui;
using Raylib_cs;

namespace Drovak.Desktop.Tests;

/// <summary>Memory follows the window down as well as up: what a large window loaded goes once a smaller one no longer shows it.</summary>
public sealed class WindowMemoryTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_font_atlas_goes_once_a_resized_window_no_longer_draws_large_text(bool stillLarge)
    {
        AppProcess.SkipWithoutDisplay();
        var log = new EngineLog { Sink = null };
        using var engine = new GameEngine(new EngineServices { Log = log });
        Text? text = null;
        engine.RegisterScene("text", e =>
        {
            e.CreateNode("camera").AddComponent<Camera>();
            var canvas = e.CreateNode("canvas").AddComponent<Canvas>();
            text = canvas.node.CreateChild("title").AddComponent<Text>();
            text.text = "Drovak";
            text.fontSize = 280;
        });
        using var host = new RaylibHost(new HostOptions { Width = 540, Height = 960, SettingsPath = null }, log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene("text");
        host.RunFrame();
        Skip.If(host.FontFile is null, "no system font to load (the built-in font has no atlases to unload)");
        var large = host.FontAtlases.Bytes;
        Assert.True(large > 4 << 20, $"a 140 px atlas takes megabytes ({large} bytes)");

        // A small text from now on, and a window of another size: the large atlas is not drawn for a second of frames.
        text!.fontSize = stillLarge ? 280 : 30;
        Raylib.SetWindowSize(600, 960);
        for (var i = 0; i < 90; i++)
        {
            host.RunFrame();
        }

        if (stillLarge)
        {
            Assert.Equal(large, host.FontAtlases.Bytes);
        }
        else
        {
            Assert.True(host.FontAtlases.Bytes < large / 8, $"the large atlas was unloaded ({host.FontAtlases.Bytes} bytes left)");
        }
        host.Close();
    }
}
