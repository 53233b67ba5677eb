/*
 * Shows that a press and release arriving together are not lost, first on the input queue and then
 * in the real app. The queue test steps a headless engine and has a probe component write down
 * what each frame sees. The window tests start the app as a process, find its window from the log,
 * send input through FakeInput and wait for a log line that proves the effect. Where to click and
 * how many Down presses are needed is worked out beforehand on a headless start screen of the same
 * size. Static game objects are reset between engines.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>A press and release that reach the window together (a touchpad's tap) still click; the same for keys.</summary>
public sealed partial class FastInputTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Shared by the headless engine and the real window; a button position found in the first is
    /// valid in the second only while both have this size.
    /// </summary>
    private const int Width = 360;
    private const int Height = 640;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder for data
    /// and screenshots.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-input-test-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        LongLived.Reset();
    }

    [Fact]
    public void Queued_changes_are_taken_in_order_and_one_that_would_undo_the_frames_change_waits_a_frame()
    {
        using var engine = new GameEngine(new EngineServices { Log = new EngineLog { Sink = null } });
        var input = engine.Input;
        var seen = new List<string>();
        engine.CreateNode("probe").AddComponent<Probe>().seen = seen;

        // Frame 1 takes the press, and the release waits because it would undo it. Frame 2 takes
        // the release, the move to (30, 40) and Enter down; Enter up and the second Enter down
        // then need a frame each, which makes the four steps below.
        input.QueuePointer(new Vector2(10, 20), true);
        input.QueuePointer(new Vector2(10, 20), false);
        input.QueuePointer(new Vector2(30, 40), false);
        input.QueueKey(Key.Enter, true);
        input.QueueKey(Key.Enter, false);
        input.QueueKey(Key.Enter, true);
        for (var i = 0; i < 4; i++)
        {
            engine.Step(1 / 60f);
        }

        Assert.Equal(["down (10, 20) held", "up (30, 40) Enter down", "Enter up", "Enter down"], seen);
        Assert.Equal(0, input.QueuedCount);
    }

    private sealed class Probe : Engine.Scene.Component
    {
        /// <summary>
        /// The test swaps in its own list before the first step, so it can read the lines
        /// afterwards.
        /// </summary>
        public List<string> seen = [];

        protected override void Update()
        {
            var i = engine.Input;
            var line = string.Join(' ', new[]
            {
                i.GetMouseButtonDown(0) ? $"down ({i.mousePosition.X}, {i.mousePosition.Y})" : null,
                i.GetMouseButtonUp(0) ? $"up ({i.mousePosition.X}, {i.mousePosition.Y})" : null,
                i.GetMouseButtonDown(0) && i.GetMouseButton(0) ? "held" : null,
                i.GetKeyDown(Key.Enter) ? "Enter down" : null,
                i.GetKeyUp(Key.Enter) ? "Enter up" : null,
            }.Where(s => s is not null));
            // Frames without a change add nothing, so the expected list shows order but not idle
            // frames.
            if (line.Length > 0)
            {
                seen.Add(line);
            }
        }
    }

    /// <summary>A fresh start screen at the test's window size, on a headless engine, as the app shows it.</summary>
    private static GameEngine StartScreen()
    {
        // Clears static objects left by an earlier engine, so each caller starts from the same
        // state.
        LongLived.Reset();
        var services = GameServices.Headless();
        // The identity must be stored before the menu loads, as the window test also does before
        // it starts the app.
        ChooseIdentity(services.Prefs);
        var engine = services.CreateEngine(Width, Height);
        GameScenes.RegisterAll(engine, services);
        engine.LoadScene(GameScenes.MENU);
        // Runs half a second of game time so that the scene is built and laid out before anyone
        // looks for its buttons.
        engine.RunFor(0.5f);
        return engine;
    }

    /// <summary>Where the start screen's "play the computer" button sits at this window size, checked to open the duel when clicked.</summary>
    private static Vector2 OfflineButtonCentre()
    {
        using var engine = StartScreen();
        // OfType drops nodes without a Button component, and First throws if no visible match
        // remains.
        var button = engine.AllNodes().Where(n => n.name == "PlayComputer" && n.activeInHierarchy).Select(n => n.GetComponent<Button>()).OfType<Button>().First();
        // The node's position is in canvas units; the pointer works in screen units, so it is
        // converted.
        var centre = Canvas.Of(button.node)!.CanvasToScreen(button.node.position);
        // Press and release are given to separate frames here, so this check does not depend on
        // the queueing under test.
        engine.Input.SetPointer(centre, true);
        engine.Step(1 / 60f);
        engine.Input.SetPointer(centre, false);
        engine.RunFor(0.2f);
        // Proves the position on the headless engine, so a later failure in the window points to
        // lost input and not to a wrong target.
        Assert.Equal(GameScenes.OFFLINE, engine.ActiveScene);
        LongLived.Reset();
        return centre;
    }

    /// <summary>How many presses of Down move the keyboard focus to a button that Enter turns into the duel.</summary>
    private static int DownsToTheDuel()
    {
        // Tries 0 to 7 presses, each on a new start screen, because Enter may already have left
        // the previous one. A result of 2 means Down, Down, Enter.
        for (var downs = 0; downs < 8; downs++)
        {
            using var engine = StartScreen();
            for (var i = 0; i < downs; i++)
            {
                engine.Input.TapKey(Key.Down);
                engine.Step(1 / 60f);
            }
            engine.Input.TapKey(Key.Enter);
            engine.RunFor(0.2f);
            // The scene is read before the reset, while the engine is still in use.
            var opened = engine.ActiveScene == GameScenes.OFFLINE;
            LongLived.Reset();
            if (opened)
            {
                return downs;
            }
        }
        throw new InvalidOperationException("no button of the start screen reached by Down and Enter opens the duel");
    }

    [SkippableTheory]
    [InlineData("click")]
    [InlineData("key")]
    public void A_tap_whose_press_and_release_arrive_together_still_opens_the_duel(string how)
    {
        AppProcess.SkipWithoutDisplay();
        using var fake = FakeInput.Open();
        Skip.If(fake is null, "the display has no XTEST extension to send input with");
        var target = OfflineButtonCentre();
        var downs = DownsToTheDuel();
        // A returning player who has closed the welcome pages opens on the start screen.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The store is disposed of before the app starts, so the settings are written and the file
        // is released by the time the process opens it.
        using (var seen = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.FileName)))
        {
            seen.SetInt(PrefKeys.WELCOME_SEEN, 1);
            ChooseIdentity(seen);
        }
        using var app = new AppProcess(data, dir, "--no-server", "--log-level", "debug", "--width", $"{Width}", "--height", $"{Height}");
        // The position is looked up only after the first frame has been logged; on a timeout the
        // app's log becomes the failure message.
        Assert.True(app.WaitForLog("first frame", TimeSpan.FromSeconds(60)), app.Stderr);
        var at = WindowAt().Match(app.Stderr);
        Assert.True(at.Success, app.Stderr);
        var (x, y) = (int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture));
        // A negative origin puts part of the window off the screen, where a computed click could
        // miss, so the case is skipped rather than failed.
        Skip.If(x < 0 || y < 0, $"the window does not fit on this display (placed at {x},{y}); use a screen of at least {Width}x{Height}");
        Thread.Sleep(500);

        if (how == "click")
        {
            // Window origin plus button centre gives the screen position: a window at 100,50 and a
            // target at 180,400 give 280,450.
            fake!.MoveTo(x + (int)target.X, y + (int)target.Y);
            // Gives the app time to handle the move before the button goes down.
            Thread.Sleep(300);
            fake.TapButton();
        }
        else
        {
            // Every tap's press and release go together; none may be lost.
            for (var i = 0; i < downs; i++)
            {
                fake!.TapKey(FakeInput.XK_Down);
                // The pause separates one tap from the next; within a tap there is none.
                Thread.Sleep(150);
            }
            fake!.TapKey(FakeInput.XK_Return);
        }
        // The result is kept and asserted only at the end, so the app is stopped and its log
        // printed even when the input was lost.
        var opened = app.WaitForLog("scene \"offline\" loaded", TimeSpan.FromSeconds(5));
        app.Signal(AppProcess.SIGTERM);
        app.WaitForExit(TimeSpan.FromSeconds(10));
        output.WriteLine(app.Stderr);

        Assert.True(opened, $"the {how} was lost");
    }

    [SkippableFact]
    public void An_F12_tap_whose_press_and_release_arrive_together_still_saves_a_screenshot()
    {
        AppProcess.SkipWithoutDisplay();
        using var fake = FakeInput.Open();
        Skip.If(fake is null, "the display has no XTEST extension to send input with");
        var shots = Path.Combine(dir, "shots");
        using var app = new AppProcess(Path.Combine(dir, "data"), dir, "--no-server", "--log-level", "debug", "--width", $"{Width}", "--height", $"{Height}",
            "--screenshot-dir", shots);
        Assert.True(app.WaitForLog("first frame", TimeSpan.FromSeconds(60)), app.Stderr);
        var at = WindowAt().Match(app.Stderr);
        Assert.True(at.Success, app.Stderr);
        var (x, y) = (int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture));
        Skip.If(x < 0 || y < 0, $"the window does not fit on this display (placed at {x},{y}); use a screen of at least {Width}x{Height}");
        // The keys go to the window under the pointer; a resting window must still see the tap.
        fake!.MoveTo(x + Width / 2, y + Height / 2);
        Thread.Sleep(1500);

        fake.TapKey(FakeInput.XK_F12);
        // The log line is awaited before the stop signal, so the picture is on disk when the
        // folder is examined.
        var saved = app.WaitForLog("screenshot saved to", TimeSpan.FromSeconds(5));
        app.Signal(AppProcess.SIGTERM);
        app.WaitForExit(TimeSpan.FromSeconds(10));
        output.WriteLine(app.Stderr);

        Assert.True(saved, "the F12 tap was lost");
        // Exactly one file is expected: a tap handled twice would fail as well as one that was
        // lost.
        Assert.Single(Directory.GetFiles(shots, "drovak-*.png"));
    }

    /// <summary>
    /// Used for both the headless store and the app's SQLite file, so the two start screens are
    /// prepared with the same player.
    /// </summary>
    private static void ChooseIdentity(Drovak.Engine.Storage.IPreferenceStore prefs)
    {
        prefs.SetString("name", "Tester");
        prefs.SetInt("existing_player_v1.5", 0);
    }

    /// <summary>
    /// The optional minus lets off-screen positions through to the skip check: "window at -8,30
    /// size" yields -8 and 30.
    /// </summary>
    [GeneratedRegex(@"window at (-?\d+),(-?\d+) size")]
    private static partial Regex WindowAt();
}
