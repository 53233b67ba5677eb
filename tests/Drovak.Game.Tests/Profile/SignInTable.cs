using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Tests.Menu;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

/// <summary>
/// The menu with the social network of a machine (its own database in a temporary folder, worked
/// inline so answers arrive on the next frame) and a computer account named "jane".
/// </summary>
public sealed class SignInTable : IDisposable
{
    public const string FIRST_NAME = "Robin";

    private readonly TempFolder folder = new("signin");

    /// <param name="servicePath">Where the service's database is; a path that cannot hold one makes every request fail.</param>
    /// <param name="social">Stands in for the social network (a fault the real one cannot be made to show on cue).</param>
    public SignInTable(Action<IPreferenceStore>? seed = null, string? servicePath = null, SocialService? service = null, ISignInClient? social = null)
    {
        Directory.CreateDirectory(folder.Path);
        Game = new TestGame();
        seed?.Invoke(Game.Prefs);
        Service = service ?? new SocialService(servicePath ?? folder.File(SocialService.FileName));
        Social = new SocialNetworkClient(Service, Game.Secrets, Game.Log, FIRST_NAME, background: false);
        Leaderboard = new LocalLeaderboard(Social, background: false);
        Game.Engine.RegisterScene(GameScenes.MENU, e => MenuScene.Build(e, MenuTable.Config, leaderboard: social is null ? Leaderboard : null, signIn: social ?? Social,
            accountSignIn: new ComputerAccountSignIn("jane", "desk")));
        Game.Engine.RegisterScene(GameScenes.OFFLINE, e => e.CreateNode("duel stand-in"));
        Open();
    }

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public SocialService Service { get; }

    public SocialNetworkClient Social { get; }

    public LocalLeaderboard Leaderboard { get; }

    public MenuManager Menu => Engine.FindObjectOfType<MenuManager>()!;

    public FacebookLogin Login => Engine.FindObjectOfType<FacebookLogin>()!;

    public IPreferenceStore Prefs => Game.Prefs;

    public string Name => Prefs.GetString("name", "");

    public int Avatar => Prefs.GetInt("avatar", 0);

    public void Open()
    {
        Engine.LoadScene(GameScenes.MENU);
        Game.Frames(2);
    }

    /// <summary>Taps the active button of that name, then lets the answers arrive.</summary>
    public void Tap(string name, int frames = 8)
    {
        Game.TapButton(Engine.ShownButton(name));
        Game.Frames(frames);
    }

    public bool Shows(Node panel) => panel.activeInHierarchy;

    public void Dispose()
    {
        Game.Dispose();
        folder.Dispose();
    }
}
