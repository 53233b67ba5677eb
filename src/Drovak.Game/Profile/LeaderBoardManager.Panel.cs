using System.Globalization;
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>
/// The menu's leaderboard panel: three rankings (all time, today, the last seven days) as tabs,
/// the rows of the selected one, the player's own rank and points in a row of its own (or, for a
/// guest, the sign-in prompt in its place) and the record reset. A ranking loads once per visit to
/// the menu; a failed one loads again the next time the panel opens.
/// </summary>
public sealed partial class LeaderBoardManager
{
    public const string MODE_ALLTIME = Drovak.Rooms.Online.RankingModes.AllTime;
    public const string MODE_TODAY = Drovak.Rooms.Online.RankingModes.Today;
    public const string MODE_LAST7DAYS = Drovak.Rooms.Online.RankingModes.Last7Days;

    /// <summary>The height of one row of the ranking, in the panel's units.</summary>
    public const float ROW_HEIGHT = 190;

    /// <summary>The tab titles: all time, today, last seven days.</summary>
    public Text[] titles = [];

    /// <summary>The tab colours: element 0 for the selected tab, element 1 for the others.</summary>
    public Color[] states = [Color.white, Color.gray];

    /// <summary>The row template, with children "Rank", "Name", "Points" and "Avatar" (its picture two levels down).</summary>
    public Node? listItem;

    public Node? parentContainer;
    public Node? loader;

    /// <summary>Said in the list's place when a ranking has nobody else in it or could not be loaded.</summary>
    public Text? listNote;

    public const string NOTE_EMPTY = "Nobody is on this ranking yet.";
    public const string NOTE_ONLY_YOU = "Nobody else is on this ranking yet.";
    public const string NOTE_FAILED = "The ranking could not be loaded.\nTry again later.";

    /// <summary>The player's own row and its texts and picture.</summary>
    public Node? playerItem;
    public Text? playerRank;
    public Text? playerPoint;
    public Text? playerName;
    public Image? playerImage;

    /// <summary>The sign-in prompt shown instead of the own row.</summary>
    public Node? fb;

    /// <summary>The built-in avatar pictures.</summary>
    public Sprite[] avatars = [];

    /// <summary>Where the diagnostic lines go besides the log, when there is such a text.</summary>
    public Text? logView;

    /// <summary>The ranking's list; reaching its bottom is only noted, no further page is ever asked for.</summary>
    public ScrollList? rankingList;

    // Each tab press starts a new request; answers to an earlier one (a tab left before its answer
    // came, a menu left behind) are dropped, so rows of two rankings never mix.
    private int request;

    // Who the shown ranking was loaded for: a sign-in or sign-out since then loads it again.
    private string loadedFor = "";

    private string Me => client is { IsSignedIn: true } signedIn ? signedIn.PlayerId : "";

    private static void HandOverPanel(LeaderBoardManager live, LeaderBoardManager copy)
    {
        live.titles = copy.titles;
        live.states = copy.states;
        live.listItem = copy.listItem;
        live.parentContainer = copy.parentContainer;
        live.loader = copy.loader;
        live.listNote = copy.listNote;
        live.playerItem = copy.playerItem;
        live.playerRank = copy.playerRank;
        live.playerPoint = copy.playerPoint;
        live.playerName = copy.playerName;
        live.playerImage = copy.playerImage;
        live.fb = copy.fb;
        live.avatars = copy.avatars;
        live.logView = copy.logView;
        live.rankingList = copy.rankingList;
        live.request++;
        live.ListenToScroll();
    }

    private void ListenToScroll()
    {
        if (rankingList is not null)
        {
            rankingList.onValueChanged += OnRankingScrolled;
        }
    }

    private void OnRankingScrolled(float position)
    {
        if (position <= 0)
        {
            LogFeedback("Load More: " + position.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Opens the panel: the all-time ranking, unless a ranking is loaded already for the same player.</summary>
    public void LoadData()
    {
        if (dataLoaded && loadedFor == Me)
        {
            // Closing the panel hid the prompt; the ranking stays as loaded.
            ShowOwnRow(Me.Length > 0);
            return;
        }
        LogFeedback("LoadData");
        if (playerName is not null)
        {
            playerName.text = ShownName(engine.Prefs.GetString(PrefKeys.NAME, ""));
        }
        if (playerImage is not null)
        {
            loadAvatar(playerImage, engine.Prefs.GetInt(PrefKeys.AVATAR, AvatarRule.PROFILE_PICTURE), Me);
        }
        // A ranking that failed or belongs to someone else is asked for again, even on the tab that shows.
        Deselect();
        GetAllTimeLeaderBoard();
    }

    public void GetAllTimeLeaderBoard() => SelectTab(0, MODE_ALLTIME);

    public void GetTodaysLeaderBoard() => SelectTab(1, MODE_TODAY);

    public void GetWeeklyLeaderBoard() => SelectTab(2, MODE_LAST7DAYS);

    private void SelectTab(int index, string mode)
    {
        var title = index < titles.Length ? titles[index] : null;
        if (title is not null && ReferenceEquals(selectedText, title))
        {
            return;
        }
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        Deselect();
        if (title is not null)
        {
            title.color = states.Length > 0 ? states[0] : title.color;
            selectedText = title;
        }
        ClearRows();

        var me = Me;
        var mine = ++request;
        ShowOwnRow(me.Length > 0);
        if (me.Length > 0)
        {
            client!.GetPlayerRank(new Dictionary<string, object>
            {
                ["table"] = TABLE,
                ["playerid"] = me,
                ["mode"] = mode,
                ["source"] = DROVAK_MASTER,
            }, (score, response) =>
            {
                if (mine == request)
                {
                    PlayerRankResponse(score, response);
                }
            });
        }
        var options = new Dictionary<string, object>
        {
            ["table"] = TABLE,
            ["page"] = 1,
            ["perpage"] = LEADER_BOARD_PAGE_SIZE,
            ["mode"] = mode,
            ["highest"] = true,
            ["source"] = DROVAK_MASTER,
        };
        void Listed(IReadOnlyList<ScoreRecord> scores, int total, LeaderboardResponse response)
        {
            if (mine == request)
            {
                loadedFor = me;
                ListResponseCallback(scores, total, response);
            }
        }
        if (client is null)
        {
            Listed([], 0, new LeaderboardResponse(false, 503, "no leaderboard service"));
            return;
        }
        client.List(options, Listed);
    }

    /// <summary>No tab selected; the one that was gets the unselected colour back.</summary>
    private void Deselect()
    {
        if (selectedText is { } previous && states.Length > 1)
        {
            previous.color = states[1];
        }
        selectedText = null;
    }

    /// <summary>Own rank and points back to "-", every row gone, the loading indicator up.</summary>
    private void ClearRows()
    {
        SetText(playerRank, "-");
        SetText(playerPoint, "-");
        if (parentContainer is { IsDestroyed: false } container)
        {
            LogFeedback("childCount:" + container.childCount);
            while (container.childCount > 0)
            {
                engine.DestroyImmediate(container.GetChild(container.childCount - 1));
            }
            rankingList?.ScrollTo(0);
        }
        listNote?.node.SetActive(false);
        loader?.SetActive(true);
    }

    /// <summary>The own row while signed in, the sign-in prompt otherwise.</summary>
    private void ShowOwnRow(bool signedIn)
    {
        fb?.SetActive(!signedIn);
        playerItem?.SetActive(signedIn);
    }

    public void PlayerRankResponse(ScoreRecord? score, LeaderboardResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        // The loading note is the list's: the own rank often answers first, with the rows still on their way.
        if (!response.success || score is null)
        {
            LogFeedback("PlayerRankResponse fail");
            return;
        }
        SetText(playerRank, (score.rank + 1L).ToString(CultureInfo.InvariantCulture));
        SetText(playerPoint, getPlayerFormattedPoints(score));
        // The ranking's own name for the player, which a device that has just signed in may not have yet.
        if (score.playerName.Length > 0)
        {
            SetText(playerName, ShownName(score.playerName));
        }
    }

    public void ListResponseCallback(IReadOnlyList<ScoreRecord> scores, int total, LeaderboardResponse response)
    {
        ArgumentNullException.ThrowIfNull(scores);
        ArgumentNullException.ThrowIfNull(response);
        LogFeedback("DailListComplete");
        loader?.SetActive(false);
        if (!response.success)
        {
            dataLoaded = false;
            Note(NOTE_FAILED);
            return;
        }
        dataLoaded = true;
        if (parentContainer is not { IsDestroyed: false } container || listItem is null)
        {
            return;
        }
        container.size = new Vector2(container.size.X, ROW_HEIGHT * scores.Count);
        var me = Me;
        var shown = 0;
        foreach (var score in scores)
        {
            if (me.Length > 0 && score.playerId == me)
            {
                continue;
            }
            shown++;
            var row = engine.Instantiate(listItem, container);
            row.name = "Row " + score.playerId;
            row.SetActive(true);
            SetText(row.Find("Rank")?.GetComponent<Text>(), score.rank.ToString(CultureInfo.InvariantCulture));
            SetText(row.Find("Name")?.GetComponent<Text>(), ShownName(score.playerName));
            SetText(row.Find("Points")?.GetComponent<Text>(), getPlayerFormattedPoints(score));
            if (FieldNumber(score, KEY_AVATAR) is { } avatar && AvatarPicture(row) is { } picture)
            {
                loadAvatar(picture, avatar, score.playerId);
            }
        }
        rankingList?.Layout();
        if (shown == 0)
        {
            Note(shown < scores.Count ? NOTE_ONLY_YOU : NOTE_EMPTY);
        }
    }

    private void Note(string text)
    {
        if (listNote is { IsDestroyed: false } note)
        {
            note.text = text;
            note.node.SetActive(true);
        }
    }

    /// <summary>The picture of a row: the image two levels below its child "Avatar".</summary>
    private static Image? AvatarPicture(Node row) =>
        row.Find("Avatar") is { childCount: > 0 } avatar && avatar.GetChild(0) is { childCount: > 0 } frame ? frame.GetChild(0).GetComponent<Image>() : null;

    /// <summary>
    /// Shows a built-in avatar, or for -1 the social-network picture of <paramref name="playerId"/>
    /// (built-in avatar 0 when there is no player or no social network to ask). A picture that does
    /// not arrive leaves the view as it was.
    /// </summary>
    public void loadAvatar(Image view, int avatarId, string? playerId)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (avatarId != AvatarRule.PROFILE_PICTURE)
        {
            view.sprite = Avatar(avatarId);
            return;
        }
        if (string.IsNullOrEmpty(playerId) || social is null)
        {
            view.sprite = Avatar(0);
            return;
        }
        ProfilePicture.Into(social, engine.Log, ProfilePicture.PathOf(playerId), view);
    }

    private Sprite Avatar(int index) =>
        avatars.Length == 0 ? AvatarArt.Get(index) : avatars[index >= 0 && index < avatars.Length ? index : 0];

    /// <summary>The longest name a row shows whole: what the profile editor takes.</summary>
    public const int SHOWN_NAME_LENGTH = 16;

    /// <summary>A name as a row shows it: a longer one (the service keeps up to 40 characters) ends in "…".</summary>
    public static string ShownName(string? name)
    {
        var text = (name ?? "").Trim();
        return text.Length <= SHOWN_NAME_LENGTH ? text : text[..(SHOWN_NAME_LENGTH - 1)].TrimEnd() + "…";
    }

    public static string getPlayerFormattedPoints(ScoreRecord score)
    {
        ArgumentNullException.ThrowIfNull(score);
        return score.points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Resets the player's record on the service (no points, no coins, avatar 0, level 1); the device keeps its state.</summary>
    public void Clear() =>
        Upload(engine.Prefs.GetString(PrefKeys.NAME, "Guest"), 0, new Dictionary<string, object>
        {
            [KEY_COINS] = "0",
            [KEY_AVATAR] = "0",
            [KEY_LEVEL] = "1",
        });

    private static void SetText(Text? text, string value)
    {
        if (text is { IsDestroyed: false })
        {
            text.text = value;
        }
    }
}
