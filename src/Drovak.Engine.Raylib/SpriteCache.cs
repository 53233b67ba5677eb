using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Turns sprites into textures once. Procedural pictures are drawn into a render texture at a
/// resolution matched to the largest size they have been shown at (in steps of a half octave, so
/// a growing window re-renders a few times at most, and the picture is never shown at less than
/// seven tenths of its size): painted at twice that size and then halved, so their edges come out
/// smooth, and shown with bilinear filtering. No texture of the window has mipmaps: under the
/// software renderer, mipmapped textures of the many sizes a resized window needs left tens of
/// megabytes of native memory behind over an hour. Pictures are kept with premultiplied alpha;
/// decoded images keep straight alpha.
/// </summary>
internal sealed class SpriteCache(FontSet fonts, EngineLog log) : IDisposable
{
    /// <summary>Painted at this many times the kept size, then halved: the halving smooths the edges.</summary>
    private const int Supersample = 2;
    private const int MaxSide = 4096;

    // GL blend constants: colour over alpha, with alpha accumulated so the texture is premultiplied.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    internal sealed class Entry
    {
        public Texture2D texture;
        /// <summary>Painted by code (its texture came from a render target).</summary>
        public bool painted;
        public float scale;
        public int width;
        public int height;
        public bool premultiplied;
        public bool failed;

        /// <summary>Render textures are stored bottom-up.</summary>
        public bool flipped;

        /// <summary>The largest scale it was needed at since the window last changed size; 0 when not shown since.</summary>
        public float neededSince;

        /// <summary>A smaller copy will do (the window shrank): painted in place of this one when the budget allows.</summary>
        public float repaintAt;
    }

    public int Count => entries.Count;

    /// <summary>What the textures take, in bytes (four per pixel).</summary>
    public long Bytes => entries.Values.Where(e => e.texture.Id != 0).Sum(e => TextureBytes(e.texture));

    /// <summary>Bytes of textures let go since the host last handed freed memory back (it resets this).</summary>
    public long Freed { get; set; }

    internal static long TextureBytes(Texture2D t) => (long)t.Width * t.Height * 4;

    /// <summary>Pictures painted so far (a sharper copy counts again).</summary>
    public int Painted { get; private set; }

    /// <summary>
    /// The texture for a sprite shown at <paramref name="shownPixels"/>; null if it cannot be made,
    /// or when it is not painted yet and <paramref name="mayPaint"/> is false (it is then left out
    /// of this frame and painted in a later one; a sharper copy waits the same way, the old one shown).
    /// </summary>
    public Entry? Get(Sprite sprite, Vector2 shownPixels, bool mayPaint = true)
    {
        if (entries.TryGetValue(sprite.key, out var entry))
        {
            if (entry.failed)
            {
                return null;
            }
            if (sprite.Painter is not null)
            {
                var need = NeededScale(sprite, shownPixels);
                entry.neededSince = MathF.Max(entry.neededSince, need);
                if (mayPaint && (need > entry.scale || entry.repaintAt > 0))
                {
                    var scale = entry.repaintAt > 0 ? MathF.Max(need, entry.repaintAt) : need;
                    entry.repaintAt = 0;
                    Render(sprite, entry, scale);
                }
            }
            return entry.failed || (!entry.painted && sprite.Painter is not null) ? null : entry;
        }
        if (!mayPaint && sprite.Painter is not null)
        {
            return null;
        }
        entry = new Entry();
        entries[sprite.key] = entry;
        if (sprite.Painter is not null)
        {
            Render(sprite, entry, NeededScale(sprite, shownPixels));
        }
        else if (sprite.Encoded is { } bytes)
        {
            Decode(sprite, entry, bytes);
        }
        else if (sprite.Rgba is { } rgba)
        {
            Upload(entry, sprite.width, sprite.height, rgba);
        }
        else
        {
            entry.failed = true;
        }
        return entry.failed ? null : entry;
    }

    private static float NeededScale(Sprite sprite, Vector2 shown)
    {
        if (sprite.smooth)
        {
            return 1;
        }
        var want = Math.Max(Math.Abs(shown.X) / sprite.width, Math.Abs(shown.Y) / sprite.height);
        var step = MathF.Pow(2, MathF.Ceiling(MathF.Log2(Math.Max(want, 1f / 16)) * 2) / 2);
        var limit = (float)MaxSide / Math.Max(sprite.width, sprite.height);
        return Math.Min(step, limit);
    }

    private void Render(Sprite sprite, Entry entry, float scale)
    {
        Painted++;
        var w = Math.Max(1, (int)MathF.Round(sprite.width * scale));
        var h = Math.Max(1, (int)MathF.Round(sprite.height * scale));
        var target = GpuTextures.ColourTarget(w, h);
        if (target.Id == 0)
        {
            log.Warning($"no render texture for {sprite.key} at {w}x{h}");
            entry.failed = !entry.painted;
            return;
        }
        // A smooth picture (a gradient) is only ever stretched: painted at its size, nothing to smooth.
        var factor = sprite.smooth || Math.Max(w, h) * Supersample > MaxSide ? 1 : Supersample;
        var canvas = factor == 1 ? target : GpuTextures.ColourTarget(w * factor, h * factor);
        if (canvas.Id == 0)
        {
            (canvas, factor) = (target, 1);
        }
        BeginTextureMode(canvas);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            sprite.Painter!(new RaylibPainter(fonts, sprite.width, sprite.height, scale * factor));
        }
        catch (Exception ex)
        {
            log.Error($"painting {sprite.key} failed: {ex.Message}");
        }
        EndBlendMode();
        EndTextureMode();
        if (factor > 1)
        {
            // Halved with bilinear filtering: each kept texel lands midway between four painted ones,
            // so it is their average. Copied as it is (premultiplied, onto a clear target).
            SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
            BeginTextureMode(target);
            ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            BeginBlendMode(BlendMode.AlphaPremultiply);
            DrawTexturePro(canvas.Texture, new Rectangle(0, 0, canvas.Texture.Width, -canvas.Texture.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
            EndBlendMode();
            EndTextureMode();
            UnloadRenderTexture(canvas);
        }
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // The picture is all that is kept: the frame buffer goes.
        Rlgl.UnloadFramebuffer(target.Id);
        if (entry.painted)
        {
            Freed += TextureBytes(entry.texture);
            UnloadTexture(entry.texture);
        }
        entry.painted = true;
        entry.texture = target.Texture;
        entry.scale = scale;
        entry.width = sprite.width;
        entry.height = sprite.height;
        entry.premultiplied = true;
        entry.flipped = true;
    }

    private unsafe void Decode(Sprite sprite, Entry entry, byte[] bytes)
    {
        var type = bytes switch
        {
            [0x89, 0x50, 0x4E, 0x47, ..] => ".png",
            [0xFF, 0xD8, ..] => ".jpg",
            [0x42, 0x4D, ..] => ".bmp",
            [0x47, 0x49, 0x46, ..] => ".gif",
            _ => null,
        };
        if (type is null)
        {
            log.Warning($"picture {sprite.key} is not a PNG, JPEG, BMP or GIF");
            entry.failed = true;
            return;
        }
        var image = LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            log.Warning($"picture {sprite.key} could not be decoded");
            entry.failed = true;
            return;
        }
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        entry.texture = LoadTextureFromImage(image);
        UnloadImage(image);
        FinishTexture(entry);
    }

    private unsafe void Upload(Entry entry, int width, int height, byte[] rgba)
    {
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry.texture = LoadTextureFromImage(image);
        }
        FinishTexture(entry);
    }

    private static void FinishTexture(Entry entry)
    {
        SetTextureFilter(entry.texture, TextureFilter.Bilinear);
        entry.width = entry.texture.Width;
        entry.height = entry.texture.Height;
        entry.scale = 1;
        entry.failed = entry.texture.Id == 0;
    }

    /// <summary>The window changed size: from now on each picture records the scale it is needed at.</summary>
    public void ForgetNeeds()
    {
        foreach (var e in entries.Values)
        {
            e.neededSince = 0;
        }
    }

    /// <summary>
    /// After a window has shrunk and shown its frames for a while: a picture painted larger than it
    /// was needed since is painted again at the smaller size (the larger copy shown until then), and
    /// one not shown since at all gives up a copy larger than its own size, so memory follows the
    /// window down as well as up. Returns how many were let go or marked.
    /// </summary>
    public int ShrinkToNeeds()
    {
        var changed = 0;
        foreach (var (key, e) in entries.ToArray())
        {
            if (!e.painted || e.failed)
            {
                continue;
            }
            if (e.neededSince > 0 && e.neededSince < e.scale)
            {
                e.repaintAt = e.neededSince;
                changed++;
            }
            else if (e.neededSince == 0 && e.scale > 1)
            {
                Freed += TextureBytes(e.texture);
                UnloadTexture(e.texture);
                entries.Remove(key);
                changed++;
            }
        }
        return changed;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            if (!e.failed && e.texture.Id != 0)
            {
                UnloadTexture(e.texture);
            }
        }
        entries.Clear();
    }
}
