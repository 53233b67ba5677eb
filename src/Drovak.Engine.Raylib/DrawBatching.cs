using System.Numerics;

namespace Drovak.Engine.Raylib;

/// <summary>An axis-aligned box on the screen, in pixels; empty when nothing is drawn.</summary>
public readonly record struct ScreenBox(float left, float top, float right, float bottom)
{
    public static readonly ScreenBox Empty = new(0, 0, 0, 0);

    public bool IsEmpty => right <= left || bottom <= top;

    public bool Overlaps(in ScreenBox other) =>
        left < other.right && other.left < right && top < other.bottom && other.top < bottom;

    /// <summary>The box around a rectangle given relative to <paramref name="centre"/>, turned by <paramref name="degrees"/> about it.</summary>
    public static ScreenBox Around(Vector2 centre, Vector2 min, Vector2 max, float degrees)
    {
        if (degrees == 0)
        {
            return new ScreenBox(centre.X + min.X, centre.Y + min.Y, centre.X + max.X, centre.Y + max.Y);
        }
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        var l = float.MaxValue;
        var t = float.MaxValue;
        var r = float.MinValue;
        var b = float.MinValue;
        Corner(min.X, min.Y);
        Corner(max.X, min.Y);
        Corner(min.X, max.Y);
        Corner(max.X, max.Y);
        return new ScreenBox(l, t, r, b);

        void Corner(float x, float y)
        {
            var px = centre.X + x * cos - y * sin;
            var py = centre.Y + x * sin + y * cos;
            l = Math.Min(l, px);
            t = Math.Min(t, py);
            r = Math.Max(r, px);
            b = Math.Max(b, py);
        }
    }
}

/// <summary>
/// Orders a frame's draw items so that items sharing a texture and blend mode (their key) are drawn
/// one after another, which lets raylib send them as one draw call. An item only moves ahead of items
/// it does not overlap, so every pixel ends up exactly as in the list's own order: blending two
/// items that cover no common pixel does not depend on which goes first.
/// </summary>
public static class DrawBatching
{
    /// <summary>
    /// Fills <paramref name="order"/> with the indices of the items in drawing order and returns how
    /// many runs of one key it makes. <paramref name="placed"/> and <paramref name="skipped"/> are
    /// scratch space as long as the item list, so a frame allocates nothing.
    /// </summary>
    public static int Order(ReadOnlySpan<long> keys, ReadOnlySpan<ScreenBox> boxes, Span<int> order, Span<bool> placed, Span<int> skipped)
    {
        var n = keys.Length;
        if (boxes.Length < n || order.Length < n || placed.Length < n || skipped.Length < n)
        {
            throw new ArgumentException("every span must be as long as the keys");
        }
        placed[..n].Clear();
        var count = 0;
        var runs = 0;
        var first = 0;
        while (true)
        {
            while (first < n && placed[first])
            {
                first++;
            }
            if (first == n)
            {
                return runs;
            }
            runs++;
            var key = keys[first];
            placed[first] = true;
            order[count++] = first;
            var passed = 0;
            for (var j = first + 1; j < n; j++)
            {
                if (placed[j])
                {
                    continue;
                }
                if (keys[j] == key && !OverlapsAny(boxes[j], boxes, skipped[..passed]))
                {
                    placed[j] = true;
                    order[count++] = j;
                }
                else if (!boxes[j].IsEmpty)
                {
                    skipped[passed++] = j;
                }
            }
        }
    }

    private static bool OverlapsAny(in ScreenBox box, ReadOnlySpan<ScreenBox> boxes, ReadOnlySpan<int> others)
    {
        if (box.IsEmpty)
        {
            return false;
        }
        foreach (var k in others)
        {
            if (box.Overlaps(boxes[k]))
            {
                return true;
            }
        }
        return false;
    }
}
