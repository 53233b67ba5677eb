using System.Numerics;
using Drovak.Engine.Scene;

namespace Drovak.Game.Duel.View;

/// <summary>Keeps a decoration under another node (a column's empty slot follows its column when the layout moves it).</summary>
public sealed class FollowPosition : Component
{
    public Node? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target is { IsDestroyed: false } t)
        {
            var p = t.position + offset;
            node.position = new Vector3(p.X, p.Y, node.position.Z);
        }
    }

    protected override void Start() => LateUpdate();
}
