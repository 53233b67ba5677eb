using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Services;

/// <summary>
/// The table background: sized to the screen's shape when the scene starts and whenever the window
/// changes shape, never smaller than what the camera shows (so a wide window has no bare edges),
/// and painted with the
/// shared two-colour gradient, whose colours it sets at start and again every frame. The object
/// is expected to be 1 x 1 world units, so its scale is its size. The city colours other than
/// Delhi are carried as configuration and not applied.
/// </summary>
public sealed class BackgroundColorHandler : Component
{
    public const string CANVAS_NAME = "Canvas";

    // Deep felt greens by default: a lit centre of the table fading to a dark rim.
    public Color colorADelhi = Color.FromBytes(0x1E, 0x7A, 0x4C);
    public Color colorADubai = Color.FromBytes(0x14, 0x6B, 0x62);
    public Color colorALondon = Color.FromBytes(0x1C, 0x3D, 0x5E);
    public Color colorAThailand = Color.FromBytes(0x5A, 0x2D, 0x6B);
    public Color colorASydney = Color.FromBytes(0x10, 0x67, 0x9E);
    public Color colorANewyork = Color.FromBytes(0x2F, 0x36, 0x40);
    public Color colorA = Color.FromBytes(0x1E, 0x7A, 0x4C);
    public Color colorB = Color.FromBytes(0x0A, 0x35, 0x22);

    /// <summary>The canvas that matches height on tablets; when not configured, the object named "Canvas".</summary>
    public Canvas? canvas;

    /// <summary>The background's sprite renderer, found on this object at start.</summary>
    public SpriteRenderer? renderer;

    /// <summary>The gradient this background shows; the shared table one unless a scene picks another.</summary>
    public GradientMaterial material = GradientMaterial.Table;

    /// <summary>The scale for a screen shape (width / height), and whether the canvas should match height.</summary>
    public static (Vector3 Scale, bool MatchHeight) SizeFor(float a)
    {
        if (a < 0.5f)
        {
            return (new Vector3(10, 20, 1), false);
        }
        if (a > 0.5f && a < 0.74f)
        {
            return (new Vector3(10, 16, 1), false);
        }
        if (a >= 0.74f)
        {
            return (new Vector3(12, 16, 1), true);
        }
        return (new Vector3(9, 18, 1), false);
    }

    /// <summary>How far past the camera's view the background reaches, so a shaken view shows no edge.</summary>
    public const float COVER_MARGIN = 1.1f;

    private Vector2 sizedFor = new(float.NaN, float.NaN);

    protected override void Start()
    {
        renderer ??= GetComponent<SpriteRenderer>();
        var matchHeight = Size();
        if (matchHeight)
        {
            canvas ??= engine.Find(CANVAS_NAME)?.GetComponent<Canvas>();
            if (canvas is not null)
            {
                canvas.matchWidthOrHeight = 1;
            }
        }
        if (renderer is not null)
        {
            material.Bind(renderer);
        }
        ApplyColors();
    }

    protected override void Update()
    {
        var camera = Camera.Main(engine);
        if (new Vector2(engine.Screen.aspect, camera?.viewSize ?? 0) != sizedFor)
        {
            Size();
        }
        ApplyColors();
    }

    /// <summary>The table's row for this shape, grown where needed to cover the camera's view; true when the row asks the canvas to match height.</summary>
    private bool Size()
    {
        var camera = Camera.Main(engine);
        var a = camera?.aspect ?? engine.Screen.aspect;
        var (scale, matchHeight) = SizeFor(a);
        if (camera is not null)
        {
            var view = camera.visibleArea * COVER_MARGIN;
            scale = new Vector3(MathF.Max(scale.X, view.X), MathF.Max(scale.Y, view.Y), scale.Z);
        }
        node.localScale = scale;
        sizedFor = new Vector2(engine.Screen.aspect, camera?.viewSize ?? 0);
        return matchHeight;
    }

    protected override void OnDestroy()
    {
        if (renderer is not null)
        {
            material.Unbind(renderer);
        }
    }

    private void ApplyColors()
    {
        material.SetColor(GradientMaterial.COLOR_A, colorADelhi);
        material.SetColor(GradientMaterial.COLOR_B, colorB);
    }
}
