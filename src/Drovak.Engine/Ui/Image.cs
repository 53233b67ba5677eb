namespace Drovak.Engine.Ui;

public enum ImageType
{
    Simple,

    /// <summary>Only the part given by <see cref="Image.fillAmount"/> shows, swept round the centre.</summary>
    Radial360,
}

/// <summary>A UI picture filling the node's rectangle; with no sprite it is a plain (optionally rounded) panel.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>0..1 share of a radial image that is drawn; clamped.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public bool fillClockwise { get; set; } = true;

    /// <summary>Corner radius in the node's units (panels without a sprite).</summary>
    public float cornerRadius { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Draws the picture cut to a circle (avatars).</summary>
    public bool circular { get; set; }
}
