using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Tests.Menu;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

/// <summary>
/// The menu over the leaderboard of a machine's social service (its own database in a temporary
/// folder, on a clock of the test's, "today" in UTC), reached through a client that counts the
/// requests and can fail them or hold their answers back. The player is "Robin", a returning one.
/// </summary>
public sealed class RankingTable : IDisposable
{
    private readonly TempFolder folder = new("ranking");

    public RankingTable(bool signedIn = false)
    {
        Directory.CreateDirectory(folder.Path);
        Game = new TestGame();
        Game.Prefs.SetString("name", "Robin");
        Game.Prefs.SetInt("existing_player_v1.5", 0);
        Game.Prefs.SetInt("welcome_seen", 1);
        Service = new SocialService(folder.File(SocialService.FileName), () => Now, TimeZoneInfo.Utc);
        Social = new SocialNetworkClient(Service, Game.Secrets, Game.Log, "Robin", background: false);
        Client = new CountingClient(new LocalLeaderboard(Social, background: false));
        if (signedIn)
        {
            Social.LogInWithReadPermissions(_ => { });
        }
        Engine.RegisterScene(GameScenes.MENU, e => MenuScene.Build(e, MenuTable.Config, leaderboard: Client, signIn: Social));
        Engine.RegisterScene(GameScenes.OFFLINE, e => e.CreateNode("table stand-in"));
        Open();
    }

    public DateTimeOffset Now { get; set; } = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    public TestGame Game { get; }

    public GameEngine Engine => Game.Engine;

    public SocialService Service { get; }

    public SocialNetworkClient Social { get; }

    public CountingClient Client { get; }

    public MenuManager Menu => Engine.FindObjectOfType<MenuManager>()!;

    public LeaderBoardManager Board => LeaderBoardManager.instance!;

    /// <summary>Another player of the machine with a record of <paramref name="points"/>; returns their id.</summary>
    public string Player(string name, long points, string? avatar = "0", long gain = 0)
    {
        var session = Service.SignIn(null, name);
        Save(session, name, points, avatar, gain);
        return session.UserId;
    }

    /// <summary>The signed-in player's own record.</summary>
    public void Mine(long points, long gain = 0)
    {
        var done = false;
        var fields = new Dictionary<string, object> { ["coins"] = "10000", ["avatar"] = "0", ["levels"] = "3" };
        if (gain > 0)
        {
            fields["pointsDelta"] = gain;
        }
        Client.Save(new ScoreRecord("highscores", "drovak-king", Social.UserId, "Robin", points, fields), r => done = r.success);
        Assert.True(done);
    }

    public void Save(SocialService.Session session, string name, long points, string? avatar = "0", long gain = 0)
    {
        var fields = new Dictionary<string, object> { ["coins"] = "10000", ["levels"] = "3" };
        if (avatar is not null)
        {
            fields["avatar"] = avatar;
        }
        if (gain > 0)
        {
            fields["pointsDelta"] = gain;
        }
        Assert.True(Service.SaveScore(session.Token, new ScoreRecord("highscores", "drovak-king", session.UserId, name, points, fields)).success);
    }

    public void Open()
    {
        Engine.LoadScene(GameScenes.MENU);
        Game.Frames(3);
    }

    /// <summary>Taps the active button of that name and lets the answers arrive.</summary>
    public void Tap(string name)
    {
        Game.TapButton(Engine.ShownButton(name));
        Game.Frames(2);
    }

    public void OpenPanel() => Tap("LeaderBoardButton");

    public void ClosePanel() => Tap("CloseLeaderBoard");

    /// <summary>The rows shown in the ranking, top down, as (rank, name, points) texts.</summary>
    public IReadOnlyList<(string Rank, string Name, string Points)> Rows =>
        [.. Board.parentContainer!.children.Select(r => (Text(r, "Rank"), Text(r, "Name"), Text(r, "Points")))];

    public Image Picture(int row) => Board.parentContainer!.GetChild(row).Find("Avatar")!.GetChild(0).GetChild(0).GetComponent<Image>()!;

    private static string Text(Node row, string child) => row.Find(child)!.GetComponent<Text>()!.text;

    public void Dispose()
    {
        Game.Dispose();
        folder.Dispose();
    }
}

/// <summary>A leaderboard client that counts the ranking requests and can fail them or hold their answers until released.</summary>
public sealed class CountingClient(ILeaderboardClient inner) : ILeaderboardClient
{
    private readonly List<Action> held = [];

    public int Lists { get; private set; }

    public int Ranks { get; private set; }

    public bool Fail { get; set; }

    public bool Hold { get; set; }

    public List<string> Modes { get; } = [];

    public bool IsSignedIn => inner.IsSignedIn;

    public string PlayerId => inner.PlayerId;

    public void Save(ScoreRecord record, Action<LeaderboardResponse> completion) => inner.Save(record, completion);

    public void List(IReadOnlyDictionary<string, object> options, Action<IReadOnlyList<ScoreRecord>, int, LeaderboardResponse> completion)
    {
        if (options.ContainsKey("page"))
        {
            Lists++;
            Modes.Add((string)options["mode"]);
        }
        if (Fail)
        {
            Answer(() => completion([], 0, new LeaderboardResponse(false, 503, "down")));
            return;
        }
        inner.List(options, (s, t, r) => Answer(() => completion(s, t, r)));
    }

    public void GetPlayerRank(IReadOnlyDictionary<string, object> options, Action<ScoreRecord?, LeaderboardResponse> completion)
    {
        Ranks++;
        if (Fail)
        {
            Answer(() => completion(null, new LeaderboardResponse(false, 503, "down")));
            return;
        }
        inner.GetPlayerRank(options, (s, r) => Answer(() => completion(s, r)));
    }

    /// <summary>Delivers the held answers (or the first <paramref name="count"/> of them) in the order they were asked for.</summary>
    public void Release(int? count = null)
    {
        var answers = held.Take(count ?? held.Count).ToArray();
        held.RemoveRange(0, answers.Length);
        foreach (var answer in answers)
        {
            answer();
        }
    }

    private void Answer(Action answer)
    {
        if (Hold)
        {
            held.Add(answer);
        }
        else
        {
            answer();
        }
    }
}
