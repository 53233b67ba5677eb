using System.Globalization;
using Drovak.Engine.Storage;
using Drovak.Game.Core;
using Drovak.Game.Duel;
using Drovak.Game.Menu;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests;

/// <summary>
/// Entry point for child processes of the tests. "duel-then-wait PATH SEED WHEN" opens the menu on
/// the store at PATH, plays one duel from it until it ends (WHEN "end") or its result panel's
/// buttons wake (WHEN "panel"), prints "ack xp=X coins=Y mode=M" and then waits to be killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is not ["duel-then-wait", var path, var seedText, var when and ("end" or "panel")])
        {
            Console.Error.WriteLine("usage: duel-then-wait PATH SEED end|panel");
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
        var ended = when == "panel" ? pilot.PlayToGameOver() : PlayToTheEnd(game, pilot);
        if (!ended)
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

    /// <summary>Plays until the last card is down: the frame the game ends, nothing after it.</summary>
    private static bool PlayToTheEnd(TestGame game, DuelPilot pilot)
    {
        for (var frame = 0; frame < 60 * 1200; frame++)
        {
            if (pilot.manager is { IsGameOver: true })
            {
                return true;
            }
            if (!pilot.Act())
            {
                game.Frames(1);
            }
        }
        return false;
    }
}
