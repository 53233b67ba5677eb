using System.Numerics;
using Drovak.Engine.Scene;

namespace Drovak.Game.Table.View;

/// <summary>
/// A card being dealt glides from the deck in the middle of the table to its place in its column, growing to its
/// size, then the component goes. Nothing else moves a card of a hand still being dealt.
/// </summary>
public sealed class DealIn : Component
{
    /// <summary>How long a dealt card takes from the deck to its column, in seconds.</summary>
    public const float GLIDE_SECONDS = 0.28f;

    /// <summary>Where the deck lies (world).</summary>
    public Vector3 from;

    private Vector3 target;
    private Vector3 size;
    private Vector3 start;
    private float elapsed;

    protected override void Start()
    {
        target = node.localPosition;
        size = node.localScale;
        start = node.parent is { } column ? column.InverseTransformPoint(from) with { Z = target.Z } : target;
        Place(0);
    }

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        var t = Math.Clamp(elapsed / GLIDE_SECONDS, 0, 1);
        Place(t);
        if (t >= 1)
        {
            engine.Destroy(this);
        }
    }

    private void Place(float t)
    {
        // Fast out of the deck, settling into its place.
        var e = 1 - (1 - t) * (1 - t);
        node.localPosition = Vector3.Lerp(start, target, e);
        node.localScale = Vector3.Lerp(size * 0.55f, size, e);
    }
}
