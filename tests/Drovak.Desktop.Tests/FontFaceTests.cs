using Drovak.Engine.Raylib;

namespace Drovak.Desktop.Tests;

/// <summary>A font file's character map says which letters it draws, for a single font and for the first face of a collection.</summary>
public sealed class FontFaceTests
{
    [SkippableFact]
    public void The_main_font_draws_latin_cyrillic_and_suits_but_not_chinese()
    {
        var found = FontLocator.Find(null, out _);
        Skip.If(found is null, "no system font with the suit symbols");
        var face = FontFace.Read(found!.Value.Regular)!;

        Assert.True(face.Has('A'));
        Assert.True(face.Has('П'));
        Assert.True(face.Has(0x2660));
        Assert.False(face.Has('你'));
        Assert.False(face.Has(0x1F9FF));
    }

    [SkippableFact]
    public void A_fallback_font_draws_chinese_and_loads_from_its_first_face()
    {
        var path = FontLocator.FindFallback(null);
        Skip.If(path is null, "no system font that draws Chinese");
        var face = FontFace.Read(path!)!;
        var bytes = face.LoadableBytes()!;

        Assert.True(face.Has('你'));
        Assert.True(face.Has('A'));
        // A single face starts with its version: 1.0 for TrueType outlines, "OTTO" for OpenType ones.
        Assert.True(bytes is [0, 1, 0, 0, ..] or [(byte)'O', (byte)'T', (byte)'T', (byte)'O', ..] or [(byte)'t', (byte)'r', (byte)'u', (byte)'e', ..]);
    }

    [Fact]
    public void A_file_that_is_no_font_has_no_face()
    {
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        try
        {
            Assert.Null(FontFace.Read(path));
            Assert.Null(FontFace.Read(path + ".missing"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
