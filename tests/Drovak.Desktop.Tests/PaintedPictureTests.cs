using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Desktop.Tests;

/// <summary>
/// Painted pictures: kept at a size close above the one they are shown at, with smooth edges, and
/// without mipmaps (the window's textures have none).
/// </summary>
public sealed class PaintedPictureTests
{
    private static Sprite Disc(string key) => Sprite.Procedural(key, 64, 64, p => p.FillCircle(32, 32, 24, new Drovak.Engine.Core.Color(1, 1, 1, 1)));

    [SkippableFact]
    public unsafe void A_painted_picture_is_kept_a_little_larger_than_shown_with_smooth_edges_and_no_mipmaps()
    {
        AppProcess.SkipWithoutDisplay();
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(256, 256, "painted");
        var log = new EngineLog { Sink = null };
        using var fonts = new FontSet(null, null, log);
        using var cache = new SpriteCache(fonts, log);
        try
        {
            // Shown at any size, the kept picture is never shown at less than seven tenths of its own.
            for (var shown = 20; shown <= 400; shown += 7)
            {
                // A new picture each time: a kept one only ever grows.
                var kept = cache.Get(Disc("test:disc" + shown), new Vector2(shown, shown))!.texture;
                Assert.InRange(kept.Width, shown, (int)MathF.Ceiling(shown * 1.42f));
                Assert.Equal(1, kept.Mipmaps);
            }

            // Painted at twice the size and halved: the disc's rim has shades between clear and opaque.
            var texture = cache.Get(Disc("test:disc"), new Vector2(64, 64))!.texture;
            var image = LoadImageFromTexture(texture);
            var shades = new HashSet<byte>();
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    shades.Add(GetImageColor(image, x, y).A);
                }
            }
            UnloadImage(image);
            Assert.Equal(64, texture.Width);
            Assert.True(shades.Count(a => a is > 20 and < 235) >= 3, $"the rim is smoothed (alpha values seen: {string.Join(' ', shades.Order())})");
        }
        finally
        {
            cache.Dispose();
            CloseWindow();
        }
    }
}
