/*
 * Exercises FontSet inside a real window, since its atlases are textures that need a graphics
 * context. Measure brings letters in, to the main font's glyphs or, where that font lacks them and
 * a fallback is supplied, to the fallback's. Get hands out the atlas for a size and weight, while
 * Prepare and DropUnclaimed make atlases ahead and free those nobody asked for. Each test opens
 * the window first and closes it last, with the FontSet disposed in between, at the end of its
 * block.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Drovak.Desktop.Tests;

/// <summary>Letters of any script the font file covers are drawn, once text brings them: not a "?" for each.</summary>
public sealed class FontGlyphTests
{
    [SkippableFact]
    public void Text_in_another_script_adds_its_letters_to_the_atlases()
    {
        AppProcess.SkipWithoutDisplay();
        var found = FontLocator.Find(null, out _);
        Skip.If(found is null, "no system font with the suit symbols");
        InitWindow(256, 256, "glyphs");
        var log = new EngineLog { Sink = null };
        try
        {
            using var fonts = new FontSet(found!.Value.Regular, found.Value.Bold, log);
            // Cyrillic and Greek, which the font covers and the built-in list leaves out.
            const string typed = "Привет αβγ";
            var before = fonts.Get(44, false);
            // GetGlyphInfo answers with another glyph, the '?', for a letter the atlas lacks, so
            // comparing Value with the letter asked for tells whether it is there.
            Assert.NotEqual('П', GetGlyphInfo(before, 'П').Value);

            // Measuring is what adds the letters. The font fetched earlier is a struct from before
            // that, so Get must be called again to see them.
            var width = fonts.Measure(typed, 44, false).X;
            var after = fonts.Get(44, false);
            Assert.Equal('П', GetGlyphInfo(after, 'П').Value);
            Assert.Equal('γ', GetGlyphInfo(after, 'γ').Value);
            Assert.Contains('П', fonts.Glyphs);
            Assert.True(width > 0);
            fonts.ReleaseRetired();

            // A name of the same letters again changes nothing.
            fonts.Measure("Пр", 44, false);
            Assert.Equal(after.Texture.Id, fonts.Get(44, false).Texture.Id);
        }
        finally
        {
            CloseWindow();
        }
    }

    private const string Chinese = "你好";

    [SkippableFact]
    public void Letters_the_main_font_lacks_come_from_a_system_fallback_at_full_width()
    {
        AppProcess.SkipWithoutDisplay();
        var found = FontLocator.Find(null, out _);
        Skip.If(found is null, "no system font with the suit symbols");
        var fallback = FontLocator.FindFallback(null);
        Skip.If(fallback is null, "no system font that draws Chinese");
        InitWindow(256, 256, "fallback");
        var log = new EngineLog { Sink = null };
        try
        {
            using var fonts = new FontSet(found!.Value.Regular, found.Value.Bold, log, () => fallback);
            var question = fonts.Measure("??", 44, false).X;
            // Subtracting the Latin prefix leaves the two Chinese letters alone, measured in a
            // text that mixes both fonts. At 44 px two letters an em wide come to about 88, inside
            // the 70.4 to 101.2 allowed below.
            var width = fonts.Measure("Ann " + Chinese, 44, false).X - fonts.Measure("Ann ", 44, false).X;

            Assert.Equal(fallback, fonts.FallbackPath);
            Assert.Contains('你', fonts.FallbackGlyphs);
            Assert.DoesNotContain('你', fonts.Glyphs);
            // Latin letters stay the main font's.
            Assert.DoesNotContain('A', fonts.FallbackGlyphs);
            var atlas = fonts.GetFallback(44)!.Value;
            Assert.Equal('好', GetGlyphInfo(atlas, '好').Value);
            // Each is an em wide, where a "?" is about half that.
            Assert.InRange(width, 1.6f * 44, 2.3f * 44);
            Assert.True(width > question * 1.3f, $"{width} against {question} for two question marks");
        }
        finally
        {
            CloseWindow();
        }
    }

    [SkippableFact]
    public void Without_a_fallback_font_letters_the_main_font_lacks_are_drawn_as_before()
    {
        AppProcess.SkipWithoutDisplay();
        var found = FontLocator.Find(null, out _);
        Skip.If(found is null, "no system font with the suit symbols");
        InitWindow(256, 256, "no fallback");
        var log = new EngineLog { Sink = null };
        try
        {
            // A supplier that returns null plays a machine without a fallback font, whatever is
            // installed here. The letters then go to the main font's glyph list, and GetFallback
            // has no atlas to give.
            using var fonts = new FontSet(found!.Value.Regular, found.Value.Bold, log, () => null);
            fonts.Measure(Chinese, 44, false);

            Assert.Empty(fonts.FallbackGlyphs);
            Assert.Contains('你', fonts.Glyphs);
            Assert.Null(fonts.GetFallback(44));
        }
        finally
        {
            CloseWindow();
        }
    }

    [SkippableFact]
    public void The_atlases_the_last_first_frame_drew_from_are_made_ahead_and_the_unclaimed_freed()
    {
        AppProcess.SkipWithoutDisplay();
        var found = FontLocator.Find(null, out _);
        Skip.If(found is null || found.Value.Bold is null, "no system font with the suit symbols and a bold face");
        InitWindow(256, 256, "atlases");
        var log = new EngineLog { Sink = null };
        try
        {
            using (var fresh = new FontSet(found!.Value.Regular, found.Value.Bold, log))
            {
                // Nothing learned yet: the small sizes, regular and bold.
                fresh.Prepare();
                Assert.Equal(FontSet.SMALL_ATLASES, fresh.PreparedAtlases);
            }

            using var fonts = new FontSet(found.Value.Regular, found.Value.Bold, log);
            // The small regular size and the bold title size (88 px: slot 2 of the bold four).
            const int learned = 1 << 0 | 1 << 6;
            // The mask has one bit per atlas, with the bold sizes starting at bit 4: bold slot 2
            // is bit 6, and together with bit 0 that makes 1 + 64 = 65.
            fonts.Prepare(learned);
            Assert.Equal(learned, fonts.PreparedAtlases);

            fonts.ForgetUse();
            var title = fonts.Get(88, bold: true);
            Assert.Equal(88, title.BaseSize);
            // Get claimed the title atlas, so its bit moved from prepared to used: 65 has split
            // into 1 and 64.
            Assert.Equal(1 << 0, fonts.PreparedAtlases);
            Assert.Equal(1 << 6, fonts.UsedAtlases);

            // Just the small regular atlas is still unclaimed and gets dropped. The claimed title
            // atlas must survive, as the loop below still reads its glyphs.
            fonts.DropUnclaimed();
            Assert.Equal(0, fonts.PreparedAtlases);
            // Made again on demand, as before any was made ahead.
            var small = fonts.Get(22, bold: false);
            Assert.Equal(22, small.BaseSize);

            // Text is drawn from the atlas: neither way keeps each letter's own bitmap beside it.
            foreach (var font in new[] { title, small })
            {
                var letter = GetGlyphInfo(font, 'W');
                Assert.Equal('W', letter.Value);
                Assert.True(letter.AdvanceX > 0);
                // Measuring needs the advance and not the bitmap, so the glyph keeps AdvanceX
                // while its image is empty.
                Assert.Equal(0, letter.Image.Width);
            }
            Assert.True(fonts.Measure("Wow", 22, false).X > 0);
        }
        finally
        {
            CloseWindow();
        }
    }

    [SkippableFact]
    public unsafe void An_atlas_of_one_byte_a_texel_draws_letters_as_raylibs_own_atlas_does()
    {
        AppProcess.SkipWithoutDisplay();
        var found = FontLocator.Find(null, out _);
        Skip.If(found is null, "no system font with the suit symbols");
        InitWindow(256, 256, "coverage");
        var log = new EngineLog { Sink = null };
        var list = FontSet.GlyphList.ToArray();
        // raylib's own atlas of the same file, size and letters is the reference. It is loaded by
        // hand, so the finally block has to unload it before the window closes.
        var theirs = LoadFontEx(found!.Value.Regular, 44, list, list.Length);
        try
        {
            using var fonts = new FontSet(found.Value.Regular, found.Value.Bold, log);
            var ours = fonts.Get(44, false);
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, ours.Texture.Format);
            // Grayscale takes one byte a texel, so the atlas needs exactly width times height.
            // Bytes can equal that because this set has made no other atlas yet.
            Assert.Equal((long)ours.Texture.Width * ours.Texture.Height, fonts.Bytes);

            // Draws three letters into a transparent off-screen target and reads the pixels back.
            // Both fonts get the same target size, position and spacing, so a difference between
            // the images comes from the atlases. The caller owns the returned image and must
            // unload it.
            Raylib_cs.Image Drawn(Raylib_cs.Font font)
            {
                var target = LoadRenderTexture(160, 64);
                BeginTextureMode(target);
                ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                DrawTextEx(font, "Wå♠", new System.Numerics.Vector2(4, 4), 44, 0, Raylib_cs.Color.White);
                EndTextureMode();
                var image = LoadImageFromTexture(target.Texture);
                UnloadRenderTexture(target);
                return image;
            }
            var mine = Drawn(ours);
            var raylibs = Drawn(theirs);
            try
            {
                var (inked, partial) = (0, 0);
                for (var y = 0; y < mine.Height; y++)
                {
                    for (var x = 0; x < mine.Width; x++)
                    {
                        var (a, b) = (GetImageColor(mine, x, y), GetImageColor(raylibs, x, y));
                        Assert.True(Math.Abs(a.A - b.A) <= 2 && Math.Abs(a.R - b.R) <= 2, $"at {x},{y}: {a.R},{a.A} against raylib's {b.R},{b.A}");
                        // Two empty pictures would match as well, so the loop also counts opaque
                        // white pixels and those part-way, such as alpha 128 on a letter's edge.
                        inked += a.A == 255 && a.R >= 250 ? 1 : 0;
                        partial += a.A is > 20 and < 235 ? 1 : 0;
                    }
                }
                // White letters with smooth edges, not grey boxes.
                Assert.True(inked > 100 && partial > 20, $"{inked} inked, {partial} partly");
            }
            finally
            {
                UnloadImage(mine);
                UnloadImage(raylibs);
            }
        }
        finally
        {
            UnloadFont(theirs);
            CloseWindow();
        }
    }
}
