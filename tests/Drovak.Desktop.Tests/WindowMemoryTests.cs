/*
 * Runs engines inside a real RaylibHost and checks that memory is released after a change of
 * content. One test replaces a duel scene with a new one and watches the old manager through a
 * weak reference; the other shrinks a text and compares the bytes held by font atlases. Both need
 * frames to go by between the change and the check, because the host lets go of things while it
 * runs frames. Without a display they are skipped.
 */
using System.Runtime.CompilerServices;
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Duel;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Raylib_cs;

namespace Drovak.Desktop.Tests;

/// <summary>Memory follows the window down as well as up: what a large window loaded goes once a smaller one no longer shows it.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    /// <summary>
    /// LongLived is reset through a static call, so what it holds outlasts an engine; clearing it
    /// here keeps one test's state out of the next.
    /// </summary>
    public void Dispose() => LongLived.Reset();

    [SkippableFact]
    public void A_duel_left_for_the_next_one_is_let_go_once_the_window_has_drawn_the_new_one()
    {
        AppProcess.SkipWithoutDisplay();
        var prefs = new MemoryPreferenceStore();
        foreach (var seen in (string[])[PrefKeys.SHOW_HELP, PrefKeys.FIRST_LAUNCH, PrefKeys.USER_TURN, PrefKeys.HIT_HELP, PrefKeys.OPPONENT_HIT_HELP])
        {
            prefs.SetInt(seen, 0);
        }
        LongLived.Reset();
        var services = GameServices.Headless(prefs: prefs);
        using var engine = services.CreateEngine(540, 960);
        GameScenes.RegisterAll(engine, services);
        // A null SettingsPath keeps remembered window settings out of the test. The host is
        // declared after the engine, so it is disposed first, even when an assertion fails before
        // Close.
        using var host = new RaylibHost(new HostOptions { Width = 540, Height = 960, SettingsPath = null }, engine.Log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene(GameScenes.OFFLINE);
        Frames(host, 30);
        // Only a weak reference is taken, before the scene is replaced. A strong one would keep
        // the first table alive and make the final assertion fail.
        var first = Watch(engine);

        // Play again: the same scene anew, as the retry button does.
        engine.LoadScene(GameScenes.OFFLINE);
        Frames(host, 30);
        host.RequestTrim();
        // The wait follows the host's own clock rather than a frame count, so it lasts 1.5 seconds
        // at whatever rate frames are drawn.
        var until = host.Elapsed + 1.5;
        while (host.Elapsed < until)
        {
            host.RunFrame();
        }
        // An object with a finalizer survives the first collection. The second pass reclaims it,
        // and what it held, once its finalizer has run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(first.IsAlive, "the first duel's table is still held");
        host.Close();
    }

    private static void Frames(RaylibHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    // Its own frame, so no local of the test keeps the table alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Watch(GameEngine engine) =>
        new(new DuelPilot(engine).manager ?? throw new InvalidOperationException("no duel on the table"));

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_large_font_atlas_goes_once_a_resized_window_no_longer_draws_large_text(bool stillLarge)
    {
        AppProcess.SkipWithoutDisplay();
        var log = new EngineLog { Sink = null };
        using var engine = new GameEngine(new EngineServices { Log = log });
        // The scene callback fills this in during LoadScene, so it may be used only after that
        // call.
        Text? text = null;
        engine.RegisterScene("text", e =>
        {
            e.CreateNode("camera").AddComponent<Camera>();
            var canvas = e.CreateNode("canvas").AddComponent<Canvas>();
            text = canvas.node.CreateChild("title").AddComponent<Text>();
            text.text = "Drovak";
            text.fontSize = 280;
        });
        using var host = new RaylibHost(new HostOptions { Width = 540, Height = 960, SettingsPath = null }, log);
        host.Open();
        host.Attach(engine);
        engine.LoadScene("text");
        host.RunFrame();
        Skip.If(host.FontFile is null, "no system font to load (the built-in font has no atlases to unload)");
        var large = host.FontAtlases.Bytes;
        // The shift binds tighter than the comparison, so the bound is 4 × 1,048,576 = 4,194,304
        // bytes. It also makes sure there is something large enough to see disappear.
        Assert.True(large > 4 << 20, $"a 140 px atlas takes megabytes ({large} bytes)");

        // A small text from now on, and a window of another size: the large atlas is not drawn for a second of frames.
        text!.fontSize = stillLarge ? 280 : 30;
        Raylib.SetWindowSize(600, 960);
        for (var i = 0; i < 90; i++)
        {
            host.RunFrame();
        }

        if (stillLarge)
        {
            // This is the control case: with the text still large, the same resize and the same 90
            // frames must leave the atlas bytes unchanged, so the drop in the other case comes
            // from the smaller text.
            Assert.Equal(large, host.FontAtlases.Bytes);
        }
        else
        {
            Assert.True(host.FontAtlases.Bytes < large / 8, $"the large atlas was unloaded ({host.FontAtlases.Bytes} bytes left)");
        }
        host.Close();
    }
}
