using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>
/// The shape check the tables share: every card, seat picture, text and button drawn at the current window size
/// lies inside the window, and the felt ("Background") covers all of it.
/// </summary>
internal static class ShapeCheck
{
    /// <summary>Window shapes from 1:3 to 3:1, the smallest and the largest window among them.</summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 360, 640 },
        { 360, 1080 },
        { 400, 1200 },
        { 540, 960 },
        { 800, 800 },
        { 1280, 720 },
        { 1920, 1080 },
        { 1920, 640 },
        { 1080, 360 },
    };

    public readonly record struct Box(Node Node, Vector2 Min, Vector2 Max, bool IsCard)
    {
        public string Name => Node.name;

        public bool Overlaps(Box other) =>
            Min.X < other.Max.X - 1 && other.Min.X < Max.X - 1 && Min.Y < other.Max.Y - 1 && other.Min.Y < Max.Y - 1;
    }

    /// <summary>Builds the frame's draw list, asserts that everything that matters is in the window and the felt covers it, and gives back what it checked.</summary>
    public static List<Box> InWindow(GameEngine engine, ITestOutputHelper output)
    {
        var (width, height) = (engine.Screen.width, engine.Screen.height);
        var list = new DrawList();
        list.Build(engine);
        var background = false;
        var boxes = new List<Box>();
        foreach (var item in list.Items)
        {
            var (min, max) = Bounds(item);
            if (item.node.name == "Background")
            {
                background |= min.X <= 0 && min.Y <= 0 && max.X >= width && max.Y >= height;
                continue;
            }
            var isCard = item.node.GetComponent<Card>() is not null;
            var isWidget = item.node.GetComponent<Button>() is not null || item.kind is DrawKind.Text or DrawKind.WorldText
                || item.node.name == "pic";
            if (!isCard && !isWidget)
            {
                continue;
            }
            output.WriteLine($"{item.node.name}: {min} - {max}");
            Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= width + 1 && max.Y <= height + 1,
                $"{item.node.name} is drawn at {min}-{max}, outside the {width}x{height} window");
            boxes.Add(new Box(item.node, min, max, isCard));
        }
        Assert.True(background, "the felt does not cover the whole window");
        return boxes;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(in DrawItem item)
    {
        var r = item.rotation * MathF.PI / 180;
        var half = new Vector2(
            MathF.Abs(MathF.Cos(r)) * item.size.X / 2 + MathF.Abs(MathF.Sin(r)) * item.size.Y / 2,
            MathF.Abs(MathF.Sin(r)) * item.size.X / 2 + MathF.Abs(MathF.Cos(r)) * item.size.Y / 2);
        return (item.center - half, item.center + half);
    }
}
