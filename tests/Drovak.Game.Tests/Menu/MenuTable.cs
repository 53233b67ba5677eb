using Drovak.Engine.Core;
using Drovak.Engine.Storage;
using Drovak.Engine.Ui;
using Drovak.Game.Ads;
using Drovak.Game.Menu;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Menu;

/// <summary>
/// The "menu" scene on a test engine, with stand-in tables (so a launch can be seen without
/// playing one) and the house videos whose network events the test raises by hand, in the order
/// it chooses, as a worker thread would.
/// </summary>
public sealed class MenuTable : IDisposable
{
    public static readonly MenuConfig Config = new()
    {
        facebookPage = "https://www.facebook.com/example-page",
        twitterProfile = "https://twitter.com/example",
        storeDetailsUrl = "https://store.example/details",
        packageName = "com.example.drovak",
        forceUpdateMessage = "Please update",
        showPlayersDropDown = true,
        canHaveFivePlayer = true,
        moreGames = [new MoreGame("Other Game", "com.example.other")],
        shareUrl = "https://example.com/get",
        ads = new AdConfig { videoSeconds = 5 },
    };

    private readonly List<Action> raised = [];

    /// <param name="chosen">The player has already chosen who they are (a name is stored), so the first-start choice stays closed.</param>
    public MenuTable(MenuConfig? config = null, Action<IPreferenceStore>? seed = null, bool multiplayer = true, DateTime? now = null, bool failLoads = false,
        bool chosen = true)
    {
        Game = new TestGame(now: now);
        if (chosen)
        {
            ChooseIdentity(Game.Prefs);
        }
        seed?.Invoke(Game.Prefs);
        var used = config ?? Config;
        Game.Engine.RegisterScene(GameScenes.MENU, e => MenuScene.Build(e, used, engine =>
        {
            Network = new HouseAdNetwork(engine, used.ads.videoSeconds, failLoads || used.ads.failLoads) { raise = raised.Add };
            return Network;
        }));
        Game.Engine.RegisterScene(GameScenes.OFFLINE, e => e.CreateNode("duel stand-in"));
        if (multiplayer)
        {
            Game.Engine.RegisterScene(GameScenes.MULTIPLAYER, e => e.CreateNode("table stand-in"));
        }
        Open();
    }

    public TestGame Game { get; }

    /// <summary>What a player who picked a name on an earlier start has stored.</summary>
    public static void ChooseIdentity(IPreferenceStore prefs)
    {
        prefs.SetString("name", "Tester");
        prefs.SetInt("existing_player_v1.5", 0);
    }

    public GameEngine Engine => Game.Engine;

    /// <summary>The network of the first menu (the live ad controller keeps it).</summary>
    public HouseAdNetwork? Network { get; private set; }

    public MenuManager Menu => Engine.FindObjectOfType<MenuManager>()!;

    /// <summary>Opens the menu and waits out the moment a new screen takes no keys.</summary>
    public void Open()
    {
        Engine.LoadScene(GameScenes.MENU);
        Game.Frames(2);
        Game.RunFor(KeyboardFocus.QUIET_SECONDS);
    }

    /// <summary>Runs the network reports waiting so far, as its worker thread would: in order, or last first.</summary>
    public int Raise(bool lastFirst = false)
    {
        var pending = raised.ToArray();
        if (lastFirst)
        {
            Array.Reverse(pending);
        }
        raised.Clear();
        foreach (var action in pending)
        {
            action();
        }
        return pending.Length;
    }

    /// <summary>The initialisation, the first request 0.1 s later and its load: a video is ready.</summary>
    public void LoadFirstVideo()
    {
        Raise();
        Game.RunFor(0.2);
        Raise();
    }

    public Button ButtonNamed(string name) => Engine.AllNodes().First(n => n.name == name && n.GetComponent<Button>() is not null && n.activeInHierarchy).GetComponent<Button>()!;

    /// <summary>Taps the shown widget of that name (a button or a text box).</summary>
    public void Tap(string name) => Game.TapUi(Engine.Shown(name));

    public Text TextNamed(string name) => Engine.AllNodes().First(n => n.name == name && n.GetComponent<Text>() is not null).GetComponent<Text>()!;

    /// <summary>Stops every effect, so the next check sees only what follows.</summary>
    public void Hush()
    {
        foreach (var s in AudioManager.instance!.sounds)
        {
            s.source?.Stop();
        }
    }

    public bool Playing(string sound) => AudioManager.instance!.sounds.Any(s => s.name == sound && s.source?.isPlaying == true);

    public int Coins => Game.Prefs.GetInt("coins", 10000);

    public void Dispose() => Game.Dispose();
}
