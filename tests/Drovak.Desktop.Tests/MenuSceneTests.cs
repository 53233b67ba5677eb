using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Platform;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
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
        LongLived.Reset();
        engine = services.CreateEngine();
        engine.RegisterScene(GameScenes.MENU, MenuScene.Build);
    }

    private HeadlessDevice device => (HeadlessDevice)services.Device;

    public void Dispose()
    {
        engine.Dispose();
        LongLived.Reset();
    }

    private Button[] Buttons() => engine.AllNodes().Select(n => n.GetComponent<Button>()).OfType<Button>().ToArray();

    private Text Find(string name) => engine.AllNodes().First(n => n.name == name).GetComponent<Text>()!;

    private void Tap(Key key)
    {
        engine.Input.TapKey(key);
        engine.Step(1 / 60f);
    }

    private void Open()
    {
        engine.LoadScene(GameScenes.MENU);
        engine.Step(1 / 60f);
    }

    [Fact]
    public void The_menu_shows_the_four_modes_the_stored_coins_and_brings_the_game_settings()
    {
        engine.Prefs.SetInt(PrefKeys.COINS, 123456);
        Open();

        Assert.Equal([MenuScene.PLAY_COMPUTER, MenuScene.TUTORIAL, MenuScene.PLAY_ONLINE, MenuScene.PRIVATE_MATCH],
            Buttons().Select(b => b.node.Find("Label")!.GetComponent<Text>()!.text));
        Assert.Equal("123,456", Find("Balance").text);
        Assert.Equal("Drovak", Find("Title").text);
        Assert.NotNull(LevelManager.instance);
        Assert.True(LevelManager.instance!.node.IsPersistent);
    }

    [Fact]
    public void A_new_player_sees_the_starting_balance()
    {
        Open();

        Assert.Equal("10,000", Find("Balance").text);
    }

    [Fact]
    public void Arrows_and_tab_move_the_highlight_round_the_buttons()
    {
        Open();
        int Lit() => Array.FindIndex(Buttons(), b => b.isHighlighted);

        Assert.Equal(0, Lit());
        Tap(Key.Down);
        Assert.Equal(1, Lit());
        Tap(Key.Tab);
        Assert.Equal(2, Lit());
        Tap(Key.Up);
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Equal(3, Lit());
        Assert.Single(Buttons(), b => b.isHighlighted);
    }

    [Theory]
    [InlineData(0, Key.Enter, LevelManager.GameMode.OFFLINE_MODE)]
    [InlineData(1, Key.Space, LevelManager.GameMode.HELP_MODE)]
    public void Enter_or_space_on_a_duel_mode_sets_it_and_opens_the_table(int downs, Key press, LevelManager.GameMode expected)
    {
        engine.RegisterScene(GameScenes.OFFLINE, e => e.CreateNode("table"));
        Open();
        for (var i = 0; i < downs; i++)
        {
            Tap(Key.Down);
        }

        Tap(press);

        Assert.Equal(GameScenes.OFFLINE, engine.ActiveScene);
        Assert.Equal(expected, LevelManager.instance!.gameMode);
    }

    [Fact]
    public void Modes_without_their_scene_say_coming_soon_and_stay_on_the_menu()
    {
        Open();
        var before = LevelManager.instance!.gameMode = LevelManager.GameMode.OFFLINE_MODE;

        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);

        Assert.Equal(GameScenes.MENU, engine.ActiveScene);
        Assert.Equal(MenuScene.COMING_SOON, Find("Hint").text);
        Assert.Equal(before, LevelManager.instance.gameMode);
        engine.RunFor(3);
        Assert.Equal("", Find("Hint").text);
    }

    [Fact]
    public void A_click_on_a_button_presses_it()
    {
        engine.RegisterScene(GameScenes.OFFLINE, e => e.CreateNode("table"));
        Open();
        var tutorial = Buttons()[1];
        var canvas = Canvas.Of(tutorial.node)!;
        var at = canvas.CanvasToScreen(tutorial.node.position);

        engine.Input.SetPointer(at, true);
        engine.Step(1 / 60f);
        engine.Input.SetPointer(at, false);
        engine.Step(1 / 60f);

        Assert.Equal(LevelManager.GameMode.HELP_MODE, LevelManager.instance!.gameMode);
        Assert.Equal(GameScenes.OFFLINE, engine.ActiveScene);
    }

    [Fact]
    public void Escape_quits_and_coming_back_keeps_one_game_settings_object()
    {
        Open();
        var first = LevelManager.instance;

        Tap(Key.Escape);
        Assert.True(device.QuitRequested);

        Open();
        Assert.Same(first, LevelManager.instance);
        Assert.Single(engine.AllNodes(), n => n.GetComponent<LevelManager>() is not null);
    }

    [Fact]
    public void The_menu_stays_inside_a_wide_window()
    {
        engine.Screen.Resize(1600, 900);
        Open();
        var canvas = engine.AllNodes().Select(n => n.GetComponent<Canvas>()).OfType<Canvas>().First();

        Assert.True(canvas.node.size.Y >= UiKit.ReferenceResolution.Y - 0.5f, $"canvas is {canvas.node.size}");
        Assert.Equal(new Vector2(1600, 900) / canvas.scaleFactor, canvas.node.size);
    }
}
