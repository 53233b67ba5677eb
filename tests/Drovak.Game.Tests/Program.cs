using System.Globalization;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Game.Menu;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests;

/// <summary>
/// Entry point for child processes of the tests. "duel-then-wait PATH SEED" opens the menu on the
/// store at PATH, plays one duel from it to the game-over panel, prints "ack xp=X coins=Y" and
/// then waits to be killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not ["duel-then-wait", var path, var seedText])
        {
            Console.Error.WriteLine("usage: duel-then-wait PATH SEED");
            return 2;
        }
        var seed = int.Parse(seedText, CultureInfo.InvariantCulture);
        var store = new SqlitePreferenceStore(path);
        using var game = new TestGame(prefs: store);
        game.Prefs.SetInt("first_launch", 0);
        game.Engine.RegisterScene(GameScenes.MENU, e => MenuScene.Build(e, new MenuConfig()));
        game.Engine.RegisterScene(GameScenes.OFFLINE, e => OfflineScene.Build(e, new Random(seed)));
        game.Engine.LoadScene(GameScenes.MENU);
        game.Frames(2);
        game.Engine.FindObjectOfType<MenuManager>()!.OnOfflineClicked();
        var pilot = new DuelPilot(game.Engine);
        if (!pilot.PlayToGameOver())
        {
            Console.Error.WriteLine("the duel did not end");
            return 1;
        }
        var gm = game.Engine.FindObjectOfType<GameManager>()!;
        Console.WriteLine($"ack xp={gm.xpAwarded} coins={store.GetInt("coins", 10000)} mode={LevelManager.instance!.gameMode}");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
