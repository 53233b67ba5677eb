using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>Hit tests against the world's box colliders.</summary>
public static class Physics2D
{
    /// <summary>
    /// The collider under a world point. Where several overlap, the one drawn on top wins: the
    /// nearest (lowest world z), then the highest sorting order, then the later one in the tree.
    /// </summary>
    public static BoxCollider2D? OverlapPoint(GameEngine engine, Vector2 world)
    {
        var best = new Best();
        foreach (var root in engine.PersistentRootList)
        {
            Visit(root, world, ref best);
        }
        foreach (var root in engine.SceneRootList)
        {
            Visit(root, world, ref best);
        }
        return best.Box;
    }

    private struct Best
    {
        public BoxCollider2D? Box;
        public float Z;
        public int Order;
    }

    // A walk of the tree without iterators: the table calls this on every tap and drag.
    private static void Visit(Node n, Vector2 world, ref Best best)
    {
        if (!n.activeSelf || n.IsDestroyed)
        {
            return;
        }
        var components = n.Components;
        BoxCollider2D? box = null;
        var order = 0;
        var hasRenderer = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case BoxCollider2D { enabled: true, IsDestroyed: false } b when box is null:
                    box = b;
                    break;
                case SpriteRenderer { IsDestroyed: false } r when !hasRenderer:
                    order = r.sortingOrder;
                    hasRenderer = true;
                    break;
            }
        }
        if (box is not null && box.OverlapPoint(world))
        {
            var z = n.position.Z;
            if (best.Box is null || z < best.Z || (z == best.Z && order >= best.Order))
            {
                best.Box = box;
                best.Z = z;
                best.Order = order;
            }
        }
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], world, ref best);
        }
    }
}
