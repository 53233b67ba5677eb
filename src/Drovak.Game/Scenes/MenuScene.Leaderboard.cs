using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Duel.View;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Scenes;

/// <summary>
/// The leaderboard panel: the three ranking tabs, the player's own row (or the sign-in prompt in
/// its place), the ranking's scrolling list with a row template, the loading note and the close
/// button. The leaderboard controller fills it.
/// </summary>
public static partial class MenuScene
{
    public const string TAB_ALLTIME = "ALL TIME";
    public const string TAB_TODAY = "TODAY";
    public const string TAB_WEEK = "7 DAYS";

    /// <summary>
    /// Shared by the rows, the prompt, the column headings and the list window so that their edges
    /// line up. BuildRow places its parts by fixed offsets that suit this width, so the two change
    /// together.
    /// </summary>
    private const float ROW_WIDTH = 840;

    private static readonly Color TabSelected = UiKit.Gold;
    private static readonly Color TabUnselected = UiKit.TextMuted.WithAlpha(0.7f);

    /// <summary>Builds the panel over the settings (and under every later overlay) and gives the controller its parts.</summary>
    private static void BuildLeaderBoardPanel(Node root, MenuManager menu, LeaderBoardManager board)
    {
        var (panel, card) = Overlay(root, "leaderBoardPanel", new Vector2(920, 1600), Dim, 0);
        panel.SetSiblingIndex(menu.settingsPanel.GetSiblingIndex() + 1);
        Heading(card, "RANKING", 715);

        (string Label, Action Press)[] tabs =
        [
            (TAB_ALLTIME, menu.OnClickAllTimeLeaderBoard),
            (TAB_TODAY, menu.OnClickTodaysLeaderBoard),
            (TAB_WEEK, menu.OnClickWeeksLeaderBoard),
        ];
        var titles = new Text[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = UiKit.MakeOperationButton(card, "Tab " + i, tabs[i].Label, new Vector2(270, 100), tabs[i].Press, UiKit.ButtonStyle.Quiet,
                new Vector2((i - 1) * 285, 590));
            tab.Label.fontSize = UiKit.SMALL_SIZE + 4;
            tab.Label.color = TabUnselected;
            titles[i] = tab.Label;
        }

        // The columns' names head the player's own place and the ranking under it alike.
        UiKit.MakeText(card, "Columns", "RANK      PLAYER", UiKit.SMALL_SIZE - 8, UiKit.TextMuted, new Vector2(ROW_WIDTH - 40, 50), new Vector2(0, 515), TextAlign.Left);
        UiKit.MakeText(card, "XpColumn", "XP", UiKit.SMALL_SIZE - 8, UiKit.TextMuted, new Vector2(ROW_WIDTH - 40, 50), new Vector2(0, 515), TextAlign.Right);

        // The player's own place, or the way to get one.
        var own = BuildRow(card, "playerItem", UiKit.Gold.WithAlpha(0.22f));
        own.Row.localPosition = new Vector3(0, 400, 0);
        own.Row.SetActive(false);
        own.Name.color = UiKit.GoldLight;

        var prompt = UiKit.MakePanel(card, "fb", new Vector2(ROW_WIDTH, 170), Color.FromBytes(0, 0, 0, 90), 36, new Vector2(0, 400));
        prompt.raycastTarget = false;
        UiKit.MakeText(prompt.node, "Why", "Sign in to get your own rank.", UiKit.SMALL_SIZE, UiKit.TextLight, new Vector2(460, 140), new Vector2(-175, 0),
            TextAlign.Left);
        Btn(prompt.node, "SignInButton", SIGN_IN, new Vector2(330, 120), () => menu.node.GetComponent<FacebookLogin>()?.Login(), UiKit.ButtonStyle.Primary,
            new Vector2(235, 0));

        // The ranking: five rows in view, the rest a scroll away.
        var window = UiKit.MakePanel(card, "Ranking", new Vector2(ROW_WIDTH, LeaderBoardManager.ROW_HEIGHT * 5), Color.clear, 0, new Vector2(0, -170));
        var rows = window.node.CreateChild("parentContainer");
        rows.size = new Vector2(ROW_WIDTH, 0);
        var list = window.node.AddComponent<ScrollList>();
        list.content = rows;
        list.rowHeight = LeaderBoardManager.ROW_HEIGHT;

        var template = BuildRow(card, "listItem", Color.FromBytes(0, 0, 0, 80));
        template.Row.SetActive(false);

        var loader = UiKit.MakeText(window.node, "loader", "Loading…", UiKit.BODY_SIZE, UiKit.GoldLight, new Vector2(600, 100), default, bold: true);
        loader.raycastTarget = false;
        loader.node.AddComponent(new Pulse { period = 1f, minAlpha = 0.35f, scaleAmount = 0.04f });
        loader.node.SetActive(false);

        var note = UiKit.MakeText(window.node, "listNote", "", UiKit.SMALL_SIZE + 2, UiKit.TextMuted, new Vector2(760, 200), new Vector2(0, 200));
        note.raycastTarget = false;
        note.node.SetActive(false);

        Btn(card, "CloseLeaderBoard", "CLOSE", new Vector2(420, 120), () => menu.HideLeaderBoard(), UiKit.ButtonStyle.Primary, new Vector2(0, -715));

        menu.leaderBoardPanel = panel;
        menu.loginPanel = prompt.node;
        board.titles = titles;
        board.states = [TabSelected, TabUnselected];
        board.listItem = template.Row;
        board.parentContainer = rows;
        board.rankingList = list;
        board.loader = loader.node;
        board.listNote = note;
        board.playerItem = own.Row;
        board.playerRank = own.Rank;
        board.playerPoint = own.Points;
        board.playerName = own.Name;
        board.playerImage = own.Picture;
        board.fb = prompt.node;
        board.avatars = [.. Enumerable.Range(0, AvatarArt.Count).Select(AvatarArt.Get)];
    }

    /// <summary>
    /// Lets the own row's parts be handed over directly. Of the template only Row is passed on, so
    /// the parts of a copy have to be found through its node tree, where names and nesting matter.
    /// </summary>
    private sealed record RankRow(Node Row, Text Rank, Image Picture, Text Name, Text Points);

    /// <summary>A ranking row: rank, picture (two levels below "Avatar"), name and points; the template and the own row alike.</summary>
    private static RankRow BuildRow(Node parent, string name, Color fill)
    {
        // 24 units lower than the list's row step, which leaves that much space between
        // neighbouring rows.
        var row = UiKit.MakePanel(parent, name, new Vector2(ROW_WIDTH, LeaderBoardManager.ROW_HEIGHT - 24), fill, 36);
        row.raycastTarget = false;
        var rank = UiKit.MakeText(row.node, "Rank", "-", UiKit.BODY_SIZE, UiKit.Gold, new Vector2(120, 120), new Vector2(-355, 0), bold: true);
        // Each corner radius is half the side, so the panels are circles; 124 around 114 leaves a
        // gold ring 5 units wide.
        var rim = UiKit.MakePanel(row.node, "Avatar", new Vector2(124, 124), UiKit.Gold, 62, new Vector2(-230, 0));
        rim.raycastTarget = false;
        var frame = UiKit.MakePanel(rim.node, "Frame", new Vector2(114, 114), Color.FromBytes(0, 0, 0, 120), 57);
        frame.raycastTarget = false;
        var picture = UiKit.MakeImage(frame.node, "Picture", AvatarArt.Get(0), new Vector2(110, 110));
        picture.circular = true;
        var player = UiKit.MakeText(row.node, "Name", "", UiKit.BODY_SIZE - 4, UiKit.TextLight, new Vector2(310, 130), new Vector2(0, 0), TextAlign.Left, bold: true);
        // A player's name is shown as typed, with markup in it not read as styling.
        player.supportRichText = false;
        // A long name must not run over the points (room for ten digits) or out of the row.
        player.ellipsis = true;
        var points = UiKit.MakeText(row.node, "Points", "-", UiKit.BODY_SIZE - 6, UiKit.GoldLight, new Vector2(240, 110), new Vector2(280, 0), TextAlign.Right, bold: true);
        foreach (var text in (Text[])[rank, player, points])
        {
            text.raycastTarget = false;
        }
        return new RankRow(row.node, rank, picture, player, points);
    }
}
