/*
 * Drives the menu through a headless engine, without a window: keys and pointer go in through
 * engine.Input, and engine.Step lets the scene react. Open loads a scene and lets it settle, Tap
 * presses one key, and the tests then read buttons, panels and the active scene. One engine serves
 * a whole test, so preferences and the long-lived controllers carry over from one Open to the
 * next. xUnit makes a new instance of the class for each test, with its own engine.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Platform;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Desktop.Tests;

public sealed class MenuSceneTests : IDisposable
{
    private readonly GameServices services = GameServices.Headless();
    private readonly GameEngine engine;

    public MenuSceneTests()
    {
        engine = services.CreateEngine();
        GameScenes.RegisterAll(engine, services);
        // A returning player: the first-start choice would cover the start screen.
        services.Prefs.SetString(PrefKeys.NAME, "Tester");
        services.Prefs.SetInt(PrefKeys.EXISTING_PLAYER, 0);
    }

    private HeadlessDevice device => (HeadlessDevice)services.Device;

    /// <summary>
    /// The controllers are reached through static instance members, which outlive the engine.
    /// Without the reset the next test could find those of a disposed engine.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        LongLived.Reset(engine);
    }

    private MenuManager Menu => engine.FindObjectOfType<MenuManager>()!;

    private Button[] Buttons() => Menu.KeyboardButtons().ToArray();

    private string Label(Button b) => b.node.Find("Label")!.GetComponent<Text>()!.text;

    // Each key, then the moment a layer it opened takes no keys, as a player pressing one key at a time.
    private void Tap(Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(1 / 60f);
        engine.RunFor(KeyboardFocus.QUIET_SECONDS, 1 / 60f);
    }

    private void Open(string scene = GameScenes.MENU)
    {
        engine.LoadScene(scene);
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);
        // A newly opened layer takes no keys for this quiet time, so a Tap right after the load
        // would be lost without the wait.
        engine.RunFor(KeyboardFocus.QUIET_SECONDS, 1 / 60f);
    }

    [Fact]
    public void The_app_opens_on_the_menu_with_the_ways_to_play_the_stored_coins_and_the_long_lived_controllers()
    {
        engine.Prefs.SetInt(PrefKeys.COINS, 123456);
        Open();

        Assert.Equal([MenuScene.TUTORIAL, MenuScene.PLAY_COMPUTER, MenuScene.PLAY_ONLINE, MenuScene.PLAY_FRIENDS], Buttons().Take(4).Select(Label));
        // 123456 is shown in thousands with two decimals: 123.456 rounds to 123.46. The decimal
        // sign may be a comma in the machine's culture, hence the replacement.
        Assert.Equal("123.46K", Menu.coinsText.text.Replace(',', '.'));
        Assert.NotNull(LevelManager.instance);
        Assert.True(LevelManager.instance!.node.IsPersistent);
        Assert.True(LeaderBoardManager.instance!.node.IsPersistent);
        Assert.True(Drovak.Game.Ads.AdManager.instance!.node.IsPersistent);
    }

    [Fact]
    public void The_duel_modes_open_the_table_in_their_mode_and_the_online_ones_wait_for_their_table()
    {
        Open();
        // The focus starts on the first button, which is the tutorial until the table has been
        // visited, so Enter alone leads to HELP_MODE.
        Tap(Key.Enter);
        Assert.Equal(GameScenes.OFFLINE, engine.ActiveScene);
        Assert.Equal(LevelManager.GameMode.HELP_MODE, LevelManager.instance!.gameMode);

        // The table has been visited: the plain panel, the computer third.
        Open();
        Assert.Equal([MenuScene.PLAY_ONLINE, MenuScene.PLAY_FRIENDS, MenuScene.PLAY_COMPUTER], Buttons().Take(3).Select(Label));
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.Equal(GameScenes.OFFLINE, engine.ActiveScene);
        Assert.Equal(LevelManager.GameMode.OFFLINE_MODE, LevelManager.instance.gameMode);

        Open();
        // This part runs only when no multiplayer scene is registered: the click then shows a hint
        // and the menu stays.
        if (!engine.HasScene(GameScenes.MULTIPLAYER))
        {
            Menu.OnCreateRoomClicked();
            Assert.Equal(GameScenes.MENU, engine.ActiveScene);
            Assert.Equal(MenuScene.COMING_SOON, Menu.hint.text);
        }
    }

    [Fact]
    public void A_click_on_a_button_presses_it()
    {
        Open();
        var friends = Buttons().Single(b => Label(b) == MenuScene.PLAY_FRIENDS);
        var at = Canvas.Of(friends.node)!.CanvasToScreen(friends.node.position);

        engine.Input.SetPointer(at, true);
        engine.Step(1 / 60f);
        engine.Input.SetPointer(at, false);
        engine.Step(1 / 60f);

        Assert.True(Menu.privateMatchPanel.activeSelf);
    }

    [Fact]
    public void Escape_asks_before_quitting_and_coming_back_keeps_one_of_each_long_lived_controller()
    {
        Open();
        var first = LevelManager.instance;

        Tap(Key.Escape);
        Assert.True(Menu.quitDialog.activeSelf);
        Assert.False(device.QuitRequested);
        // The keys start on CANCEL; QUIT is one step to the right.
        Tap(Key.Enter);
        Assert.False(Menu.quitDialog.activeSelf);
        Assert.False(device.QuitRequested);
        Tap(Key.Escape);
        Tap(Key.Right);
        Tap(Key.Enter);
        Assert.True(device.QuitRequested);

        // Loading the menu again could bring a second set of controllers. Assert.Same shows that
        // the first LevelManager stays, Assert.Single that no duplicate node was left beside it.
        Open(GameScenes.OFFLINE);
        Open();
        Assert.Same(first, LevelManager.instance);
        Assert.Single(engine.AllNodes(), n => n.GetComponent<LevelManager>() is not null);
        Assert.Single(engine.AllNodes(), n => n.GetComponent<LeaderBoardManager>() is not null);
        Assert.Single(engine.AllNodes(), n => n.GetComponent<Drovak.Game.Ads.AdManager>() is not null);
    }

    public static TheoryData<int, int, string> ShapesAndScreens()
    {
        var data = new TheoryData<int, int, string>();
        // Each window shape is paired with the plain menu and with every preview panel but the
        // video one; a panel is opened through a scene name that carries it after a colon.
        foreach (var (w, h) in new[] { (360, 640), (540, 960), (1080, 1920), (1920, 1080), (1280, 720), (400, 1200), (1500, 500) })
        {
            data.Add(w, h, GameScenes.MENU);
            foreach (var panel in MenuScene.PreviewPanels.Where(p => p != "video"))
            {
                data.Add(w, h, $"{GameScenes.MENU}:{panel}");
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndScreens))]
    public void Every_screen_of_the_menu_stays_inside_the_window(int width, int height, string scene)
    {
        engine.Screen.Resize(width, height);
        Open(scene);

        // The panels of a swipe row out of focus peek in from the edges by design.
        var pagedOut = engine.AllNodes().SelectMany(n => n.Components).SelectMany(c => c switch
        {
            CarouselBase row => row.Elements.Where((_, i) => i != row.focusedIndex),
            CreateProfile pages => pages.introImages.Select(p => p.node).Where((_, i) => i != pages.focusedIndex),
            _ => [],
        }).ToHashSet();
        // A node counts as paged out when it or an ancestor is in the set, so a label deep inside
        // a panel out of focus is skipped too. The walk ends with false at a node without a
        // parent.
        bool PagedOut(Node n) => n.parent is { } p && (pagedOut.Contains(n) || PagedOut(p));
        foreach (var canvas in engine.AllNodes().Select(n => n.GetComponent<Canvas>()).OfType<Canvas>())
        {
            // The canvas measures in its own units: a 1080x1920 window at a scale factor of 2
            // gives 540x960. With the origin at the centre and half a unit of slack, x may then
            // run from -270.5 to 270.5 and y from -480.5 to 480.5.
            Assert.Equal(new Vector2(width, height) / canvas.scaleFactor, canvas.node.size);
            var half = canvas.node.size / 2 + new Vector2(0.5f, 0.5f);
            foreach (var graphic in canvas.node.GetComponentsInChildren<Graphic>().Where(g => !PagedOut(g.node)))
            {
                var (min, max) = graphic.node.WorldRect;
                Assert.True(min.X >= -half.X && min.Y >= -half.Y && max.X <= half.X && max.Y <= half.Y,
                    $"{scene} at {width}x{height}: {graphic.node.name} spans {min}..{max}, the window is ±{half}");
            }
        }
    }
}
