using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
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

    public static TheoryData<int, int> Shapes => ShapeCheck.Shapes;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void After_a_resize_everything_stays_in_the_window_and_deal_covers_no_card(int width, int height)
    {
        var e = DuelInPlay();
        e.Screen.Resize(width, height);
        e.RunFor(0.5f, Frame);

        var boxes = ShapeCheck.InWindow(e, output);
        var cards = boxes.FindAll(b => b.IsCard);
        var deal = boxes.Find(b => b.Name == "pushButton");
        Assert.True(cards.Count > 10, "the hands are drawn");
        Assert.NotNull(deal.Node);
        Assert.DoesNotContain(cards, c => c.Overlaps(deal));
    }
}
