using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Engine.Drawing;

public enum DrawKind
{
    /// <summary>A world <see cref="SpriteRenderer"/> seen through the main camera.</summary>
    WorldSprite,

    /// <summary>A <see cref="Text"/> outside any canvas, seen through the main camera.</summary>
    WorldText,

    /// <summary>A canvas <see cref="Engine.Image"/>.</summary>
    Image,

    /// <summary>A canvas <see cref="Engine.Text"/>.</summary>
    Text,

    /// <summary>The caret of the focused <see cref="InputField"/>, after its text.</summary>
    Caret,

    /// <summary>The keyboard highlight ring of a <see cref="Button"/>, after everything it holds.</summary>
    Highlight,
}

/// <summary>
/// One thing to draw, already placed on the screen: <see cref="center"/> and <see cref="size"/> in
/// screen pixels (top-left origin), <see cref="rotation"/> in degrees clockwise on screen, and
/// <see cref="unitScale"/> the pixels per unit of the node (font sizes, corner radii).
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public Node node;
    public Component component;
    public Vector2 center;
    public Vector2 size;
    public float rotation;
    public float unitScale;

    /// <summary>Multiplies the item's colour: buttons darken while pressed and dim when not interactable.</summary>
    public Color tint;

    /// <summary>World z (world items only); higher is farther.</summary>
    public float z;

    public int sortingOrder;

    /// <summary>Position in the tree walk, the last tie-breaker.</summary>
    public int sequence;
}

/// <summary>
/// Builds, once per frame, the ordered list of what the window draws: first the world (sprites and
/// texts through the main camera, far to near by world z, then sorting order, then tree order), then
/// every root canvas by sorting order with its widgets in tree order. The buffers are kept between
/// frames so a steady scene builds its list without allocating.
/// </summary>
public sealed class DrawList
{
    /// <summary>A pressed button's contents are drawn this much darker.</summary>
    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>A button that cannot be pressed is drawn greyed and see-through.</summary>
    public static readonly Color DisabledTint = new(0.62f, 0.62f, 0.62f, 0.55f);

    private readonly List<DrawItem> items = [];
    private readonly List<Canvas> canvases = [];
    private DrawItem[] scratch = new DrawItem[64];
    private int sequence;

    public IReadOnlyList<DrawItem> Items => items;

    public int Count => items.Count;

    public DrawItem this[int index] => items[index];

    /// <summary>The camera the world was seen through this frame, or null when the scene has none.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>What the window clears to: the camera's background colour, black without a camera.</summary>
    public Color BackgroundColor { get; private set; } = Color.black;

    public void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        items.Clear();
        sequence = 0;
        var persistent = engine.PersistentRootList;
        var scene = engine.SceneRootList;
        Camera = Camera.Main(engine);
        BackgroundColor = Camera?.backgroundColor ?? Color.black;
        if (Camera is { } camera)
        {
            for (var i = 0; i < persistent.Count; i++)
            {
                VisitWorldRoot(persistent[i], camera);
            }
            for (var i = 0; i < scene.Count; i++)
            {
                VisitWorldRoot(scene[i], camera);
            }
            SortWorld();
        }
        Canvas.CollectInDrawOrder(engine, canvases);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            VisitCanvasNode(canvas.node, canvas, canvas.scaleFactor, Color.white);
        }
    }

    // World --------------------------------------------------------------------------------------

    private void VisitWorldRoot(Node root, Camera camera)
    {
        if (root.IsDestroyed || !root.activeSelf || IsCanvasRoot(root))
        {
            return;
        }
        VisitWorldNode(root, camera);
    }

    private void VisitWorldNode(Node n, Camera camera)
    {
        if (!n.activeSelf || n.IsDestroyed)
        {
            return;
        }
        var components = n.Components;
        SpriteRenderer? renderer = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer sr && sr.enabled && !sr.IsDestroyed)
            {
                renderer = sr;
                if (sr.color.a > 0)
                {
                    AddWorld(DrawKind.WorldSprite, n, sr, camera, sr.sortingOrder);
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Text t && t.enabled && !t.IsDestroyed && t.color.a > 0 && t.text.Length > 0)
            {
                // A label on a card sorts with the card's renderer so it stays on top of it.
                AddWorld(DrawKind.WorldText, n, t, camera, renderer?.sortingOrder ?? 0);
            }
        }
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitWorldNode(children[i], camera);
        }
    }

    private void AddWorld(DrawKind kind, Node n, Component component, Camera camera, int order)
    {
        var world = n.position;
        var scale = n.lossyScale;
        var ppu = camera.PixelsPerUnit;
        items.Add(new DrawItem
        {
            kind = kind,
            node = n,
            component = component,
            center = camera.WorldToScreenPoint(world),
            size = new Vector2(n.size.X * scale.X, n.size.Y * scale.Y) * ppu,
            rotation = -n.worldRotation,
            unitScale = Math.Abs(scale.Y) * ppu,
            tint = Color.white,
            z = world.Z,
            sortingOrder = order,
            sequence = sequence++,
        });
    }

    private static int CompareWorld(in DrawItem a, in DrawItem b)
    {
        if (a.z != b.z)
        {
            return a.z > b.z ? -1 : 1;
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder < b.sortingOrder ? -1 : 1;
        }
        return a.sequence.CompareTo(b.sequence);
    }

    /// <summary>Bottom-up merge sort into a kept buffer: stable and allocation-free once warm.</summary>
    private void SortWorld()
    {
        var n = items.Count;
        if (n < 2)
        {
            return;
        }
        var sorted = true;
        for (var i = 1; i < n && sorted; i++)
        {
            sorted = CompareWorld(items[i - 1], items[i]) <= 0;
        }
        if (sorted)
        {
            return;
        }
        if (scratch.Length < n * 2)
        {
            scratch = new DrawItem[Math.Max(n * 2, scratch.Length * 2)];
        }
        var src = new Span<DrawItem>(scratch, 0, n);
        var dst = new Span<DrawItem>(scratch, n, n);
        for (var i = 0; i < n; i++)
        {
            src[i] = items[i];
        }
        for (var width = 1; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                var mid = Math.Min(lo + width, n);
                var hi = Math.Min(lo + 2 * width, n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi)
                {
                    dst[k++] = CompareWorld(src[b], src[a]) < 0 ? src[b++] : src[a++];
                }
                while (a < mid)
                {
                    dst[k++] = src[a++];
                }
                while (b < hi)
                {
                    dst[k++] = src[b++];
                }
            }
            var t = src;
            src = dst;
            dst = t;
        }
        for (var i = 0; i < n; i++)
        {
            items[i] = src[i];
        }
    }

    // Canvases -----------------------------------------------------------------------------------

    private static bool IsCanvasRoot(Node root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas && !components[i].IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    private void VisitCanvasNode(Node n, Canvas canvas, float factor, Color tint)
    {
        if (!n.activeSelf || n.IsDestroyed)
        {
            return;
        }
        var components = n.Components;
        Button? button = null;
        InputField? field = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button { enabled: true, IsDestroyed: false } b:
                    button = b;
                    break;
                case InputField { enabled: true, IsDestroyed: false } f:
                    field = f;
                    break;
            }
        }
        if (button is not null)
        {
            if (!button.interactable)
            {
                tint *= DisabledTint;
            }
            else if (button.isPressed)
            {
                tint *= PressedTint;
            }
        }
        else if (field is { interactable: false })
        {
            tint *= DisabledTint;
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image { enabled: true, IsDestroyed: false } image when image.color.a > 0:
                    AddCanvasItem(DrawKind.Image, n, image, canvas, factor, tint);
                    break;
                case Text { enabled: true, IsDestroyed: false } text when text.color.a > 0 && text.text.Length > 0:
                    AddCanvasItem(DrawKind.Text, n, text, canvas, factor, tint);
                    break;
            }
        }
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitCanvasNode(children[i], canvas, factor, tint);
        }
        if (field is { isFocused: true } && field.textComponent is { } shown && shown.node.activeInHierarchy)
        {
            AddCanvasItem(DrawKind.Caret, shown.node, field, canvas, factor, tint);
        }
        if (button is { isHighlighted: true, interactable: true })
        {
            AddCanvasItem(DrawKind.Highlight, n, button, canvas, factor, tint);
        }
    }

    private void AddCanvasItem(DrawKind kind, Node n, Component component, Canvas canvas, float factor, Color tint)
    {
        var scale = n.lossyScale;
        items.Add(new DrawItem
        {
            kind = kind,
            node = n,
            component = component,
            center = canvas.CanvasToScreen(n.position),
            size = new Vector2(n.size.X * scale.X, n.size.Y * scale.Y) * factor,
            rotation = -n.worldRotation,
            unitScale = Math.Abs(scale.Y) * factor,
            tint = tint,
            sortingOrder = canvas.sortingOrder,
            sequence = sequence++,
        });
    }
}
