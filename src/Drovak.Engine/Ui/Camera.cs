using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// The orthographic world camera: it looks down the z axis at its node's x and y and shows
/// <see cref="orthographicSize"/> world units from the centre to the top edge, or more when the
/// window is too narrow for <see cref="minimumVisibleWidth"/>. Everything is worked out from the
/// screen's size as it is now, so the view follows every resize.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Kept for perspective set-ups; the orthographic projection does not use it.</summary>
    public float fieldOfView { get; set; } = 60f;

    public bool orthographic { get; set; } = true;

    public Color backgroundColor { get; set; } = Color.black;

    /// <summary>
    /// World units across that always stay in view (0: no such need). A window narrower than
    /// <see cref="orthographicSize"/> leaves room for makes the camera step back until they fit.
    /// </summary>
    public float minimumVisibleWidth { get; set; }

    public float aspect => engine.Screen.aspect;

    /// <summary>The half-height in world units actually shown at the current screen size.</summary>
    public float viewSize
    {
        get
        {
            var a = aspect;
            return minimumVisibleWidth > 0 && a > 0 ? MathF.Max(orthographicSize, minimumVisibleWidth / (2f * a)) : orthographicSize;
        }
    }

    /// <summary>The world rectangle in view, width by height.</summary>
    public Vector2 visibleArea => new(2f * viewSize * aspect, 2f * viewSize);

    /// <summary>Pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => engine.Screen.height / (2f * viewSize);

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = node.position;
        var ppu = PixelsPerUnit;
        return new Vector2(engine.Screen.width / 2f + (world.X - c.X) * ppu, engine.Screen.height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>The world point under a screen pixel, on the z = 0 plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = node.position;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - engine.Screen.width / 2f) / ppu, c.Y - (screen.Y - engine.Screen.height / 2f) / ppu, 0);
    }

    /// <summary>The camera the scene draws with: the active one tagged "MainCamera", else the first active one.</summary>
    public static Camera? Main(GameEngine engine)
    {
        // Called by the draw list every frame: a walk of the root lists, no iterators.
        Camera? first = null;
        foreach (var root in engine.PersistentRootList)
        {
            if (Search(root, ref first) is { } tagged)
            {
                return tagged;
            }
        }
        foreach (var root in engine.SceneRootList)
        {
            if (Search(root, ref first) is { } tagged)
            {
                return tagged;
            }
        }
        return first;
    }

    private static Camera? Search(Node n, ref Camera? first)
    {
        if (!n.activeSelf || n.IsDestroyed)
        {
            return null;
        }
        var components = n.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { enabled: true, IsDestroyed: false } cam)
            {
                if (n.tag == "MainCamera")
                {
                    return cam;
                }
                first ??= cam;
                break;
            }
        }
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (Search(children[i], ref first) is { } tagged)
            {
                return tagged;
            }
        }
        return null;
    }
}
