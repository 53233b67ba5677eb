/*
 * Checks which nodes of a scene end up in the draw list, in what order and at which screen
 * position. Each test builds a small scene with a main camera in a fresh GameEngine, calls
 * DrawList.Build and compares the items by node name, kind or place. World sprites come first,
 * sorted by depth, and canvas widgets follow in tree order. Build has to be called again after a
 * change before the list shows it.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Desktop.Tests;

public class DrawListTests
{
    private static (GameEngine Engine, DrawList List) NewScene()
    {
        var engine = new GameEngine();
        var cam = engine.CreateNode("cam");
        cam.tag = "MainCamera";
        // The orthographic size is half the height of the view, so the camera sees 10 world units
        // from top to bottom.
        cam.AddComponent<Camera>().orthographicSize = 5;
        return (engine, new DrawList());
    }

    /// <summary>
    /// Makes a sprite of one by one world unit. The z is local, so under a parent the parent's own
    /// z is added to it.
    /// </summary>
    private static SpriteRenderer WorldSprite(GameEngine engine, string name, float z, int order = 0, Node? parent = null)
    {
        var node = engine.CreateNode(name, parent);
        node.localPosition = new Vector3(0, 0, z);
        node.size = new Vector2(1, 1);
        var sr = node.AddComponent<SpriteRenderer>();
        sr.sortingOrder = order;
        return sr;
    }

    private static string[] Names(DrawList list) => list.Items.Select(i => i.node.name).ToArray();

    [Fact]
    public void World_items_draw_far_to_near_then_by_sorting_order_then_in_tree_order()
    {
        var (engine, list) = NewScene();
        WorldSprite(engine, "near", z: -1);
        WorldSprite(engine, "far", z: 3);
        WorldSprite(engine, "mid-high", z: 0, order: 5);
        WorldSprite(engine, "mid-low-a", z: 0, order: 1);
        WorldSprite(engine, "mid-low-b", z: 0, order: 1);
        var parent = engine.CreateNode("group");
        parent.localPosition = new Vector3(0, 0, 2);
        WorldSprite(engine, "child-at-z2", z: 0, parent: parent);

        list.Build(engine);

        // The depths are 3, 2 (0 under a group at 2), 0, 0, 0 and -1. Among the three at 0 the
        // sorting order decides, so "mid-high" comes after both others though it was created
        // earlier, and the two equal ones keep the order of creation.
        Assert.Equal(["far", "child-at-z2", "mid-low-a", "mid-low-b", "mid-high", "near"], Names(list));
    }

    [Fact]
    public void Canvases_follow_the_world_by_sorting_order_with_widgets_in_tree_order()
    {
        var (engine, list) = NewScene();
        WorldSprite(engine, "card", z: 0);
        Canvas MakeCanvas(string name, int order)
        {
            var node = engine.CreateNode(name);
            var canvas = node.AddComponent<Canvas>();
            canvas.sortingOrder = order;
            return canvas;
        }
        // The top canvas is created first on purpose of the check: "behind" can precede "panel"
        // only through the sorting order. The order of -1 still does not put a canvas under the
        // world.
        var top = MakeCanvas("top", 10);
        var bottom = MakeCanvas("bottom", -1);
        var panel = top.node.CreateChild("panel");
        panel.size = new Vector2(100, 100);
        panel.AddComponent<Image>();
        var label = panel.CreateChild("label");
        label.size = new Vector2(100, 50);
        label.AddComponent<Text>().text = "hi";
        var behind = bottom.node.CreateChild("behind");
        behind.size = new Vector2(10, 10);
        behind.AddComponent<Image>();

        list.Build(engine);

        Assert.Equal(["card", "behind", "panel", "label"], Names(list));
        Assert.Equal([DrawKind.WorldSprite, DrawKind.Image, DrawKind.Image, DrawKind.Text], list.Items.Select(i => i.kind));
    }

    [Fact]
    public void Hidden_disabled_and_invisible_things_are_left_out()
    {
        var (engine, list) = NewScene();
        // One sprite stays visible, and each of the others is hidden in a different way: inactive
        // node, disabled component, clear colour and inactive parent. The last one is active
        // itself, so the list must respect its ancestors.
        WorldSprite(engine, "shown", 0);
        WorldSprite(engine, "inactive", 0).node.SetActive(false);
        WorldSprite(engine, "disabled", 0).enabled = false;
        WorldSprite(engine, "transparent", 0).color = Color.clear;
        var parent = engine.CreateNode("hidden parent");
        parent.SetActive(false);
        WorldSprite(engine, "under hidden parent", 0, parent: parent);

        list.Build(engine);

        Assert.Equal(["shown"], Names(list));
    }

    [Fact]
    public void Items_are_placed_in_screen_pixels_through_the_camera_and_the_canvas()
    {
        var (engine, list) = NewScene();
        var sprite = WorldSprite(engine, "card", 0);
        sprite.node.localPosition = new Vector3(1, 2, 0);
        sprite.node.size = new Vector2(1.4f, 2);
        var canvasNode = engine.CreateNode("canvas");
        canvasNode.AddComponent<Canvas>();
        var button = canvasNode.CreateChild("button");
        button.size = new Vector2(200, 100);
        button.localPosition = new Vector3(-100, 480, 0);
        button.AddComponent<Image>();

        list.Build(engine);

        // 960 px tall over 10 world units: 96 px per unit, origin at the screen centre (270, 480).
        var card = list[0];
        // World y points up and screen y points down, so 2 units above the centre is 480 - 2 * 96
        // = 288.
        Assert.Equal(new Vector2(270 + 96, 480 - 192), card.center);
        // Compared with a tolerance, because 1.4 has no exact float value and the product may
        // differ in its last digits.
        Assert.Equal(new Vector2(1.4f * 96, 192), card.size, new Vector2ApproxComparer());
        // Canvas 1080x1920 on 540x960: half scale.
        var ui = list[1];
        // The canvas offset (-100, 480) is halved to (-50, 240). From the centre (270, 480) that
        // gives x = 220 and, with y turned over, 240.
        Assert.Equal(new Vector2(220, 240), ui.center);
        Assert.Equal(new Vector2(100, 50), ui.size);
        Assert.Equal(0.5f, ui.unitScale, 4);
    }

    [Fact]
    public void Buttons_tint_their_contents_and_focused_fields_and_highlights_get_their_own_items()
    {
        var (engine, list) = NewScene();
        var canvas = engine.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        Button MakeButton(string name)
        {
            var node = canvas.CreateChild(name);
            node.size = new Vector2(100, 40);
            node.AddComponent<Image>();
            // The label's name begins with the button's name, so the StartsWith filters below pick
            // up the button's image together with its text.
            node.CreateChild(name + " label").AddComponent<Text>().text = name;
            return node.AddComponent<Button>();
        }
        var off = MakeButton("off");
        off.interactable = false;
        var lit = MakeButton("lit");
        lit.isHighlighted = true;
        var fieldNode = canvas.CreateChild("field");
        fieldNode.size = new Vector2(300, 60);
        fieldNode.AddComponent<Image>();
        var field = fieldNode.AddComponent<InputField>();
        var shown = fieldNode.CreateChild("text");
        shown.size = fieldNode.size;
        // The field shows its text through this child, so it is linked before the text is set and
        // the field gets the focus.
        field.textComponent = shown.AddComponent<Text>();
        field.text = "abc";
        field.Focus();

        list.Build(engine);

        var items = list.Items;
        Assert.All(items.Where(i => i.node.name.StartsWith("off", StringComparison.Ordinal)), i => Assert.Equal(DrawList.DisabledTint, i.tint));
        Assert.All(items.Where(i => i.node.name.StartsWith("lit", StringComparison.Ordinal)), i => Assert.Equal(Color.white, i.tint));
        var highlight = Assert.Single(items, i => i.kind == DrawKind.Highlight);
        Assert.Same(lit, highlight.component);
        // The item just before the highlight is the button's label, so the highlight is drawn
        // after all the button's contents and not between them.
        Assert.Equal("lit label", items[items.ToList().IndexOf(highlight) - 1].node.name);
        var caret = Assert.Single(items, i => i.kind == DrawKind.Caret);
        Assert.Same(field, caret.component);
        // The field is the last widget in the tree and its caret comes after its text, so the
        // caret closes the list.
        Assert.Equal(DrawKind.Caret, items[^1].kind);
    }

    [Fact]
    public void Rebuilding_reflects_changes_and_keeps_a_steady_scene_identical()
    {
        var (engine, list) = NewScene();
        var a = WorldSprite(engine, "a", 1);
        WorldSprite(engine, "b", 2);
        list.Build(engine);
        // Names makes a new array, so the next Build cannot change what is compared with it.
        var first = Names(list);
        list.Build(engine);
        Assert.Equal(first, Names(list));

        // With depths 1 and 2 "b" came first. Moving "a" to depth 5 puts it behind "b", so the
        // order must turn round.
        a.node.localPosition = new Vector3(0, 0, 5);
        list.Build(engine);
        Assert.Equal(["a", "b"], Names(list));
    }

    private sealed class Vector2ApproxComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 1e-3f;

        /// <summary>
        /// Values that are nearly equal could hash differently, so all share one hash and Equals
        /// decides.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
