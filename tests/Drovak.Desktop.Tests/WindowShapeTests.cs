using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>
/// The duel table at every window shape from 1:3 to 3:1, reached by resizing a running duel: every
/// card, text and button is drawn inside the window, DEAL covers no card, and the felt covers it all.
/// </summary>
public sealed class WindowShapeTests(ITestOutputHelper output) : IDisposable
{
    private const float Frame = 1 / 60f;

    private GameEngine? engine;

    public void Dispose()
    {
        engine?.Dispose();
        LongLived.Reset();
    }

    private GameEngine DuelInPlay()
    {
        var prefs = new MemoryPreferenceStore();
        foreach (var seen in (string[])[PrefKeys.SHOW_HELP, PrefKeys.FIRST_LAUNCH, PrefKeys.USER_TURN, PrefKeys.HIT_HELP, PrefKeys.OPPONENT_HIT_HELP])
        {
            prefs.SetInt(seen, 0);
        }
        LongLived.Reset();
        var services = GameServices.Headless(prefs: prefs);
        engine = services.CreateEngine(540, 960);
        GameScenes.RegisterAll(engine, services);
        engine.LoadScene(GameScenes.OFFLINE);
        engine.RunFor(6, Frame);
        return engine;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(in DrawItem item)
    {
        var r = item.rotation * MathF.PI / 180;
        var half = new Vector2(
            MathF.Abs(MathF.Cos(r)) * item.size.X / 2 + MathF.Abs(MathF.Sin(r)) * item.size.Y / 2,
            MathF.Abs(MathF.Sin(r)) * item.size.X / 2 + MathF.Abs(MathF.Cos(r)) * item.size.Y / 2);
        return (item.center - half, item.center + half);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 1 && b.Min.X < a.Max.X - 1 && a.Min.Y < b.Max.Y - 1 && b.Min.Y < a.Max.Y - 1;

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

    [Theory]
    [MemberData(nameof(Shapes))]
    public void After_a_resize_everything_stays_in_the_window_and_deal_covers_no_card(int width, int height)
    {
        var e = DuelInPlay();
        e.Screen.Resize(width, height);
        e.RunFor(0.5f, Frame);

        var list = new DrawList();
        list.Build(e);
        (Vector2, Vector2)? deal = null;
        var cards = new List<(Vector2, Vector2)>();
        var background = false;
        foreach (var item in list.Items)
        {
            var box = Bounds(item);
            if (item.node.name == "Background")
            {
                background = box.Min.X <= 0 && box.Min.Y <= 0 && box.Max.X >= width && box.Max.Y >= height;
                continue;
            }
            var isCard = item.node.GetComponent<Card>() is not null;
            var isWidget = item.node.GetComponent<Button>() is not null || item.kind is DrawKind.Text or DrawKind.WorldText;
            if (!isCard && !isWidget)
            {
                continue;
            }
            output.WriteLine($"{item.node.name}: {box.Min} - {box.Max}");
            Assert.True(box.Min.X >= -1 && box.Min.Y >= -1 && box.Max.X <= width + 1 && box.Max.Y <= height + 1,
                $"{item.node.name} is drawn at {box.Min}-{box.Max}, outside the {width}x{height} window");
            if (isCard)
            {
                cards.Add(box);
            }
            if (item.node.name == "pushButton")
            {
                deal = box;
            }
        }

        Assert.True(background, "the felt does not cover the whole window");
        Assert.True(cards.Count > 10, "the hands are drawn");
        Assert.NotNull(deal);
        Assert.DoesNotContain(cards, c => Overlap(c, deal.Value));
    }
}
