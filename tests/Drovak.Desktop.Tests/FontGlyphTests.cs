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
            Assert.NotEqual('П', GetGlyphInfo(before, 'П').Value);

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
}
