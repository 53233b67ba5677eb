/*
 * Walks from the start screen into the duel and back on the registered scenes, once for each of
 * two menu buttons. Preferences are set before the menu loads, the button is found by its label
 * and tapped, and the GameManager that then exists must agree with the expected mode.
 * LevelManager.instance must still hold that mode after the return to the menu.
 */
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Duel;

public sealed class DuelFromMenuTests
{
    [Theory]
    [InlineData(MenuScene.PLAY_COMPUTER, false)]
    [InlineData(MenuScene.TUTORIAL, true)]
    public void The_start_screen_opens_the_duel_in_its_mode_and_home_comes_back(string label, bool tutorial)
    {
        using var game = new TestGame();
        game.Prefs.SetInt("first_launch", 0);
        Menu.MenuTable.ChooseIdentity(game.Prefs);
        GameScenes.RegisterAll(game.Engine, game.Services);
        game.Engine.LoadScene(GameScenes.MENU);
        game.Frames(2);

        // Single throws when no active button, or more than one, carries the label, so a renamed
        // or doubled button stops the test here.
        var button = game.Engine.AllNodes().Select(n => n.GetComponent<Button>()).OfType<Button>()
            .Single(b => b.isActiveAndEnabled && b.node.Find("Label")?.GetComponent<Text>()?.text == label);
        game.TapButton(button);
        game.Frames(2);

        Assert.Equal(GameScenes.OFFLINE, game.Engine.ActiveScene);
        var gm = game.Engine.FindObjectOfType<GameManager>()!;
        Assert.Equal(tutorial, gm.IsHelpMode);
        Assert.Equal(tutorial, gm.initialHelpPanel.activeSelf);

        gm.showQuitDialog();
        gm.GoBackToMenu();
        game.Frames(1);
        Assert.Equal(GameScenes.MENU, game.Engine.ActiveScene);
        Assert.Equal(tutorial ? LevelManager.GameMode.HELP_MODE : LevelManager.GameMode.OFFLINE_MODE, LevelManager.instance!.gameMode);
    }
}
