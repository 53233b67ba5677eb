using Drovak.Engine.Core;
using Drovak.Engine.Raylib;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Social;

namespace Drovak.Desktop.Tests;

/// <summary>
/// The longest name the profile editor takes, in the widest letters, in the rows of the ranking and
/// of the friend picker: laid out as the window lays it out, it stays on one line inside its box and
/// never runs over the points or the tick beside it.
/// </summary>
public sealed class NameFitTests : IDisposable
{
    private const string WIDEST = "WWWWWWWWWWWWWWWW";

    private readonly GameServices services = GameServices.Headless();
    private readonly GameEngine engine;

    public NameFitTests()
    {
        engine = services.CreateEngine(1920, 1080);
        GameScenes.RegisterAll(engine, services);
        services.Prefs.SetString(PrefKeys.NAME, WIDEST);
        services.Prefs.SetInt(PrefKeys.EXISTING_PLAYER, 0);
        engine.LoadScene(GameScenes.MENU);
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);
    }

    public void Dispose()
    {
        engine.Dispose();
        LongLived.Reset(engine);
    }

    // A bold W is nearly as wide as the font is tall; digits about six tenths of it.
    private static float Measure(string s, float size) => s.Sum(c => char.IsAsciiDigit(c) ? 0.6f : 0.95f) * size;

    /// <summary>Where a text's laid-out lines reach, left and right, in its parent's units.</summary>
    private static (float Left, float Right, int Lines) Extent(Text text)
    {
        var width = text.node.size.X;
        var lines = TextLayout.Layout(text.Runs, width, s => Measure(s, text.fontSize), text.ellipsis);
        var widest = lines.Max(l => l.width);
        var start = TextLayout.LineStart(text.alignment, width, widest);
        var left = text.node.localPosition.X - width / 2 + start;
        return (left, left + widest, lines.Count);
    }

    private static void AssertBeside(Text name, float neighbourLeft, float rowHalf, string where)
    {
        var (left, right, lines) = Extent(name);
        Assert.True(lines == 1, $"{where}: the name takes {lines} lines");
        Assert.True(left >= -rowHalf && right <= neighbourLeft + 0.5f, $"{where}: the name reaches {left}..{right}, its neighbour starts at {neighbourLeft}");
    }

    [Fact]
    public void A_ranking_row_and_the_own_row_keep_the_longest_name_and_ten_digit_points_apart_inside_the_row()
    {
        var menu = engine.FindObjectOfType<Drovak.Game.Menu.MenuManager>()!;
        menu.ShowLeaderBoard();
        var board = LeaderBoardManager.instance!;
        var fields = new Dictionary<string, object>();
        board.ListResponseCallback([new ScoreRecord("t", "s", "1", WIDEST, int.MaxValue, fields, 1)], 1, new LeaderboardResponse(true));
        engine.Step(1 / 60f);
        board.playerItem!.SetActive(true);
        board.playerPoint!.text = int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var row = board.parentContainer!.GetChild(0);
        foreach (var (r, where) in new[] { (row, "ranking row"), (board.playerItem, "own row") })
        {
            var name = r.Find("Name")!.GetComponent<Text>()!;
            var points = Extent(r.Find("Points")!.GetComponent<Text>()!);
            Assert.True(points.Right <= r.size.X / 2 && points.Lines == 1, $"{where}: the points reach {points.Right}");
            AssertBeside(name, points.Left, r.size.X / 2, where);
        }
    }

    [Fact]
    public void A_friend_in_the_picker_keeps_the_longest_name_clear_of_the_tick()
    {
        var picker = SocialDialog.OpenPicker(engine, [new SocialFriend("1", WIDEST), new SocialFriend("2", "MMMMMMM MMMMMMMM")], 2, "Invite", "Come", _ => { });
        engine.Step(1 / 60f);
        foreach (var tick in picker.ticks.Values)
        {
            var row = tick.node.parent!;
            var name = row.Find("Name")!.GetComponent<Text>()!;
            AssertBeside(name, tick.node.localPosition.X - tick.node.size.X / 2, row.size.X / 2, "picker row " + name.text);
        }
    }
}
