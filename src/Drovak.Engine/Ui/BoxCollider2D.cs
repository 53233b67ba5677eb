using System.Numerics;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>A rectangular hit area in the world, centred on the node (plus <see cref="offset"/>).</summary>
public sealed class BoxCollider2D : Component
{
    /// <summary>Size in the node's local units; the node's world scale applies.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    public Vector2 offset { get; set; }

    public bool OverlapPoint(Vector2 world)
    {
        var local = node.InverseTransformPoint(new Vector3(world, 0));
        var half = size / 2;
        return Math.Abs(local.X - offset.X) <= half.X && Math.Abs(local.Y - offset.Y) <= half.Y;
    }
}
