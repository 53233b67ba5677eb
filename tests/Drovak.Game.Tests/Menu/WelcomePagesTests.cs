/*
 * Runs the welcome pages inside a real menu scene and checks who is greeted, how pages turn, and
 * what closing them stores. The constructor registers the scenes, and Open loads the menu and
 * waits until it accepts keys; a test may seed preferences before that and may call Open again to
 * play a later start. Drag feeds pointer events into the input queue frame by frame, so swipes
 * take the same path as a player's. The properties look the menu up afresh on each use, because
 * loading the scene again builds new objects.
 */
using System.Numerics;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Menu;

/// <summary>The welcome pages on the menu as the desktop app builds it, swiped with the pointer through the input queue.</summary>
public sealed class WelcomePagesTests : IDisposable
{
    private readonly TestGame game = new();

    public WelcomePagesTests()
    {
        game.Engine.RegisterScene(GameScenes.MENU, e => MenuScene.Build(e, MenuTable.Config, welcomePages: true));
        // Gives the offline scene a bare node, so the menu can be left without building a duel.
        game.Engine.RegisterScene(GameScenes.OFFLINE, e => e.CreateNode("duel stand-in"));
    }

    public void Dispose() => game.Dispose();

    private void Open()
    {
        game.Engine.LoadScene(GameScenes.MENU);
        game.Frames(2);
        // Keys sent during the quiet time after a layer opens would be lost, so the arrow tests
        // depend on this wait.
        game.RunFor(KeyboardFocus.QUIET_SECONDS);
    }

    private MenuManager Menu => game.Engine.FindObjectOfType<MenuManager>()!;

    private Node Panel => Menu.overlays.Find("welcomePanel")!;

    private CreateProfile Pages => Panel.GetComponent<CreateProfile>()!;

    /// <summary>
    /// Reads the node's own flag, so a button can count as shown even while the panel above it is
    /// closed.
    /// </summary>
    private bool Shown(string name) => Panel.Find(name)!.activeSelf;

    private Vector2 Centre => new(game.Engine.Screen.width / 2f, game.Engine.Screen.height / 2f);

    private void Drag(float pixels)
    {
        // Press, four equal moves, release, with frames between, so that the movement is seen as a
        // drag. Drag(-200) passes through -50, -100, -150 and -200 from the centre; a negative
        // value pulls towards the next page. The half second at the end lets the strip settle
        // before positions are read.
        game.Engine.Input.QueuePointer(Centre, true);
        game.Frames();
        for (var i = 1; i <= 4; i++)
        {
            game.Engine.Input.QueuePointer(Centre + new Vector2(pixels * i / 4, 0), true);
            game.Frames();
        }
        game.Engine.Input.QueuePointer(Centre + new Vector2(pixels, 0), false);
        game.Frames();
        game.RunFor(0.5);
    }

    [Theory]
    [InlineData("", 0, true)]
    [InlineData("Guest 4821", 0, false)]
    [InlineData("", 1, false)]
    public void Only_a_player_without_a_name_who_has_not_closed_them_is_greeted(string name, int seen, bool shown)
    {
        game.Prefs.SetString(PrefKeys.NAME, name);
        game.Prefs.SetInt(PrefKeys.WELCOME_SEEN, seen);
        game.Prefs.SetInt(PrefKeys.EXISTING_PLAYER, 0);
        Open();
        Assert.Equal(shown, Panel.activeSelf);
        // Without a name and past the pages, the player chooses who to be.
        var login = game.Engine.FindObjectOfType<FacebookLogin>()!.loginPanel;
        // The layer that takes the keys follows the same cases: the pages when they are shown, the
        // login panel when there is no name but the pages were closed before, and the menu itself
        // when a name exists.
        Assert.Equal(shown ? Panel : name.Length == 0 ? login : Menu.node, Menu.KeyboardLayer());
    }

    [Fact]
    public void A_new_player_swipes_to_the_last_page_closes_the_pages_and_is_not_greeted_again()
    {
        Open();
        Assert.Equal(0, Pages.focusedIndex);
        Assert.True(Shown("NextButton") && Shown("SkipButton") && !Shown("LetsPlayButton"));
        // The distance between neighbouring pages: one page width plus the gap.
        var pitch = Pages.wide + Pages.spaceBetweenProfileImages;

        // A drag back from the first page and one of exactly the threshold turn nothing.
        Drag(60);
        // Turning needs more than swipeThrustHold; a drag of exactly that length springs back to
        // page 0.
        Drag(-Pages.swipeThrustHold);
        Assert.Equal(0, Pages.focusedIndex);
        Assert.Equal(0, Pages.screenPosition, 3);

        for (var page = 1; page < 4; page++)
        {
            Drag(-200);
            Assert.Equal(page, Pages.focusedIndex);
            Assert.Equal(-page * pitch, Pages.screenPosition, 2);
        }
        // There are four pages, 0 to 3, so a further swipe stays on 3.
        Drag(-200);
        Assert.Equal(3, Pages.focusedIndex);
        // Size and fade are still moving after the swipe; a second lets them reach their final
        // values.
        game.RunFor(1);
        for (var i = 0; i < 4; i++)
        {
            var image = Pages.introImages[i];
            // Pages are laid out around the focused one: with 3 in focus, page 0 stands three
            // pitches to the left and page 3 at 0.
            Assert.Equal((i - 3) * pitch, image.node.localPosition.X, 2);
            Assert.Equal(i == 3 ? 1.2f : 0.7f, image.node.localScale.X, 2);
            Assert.Equal(i == 3 ? 1f : 0.5f, image.color.a, 3);
        }
        Assert.True(!Shown("NextButton") && !Shown("SkipButton") && Shown("LetsPlayButton"));

        game.TapButton(Panel.Find("LetsPlayButton")!.GetComponent<Button>()!);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.WELCOME_SEEN, 0));
        Assert.True(Menu.menuPanelHelp.activeSelf);

        Open();
        Assert.False(Panel.activeSelf);
    }

    [Fact]
    public void The_arrows_turn_the_pages_not_the_button_focus_next_turns_one_and_skip_closes_at_once()
    {
        Open();
        var lit = Menu.HighlightedIndex;
        game.Engine.Input.TapKey(Key.Right);
        game.Frames();
        game.Engine.Input.TapKey(Key.Right);
        game.Frames();
        game.Engine.Input.TapKey(Key.Left);
        game.Frames();
        // Right, right, left from page 0 ends on page 1, while the highlighted menu button has not
        // moved.
        Assert.Equal(1, Pages.focusedIndex);
        Assert.Equal(lit, Menu.HighlightedIndex);

        game.TapButton(Panel.Find("NextButton")!.GetComponent<Button>()!);
        Assert.Equal(2, Pages.focusedIndex);

        // Escape asks to quit above the pages; the pages wait beneath.
        game.Engine.Input.TapKey(Key.Escape);
        game.Frames();
        Assert.Equal(Menu.quitDialog, Menu.KeyboardLayer());
        game.Engine.Input.TapKey(Key.Right);
        game.Frames();
        Assert.Equal(2, Pages.focusedIndex);
        Menu.CancelQuit();
        game.Frames();

        // Skipping from page 2, before the last one, stores the same mark as finishing, so the
        // pages count as seen.
        game.TapButton(Panel.Find("SkipButton")!.GetComponent<Button>()!);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.WELCOME_SEEN, 0));
    }
}
