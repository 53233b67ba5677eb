using Drovak.Engine.Core;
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
}
