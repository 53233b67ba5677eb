using System.Collections;
using System.Reflection;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Scenes;

/// <summary>
/// Every registered scene is built and run for a few frames, then each of the game's components in it
/// is held to what its fields promise: a field declared non-nullable (<c>= null!</c> for what the scene
/// wires) is set, and a list of scene objects (nodes, components, pictures) is neither empty nor holds a
/// gap. Nullable fields are the optional ones. A scene that forgets a widget fails here, by name, instead
/// of at the first tap that reaches it.
/// </summary>
public sealed class SceneWiringTests
{
    private static readonly NullabilityInfoContext Nullability = new();

    [Fact]
    public void Every_scene_sets_every_reference_its_controllers_need_and_starts_without_an_error()
    {
        using var game = new TestGame();
        GameScenes.RegisterAll(game.Engine, game.Services);
        var problems = new List<string>();
        var scene = "";
        game.Engine.ComponentError += (component, ex) => problems.Add($"{scene}: {component?.GetType().Name ?? "engine"} threw {ex.GetType().Name}: {ex.Message}");
        var scenes = game.Engine.SceneNames.Order(StringComparer.Ordinal).ToArray();

        foreach (var name in scenes)
        {
            scene = name;
            game.Engine.LoadScene(scene);
            game.Frames(3);
            foreach (var node in game.Engine.AllNodes())
            {
                foreach (var component in node.Components)
                {
                    problems.AddRange(Unwired(component).Select(p => $"{scene}: {Path(node)} {component.GetType().Name}.{p}"));
                }
            }
        }

        Assert.Contains(GameScenes.MENU, scenes);
        Assert.Contains(GameScenes.OFFLINE, scenes);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>The check itself: it names a reference left unset and a list with a gap, and lets an optional one be.</summary>
    [Fact]
    public void The_check_names_a_reference_left_unset_and_a_list_with_a_gap()
    {
        using var game = new TestGame();
        var node = game.Engine.CreateNode("wired");
        var wrong = new Wired { parts = [node, null!] };
        var right = new Wired { label = node.AddComponent<Text>(), parts = [node], optional = null };
        node.AddComponent(wrong);
        node.AddComponent(right);

        Assert.Equal(["label is not set", "parts has 1 gap(s), the first at 1"], Unwired(wrong));
        Assert.Empty(Unwired(right));
    }

    private static IEnumerable<string> Unwired(Component component)
    {
        var type = component.GetType();
        if (type.Assembly == typeof(Component).Assembly)
        {
            // The engine's own widgets are tested with the engine.
            yield break;
        }
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType)
                {
                    continue;
                }
                var value = field.GetValue(component);
                if (value is null)
                {
                    if (Nullability.Create(field).ReadState == NullabilityState.NotNull)
                    {
                        yield return $"{field.Name} is not set";
                    }
                    continue;
                }
                if (value is IList list && IsSceneObject(ElementType(field.FieldType)))
                {
                    if (list.Count == 0)
                    {
                        yield return $"{field.Name} is empty";
                    }
                    var gaps = Enumerable.Range(0, list.Count).Where(i => list[i] is null).ToArray();
                    if (gaps.Length > 0)
                    {
                        yield return $"{field.Name} has {gaps.Length} gap(s), the first at {gaps[0]}";
                    }
                }
            }
        }
    }

    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[0] : null;

    private static bool IsSceneObject(Type? type) =>
        type is not null && (typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(Sprite).IsAssignableFrom(type));

    private static string Path(Node node) => node.parent is { } p ? $"{Path(p)}/{node.name}" : node.name;

    private sealed class Wired : Component
    {
        public Text label = null!;
        public Node[] parts = [];
        public Text? optional;
    }
}
