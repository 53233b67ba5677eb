using System.Numerics;
using System.Text;
using Drovak.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drovak.Engine.Core.Color;

namespace Drovak.Engine.Raylib;

/// <summary>
/// The game's font, loaded lazily at a few pixel sizes (regular and bold) so text of any size is
/// drawn from an atlas close to it. The glyph list is explicit:
/// raylib only rasterises the codepoints it is given, and the suits live far above Latin-1. Text with
/// letters the list lacks (a name or a chat line in another script) adds them, and the atlases are
/// made again from the font file, which draws every letter it covers; the old atlases go once the
/// frame is drawn (<see cref="ReleaseRetired"/>). Letters the font file lacks (Chinese, Japanese, Korean…)
/// come from a fallback font of the system, found the first time text needs one, in atlases of their own
/// holding only those letters; without one they are drawn as before.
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
    private readonly HashSet<int> glyphs = [.. Codepoints];
    private readonly List<Font> retired = [];
    private int[] glyphList = Codepoints;

    private readonly Func<string?>? findFallback;
    private readonly Font?[] fallbackLoaded = new Font?[Sizes.Length];
    private readonly HashSet<int> fallbackGlyphs = [];
    private int[] fallbackList = [];
    private FontFace? mainFace;
    private bool mainFaceRead;
    private FontFace? fallbackFace;
    private bool fallbackSought;

    /// <summary>How many letters text may add to the list: each is rasterised in every loaded atlas, the largest at 150 px.</summary>
    public const int MAX_LEARNED = 512;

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

    public FontSet(string? regularPath, string? boldPath, EngineLog log, Func<string?>? findFallback = null)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        this.log = log;
        this.findFallback = findFallback;
    }

    /// <summary>The letters drawn from the fallback font.</summary>
    public IReadOnlyCollection<int> FallbackGlyphs => fallbackGlyphs;

    /// <summary>The fallback font file, once text has needed one and it was found.</summary>
    public string? FallbackPath => fallbackFace?.Path;

    // The main font's own letters, read from its file once a letter outside the built-in list comes up.
    private bool MainHas(int c)
    {
        if (!mainFaceRead)
        {
            mainFaceRead = true;
            mainFace = regularPath is null ? null : FontFace.Read(regularPath);
        }
        // A file whose map cannot be read is taken to have every letter, as before there were fallbacks.
        return mainFace?.Has(c) ?? true;
    }

    private bool FallbackHas(int c)
    {
        if (!fallbackSought)
        {
            fallbackSought = true;
            if (findFallback?.Invoke() is { } path && path != regularPath)
            {
                fallbackFace = FontFace.Read(path);
                log.Info(fallbackFace is null ? $"fallback font {path} could not be read" : $"letters the main font lacks are drawn from {path}");
            }
        }
        return fallbackFace?.Has(c) ?? false;
    }

    /// <summary>Whether bold text has its own face (otherwise it is drawn twice, a hair apart).</summary>
    public bool HasBoldFace => boldPath is not null;

    /// <summary>The atlases (a bit each: the sizes regular, then bold) that every screen draws: the small sizes.</summary>
    public const int SMALL_ATLASES = 0b0011_0011;

    /// <summary>
    /// Starts rasterising atlases on pool threads: this needs no window, so it runs while the window opens, and
    /// the first frame only turns them into textures. <paramref name="atlases"/> are the ones the last start's
    /// first frame drew from (<see cref="UsedAtlases"/>); without them, the small sizes.
    /// </summary>
    public void Prepare(int? atlases = null)
    {
        var wanted = atlases is { } learned && (learned & AllAtlases) != 0 ? learned & AllAtlases : SMALL_ATLASES;
        // One after another, the smallest first: made side by side they took the cores the window's own opening
        // runs on, and each thread left its freed pixels in a C heap of its own (about 4 MB more at the menu).
        Task previous = Task.CompletedTask;
        foreach (var slot in Enumerable.Range(0, preparing.Length).OrderBy(s => s % Sizes.Length))
        {
            var path = slot < Sizes.Length ? regularPath : boldPath;
            if ((wanted & (1 << slot)) != 0 && path is not null && preparing[slot] is null && loaded[slot] is null)
            {
                var size = Sizes[slot % Sizes.Length];
                var made = previous.ContinueWith(_ => Rasterize(path, size), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                preparing[slot] = made;
                previous = made;
            }
        }
    }

    private static readonly int AllAtlases = (1 << (Sizes.Length * 2)) - 1;

    /// <summary>The atlases rasterised ahead and not yet taken by text (a bit each, as <see cref="Prepare"/> takes them).</summary>
    public int PreparedAtlases => Mask(preparing.Select(t => t is not null));

    /// <summary>The atlases drawn from since <see cref="ForgetUse"/> (a bit each, as <see cref="Prepare"/> takes them).</summary>
    public int UsedAtlases => Mask(usedSinceMark);

    private static int Mask(IEnumerable<bool> slots) => slots.Select((on, slot) => on ? 1 << slot : 0).Sum();

    /// <summary>Frees the atlases rasterised ahead that no text has asked for (a start whose first screen is not the last one's).</summary>
    public void DropUnclaimed()
    {
        for (var slot = 0; slot < preparing.Length; slot++)
        {
            if (preparing[slot] is { } task)
            {
                preparing[slot] = null;
                // Freed once made: one still at work does not hold the frame.
                _ = task.ContinueWith(t => (t.IsCompletedSuccessfully ? t.Result : null)?.Free(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
    }

    private static Rasterized? Rasterize(string path, int size) => Rasterize(path, size, Codepoints);

    // What raylib's LoadFontEx does, but the atlas kept as coverage alone (see CoverageTextures) and no texture made yet.
    private static Rasterized? Rasterize(string path, int size, int[] list)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            var made = new Rasterized { Count = list.Length };
            fixed (byte* file = data)
            fixed (int* codepoints = list)
            {
                made.Glyphs = LoadFontData(file, data.Length, size, codepoints, list.Length, FontType.Default);
            }
            if (made.Glyphs == null)
            {
                return null;
            }
            Rectangle* recs = null;
            made.Atlas = GenImageFontAtlas(made.Glyphs, &recs, made.Count, size, GlyphPadding, 0);
            made.Recs = recs;
            DropGlyphImages(made.Glyphs, made.Count);
            if (made.Atlas.Data == null || recs == null)
            {
                UnloadFontData(made.Glyphs, made.Count);
                return null;
            }
            made.Atlas = CoverageTextures.Coverage(made.Atlas);
            return made;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The main thread loads it the usual way, and says so if that fails too.
            return null;
        }
    }

    /// <summary>
    /// Frees each letter's own bitmap once the atlas holds them all: text is drawn from the atlas, and the
    /// bitmaps (a byte a pixel, about half the atlas) would only sit in memory for as long as the font is loaded.
    /// </summary>
    private static void DropGlyphImages(GlyphInfo* glyphs, int count)
    {
        if (glyphs == null)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>A font loaded from a file, its letters' bitmaps let go (see <see cref="DropGlyphImages"/>).</summary>
    private static Font Lean(Font font)
    {
        // A file that failed to load gives raylib's built-in font, which is not ours to change.
        if (font.Texture.Id != GetFontDefault().Texture.Id)
        {
            DropGlyphImages(font.Glyphs, font.GlyphCount);
        }
        return font;
    }

    // raylib's own padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    public static IReadOnlyList<int> GlyphList => Codepoints;

    /// <summary>The codepoints the atlases are made with now: the built-in list and the letters text has brought.</summary>
    public IReadOnlyCollection<int> Glyphs => glyphs;

    // Letters the atlases lack join the list; the atlases made without them are retired and made again when next asked for.
    private void Learn(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c >= 32 && !glyphs.Contains(c) && !fallbackGlyphs.Contains(c) && glyphs.Count + fallbackGlyphs.Count < Codepoints.Length + MAX_LEARNED && !Rune.IsControl(rune))
            {
                if (regularPath is not null && !MainHas(c) && FallbackHas(c))
                {
                    fallbackGlyphs.Add(c);
                }
                else
                {
                    glyphs.Add(c);
                }
                added = true;
            }
        }
        if (!added)
        {
            return;
        }
        glyphList = [.. glyphs];
        fallbackList = [.. fallbackGlyphs];
        var defaultTexture = GetFontDefault().Texture.Id;
        for (var i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is { } f && f.Texture.Id != defaultTexture)
            {
                retired.Add(f);
            }
            loaded[i] = null;
        }
        for (var i = 0; i < fallbackLoaded.Length; i++)
        {
            if (fallbackLoaded[i] is { } f)
            {
                retired.Add(f);
            }
            fallbackLoaded[i] = null;
        }
    }

    private static int SizeIndex(float pixelSize)
    {
        var index = 0;
        while (index < Sizes.Length - 1 && Sizes[index] < pixelSize * 0.9f)
        {
            index++;
        }
        return index;
    }

    /// <summary>The fallback font's atlas near <paramref name="pixelSize"/>, with only the letters it draws for us; null without one.</summary>
    public Font? GetFallback(float pixelSize)
    {
        if (fallbackFace is null || fallbackList.Length == 0)
        {
            return null;
        }
        var index = SizeIndex(pixelSize);
        usedSinceMark[index] = true;
        if (fallbackLoaded[index] is { } font)
        {
            return font;
        }
        if (fallbackFace.LoadableBytes() is not { } bytes)
        {
            return null;
        }
        var made = Lean(LoadFontFromMemory(".ttf", bytes, Sizes[index], fallbackList, fallbackList.Length));
        if (!IsFontValid(made) || made.GlyphCount == 0)
        {
            log.Warning($"fallback font {fallbackFace.Path} could not be loaded");
            fallbackFace = null;
            return null;
        }
        SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        fallbackLoaded[index] = made;
        return made;
    }

    // The text in runs of one font each: the main font's letters and the fallback's.
    private bool NeedsFallback(string text)
    {
        if (fallbackGlyphs.Count == 0)
        {
            return false;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            if (fallbackGlyphs.Contains(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    private IEnumerable<(string Run, bool Fallback)> Runs(string text)
    {
        var run = new StringBuilder();
        var inFallback = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var fallback = fallbackGlyphs.Contains(rune.Value);
            if (fallback != inFallback && run.Length > 0)
            {
                yield return (run.ToString(), inFallback);
                run.Clear();
            }
            inFallback = fallback;
            run.Append(rune.ToString());
        }
        if (run.Length > 0)
        {
            yield return (run.ToString(), inFallback);
        }
    }

    /// <summary>Frees the atlases that new letters replaced, once the frame that may still draw from them is out.</summary>
    public void ReleaseRetired()
    {
        foreach (var f in retired)
        {
            UnloadFont(f);
        }
        retired.Clear();
    }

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
        var index = SizeIndex(pixelSize);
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
            // An atlas rasterised ahead holds the built-in list only: once text has brought letters, it is made again.
            made = (ReferenceEquals(glyphList, Codepoints) ? TakePrepared(slot, Sizes[index]) : null)
                ?? Made(Rasterize(path, Sizes[index], glyphList), Sizes[index])
                ?? Lean(LoadFontEx(path, Sizes[index], glyphList, glyphList.Length));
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
        return Made(task.Result, size);
    }

    /// <summary>The font of a rasterised atlas, its texture made now; null when there is none.</summary>
    private static Font? Made(Rasterized? r, int size)
    {
        if (r is null)
        {
            return null;
        }
        var texture = CoverageTextures.Upload(r.Atlas);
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
        Learn(text);
        var v = NeedsFallback(text) && GetFallback(pixelSize) is { } fallback
            ? new Vector2(Runs(text).Sum(r => MeasureTextEx(r.Fallback ? fallback : Get(pixelSize, bold), r.Run, pixelSize, 0).X), pixelSize)
            : MeasureTextEx(Get(pixelSize, bold), text, pixelSize, 0);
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
        Learn(text);
        if (NeedsFallback(text) && GetFallback(pixelSize) is { } fallback)
        {
            var at = topLeft;
            foreach (var (run, inFallback) in Runs(text))
            {
                var runFont = inFallback ? fallback : Get(pixelSize, bold);
                // The fallback has no bold face: its bold is drawn twice, a hair apart.
                DrawRun(runFont, run, at, pixelSize, color, bold && (inFallback || !HasBoldFace));
                at.X += MeasureTextEx(runFont, run, pixelSize, 0).X;
            }
            return;
        }
        DrawRun(Get(pixelSize, bold), text, topLeft, pixelSize, color, bold && !HasBoldFace);
    }

    private static void DrawRun(Font font, string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color, bool doubled)
    {
        DrawTextEx(font, text, topLeft, pixelSize, 0, color);
        if (doubled)
        {
            DrawTextEx(font, text, topLeft + new Vector2(BoldOffset(pixelSize), 0), pixelSize, 0, color);
        }
    }

    private static float BoldOffset(float px) => Math.Max(1, px * 0.04f);

    /// <summary>The loaded atlases, in bytes (one a texel for a coverage atlas, two for grey and alpha).</summary>
    public long Bytes => loaded.Concat(fallbackLoaded).Where(f => f is not null).Sum(f => (long)f!.Value.Texture.Width * f.Value.Texture.Height * (f.Value.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2));

    public int Loaded => loaded.Concat(fallbackLoaded).Count(f => f is not null);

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
        for (var i = LargeFrom; i < fallbackLoaded.Length; i++)
        {
            if (!usedSinceMark[i] && fallbackLoaded[i] is { } f)
            {
                UnloadFont(f);
                fallbackLoaded[i] = null;
                unloaded++;
            }
        }
        return unloaded;
    }

    public void Dispose()
    {
        // Rasterised and never drawn: its memory is ours to free.
        DropUnclaimed();
        ReleaseRetired();
        var defaultTexture = GetFontDefault().Texture.Id;
        for (var i = 0; i < loaded.Length; i++)
        {
            if (loaded[i] is { } f && f.Texture.Id != defaultTexture)
            {
                UnloadFont(f);
            }
            loaded[i] = null;
        }
        for (var i = 0; i < fallbackLoaded.Length; i++)
        {
            if (fallbackLoaded[i] is { } f)
            {
                UnloadFont(f);
            }
            fallbackLoaded[i] = null;
        }
    }
}
