using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// Draws a sprite in the world, filling the node's rectangle (<see cref="Node.size"/>, world units).
/// World renderers draw far to near (higher z first), then by sorting order, then in tree order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public int sortingOrder { get; set; }

    /// <summary>Rounded corners as a fraction of the shorter side, for card-like shapes drawn without a sprite.</summary>
    public float cornerRadius { get; set; }
}
