using System.Numerics;

namespace Drovak.Engine;

/// <summary>Hit tests against the world's box colliders.</summary>
public static class Physics2D
{
    /// <summary>
    /// The collider under a world point. Where several overlap, the one drawn on top wins: the
    /// nearest (lowest world z), then the highest sorting order, then the later one in the tree.
    /// </summary>
    public static BoxCollider2D? OverlapPoint(GameEngine engine, Vector2 world)
    {
        BoxCollider2D? best = null;
        float bestZ = 0;
        var bestOrder = 0;
        foreach (var n in engine.AllNodes())
        {
            if (!n.activeInHierarchy || n.GetComponent<BoxCollider2D>() is not { } box || !box.enabled || !box.OverlapPoint(world))
            {
                continue;
            }
            var z = n.position.Z;
            var order = n.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
            if (best is null || z < bestZ || (z == bestZ && order >= bestOrder))
            {
                best = box;
                bestZ = z;
                bestOrder = order;
            }
        }
        return best;
    }
}
