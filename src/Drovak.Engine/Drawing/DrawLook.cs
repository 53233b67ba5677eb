using System.Numerics;
using System.Runtime.CompilerServices;
using Drovak.Engine.Ui;
using Color = Drovak.Engine.Core.Color;

namespace Drovak.Engine.Drawing;

/// <summary>
/// A digest of everything a <see cref="DrawList"/> shows: each item's place, size, turn, tint and what
/// its component draws (text, picture, colour, fill...), in drawing order, and the background. Two
/// frames with the same digest draw the same picture, so the window need not draw the second.
/// Carets blink and highlight rings pulse on the window's clock, not in the list: <see cref="Timed"/>
/// says whether the frame has any.
/// </summary>
public static class DrawLook
{
    private const ulong Seed = 14695981039346656037UL;

    /// <summary>The digest of <paramref name="list"/> as built for this frame.</summary>
    public static ulong Of(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var h = Mix(Seed, list.BackgroundColor);
        h = Mix(h, (ulong)list.Count);
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            h = Mix(h, Of(items[i]));
        }
        return h;
    }

    /// <summary>The digest of one item: where it is and what its component draws there.</summary>
    public static ulong Of(in DrawItem item)
    {
        var h = Mix(Seed, (ulong)item.kind);
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(item.component));
        h = Mix(h, item.center);
        h = Mix(h, item.size);
        h = Mix(h, item.rotation);
        h = Mix(h, item.unitScale);
        h = Mix(h, item.tint);
        return item.component switch
        {
            Text text => MixText(h, text),
            Image image => MixImage(h, image),
            SpriteRenderer sr => Mix(Mix(Mix(h, Identity(sr.sprite)), sr.color), sr.cornerRadius),
            _ => h,
        };
    }

    /// <summary>Whether the frame shows a caret or a highlight ring, whose look moves with the clock.</summary>
    public static bool Timed(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].kind is DrawKind.Caret or DrawKind.Highlight)
            {
                return true;
            }
        }
        return false;
    }

    private static ulong MixText(ulong h, Text text)
    {
        h = Mix(h, (ulong)(uint)text.text.GetHashCode(StringComparison.Ordinal));
        h = Mix(h, text.color);
        h = Mix(h, text.fontSize);
        var flags = (text.bold ? 1UL : 0) | (text.supportRichText ? 2UL : 0) | (text.ellipsis ? 4UL : 0) | (text.outline is null ? 0 : 8UL)
            | ((ulong)text.alignment << 8) | ((ulong)text.verticalAlignment << 16);
        h = Mix(h, flags);
        return text.outline is { } outline ? Mix(h, outline) : h;
    }

    private static ulong MixImage(ulong h, Image image)
    {
        h = Mix(h, Identity(image.sprite));
        h = Mix(h, image.color);
        h = Mix(h, image.fillAmount);
        h = Mix(h, image.cornerRadius);
        var flags = (ulong)image.type | (image.fillClockwise ? 256UL : 0) | (image.preserveAspect ? 512UL : 0) | (image.circular ? 1024UL : 0);
        return Mix(h, flags);
    }

    private static ulong Identity(object? o) => o is null ? 0 : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | (1UL << 40);

    private static ulong Mix(ulong h, Color c) => Mix(Mix(Mix(Mix(h, c.r), c.g), c.b), c.a);

    private static ulong Mix(ulong h, Vector2 v) => Mix(Mix(h, v.X), v.Y);

    private static ulong Mix(ulong h, float f) => Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(f));

    // FNV-1a over 64-bit words, with a final stir of each step so nearby values spread.
    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v;
        h *= 1099511628211UL;
        return h ^ (h >> 29);
    }
}
