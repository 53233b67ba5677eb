using System.Numerics;
using Drovak.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drovak.Engine.Core.Color;

namespace Drovak.Engine.Raylib;

/// <summary>
/// The game's font, loaded lazily at a few pixel sizes (regular and bold) so text of any size is
/// drawn from an atlas close to it. The glyph list is explicit:
/// raylib only rasterises the codepoints it is given, and the suits live far above Latin-1.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [22, 44, 88, 150];

    /// <summary>The sizes from this index on are large enough to be worth unloading when unused.</summary>
    private const int LargeFrom = 2;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Font?[] loaded = new Font?[Sizes.Length * 2];
    private readonly bool[] usedSinceMark = new bool[Sizes.Length * 2];
    private readonly Task<Rasterized?>?[] preparing = new Task<Rasterized?>?[Sizes.Length * 2];
    private readonly EngineLog log;

    /// <summary>An atlas rasterised off the main thread: the glyphs, their places and the picture, waiting to become a texture.</summary>
    private sealed class Rasterized
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;

        public void Free()
        {
            UnloadFontData(Glyphs, Count);
            MemFree(Recs);
            UnloadImage(Atlas);
        }
    }

    public FontSet(string? regularPath, string? boldPath, EngineLog log)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.log = log;
    }

    /// <summary>Whether bold text has its own face (otherwise it is drawn twice, a hair apart).</summary>
    public bool HasBoldFace => boldPath is not null;

    /// <summary>
    /// Starts rasterising the small sizes' atlases, which every screen draws, on pool threads: this needs no
    /// window, so it runs while the window opens, and the first frame only turns them into textures.
    /// </summary>
    public void Prepare()
    {
        for (var index = 0; index < LargeFrom; index++)
        {
            foreach (var (bold, path) in new[] { (false, regularPath), (true, boldPath) })
            {
                if (path is not null)
                {
                    var size = Sizes[index];
                    preparing[index + (bold ? Sizes.Length : 0)] = Task.Run(() => Rasterize(path, size));
                }
            }
        }
    }

    private static Rasterized? Rasterize(string path, int size)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var made = new Rasterized { Count = Codepoints.Length };
            fixed (byte* file = data)
            fixed (int* codepoints = Codepoints)
            {
                made.Glyphs = LoadFontData(file, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
            }
            if (made.Glyphs == null)
            {
                return null;
            }
            Rectangle* recs = null;
            made.Atlas = GenImageFontAtlas(made.Glyphs, &recs, made.Count, size, GlyphPadding, 0);
            made.Recs = recs;
            if (made.Atlas.Data == null || recs == null)
            {
                UnloadFontData(made.Glyphs, made.Count);
                return null;
            }
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The main thread loads it the usual way, and says so if that fails too.
            return null;
        }
    }

    // raylib's own padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    public static IReadOnlyList<int> GlyphList => Codepoints;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }
        list.AddRange([
            0x2660, 0x2661, 0x2662, 0x2663, 0x2664, 0x2665, 0x2666, 0x2667, // suits, filled and outlined
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2713, 0x2714, 0x2717, 0x2605, 0x2606, 0x2190, 0x2191, 0x2192, 0x2193,
            0x25B6, 0x25C0, 0x25CF, 0x266A, 0x2764, 0x00D7,
        ]);
        return [.. list.Distinct()];
    }

    public Font Get(float pixelSize, bool bold)
    {
        var index = 0;
        while (index < Sizes.Length - 1 && Sizes[index] < pixelSize * 0.9f)
        {
            index++;
        }
        var useBold = bold && boldPath is not null;
        var slot = index + (useBold ? Sizes.Length : 0);
        usedSinceMark[slot] = true;
        if (loaded[slot] is { } font)
        {
            return font;
        }
        var path = useBold ? boldPath : regularPath;
        Font made;
        if (path is null)
        {
            made = GetFontDefault();
        }
        else
        {
            made = TakePrepared(slot, Sizes[index]) ?? LoadFontEx(path, Sizes[index], Codepoints, Codepoints.Length);
            if (!IsFontValid(made) || made.GlyphCount == 0)
            {
                log.Warning($"font {path} could not be loaded; using the built-in font (no suit symbols)");
                made = GetFontDefault();
            }
            else
            {
                // Text is drawn from the atlas of the next size up, so hardly ever below half its
                // size: bilinear filtering is enough, and the window's textures have no mipmaps (see SpriteCache).
                SetTextureFilter(made.Texture, TextureFilter.Bilinear);
            }
        }
        loaded[slot] = made;
        return made;
    }

    /// <summary>The atlas rasterised for the slot by <see cref="Prepare"/> made a texture (waiting for it if it is still at work); null when there is none.</summary>
    private Font? TakePrepared(int slot, int size)
    {
        if (preparing[slot] is not { } task)
        {
            return null;
        }
        preparing[slot] = null;
        if (task.Result is not { } r)
        {
            return null;
        }
        var texture = LoadTextureFromImage(r.Atlas);
        UnloadImage(r.Atlas);
        if (texture.Id == 0)
        {
            UnloadFontData(r.Glyphs, r.Count);
            MemFree(r.Recs);
            return null;
        }
        return new Font { BaseSize = size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
    }

    public Vector2 Measure(string text, float pixelSize, bool bold)
    {
        if (text.Length == 0)
        {
            return new Vector2(0, pixelSize);
        }
        var v = MeasureTextEx(Get(pixelSize, bold), text, pixelSize, 0);
        if (bold && !HasBoldFace)
        {
            v.X += BoldOffset(pixelSize);
        }
        return v;
    }

    public void Draw(string text, Vector2 topLeft, float pixelSize, EngineColor color, bool bold) =>
        Draw(text, topLeft, pixelSize, color.ToRl(), bold);

    public void Draw(string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color, bool bold)
    {
        if (text.Length == 0)
        {
            return;
        }
        var font = Get(pixelSize, bold);
        DrawTextEx(font, text, topLeft, pixelSize, 0, color);
        if (bold && !HasBoldFace)
        {
            DrawTextEx(font, text, topLeft + new Vector2(BoldOffset(pixelSize), 0), pixelSize, 0, color);
        }
    }

    private static float BoldOffset(float px) => Math.Max(1, px * 0.04f);

    /// <summary>The loaded atlases, in bytes (two per pixel).</summary>
    public long Bytes => loaded.Where(f => f is not null).Sum(f => (long)f!.Value.Texture.Width * f.Value.Texture.Height * 2);

    public int Loaded => loaded.Count(f => f is not null);

    /// <summary>Starts watching which sizes are drawn (after a resize).</summary>
    public void ForgetUse() => Array.Clear(usedSinceMark);

    /// <summary>
    /// Unloads the large sizes not drawn since <see cref="ForgetUse"/>: a window made large loads
    /// atlases of several megabytes each, which a window made small again no longer needs. They load
    /// again if a large text comes back. Returns how many were unloaded.
    /// </summary>
    public int UnloadUnused()
    {
        var defaultTexture = GetFontDefault().Texture.Id;
        var unloaded = 0;
        for (var i = 0; i < loaded.Length; i++)
        {
            if (i % Sizes.Length >= LargeFrom && !usedSinceMark[i] && loaded[i] is { } f && f.Texture.Id != defaultTexture)
            {
                UnloadFont(f);
                loaded[i] = null;
                unloaded++;
            }
        }
        return unloaded;
    }

    public void Dispose()
    {
        for (var i = 0; i < preparing.Length; i++)
        {
            // Rasterised and never drawn: its memory is ours to free.
            if (preparing[i] is { } task)
            {
                task.Wait();
                task.Result?.Free();
                preparing[i] = null;
            }
        }
        var defaultTexture = GetFontDefault().Texture.Id;
        for (var i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is { } f && f.Texture.Id != defaultTexture)
            {
                UnloadFont(f);
            }
            loaded[i] = null;
        }
    }
}
