using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Tests.Support;

/// <summary>Finding what the player sees by name: several nodes share a name, only one is shown.</summary>
public static class ShownNodes
{
    /// <summary>The first shown node of that name.</summary>
    public static Node Shown(this GameEngine engine, string name) => engine.AllNodes().First(n => n.name == name && n.activeInHierarchy);

    /// <summary>The button of the first shown node of that name that has one.</summary>
    public static Button ShownButton(this GameEngine engine, string name) =>
        engine.AllNodes().Where(n => n.name == name && n.activeInHierarchy).Select(n => n.GetComponent<Button>()).OfType<Button>().First();

    /// <summary>Those of <paramref name="others"/> drawn after <paramref name="card"/> where they overlap it: over it, hiding part of it.</summary>
    public static List<Node> DrawnOver(this GameEngine engine, Node card, IEnumerable<Node?> others)
    {
        var list = new DrawList();
        list.Build(engine);
        var items = list.Items.ToList();
        var at = items.FindIndex(i => i.node == card);
        var (min, max) = (items[at].center - items[at].size / 2, items[at].center + items[at].size / 2);
        var over = new List<Node>();
        foreach (var other in others.OfType<Node>().Where(o => o != card))
        {
            var i = items.FindIndex(x => x.node == other);
            var (omin, omax) = (items[i].center - items[i].size / 2, items[i].center + items[i].size / 2);
            if (i > at && omin.X < max.X && omax.X > min.X && omin.Y < max.Y && omax.Y > min.Y)
            {
                over.Add(other);
            }
        }
        return over;
    }
}
