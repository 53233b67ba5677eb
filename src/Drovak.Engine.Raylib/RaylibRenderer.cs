using System.Numerics;
using Drovak.Engine.Drawing;
using Drovak.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Drovak.Engine.Core.Color;
using EngineImage = Drovak.Engine.Ui.Image;
using EngineText = Drovak.Engine.Ui.Text;
using Entry = Drovak.Engine.Raylib.ItemCache.Entry;
using RlColor = Raylib_cs.Color;

namespace Drovak.Engine.Raylib;

/// <summary>Draws a frame's <see cref="DrawList"/> with raylib: panels, pictures, radial fills, texts, carets and highlights.</summary>
internal sealed class RaylibRenderer(FontSet fonts, SpriteCache sprites) : IDisposable
{
    private const float LineSpacing = 1.18f;

    private readonly Dictionary<EngineText, CachedLayout> layouts = new(ReferenceEqualityComparer.Instance);
    private int drawn;

    /// <summary>How often, in frames, the layouts of texts whose scene is gone are let go.</summary>
    private const int ForgetEvery = 600;

    private sealed record CachedLayout(string Text, float Px, float Width, bool Bold, bool Rich, bool Ellipsis, EngineColor Color, IReadOnlyList<TextLine> Lines);

    // Kept between frames so the draw walk allocates nothing once the list has stopped growing.
    private long[] keys = [];
    private ScreenBox[] boxes = [];
    private int[] order = [];
    private bool[] placed = [];
    private int[] skipped = [];
    private Entry?[] cachedEntries = [];
    private int[] cachedLeft = [];
    private int[] cachedTop = [];
    private int[] pending = [];
    private int ordered;
    private BlendState blend;

    // The still layer: the frame's leading items that have not changed for a while, drawn once into a
    // screen-sized texture and shown as one quad, so a frame pays only for what follows the first change.
    private ulong[] digests = [];
    private ulong[] lastDigests = [];
    private int[] stableFor = [];
    private int lastCount;
    private bool[] inLayer = [];
    private bool[] candidate = [];
    private int[] drawnIndex = [];
    private long[] drawnKeys = [];
    private ScreenBox[] drawnBoxes = [];
    private readonly List<ScreenBox> below = [];
    private int drawnCount;
    private RenderTexture2D layer;
    private int layerItems;
    private int layerWidth;
    private int layerHeight;
    private EngineColor layerBackground;
    private bool buildLayer;

    /// <summary>Frames an item must keep its look before it goes into the still layer (what moves would only cost).</summary>
    private const int LayerSettleFrames = 10;

    /// <summary>Fewer leading still items than this are not worth a layer.</summary>
    private const int LayerMinItems = 8;

    private bool intoPage;
    private readonly ItemCache cache = new();

    private enum BlendState
    {
        Straight,
        Premultiplied,

        /// <summary>Straight colours drawn into a transparent texture so it ends up premultiplied.</summary>
        IntoPremultiplied,
    }

    // GL blend constants for drawing straight colours into the cache page.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>How many runs of one texture and blend mode the last prepared frame was drawn in.</summary>
    public int Runs { get; private set; }

    /// <summary>Whether the last prepared frame had every one of its pictures (a picture that cannot be made counts as missing).</summary>
    public bool Complete { get; private set; }

    /// <summary>How long a frame may spend painting pictures; the rest wait for the next frames.</summary>
    public const double PaintBudgetSeconds = 0.008;

    /// <summary>
    /// Paints the pictures of <paramref name="list"/> that are not there yet, for at most <paramref name="seconds"/>;
    /// returns whether every one is there. The first frame of a scene waits on this, so it shows its pictures rather
    /// than filling them in over the next frames, and a slow picture still never holds the screen for long.
    /// </summary>
    public bool PaintMissing(DrawList list, double seconds)
    {
        var started = GetTime();
        var all = true;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (PictureOf(item) is { } sprite)
            {
                all &= sprites.Get(sprite, item.size, GetTime() - started < seconds) is not null;
            }
        }
        return all;
    }

    /// <summary>
    /// Gives the frame's pictures their textures before drawing starts, painting new ones for at most
    /// <see cref="PaintBudgetSeconds"/> (and at least one) so a scene full of new pictures fills in over
    /// a few frames instead of stalling one. With <paramref name="paint"/> false nothing new is
    /// painted: the window's very first frame shows at once and its pictures follow. Then works out
    /// which items come from the item cache and the drawing order that keeps items of one texture together.
    /// </summary>
    public void Prepare(DrawList list, bool paint = true)
    {
        var started = GetTime();
        var painted = 0;
        Complete = true;
        var n = list.Count;
        if (keys.Length < n)
        {
            var size = Math.Max(n, keys.Length * 2);
            keys = new long[size];
            boxes = new ScreenBox[size];
            order = new int[size];
            placed = new bool[size];
            skipped = new int[size];
            cachedEntries = new Entry?[size];
            cachedLeft = new int[size];
            cachedTop = new int[size];
            pending = new int[size];
        }
        cache.BeginFrame();
        ChooseLayer(list);
        var pendingCount = 0;
        var reset = false;
        for (var i = 0; i < n; i++)
        {
            if (inLayer[i] && !buildLayer)
            {
                // Shown from the layer: nothing of it needs preparing.
                continue;
            }
            var item = list[i];
            if (PictureOf(item) is { } sprite)
            {
                var before = sprites.Painted;
                Complete &= sprites.Get(sprite, item.size, paint && (painted == 0 || GetTime() - started < PaintBudgetSeconds)) is not null;
                painted += sprites.Painted - before;
            }
            (keys[i], boxes[i]) = KeyAndBox(item);
            cachedEntries[i] = null;
            // The window's first frame draws every item directly: setting up the cache page's drawing (a software
            // renderer compiles each new state) would hold it back; the page fills from the next frame on.
            if (!paint || keys[i] == Nothing || LookOf(item, boxes[i], out var left, out var top, out var width, out var height) is not { } look)
            {
                continue;
            }
            var entry = cache.Find(item.component, look, width, height, out var render, out var full);
            if (full && !reset)
            {
                // The page is full: start it afresh with this frame's items, once a frame at most.
                cache.Reset();
                reset = true;
                pendingCount = 0;
                i = -1;
                continue;
            }
            if (entry is null)
            {
                continue;
            }
            cachedEntries[i] = entry;
            cachedLeft[i] = left;
            cachedTop[i] = top;
            keys[i] = ((long)cache.TextureId << 1) | 1;
            if (render)
            {
                pending[pendingCount++] = i;
            }
        }
        if (pendingCount > 0)
        {
            RenderIntoPage(list, pendingCount);
        }
        // The items drawn over the layer, batched among themselves.
        drawnCount = 0;
        for (var i = 0; i < n; i++)
        {
            if (!inLayer[i])
            {
                drawnIndex[drawnCount] = i;
                drawnKeys[drawnCount] = keys[i];
                drawnBoxes[drawnCount] = boxes[i];
                drawnCount++;
            }
        }
        Runs = DrawBatching.Order(drawnKeys.AsSpan(0, drawnCount), drawnBoxes.AsSpan(0, drawnCount), order, placed, skipped) + (layerItems > 0 ? 1 : 0);
        ordered = n;
        if (buildLayer)
        {
            // The layer is the screen with only its items drawn: the background, then they in the list's order
            // (none of them is a caret or a ring, so the clock does not matter).
            BeginTextureMode(layer);
            ClearBackground(list.BackgroundColor.ToRl());
            for (var i = 0; i < n; i++)
            {
                if (inLayer[i])
                {
                    DrawItemAt(list, i, 0);
                }
            }
            Blend(false);
            EndTextureMode();
            buildLayer = false;
        }
    }

    /// <summary>Whether the still layer is used (off where the screen multisamples: the layer would not).</summary>
    public bool UseLayer { get; set; } = true;

    /// <summary>Items the last frame drew from the still layer.</summary>
    public int LayerItems => layerItems;

    /// <summary>
    /// Works out which items come from the still layer this frame. An item may be in it when it has kept its look
    /// for <see cref="LayerSettleFrames"/> frames, has its picture, is no caret or ring (they move with the clock),
    /// and no item drawn before it stays out of the layer where it lies: the layer is drawn first, under the
    /// rest, so an item that something moving passes under stays out. The layer drawn before is kept while all of
    /// its items still qualify; it is drawn anew when they do not, or when many more would.
    /// </summary>
    private void ChooseLayer(DrawList list)
    {
        var n = list.Count;
        if (digests.Length < n)
        {
            var size = Math.Max(n, digests.Length * 2);
            Array.Resize(ref digests, size);
            Array.Resize(ref lastDigests, size);
            Array.Resize(ref stableFor, size);
            Array.Resize(ref inLayer, size);
            Array.Resize(ref candidate, size);
        }
        if (drawnIndex.Length < n)
        {
            var size = Math.Max(n, drawnIndex.Length * 2);
            drawnIndex = new int[size];
            drawnKeys = new long[size];
            drawnBoxes = new ScreenBox[size];
        }
        var (w, h) = (GetRenderWidth(), GetRenderHeight());
        var kept = UseLayer && layerItems > 0 && layerWidth == w && layerHeight == h && layerBackground == list.BackgroundColor;
        for (var i = 0; i < n; i++)
        {
            var item = list[i];
            digests[i] = DrawLook.Of(item);
            stableFor[i] = i < lastCount && digests[i] == lastDigests[i] ? stableFor[i] + 1 : 0;
            candidate[i] = UseLayer && stableFor[i] >= LayerSettleFrames && item.kind is not (DrawKind.Caret or DrawKind.Highlight)
                && (PictureOf(item) is not { } sprite || sprites.Get(sprite, item.size, mayPaint: false) is not null);
            var wasIn = i < lastCount && inLayer[i];
            inLayer[i] = kept && wasIn;
            // What an item of the kept layer covers is as it was (its look has not changed); the others are measured now.
            if (!(kept && wasIn && candidate[i]))
            {
                (keys[i], boxes[i]) = KeyAndBox(item);
            }
        }
        for (var i = n; i < lastCount; i++)
        {
            inLayer[i] = false;
        }
        (digests, lastDigests) = (lastDigests, digests);
        lastCount = n;
        buildLayer = false;

        // The kept layer holds while each of its items still qualifies under the items that stay out of it.
        var keptCount = 0;
        if (kept)
        {
            below.Clear();
            for (var i = 0; i < n && kept; i++)
            {
                if (!inLayer[i])
                {
                    below.Add(boxes[i]);
                }
                else if (!candidate[i] || OverlapsAny(boxes[i]))
                {
                    kept = false;
                }
                else
                {
                    keptCount++;
                }
            }
        }
        // What a layer drawn now would hold.
        below.Clear();
        var fresh = 0;
        for (var i = 0; i < n; i++)
        {
            if (candidate[i] && !OverlapsAny(boxes[i]))
            {
                fresh++;
            }
            else
            {
                below.Add(boxes[i]);
            }
        }
        if (kept && fresh < keptCount + LayerMinItems)
        {
            layerItems = keptCount;
            return;
        }
        if (fresh < LayerMinItems)
        {
            layerItems = 0;
            Array.Clear(inLayer, 0, n);
            return;
        }
        below.Clear();
        for (var i = 0; i < n; i++)
        {
            inLayer[i] = candidate[i] && !OverlapsAny(boxes[i]);
            if (!inLayer[i])
            {
                below.Add(boxes[i]);
            }
        }
        layerItems = fresh;
        buildLayer = true;
        if (layer.Id == 0 || layerWidth != w || layerHeight != h)
        {
            if (layer.Id != 0)
            {
                UnloadRenderTexture(layer);
            }
            layer = LoadRenderTexture(w, h);
            layerWidth = w;
            layerHeight = h;
        }
        layerBackground = list.BackgroundColor;
    }

    private bool OverlapsAny(in ScreenBox box)
    {
        if (box.IsEmpty)
        {
            return false;
        }
        foreach (var other in below)
        {
            if (!other.IsEmpty && other.Overlaps(box))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Draws the items whose cached pictures are missing or out of date into the page, each at its slot.</summary>
    private void RenderIntoPage(DrawList list, int count)
    {
        BeginTextureMode(cache.Page);
        intoPage = true;
        for (var p = 0; p < count; p++)
        {
            var i = pending[p];
            var entry = cachedEntries[i]!;
            Blend(false);
            BeginScissorMode(entry.x, entry.y, entry.slotWidth, entry.slotHeight);
            ClearBackground(new RlColor(0, 0, 0, 0));
            EndScissorMode();
            Rlgl.PushMatrix();
            Rlgl.Translatef(entry.x - cachedLeft[i], entry.y - cachedTop[i], 0);
            DrawDirect(list[i], 0);
            Rlgl.PopMatrix();
        }
        intoPage = false;
        Blend(false);
        EndTextureMode();
    }

    /// <summary>
    /// How a cacheable item looks, and the whole pixels its picture takes on the screen; null for
    /// items that are one quad already (pictures, plain rectangles) or change every frame (carets, highlights).
    /// </summary>
    private ItemLook? LookOf(in DrawItem item, in ScreenBox box, out int left, out int top, out int width, out int height)
    {
        left = (int)MathF.Floor(box.left);
        top = (int)MathF.Floor(box.top);
        width = (int)MathF.Ceiling(box.right) - left;
        height = (int)MathF.Ceiling(box.bottom) - top;
        var place = new Vector4(item.center.X - left, item.center.Y - top, width, height);
        var shape = new Vector4(item.size.X, item.size.Y, item.rotation, item.unitScale);
        switch (item.component)
        {
            case EngineText text when item.kind is DrawKind.Text or DrawKind.WorldText && text.text.Length > 0:
                var flags = (text.bold ? 1 : 0) | (text.supportRichText ? 2 : 0) | (text.outline is null ? 0 : 4);
                return new ItemLook(1, text.text, fonts.Get(text.fontSize * item.unitScale, text.bold).Texture.Id, place, shape,
                    new Vector4(text.fontSize, (int)text.alignment, (int)text.verticalAlignment, flags), text.color, text.outline ?? default, item.tint);
            case EngineImage img:
                var round = img.circular || img.type == ImageType.Radial360;
                var style = new Vector4((int)img.type, img.fillAmount, (img.fillClockwise ? 1 : 0) | (img.circular ? 2 : 0) | (img.preserveAspect ? 4 : 0), img.cornerRadius);
                if (img.sprite is { } sprite)
                {
                    // A plain picture is one quad already; a round or radial one is a fan of slices.
                    if (!round || sprites.Get(sprite, item.size, mayPaint: false) is not { } entry)
                    {
                        return null;
                    }
                    return new ItemLook(2, null, entry.texture.Id, place, shape, style, img.color, new Core.Color(entry.scale, entry.width, entry.height, 0), item.tint);
                }
                if (!round && img.cornerRadius * item.unitScale <= 0.5f)
                {
                    return null;
                }
                return new ItemLook(3, null, 0, place, shape, style, img.color, default, item.tint);
            case SpriteRenderer sr when sr.sprite is null && sr.cornerRadius * Math.Min(Math.Abs(item.size.X), Math.Abs(item.size.Y)) > 0.5f:
                return new ItemLook(4, null, 0, place, shape, new Vector4(sr.cornerRadius, 0, 0, 0), sr.color, default, item.tint);
            default:
                return null;
        }
    }

    private const long Nothing = -1;

    private static Sprite? PictureOf(in DrawItem item) => item.component switch
    {
        SpriteRenderer sr => sr.sprite,
        EngineImage img => img.sprite,
        _ => null,
    };

    /// <summary>The texture and blend mode an item is drawn with, and the screen box it may touch.</summary>
    private (long Key, ScreenBox Box) KeyAndBox(in DrawItem item)
    {
        var shapes = (long)GetShapesTexture().Id << 1;
        switch (item.component)
        {
            case SpriteRenderer sr:
                return sr.sprite is null ? (shapes, Box(item, 2)) : SpriteKey(sr.sprite, item, 2);
            case EngineImage img:
                if (img.type == ImageType.Radial360 && img.fillAmount <= 0)
                {
                    return (Nothing, ScreenBox.Empty);
                }
                return img.sprite is null ? (shapes, Box(item, 2)) : SpriteKey(img.sprite, item, 2);
            case EngineText text when item.kind is DrawKind.Text or DrawKind.WorldText:
                var px = text.fontSize * item.unitScale;
                if (px < 1)
                {
                    return (Nothing, ScreenBox.Empty);
                }
                return ((long)fonts.Get(px, text.bold).Texture.Id << 1, TextBox(item, text, px));
            case InputField field when item.kind == DrawKind.Caret:
                var caretPx = field.textComponent is { } t ? t.fontSize * item.unitScale : 0;
                return (shapes, Box(item, caretPx + 4));
            default:
                // Highlights: a ring 6 pixels outside the item, 4 thick.
                return (shapes, Box(item, 12));
        }
    }

    private (long, ScreenBox) SpriteKey(Sprite sprite, in DrawItem item, float margin)
    {
        if (sprites.Get(sprite, item.size, mayPaint: false) is not { } entry)
        {
            return (Nothing, ScreenBox.Empty);
        }
        return (((long)entry.texture.Id << 1) | (entry.premultiplied ? 1L : 0L), Box(item, margin));
    }

    private static ScreenBox Box(in DrawItem item, float margin)
    {
        var half = new Vector2(Math.Abs(item.size.X) / 2 + margin, Math.Abs(item.size.Y) / 2 + margin);
        return ScreenBox.Around(item.center, -half, half, item.rotation);
    }

    /// <summary>A text's laid-out block (which may stick out of its box), with room for outlines, bold and overhanging glyphs.</summary>
    private ScreenBox TextBox(in DrawItem item, EngineText text, float px)
    {
        var w = Math.Abs(item.size.X);
        var h = Math.Abs(item.size.Y);
        var lines = LayoutOf(text, px, w);
        var lineHeight = px * LineSpacing;
        var top = TextLayout.BlockTop(text.verticalAlignment, h, lines.Count * lineHeight - (lineHeight - px));
        var left = 0f;
        var right = w;
        for (var li = 0; li < lines.Count; li++)
        {
            var start = TextLayout.LineStart(text.alignment, w, lines[li].width);
            left = Math.Min(left, start);
            right = Math.Max(right, start + lines[li].width);
        }
        var pad = Math.Max(1f, px * 0.06f) + px * 0.5f + 2;
        var min = new Vector2(-w / 2 + left - pad, -h / 2 + Math.Min(0, top) - pad);
        var max = new Vector2(-w / 2 + right + pad, -h / 2 + Math.Max(h, top + lines.Count * lineHeight) + pad);
        return ScreenBox.Around(item.center, min, max, item.rotation);
    }

    /// <summary>Switches between straight and premultiplied alpha only when it changes: a switch ends raylib's batch.</summary>
    private void Blend(bool premultiplied)
    {
        var wanted = premultiplied ? BlendState.Premultiplied : intoPage ? BlendState.IntoPremultiplied : BlendState.Straight;
        if (wanted == blend)
        {
            return;
        }
        blend = wanted;
        switch (wanted)
        {
            case BlendState.Premultiplied:
                BeginBlendMode(BlendMode.AlphaPremultiply);
                break;
            case BlendState.IntoPremultiplied:
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                BeginBlendMode(BlendMode.CustomSeparate);
                break;
            default:
                EndBlendMode();
                break;
        }
    }

    /// <summary>A clock reading at which the caret shows and the focus ring is at its brightest: a calm game's still frame.</summary>
    public const double RestingTime = Math.PI / 10;

    public void Draw(DrawList list, double time)
    {
        if (layouts.Count > 4096)
        {
            layouts.Clear();
        }
        else if (++drawn % ForgetEvery == 0)
        {
            ForgetDestroyed();
        }
        if (ordered != list.Count)
        {
            Prepare(list);
        }
        if (layerItems > 0)
        {
            Blend(false);
            DrawTextureRec(layer.Texture, new Rectangle(0, 0, layerWidth, -layerHeight), Vector2.Zero, RlColor.White);
        }
        for (var o = 0; o < drawnCount; o++)
        {
            DrawItemAt(list, drawnIndex[order[o]], time);
        }
        Blend(false);
        ordered = -1;
    }

    private void DrawItemAt(DrawList list, int i, double time)
    {
        if (cachedEntries[i] is { } entry)
        {
            Blend(true);
            DrawTexturePro(cache.Page.Texture, ItemCache.Source(entry), new Rectangle(cachedLeft[i], cachedTop[i], entry.width, entry.height), Vector2.Zero, 0, RlColor.White);
            return;
        }
        DrawDirect(list[i], time);
    }

    private void DrawDirect(in DrawItem item, double time)
    {
        switch (item.kind)
        {
            case DrawKind.WorldSprite:
                DrawWorldSprite(item, (SpriteRenderer)item.component);
                break;
            case DrawKind.Image:
                DrawImage(item, (EngineImage)item.component);
                break;
            case DrawKind.Text:
            case DrawKind.WorldText:
                DrawText(item, (EngineText)item.component);
                break;
            case DrawKind.Caret:
                DrawCaret(item, (InputField)item.component, time);
                break;
            case DrawKind.Highlight:
                Blend(false);
                DrawHighlight(item, time);
                break;
        }
    }

    // Pictures -----------------------------------------------------------------------------------

    private void DrawWorldSprite(in DrawItem item, SpriteRenderer renderer)
    {
        var color = renderer.color * item.tint;
        if (renderer.sprite is { } sprite)
        {
            DrawSprite(sprite, item, color, preserveAspect: false);
            return;
        }
        Blend(false);
        var radius = renderer.cornerRadius * Math.Min(Math.Abs(item.size.X), Math.Abs(item.size.Y));
        FillPanel(item, radius, color.ToRl());
    }

    private void DrawImage(in DrawItem item, EngineImage image)
    {
        var color = image.color * item.tint;
        var radial = image.type == ImageType.Radial360 && image.fillAmount < 1;
        if (image.type == ImageType.Radial360 && image.fillAmount <= 0)
        {
            return;
        }
        if (image.sprite is { } sprite)
        {
            if (!radial && !image.circular)
            {
                DrawSprite(sprite, item, color, image.preserveAspect);
                return;
            }
            if (sprites.Get(sprite, item.size, mayPaint: false) is not { } entry)
            {
                return;
            }
            var size = image.preserveAspect ? Fit(item.size, new Vector2(entry.width, entry.height)) : item.size;
            var sweep = (radial ? image.fillAmount : 1) * 360f * (image.fillClockwise ? 1 : -1);
            Blend(entry.premultiplied);
            DrawFan(entry.texture.Id, entry.flipped, item.center, size / 2, item.rotation, sweep, image.circular, entry.premultiplied ? color.ToPremultiplied() : color.ToRl());
            return;
        }
        Blend(false);
        var radius = image.cornerRadius * item.unitScale;
        if (image.circular || radial)
        {
            var sweep = (radial ? image.fillAmount : 1) * 360f * (image.fillClockwise ? 1 : -1);
            DrawFan(0, false, item.center, item.size / 2, item.rotation, sweep, image.circular, color.ToRl());
            return;
        }
        FillPanel(item, radius, color.ToRl());
    }

    private void DrawSprite(Sprite sprite, in DrawItem item, EngineColor color, bool preserveAspect)
    {
        if (sprites.Get(sprite, item.size, mayPaint: false) is not { } entry)
        {
            return;
        }
        var size = preserveAspect ? Fit(item.size, new Vector2(entry.width, entry.height)) : item.size;
        var tex = entry.texture;
        var src = new Rectangle(0, 0, tex.Width, entry.flipped ? -tex.Height : tex.Height);
        if (size.X < 0)
        {
            src.Width = -src.Width;
        }
        if (size.Y < 0)
        {
            src.Height = -src.Height;
        }
        var w = Math.Abs(size.X);
        var h = Math.Abs(size.Y);
        var dest = new Rectangle(item.center.X, item.center.Y, w, h);
        Blend(entry.premultiplied);
        DrawTexturePro(tex, src, dest, new Vector2(w / 2, h / 2), item.rotation, entry.premultiplied ? color.ToPremultiplied() : color.ToRl());
    }

    private static Vector2 Fit(Vector2 box, Vector2 picture)
    {
        if (picture.X <= 0 || picture.Y <= 0)
        {
            return box;
        }
        var s = Math.Min(Math.Abs(box.X) / picture.X, Math.Abs(box.Y) / picture.Y);
        return new Vector2(picture.X * s * Math.Sign(box.X == 0 ? 1 : box.X), picture.Y * s * Math.Sign(box.Y == 0 ? 1 : box.Y));
    }

    private static void FillPanel(in DrawItem item, float radius, RlColor color)
    {
        var w = Math.Abs(item.size.X);
        var h = Math.Abs(item.size.Y);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        if (radius <= 0.5f)
        {
            DrawRectanglePro(new Rectangle(item.center.X, item.center.Y, w, h), new Vector2(w / 2, h / 2), item.rotation, color);
            return;
        }
        var roundness = Math.Clamp(2 * radius / Math.Min(w, h), 0, 1);
        var segments = Math.Clamp((int)(radius / 2), 8, 48);
        if (item.rotation == 0)
        {
            DrawRectangleRounded(new Rectangle(item.center.X - w / 2, item.center.Y - h / 2, w, h), roundness, segments, color);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(item.center.X, item.center.Y, 0);
        Rlgl.Rotatef(item.rotation, 0, 0, 1);
        DrawRectangleRounded(new Rectangle(-w / 2, -h / 2, w, h), roundness, segments, color);
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// A pie from 12 o'clock sweeping <paramref name="sweepDegrees"/> (positive clockwise), cut to
    /// an ellipse or to the rectangle, textured with the whole picture: radial fills and round avatars.
    /// </summary>
    private static void DrawFan(uint textureId, bool flipped, Vector2 centre, Vector2 half, float rotation, float sweepDegrees, bool circular, RlColor color)
    {
        half = new Vector2(Math.Abs(half.X), Math.Abs(half.Y));
        if (half.X <= 0 || half.Y <= 0 || sweepDegrees == 0)
        {
            return;
        }
        var steps = Math.Max(3, (int)MathF.Ceiling(Math.Abs(sweepDegrees) / 360f * 120));
        var start = -MathF.PI / 2;
        var sweep = sweepDegrees * MathF.PI / 180f;
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        // Each slice is a quad with its last corner repeated, so the fan joins raylib's running
        // batch of quads (as a texture or a rectangle does) instead of ending it.
        Rlgl.CheckRenderBatchLimit(steps * 4);
        Rlgl.SetTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = Edge(start);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            Vertex(Vector2.Zero);
            if (sweep > 0)
            {
                Vertex(next);
                Vertex(previous);
                Vertex(previous);
            }
            else
            {
                Vertex(previous);
                Vertex(next);
                Vertex(next);
            }
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();

        Vector2 Edge(float angle)
        {
            var (sin, cos) = MathF.SinCos(angle);
            if (circular)
            {
                return new Vector2(cos * half.X, sin * half.Y);
            }
            var t = Math.Min(Math.Abs(cos) < 1e-6f ? float.MaxValue : half.X / Math.Abs(cos), Math.Abs(sin) < 1e-6f ? float.MaxValue : half.Y / Math.Abs(sin));
            return new Vector2(cos * t, sin * t);
        }

        void Vertex(Vector2 p)
        {
            var u = (p.X / half.X + 1) / 2;
            var v = (p.Y / half.Y + 1) / 2;
            Rlgl.TexCoord2f(u, flipped ? 1 - v : v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // Text ---------------------------------------------------------------------------------------

    private IReadOnlyList<TextLine> LayoutOf(EngineText text, float px, float width)
    {
        if (layouts.TryGetValue(text, out var cached) && cached.Text == text.text && cached.Px == px && cached.Width == width
            && cached.Bold == text.bold && cached.Rich == text.supportRichText && cached.Ellipsis == text.ellipsis && cached.Color == text.color)
        {
            return cached.Lines;
        }
        var bold = text.bold;
        var lines = TextLayout.Layout(text.Runs, width, s => fonts.Measure(s, px, bold).X, text.ellipsis);
        layouts[text] = new CachedLayout(text.text, px, width, bold, text.supportRichText, text.ellipsis, text.color, lines);
        return lines;
    }

    private void DrawText(in DrawItem item, EngineText text)
    {
        var px = text.fontSize * item.unitScale;
        if (px < 1)
        {
            return;
        }
        var w = Math.Abs(item.size.X);
        var h = Math.Abs(item.size.Y);
        var lines = LayoutOf(text, px, w);
        var lineHeight = px * LineSpacing;
        var blockTop = TextLayout.BlockTop(text.verticalAlignment, h, lines.Count * lineHeight - (lineHeight - px));
        Blend(false);
        var rotate = item.rotation != 0;
        Vector2 origin;
        if (rotate)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.center.X, item.center.Y, 0);
            Rlgl.Rotatef(item.rotation, 0, 0, 1);
            origin = new Vector2(-w / 2, -h / 2);
        }
        else
        {
            origin = item.center - new Vector2(w / 2, h / 2);
        }
        var outline = text.outline is { } o ? (o * item.tint).ToRl() : default;
        var thickness = Math.Max(1f, px * 0.06f);
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x0 = origin.X + TextLayout.LineStart(text.alignment, w, line.width);
            var y = origin.Y + blockTop + li * lineHeight;
            for (var pi = 0; pi < line.pieces.Count; pi++)
            {
                var piece = line.pieces[pi];
                var at = new Vector2(MathF.Round(x0 + piece.x), MathF.Round(y));
                if (text.outline is not null)
                {
                    for (var k = 0; k < 8; k++)
                    {
                        var (sin, cos) = MathF.SinCos(k * MathF.PI / 4);
                        fonts.Draw(piece.text, at + new Vector2(cos, sin) * thickness, px, outline, text.bold);
                    }
                }
                fonts.Draw(piece.text, at, px, (piece.color * item.tint).ToRl(), text.bold);
            }
        }
        if (rotate)
        {
            Rlgl.PopMatrix();
        }
    }

    private void DrawCaret(in DrawItem item, InputField field, double time)
    {
        if ((int)(time * 2) % 2 == 1 || field.textComponent is not { } text)
        {
            return;
        }
        var px = text.fontSize * item.unitScale;
        var w = Math.Abs(item.size.X);
        var h = Math.Abs(item.size.Y);
        var lineHeight = px * LineSpacing;
        var origin = item.center - new Vector2(w / 2, h / 2);
        float x, y;
        if (field.text.Length == 0)
        {
            x = origin.X + TextLayout.LineStart(text.alignment, w, 0);
            y = origin.Y + TextLayout.BlockTop(text.verticalAlignment, h, px);
        }
        else
        {
            var lines = LayoutOf(text, px, w);
            var last = lines[^1];
            x = origin.X + TextLayout.LineStart(text.alignment, w, last.width) + last.width;
            y = origin.Y + TextLayout.BlockTop(text.verticalAlignment, h, lines.Count * lineHeight - (lineHeight - px)) + (lines.Count - 1) * lineHeight;
        }
        var color = (text.color * item.tint).ToRl();
        Blend(false);
        DrawRectangleRec(new Rectangle(x + 2, y + px * 0.08f, Math.Max(2, px * 0.07f), px * 0.9f), color);
    }

    private static void DrawHighlight(in DrawItem item, double time)
    {
        var w = Math.Abs(item.size.X) + 12;
        var h = Math.Abs(item.size.Y) + 12;
        var radius = item.node.GetComponent<EngineImage>()?.cornerRadius * item.unitScale ?? 8;
        var pulse = 0.65f + 0.35f * MathF.Sin((float)time * 5);
        var color = new EngineColor(1f, 0.9f, 0.45f, pulse).ToRl();
        var rect = new Rectangle(item.center.X - w / 2, item.center.Y - h / 2, w, h);
        DrawRectangleRoundedLinesEx(rect, Math.Clamp(2 * (radius + 6) / Math.Min(w, h), 0, 1), 24, 4, color);
    }

    /// <summary>
    /// Lets go of what is kept for destroyed components. A layout or a cached picture holds its
    /// component, and through it the whole scene it belonged to: one left behind by a scene change
    /// would keep that scene alive, a scene per game.
    /// </summary>
    public void ForgetDestroyed()
    {
        cache.ForgetDestroyed();
        foreach (var text in layouts.Keys)
        {
            if (text.IsDestroyed)
            {
                layouts.Remove(text);
            }
        }
    }

    public void Dispose()
    {
        layouts.Clear();
        cache.Dispose();
        if (layer.Id != 0)
        {
            UnloadRenderTexture(layer);
            layer = default;
        }
    }
}
