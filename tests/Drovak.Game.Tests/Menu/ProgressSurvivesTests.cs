/*
 * Plays duels to their end from a fixed random seed and checks that the coins and experience the
 * game reports are the ones it has stored. The paths differ in how the game stops: a restart on
 * the same database, a look at the store while the win banner still shows, and a child process
 * that is killed. The restart and kill cases share the database path in a temporary folder, and
 * each opens a new store on it to read what really reached the disk. A store has to be closed
 * before the folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using Drovak.Engine.Storage;
using Drovak.Game.Duel;
using Drovak.Game.Menu;
using Drovak.Game.Scenes;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Menu;

/// <summary>Coins and experience from a duel are on disk the moment its result shows, through a restart and a kill.</summary>
public sealed class ProgressSurvivesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each seed starts from an empty folder and
    /// no progress leaks from one case into the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("drovak-progress-").FullName;

    private string DbPath => Path.Combine(folder, "prefs.db");

    /// <summary>
    /// Runs after the test method has disposed its stores; on Windows a database still open would
    /// make the delete fail.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_xp_the_game_over_panel_shows_is_stored_and_the_menu_shows_it_after_a_restart(int seed)
    {
        int xp, coins;
        // The block ends before the reopening below, and disposal runs in reverse order: first the
        // game, then the store it writes to.
        using (var store = new SqlitePreferenceStore(DbPath, new Drovak.Engine.Core.EngineLog { Sink = null }))
        using (var game = new TestGame(prefs: store))
        {
            game.Prefs.SetInt("first_launch", 0);
            game.Prefs.SetInt("xp", 150);
            GameScenes.RegisterAll(game.Engine, game.Services);
            // Registered after RegisterAll so that the click on the menu loads this seeded duel.
            game.Engine.RegisterScene(GameScenes.OFFLINE, e => OfflineScene.Build(e, new Random(seed)));
            game.Engine.LoadScene(GameScenes.MENU);
            game.Frames(2);
            game.Engine.FindObjectOfType<MenuManager>()!.OnOfflineClicked();
            Assert.True(new DuelPilot(game.Engine).PlayToGameOver());
            var gm = game.Engine.FindObjectOfType<GameManager>()!;
            xp = gm.xpAwarded;
            Assert.Contains(xp, new[] { 100, 50 });
            Assert.Equal($"{xp} XP", gm.xps.text);
            Assert.Equal(150 + xp, store.GetInt("xp"));
            coins = store.GetInt("coins", 10000);
            // A win pays 250 on top of the 10000 that stands for a balance not yet stored; a loss
            // leaves the balance alone.
            Assert.Equal(xp == 100 ? 10250 : 10000, coins);
            // 150 + 50 or 100 crosses 200: level 2, to be announced at the menu.
            Assert.Equal(2, store.GetInt("level"));
            // An award of 50 gives exactly 200, so reaching the bound is enough to level up.
            Assert.Equal(1, store.GetInt("level_up"));
        }

        using var reopened = new SqlitePreferenceStore(DbPath, new Drovak.Engine.Core.EngineLog { Sink = null });
        using var restarted = new TestGame(prefs: reopened);
        GameScenes.RegisterAll(restarted.Engine, restarted.Services);
        restarted.Engine.LoadScene(GameScenes.MENU);
        // The first menu of a run recomputes the level a second after it starts, so a shorter wait
        // would find the level-up panel still closed.
        restarted.RunFor(1.1);
        var menu = restarted.Engine.FindObjectOfType<MenuManager>()!;
        Assert.Equal(MenuManager.getRepresentationcoins(coins), menu.coinsText.text);
        Assert.Equal("2", restarted.Engine.Find("levelNumber")!.GetComponent<Drovak.Engine.Ui.Text>()!.text);
        // Level 2 runs up to 500: a win reads 250 of 500, a loss 200 of 500.
        Assert.Equal($"{150 + xp}<color=#ffff00ff>/</color>500", restarted.Engine.Find("level")!.GetComponent<Drovak.Engine.Ui.Text>()!.text);
        Assert.True(menu.levelUpPanel.activeSelf);
    }

    [Fact]
    public void The_win_is_stored_as_the_banner_shows_and_an_impatient_back_key_loses_nothing()
    {
        using var game = new TestGame();
        game.Prefs.SetInt("first_launch", 0);
        GameScenes.RegisterAll(game.Engine, game.Services);
        game.Engine.RegisterScene(GameScenes.OFFLINE, e => OfflineScene.Build(e, new Random(3)));
        game.Engine.LoadScene(GameScenes.MENU);
        game.Frames(2);
        game.Engine.FindObjectOfType<MenuManager>()!.OnOfflineClicked();
        var pilot = new DuelPilot(game.Engine);
        // The pattern also holds while the manager is null, so the loop covers the time before the
        // duel scene is up. The counter rises on each pass, whether the pilot acted or a frame
        // ran, and a stuck duel fails after 72000 passes instead of hanging.
        for (var frame = 0; pilot.manager is not { IsGameOver: true }; frame++)
        {
            Assert.True(frame < 60 * 1200, "the duel did not end");
            if (!pilot.Act())
            {
                game.Frames(1);
            }
        }
        var gm = pilot.manager!;
        Assert.True(gm.youWinPanel.activeSelf, "seed 3 is a win");

        // Stored the moment the hand empties, before the result panel opens: a window closed now keeps it all.
        Assert.Equal(10250, game.Prefs.GetInt("coins", 10000));
        Assert.Equal(100, game.Prefs.GetInt("xp"));

        // The back key and Enter mashed during the banner neither leave nor pay twice.
        game.Engine.Input.TapKey(Drovak.Engine.Input.Key.Escape);
        // Escape gets a frame of its own, so the two keys arrive as separate presses.
        game.Frames(1);
        game.Engine.Input.TapKey(Drovak.Engine.Input.Key.Enter);
        game.Frames(2);

        // Still in the duel scene; a second payment would read 10500 coins and 200 XP below.
        Assert.Equal(GameScenes.OFFLINE, game.Engine.ActiveScene);
        Assert.Equal(10250, game.Prefs.GetInt("coins", 10000));
        Assert.Equal(100, game.Prefs.GetInt("xp"));
    }

    [Theory]
    [InlineData("end")]
    [InlineData("panel")]
    public async Task A_kill_right_after_the_game_ends_keeps_its_coins_and_xp(string when)
    {
        // The dotnet command line sets this variable to the host it runs under; when it is missing
        // or empty, the one on the path is used.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("duel-then-wait");
        start.ArgumentList.Add(DbPath);
        start.ArgumentList.Add("3");
        start.ArgumentList.Add(when);
        using var child = Process.Start(start)!;
        string? ack = null;
        try
        {
            // The line is the child's signal that the moment to kill it has come. It is null if
            // the child ends without writing, and a wait of over two minutes throws.
            ack = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120));
        }
        finally
        {
            // In the finally block so that a timeout leaves no child running with the database
            // open.
            child.Kill();
        }
        await child.WaitForExitAsync();
        // The message is built even when the check passes, so standard error is read to its end
        // each time; that read can finish because the child is already gone.
        Assert.True(ack?.StartsWith("ack ", StringComparison.Ordinal) == true, $"the child said \"{ack}\": {await child.StandardError.ReadToEndAsync()}");
        if (!OperatingSystem.IsWindows())
        {
            // 128 + SIGKILL: it was killed waiting, it did not finish on its own.
            Assert.Equal(137, child.ExitCode);
        }
        // Drops the four characters of "ack " and splits the rest into pairs: "xp=100 coins=10250"
        // gives xp 100 and coins 10250, in whatever order they come.
        var fields = ack![4..].Split(' ').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
        var xp = int.Parse(fields["xp"], CultureInfo.InvariantCulture);
        Assert.Equal("OFFLINE_MODE", fields["mode"]);

        using var store = new SqlitePreferenceStore(DbPath, new Drovak.Engine.Core.EngineLog { Sink = null });
        // Nothing was moved aside on opening, so the values below come from the database the
        // killed child left.
        Assert.Null(store.MovedAside);
        // Seed 3 is a win.
        Assert.Equal(100, xp);
        Assert.Equal(xp, store.GetInt("xp"));
        Assert.Equal(int.Parse(fields["coins"], CultureInfo.InvariantCulture), store.GetInt("coins", 10000));
        Assert.Equal(xp == 100 ? 10250 : 10000, store.GetInt("coins", 10000));
        Assert.Equal(0, store.GetInt("show_help"));
    }
}
