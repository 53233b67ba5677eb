using Drovak.Engine.Core;
using Drovak.Engine.Ui;

namespace Drovak.Game.Services;

/// <summary>
/// A two-colour vertical gradient shared by the renderers that show it: "_ColorA" at the top,
/// "_ColorB" at the bottom. Its picture is made again only when a colour really changes, and is
/// keyed by the colour values so the backend's texture cache keeps one texture per gradient.
/// </summary>
public sealed class GradientMaterial(string name)
{
    public const string COLOR_A = "_ColorA";
    public const string COLOR_B = "_ColorB";

    /// <summary>Picture size: a narrow strip is enough, the renderer stretches it over the background.</summary>
    public const int SPRITE_WIDTH = 4;
    public const int SPRITE_HEIGHT = 256;

    private readonly List<SpriteRenderer> renderers = [];
    private Color colorA = Color.black;
    private Color colorB = Color.black;
    private Sprite? sprite;

    /// <summary>The table background material every scene's background uses.</summary>
    public static GradientMaterial Table { get; } = new("table");

    public string name { get; } = name;

    /// <summary>How many times the picture was made; tests and the frame budget both care.</summary>
    public int Rebuilds { get; private set; }

    public Sprite Sprite => sprite ??= Build();

    public Color GetColor(string property) => property switch
    {
        COLOR_A => colorA,
        COLOR_B => colorB,
        _ => throw new ArgumentException($"A gradient material has no colour \"{property}\".", nameof(property)),
    };

    public void SetColor(string property, Color color)
    {
        var current = GetColor(property);
        if (current == color)
        {
            return;
        }
        if (property == COLOR_A)
        {
            colorA = color;
        }
        else
        {
            colorB = color;
        }
        sprite = null;
        Refresh();
    }

    /// <summary>Makes <paramref name="renderer"/> show this gradient from now on, including later colour changes.</summary>
    public void Bind(SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!renderers.Contains(renderer))
        {
            renderers.Add(renderer);
        }
        renderer.sprite = Sprite;
    }

    public void Unbind(SpriteRenderer renderer) => renderers.Remove(renderer);

    private void Refresh()
    {
        renderers.RemoveAll(r => r.IsDestroyed);
        if (renderers.Count == 0)
        {
            return;
        }
        var current = Sprite;
        foreach (var r in renderers)
        {
            r.sprite = current;
        }
    }

    private Sprite Build()
    {
        Rebuilds++;
        var top = colorA;
        var bottom = colorB;
        var key = $"gradient:{name}:{Hex(top)}:{Hex(bottom)}";
        return Sprite.Procedural(key, SPRITE_WIDTH, SPRITE_HEIGHT, p => p.VerticalGradient(0, 0, p.Width, p.Height, top, bottom), smooth: true);
    }

    private static string Hex(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";
}
