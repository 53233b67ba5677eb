using System.Numerics;

namespace Drovak.Engine;

/// <summary>
/// The orthographic world camera: it looks down the z axis at its node's x and y and shows
/// <see cref="orthographicSize"/> world units from the centre to the top edge.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Kept for perspective set-ups; the orthographic projection does not use it.</summary>
    public float fieldOfView { get; set; } = 60f;

    public bool orthographic { get; set; } = true;

    public Color backgroundColor { get; set; } = Color.black;

    public float aspect => engine.Screen.aspect;

    /// <summary>Pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => engine.Screen.height / (2f * orthographicSize);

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

    /// <summary>The camera the scene draws with: the one tagged "MainCamera", else the first one.</summary>
    public static Camera? Main(GameEngine engine)
    {
        Camera? first = null;
        foreach (var n in engine.AllNodes())
        {
            if (n.GetComponent<Camera>() is { } cam && cam.isActiveAndEnabled)
            {
                if (n.tag == "MainCamera")
                {
                    return cam;
                }
                first ??= cam;
            }
        }
        return first;
    }
}
