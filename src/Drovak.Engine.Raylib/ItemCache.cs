using System.Numerics;
using Drovak.Engine.Scene;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// One render texture (the page) holding pictures of the draw items made of many small pieces:
/// texts, drawn glyph by glyph (nine times over when outlined), round avatars, radial fills and
/// rounded panels. Each is drawn there once, at the same fraction of a pixel as on the screen, and
/// then shown as one quad, pixel for pixel, until it changes. Kept premultiplied, so every cached
/// item shares one texture and one blend mode and the lot goes out in a few draw calls.
/// The page is a fixed size: when it is full it is cleared and refilled with what the frame shows,
/// so memory stays flat however long the game runs and however often the window is resized.
/// </summary>
internal sealed class ItemCache : IDisposable
{
    public const int Side = 1024;

    /// <summary>Items that changed this few frames ago are drawn directly: caching what moves every frame would only cost.</summary>
    private const int SettleFrames = 10;

    /// <summary>Entries not seen for this many frames are dropped (checked every so often).</summary>
    private const int ForgetFrames = 600;
    private const int Gap = 2;

    private readonly Dictionary<Component, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D page;
    private bool failed;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;
    private int frame;

    internal sealed class Entry
    {
        public ItemLook look;
        public bool hasSlot;
        public int x;
        public int y;
        public int width;
        public int height;
        public int slotWidth;

        public int slotHeight;
        public int changedAt = int.MinValue / 2;
        public int seenAt;

        /// <summary>The page holds this entry's picture for <see cref="look"/>.</summary>
        public bool drawn;
    }

    /// <summary>The page's texture id; 0 until the page exists.</summary>
    public uint TextureId => page.Id == 0 ? 0 : page.Texture.Id;

    public RenderTexture2D Page => page;

    /// <summary>Lets go of the entries of destroyed components (a scene that was left): each holds its component.</summary>
    public void ForgetDestroyed() => Forget((component, _) => component.IsDestroyed);

    public void BeginFrame()
    {
        frame++;
        if (frame % ForgetFrames == 0)
        {
            Forget((_, entry) => frame - entry.seenAt > ForgetFrames);
        }
    }

    private void Forget(Func<Component, Entry, bool> drop)
    {
        // Removing while walking the entries is allowed for a dictionary (nothing is added meanwhile).
        foreach (var (component, entry) in entries)
        {
            if (drop(component, entry))
            {
                entries.Remove(component);
            }
        }
    }

    /// <summary>
    /// The entry to draw <paramref name="component"/> from this frame, or null to draw it directly;
    /// <paramref name="render"/> says its picture must be drawn into the page first.
    /// <paramref name="full"/> says the page had no room left for it.
    /// </summary>
    public Entry? Find(Component component, in ItemLook look, int width, int height, out bool render, out bool full)
    {
        render = false;
        full = false;
        if (failed || width <= 0 || height <= 0 || width > Side / 2 || height > Side / 4 || !EnsurePage())
        {
            return null;
        }
        if (!entries.TryGetValue(component, out var entry))
        {
            entry = new Entry();
            entries[component] = entry;
        }
        entry.seenAt = frame;
        if (entry.look != look)
        {
            var recent = frame - entry.changedAt <= SettleFrames;
            entry.look = look;
            entry.drawn = false;
            entry.changedAt = frame;
            if (recent)
            {
                return null;
            }
        }
        else if (entry.drawn)
        {
            return entry;
        }
        else if (frame - entry.changedAt <= SettleFrames)
        {
            return null;
        }
        if (!(entry.hasSlot && width <= entry.slotWidth && height <= entry.slotHeight))
        {
            if (!Allocate(entry, width, height))
            {
                full = true;
                return null;
            }
        }
        entry.width = width;
        entry.height = height;
        entry.drawn = true;
        render = true;
        return entry;
    }

    /// <summary>Clears the page and forgets every slot: the frame's items then take new ones.</summary>
    public void Reset()
    {
        foreach (var entry in entries.Values)
        {
            entry.hasSlot = false;
            entry.drawn = false;
            entry.changedAt = int.MinValue / 2;
        }
        shelfX = 0;
        shelfY = 0;
        shelfHeight = 0;
        if (page.Id != 0)
        {
            BeginTextureMode(page);
            ClearBackground(new Color(0, 0, 0, 0));
            EndTextureMode();
        }
    }

    private bool Allocate(Entry entry, int width, int height)
    {
        if (shelfX + width > Side)
        {
            shelfY += shelfHeight + Gap;
            shelfX = 0;
            shelfHeight = 0;
        }
        if (shelfY + height > Side)
        {
            return false;
        }
        entry.x = shelfX;
        entry.y = shelfY;
        entry.slotWidth = width;
        entry.slotHeight = height;
        entry.hasSlot = true;
        shelfX += width + Gap;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    private bool EnsurePage()
    {
        if (page.Id != 0)
        {
            return true;
        }
        page = GpuTextures.ColourTarget(Side, Side);
        if (page.Id == 0)
        {
            failed = true;
            return false;
        }
        // Shown 1:1 only, texel for pixel.
        SetTextureFilter(page.Texture, TextureFilter.Point);
        BeginTextureMode(page);
        ClearBackground(new Color(0, 0, 0, 0));
        EndTextureMode();
        return true;
    }

    /// <summary>Where an entry lies in the page's texture (stored bottom-up, hence the negative height).</summary>
    public static Rectangle Source(Entry entry) => new(entry.x, Side - entry.y - entry.height, entry.width, -entry.height);

    public void Dispose()
    {
        entries.Clear();
        if (page.Id != 0)
        {
            UnloadRenderTexture(page);
            page = default;
        }
    }
}

/// <summary>Everything that decides how a cached item looks; any change means drawing it anew.</summary>
internal readonly record struct ItemLook(
    int Kind,
    string? Text,
    uint Texture,
    Vector4 Place,
    Vector4 Shape,
    Vector4 Style,
    Core.Color Color,
    Core.Color Outline,
    Core.Color Tint);
