/*
 * Checks how nodes in a scene tree turn local placement into world placement, and how sibling
 * order, hit tests, the canvas and the camera build on that. A test makes a small tree in a fresh
 * quiet engine, sets local values and compares the derived ones with figures worked out by hand.
 * Positions that pass through rotations are compared with Engines.AssertNear, because float sines
 * and cosines leave small errors. Box supplies the colliders for the hit tests, which depend on
 * the same parent chain.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Tests.Ui;

public sealed class SpaceTests
{
    /// <summary>
    /// The rows go from no transform at all to an anchored child under a mirrored parent. In the
    /// last one the anchor adds (-0.5 * 8, 0.5 * 4) = (-4, 2) to the local point, giving (-3.75,
    /// 2.75); scale -1 mirrors it to (3.75, 2.75), the half turn makes it (-3.75, -2.75), and the
    /// parent's position brings it to (6.25, -2.75) in the grandparent's space.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector2, Vector2, Vector3> Parents => new()
    {
        // parent position, parent scale, parent rotation, child anchor, parent size, child local
        { Vector3.Zero, Vector3.One, 0, Vector2.Zero, Vector2.Zero, new(1, 2, 0) },
        { new(1, 2, 0), new(2, 2, 1), 90, Vector2.Zero, Vector2.Zero, new(1, 0, 0) },
        { new(-3, 4, 1), new(0.5f, 2, 1), -30, new(0.5f, -0.5f), new(100, 50), new(7, -2, 0.5f) },
        { new(10, 0, 0), new(-1, 1, 1), 180, new(-0.5f, 0.5f), new(8, 4), new(0.25f, 0.75f, 0) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Setting_a_world_position_reads_back_and_points_round_trip(Vector3 at, Vector3 scale, float rotation, Vector2 anchor, Vector2 parentSize, Vector3 local)
    {
        using var engine = Engines.Quiet();
        var grand = engine.CreateNode("grand");
        // The grandparent is shifted and turned too, so the position setter has to undo two levels
        // of transforms and not just the direct parent's.
        grand.localPosition = new Vector3(0.5f, -0.5f, 0);
        grand.localRotation = 15;
        var parent = grand.CreateChild("parent");
        parent.localPosition = at;
        parent.localScale = scale;
        parent.localRotation = rotation;
        parent.size = parentSize;
        var child = parent.CreateChild("child");
        child.anchor = anchor;
        child.localPosition = local;

        var world = child.position;
        // The target is given in world space, so the setter must work back through both ancestors
        // and the anchor to a local position that reads back as the same point.
        child.position = world + new Vector3(3, -1, 0);
        Engines.AssertNear(world + new Vector3(3, -1, 0), child.position);
        // Here the local value is a plain point in the parent's space; the child's anchor plays no
        // part in it.
        Engines.AssertNear(local, parent.InverseTransformPoint(parent.TransformPoint(local)));
        Engines.AssertNear(child.position, child.TransformPoint(Vector3.Zero));
    }

    [Fact]
    public void Parents_scale_rotate_and_anchor_their_children()
    {
        using var engine = Engines.Quiet();
        var parent = engine.CreateNode("parent");
        parent.localPosition = new Vector3(1, 2, 0);
        parent.localScale = new Vector3(2, 2, 1);
        parent.localRotation = 90;
        parent.size = new Vector2(100, 50);
        var child = parent.CreateChild("child");
        child.localPosition = new Vector3(1, 0, 0);
        // (1, 0) doubled is (2, 0), a quarter turn makes that (0, 2), and adding the parent's (1,
        // 2) gives (1, 4). The parent's size adds nothing while the child keeps its default
        // anchor.
        Engines.AssertNear(new Vector3(1, 4, 0), child.position);
        Assert.Equal(new Vector3(2, 2, 1), child.lossyScale);
        Assert.Equal(90, child.worldRotation);

        // With the turn removed and the local position at zero, the anchor offset is all that
        // separates child from parent: 0.5 * 100 * 2 = 100 along x and -0.5 * 50 * 2 = -50 along
        // y.
        parent.localRotation = 0;
        child.localPosition = Vector3.Zero;
        child.anchor = new Vector2(0.5f, -0.5f);
        // The top-right anchor sits half the parent's size away, in the parent's (scaled) units.
        Engines.AssertNear(new Vector3(1 + 100, 2 - 50, 0), child.position);
    }

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_where_and_how_big_and_turned_it_looks()
    {
        using var engine = Engines.Quiet();
        var from = engine.CreateNode("from");
        from.localPosition = new Vector3(2, 0, 0);
        from.localRotation = 30;
        var to = engine.CreateNode("to");
        to.localPosition = new Vector3(-1, 5, 0);
        to.localScale = new Vector3(0.5f, 0.5f, 1);
        to.localRotation = -45;
        var card = from.CreateChild("card");
        card.localPosition = new Vector3(1, 1, 0);
        // Read before the move, since afterwards these values are derived from the new parent.
        var (position, scale, rotation) = (card.position, card.lossyScale, card.worldRotation);

        // To look unchanged, the card needs new local values: its world turn of 30 becomes 30 -
        // (-45) = 75 under the new parent, and its scale of 1 becomes 2 under the parent's 0.5.
        card.SetParent(to, worldPositionStays: true);

        Engines.AssertNear(position, card.position);
        Engines.AssertNear(scale, card.lossyScale);
        Assert.Equal(rotation, card.worldRotation, 3);
        // The card is now a child of this node, so hanging the node under the card would close a
        // loop in the tree; that is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => to.SetParent(card));
    }

    [Fact]
    public void Sibling_order_moves_children_and_roots()
    {
        using var engine = Engines.Quiet();
        var a = engine.CreateNode("a");
        var b = engine.CreateNode("b");
        var c = a.CreateChild("c");
        var d = a.CreateChild("d");
        d.SetAsFirstSibling();
        // Roots are ordered like siblings, so an index works on a node without a parent as well.
        b.SetSiblingIndex(0);
        Assert.Equal(["d", "c"], a.children.Select(n => n.name));
        Assert.Equal(["b", "a"], engine.Roots.Select(n => n.name));
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Equal(1, c.GetSiblingIndex());
        // The walk over the whole tree follows the changed sibling order and gives a parent before
        // its children.
        Assert.Equal(["b", "a", "d", "c"], engine.AllNodes().Select(n => n.name));
    }

    /// <summary>
    /// Makes a node with a 2 by 2 collider, which reaches one unit to each side of the node when
    /// nothing scales it. The sprite renderer is there for its sortingOrder, which the hit test
    /// uses to break ties in depth. With a parent given, the position is in that parent's space.
    /// </summary>
    private static BoxCollider2D Box(GameEngine engine, string name, Vector3 at, int order = 0, Node? parent = null)
    {
        var n = engine.CreateNode(name, parent);
        n.localPosition = at;
        n.AddComponent<SpriteRenderer>().sortingOrder = order;
        var box = n.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 2);
        return box;
    }

    [Fact]
    public void A_hit_test_picks_the_nearest_then_the_highest_order_then_the_later_in_the_tree()
    {
        using var engine = Engines.Quiet();
        var far = Box(engine, "far", new Vector3(0, 0, 5), order: 9);
        var near = Box(engine, "near", new Vector3(0.5f, 0, -1));
        // Both boxes cover x = 0.2: the far one spans -1 to 1, the near one -0.5 to 1.5. Depth is
        // compared before sorting order, so z = -1 wins although the far box has order 9.
        Assert.Same(near, Physics2D.OverlapPoint(engine, new Vector2(0.2f, 0)));
        Assert.Same(far, Physics2D.OverlapPoint(engine, new Vector2(-0.9f, 0)));
        Assert.Null(Physics2D.OverlapPoint(engine, new Vector2(3, 0)));

        var high = Box(engine, "high", new Vector3(0, 0, -1), order: 3);
        var low = Box(engine, "low", new Vector3(0, 0, -1), order: 1);
        Assert.Same(high, Physics2D.OverlapPoint(engine, new Vector2(0.2f, 0)));
        // Equal to the "high" box in depth and order, so the place in the tree decides and the
        // later node wins.
        var later = Box(engine, "later", new Vector3(0, 0, -1), order: 3);
        Assert.Same(later, Physics2D.OverlapPoint(engine, new Vector2(0.2f, 0)));

        // An inactive node and a disabled collider both drop out of the test. Of the boxes left at
        // z = -1, order 1 beats the near box's order 0.
        later.node.SetActive(false);
        high.enabled = false;
        Assert.Same(low, Physics2D.OverlapPoint(engine, new Vector2(0.2f, 0)));
    }

    [Fact]
    public void A_hit_test_follows_the_colliders_scale_and_rotation()
    {
        using var engine = Engines.Quiet();
        var hand = engine.CreateNode("hand");
        hand.localScale = new Vector3(2, 1, 1);
        hand.localRotation = 90;
        // The card has no scale or turn of its own; whatever the hit test finds comes from the
        // hand above it.
        var card = Box(engine, "card", Vector3.Zero, parent: hand);
        card.size = new Vector2(2, 1);
        // Turned a quarter: 4 wide along x becomes 4 tall along y.
        Assert.Same(card, Physics2D.OverlapPoint(engine, new Vector2(0, 1.9f)));
        // The card's height of 1 now lies along x and reaches 0.5 to each side, so 1.9 is a miss.
        Assert.Null(Physics2D.OverlapPoint(engine, new Vector2(1.9f, 0)));
    }

    /// <summary>
    /// Against a 1080 by 1920 reference, a 1080 square screen has a width ratio of 1 and a height
    /// ratio of 0.5625. A match of 0 takes the first and 1 the second. Halfway is their geometric
    /// mean, sqrt(1 * 0.5625) = 0.75, not the average; likewise ratios of 2 and 0.5 blend to 1,
    /// where an average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2160, 960, 0.5f, 1f)]
    public void The_canvas_scale_matches_width_height_or_a_blend(int width, int height, float match, float expected)
    {
        using var engine = Engines.Quiet(width, height);
        var canvas = engine.CreateNode("canvas").AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        canvas.Fit();
        // The canvas node is sized in canvas units: a 1080 square screen at 0.5625 makes it 1920
        // by 1920.
        Assert.Equal(new Vector2(width, height) / expected, canvas.node.size);
    }

    [Fact]
    public void Screen_world_and_canvas_points_convert_both_ways()
    {
        using var engine = Engines.Quiet(540, 960);
        var cam = engine.CreateNode("camera").AddComponent<Camera>();
        cam.node.localPosition = new Vector3(1, -2, -10);
        // This is half the visible height, so 5 shows 10 units from top to bottom.
        cam.orthographicSize = 5;
        var canvas = engine.CreateNode("canvas").AddComponent<Canvas>();

        // 960 px for 10 units: 96 px a unit, y down on the screen.
        Assert.Equal(new Vector2(270 + 96, 480 - 96), cam.WorldToScreenPoint(new Vector3(2, -1, 0)));
        Engines.AssertNear(new Vector3(2, -1, 0), cam.ScreenToWorldPoint(new Vector2(366, 384)));
        // The screen's top left corner is 270 px left of and 480 px above the centre; divided by
        // the scale of 0.5 that is (-540, 960), with y pointing up on the canvas.
        Assert.Equal(new Vector3(-540, 960, 0), canvas.ScreenToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(270, 480), canvas.CanvasToScreen(Vector3.Zero));

        var world = new Vector3(-1.5f, 0.25f, 0);
        // Follows one point through all four conversions: it lies (-2.5, 2.25) from the camera,
        // which is pixel (30, 264) and canvas point (-480, 432), and then goes back again.
        var onCanvas = canvas.ScreenToCanvas(cam.WorldToScreenPoint(world));
        Engines.AssertNear(world, cam.ScreenToWorldPoint(canvas.CanvasToScreen(onCanvas)));

        // No frame runs after the resize, so the scale and the pixels per unit must follow the
        // screen as soon as they are read: 1920 px over 10 units is 192.
        engine.Screen.Resize(1080, 1920);
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(192, cam.PixelsPerUnit);
        Assert.Same(cam, Camera.Main(engine));
    }
}
