/*
 * Checks the reordering that brings items with the same texture key together, and the screen boxes
 * it depends on. The helper passes one key and one box per item to DrawBatching.Order, and returns
 * the item indexes in drawing order with the number of runs, a run being neighbours with one key.
 * An item may move forward past others only where their boxes do not overlap.
 */
using System.Numerics;
using Drovak.Engine.Raylib;

namespace Drovak.Desktop.Tests;

public class DrawBatchingTests
{
    private static ScreenBox At(float x, float y, float size = 10) => new(x, y, x + size, y + size);

    private static (int[] Order, int Runs) Order(long[] keys, ScreenBox[] boxes)
    {
        var order = new int[keys.Length];
        // The last two arrays only have to match the keys in length; the tests do not look at them
        // afterwards.
        var runs = DrawBatching.Order(keys, boxes, order, new bool[keys.Length], new int[keys.Length]);
        return (order, runs);
    }

    [Fact]
    public void Apart_items_of_one_texture_are_drawn_together_in_their_own_order()
    {
        // Five seats, each an avatar (1) under a name (2), side by side.
        var keys = new long[10];
        var boxes = new ScreenBox[10];
        // Seat s owns items 2s and 2s + 1. Its two boxes overlap, so the name must stay after its
        // avatar, but the seats lie 100 apart, so ten alternating items shrink to two runs.
        for (var s = 0; s < 5; s++)
        {
            (keys[2 * s], boxes[2 * s]) = (1, At(s * 100, 0));
            (keys[2 * s + 1], boxes[2 * s + 1]) = (2, At(s * 100, 5));
        }
        var (order, runs) = Order(keys, boxes);
        Assert.Equal([0, 2, 4, 6, 8, 1, 3, 5, 7, 9], order);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void An_item_never_passes_one_it_overlaps()
    {
        // 0 and 2 share a texture, but 1 lies over 0 and under 2: the list's order stands.
        long[] keys = [1, 2, 1, 2];
        ScreenBox[] boxes = [At(0, 0), At(5, 5), At(8, 8), At(100, 100)];
        var (order, runs) = Order(keys, boxes);
        // Item 3 touches nothing, so it moves up to join item 1. The keys then read 1, 2, 2, 1,
        // which makes three runs.
        Assert.Equal([0, 1, 3, 2], order);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Items_of_one_texture_keep_their_order_among_themselves()
    {
        // 2 is held back by 1, which it overlaps; 3 shares 2's texture but overlaps it, so it may not pass it.
        long[] keys = [1, 3, 1, 1];
        ScreenBox[] boxes = [At(0, 0), At(200, 200), At(200, 205), At(200, 208)];
        var (order, _) = Order(keys, boxes);
        Assert.Equal([0, 1, 2, 3], order);
    }

    [Fact]
    public void Items_that_draw_nothing_block_nothing()
    {
        long[] keys = [1, -1, 1];
        ScreenBox[] boxes = [At(0, 0), ScreenBox.Empty, At(0, 5)];
        var (order, runs) = Order(keys, boxes);
        // Item 2 overlaps item 0 but not the empty box, so it passes item 1. The empty item still
        // counts as a run of its own.
        Assert.Equal([0, 2, 1], order);
        Assert.Equal(2, runs);
    }

    /// <summary>
    /// The box reaches 5 by 3 from its centre. A quarter turn swaps the two, and at 45 degrees each
    /// side reaches (5 + 3) * 0.7071 = 5.657.
    /// </summary>
    [Theory]
    [InlineData(0, -5, -3, 5, 3)]
    [InlineData(90, -3, -5, 3, 5)]
    [InlineData(45, -5.657f, -5.657f, 5.657f, 5.657f)]
    public void A_turned_box_covers_its_corners(float degrees, float left, float top, float right, float bottom)
    {
        var box = ScreenBox.Around(new Vector2(100, 100), new Vector2(-5, -3), new Vector2(5, 3), degrees);
        Assert.Equal(100 + left, box.left, 2);
        Assert.Equal(100 + top, box.top, 2);
        Assert.Equal(100 + right, box.right, 2);
        Assert.Equal(100 + bottom, box.bottom, 2);
    }
}
