using System.Numerics;
using Drovak.Engine.Drawing;

namespace Drovak.Engine.Ui;

/// <summary>
/// A picture to draw. Pictures are made by code (a painter run once by the backend and cached),
/// or come from encoded image bytes (a downloaded avatar) or raw RGBA pixels.
/// </summary>
public sealed class Sprite
{
    private Sprite(string key, int width, int height)
    {
        this.key = key;
        this.width = width;
        this.height = height;
    }

    /// <summary>Identifies the picture in the backend's texture cache.</summary>
    public string key { get; }

    /// <summary>Size of the source picture in pixels; the painter draws in this space (y down).</summary>
    public int width { get; }

    public int height { get; }

    public Action<IPainter>? Painter { get; private init; }

    /// <summary>PNG/JPEG/BMP bytes, decoded by the backend.</summary>
    public byte[]? Encoded { get; private init; }

    /// <summary>Raw pixels, 4 bytes per pixel, rows from the top.</summary>
    public byte[]? Rgba { get; private init; }

    /// <summary>Point of the picture that sits on the node's position, (0.5, 0.5) the centre.</summary>
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>
    /// A picture without fine detail (a gradient): the backend renders it once at its own size and
    /// stretches it smoothly, instead of rendering it at the size it is shown.
    /// </summary>
    public bool smooth { get; private init; }

    public Vector2 Size => new(width, height);

    public static Sprite Procedural(string key, int width, int height, Action<IPainter> painter, bool smooth = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new Sprite(key, width, height) { Painter = painter ?? throw new ArgumentNullException(nameof(painter)), smooth = smooth };
    }

    /// <summary>An encoded picture whose size is known only once decoded; 0 until then.</summary>
    public static Sprite FromEncoded(string key, byte[] bytes, int width = 0, int height = 0) =>
        new(key, width, height) { Encoded = bytes ?? throw new ArgumentNullException(nameof(bytes)) };

    public static Sprite FromRgba(string key, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        }
        return new Sprite(key, width, height) { Rgba = rgba };
    }

    public override string ToString() => key;
}
