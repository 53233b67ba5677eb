using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A screen-space canvas. Its children are laid out in reference units: the canvas is scaled so
/// that the reference resolution fits the screen, matching width (0), height (1) or a blend.
/// Canvas units have their origin at the screen centre with y up.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; values between blend them logarithmically.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Higher canvases draw above lower ones and get input first.</summary>
    public int sortingOrder { get; set; }

    public float scaleFactor
    {
        get
        {
            var s = engine.Screen;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            {
                return 1;
            }
            var logW = MathF.Log2(s.width / referenceResolution.X);
            var logH = MathF.Log2(s.height / referenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0, 1));
        }
    }

    /// <summary>Keeps the canvas rectangle equal to the screen in canvas units.</summary>
    public void Fit()
    {
        var f = scaleFactor;
        node.size = new Vector2(engine.Screen.width / f, engine.Screen.height / f);
        node.localPosition = Vector3.Zero;
    }

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public Vector2 CanvasToScreen(Vector3 p)
    {
        var f = scaleFactor;
        return new Vector2(engine.Screen.width / 2f + p.X * f, engine.Screen.height / 2f - p.Y * f);
    }

    public Vector3 ScreenToCanvas(Vector2 screen)
    {
        var f = scaleFactor;
        return new Vector3((screen.X - engine.Screen.width / 2f) / f, -(screen.Y - engine.Screen.height / 2f) / f, 0);
    }

    /// <summary>
    /// The shown canvases in draw order: by sorting order, equal ones in root order. The pointer
    /// goes the other way, so the canvas drawn last gets it first.
    /// </summary>
    public static void CollectInDrawOrder(GameEngine engine, List<Canvas> into)
    {
        into.Clear();
        Collect(engine.PersistentRootList, into);
        Collect(engine.SceneRootList, into);
        // Stable insertion sort: there are only ever a few canvases.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static void Collect(IReadOnlyList<Node> roots, List<Canvas> into)
    {
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (root.IsDestroyed || !root.activeSelf)
            {
                continue;
            }
            var components = root.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas { enabled: true, IsDestroyed: false } canvas)
                {
                    into.Add(canvas);
                    break;
                }
            }
        }
    }

    /// <summary>The canvas a UI node belongs to, if any.</summary>
    public static Canvas? Of(Node node) => node.Root.GetComponent<Canvas>();
}
