using System.Globalization;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Profile;

/// <summary>
/// Turns experience into levels and keeps a signed-in player's leaderboard record up to date. It
/// lives for the whole run so the tables can report experience through it; each later menu brings
/// a copy that hands its level texts to the live one and destroys itself. Guests level up locally
/// only: every upload goes through <see cref="client"/>, which sends nothing unless the player is
/// signed in to the social network. The signed-in player's record is in the other part of this class.
/// </summary>
public sealed partial class LeaderBoardManager : Component
{
    public const string DEFAULT_LEVELS = "200:500:1000:1800:2900:4400:6400:9000:12800:17000:22000:27800:34000:41000:48500:56500:65250:74500:85000:100000";

    public const int WIN_MATCH_XP = Payouts.WIN_MATCH_XP;
    public const int WIN_MATCH_XP_2 = Payouts.WIN_MATCH_XP_2;
    public const int WIN_MATCH_XP_3 = Payouts.WIN_MATCH_XP_3;
    public const int WIN_MATCH_XP_4 = Payouts.WIN_MATCH_XP_4;
    public const int REWARDED_AD_XP = 300;
    public const int INVITE_FRIEND_XP = 300;
    public const int FACEBOOK_SHARE_XP = 300;
    public const int LEADER_BOARD_PAGE_SIZE = 100;

    /// <summary>What callers show as the experience of a reward while no controller exists.</summary>
    public const int FALLBACK_XP = 300;

    public const string KEY_AVATAR = "avatar";
    public const string KEY_COINS = "coins";
    public const string KEY_LEVEL = "levels";
    public const string KEY_XP_DELTA = "pointsDelta";
    public const string DROVAK_MASTER = "drovak-king";
    public const string TABLE = "highscores";

    /// <summary>The yellow slash between the experience and the next threshold in the level text.</summary>
    public const string LEVEL_SLASH = "<color=#ffff00ff>/</color>";

    public static LeaderBoardManager? instance => LongLived.Get<LeaderBoardManager>();

    /// <summary>The level thresholds in experience points, ascending, separated by ":".</summary>
    public string LEVELS = DEFAULT_LEVELS;

    public int[]? levels;
    public bool dataLoaded;
    public bool loadedDataFromServer;

    /// <summary>The level texts of the menu's profile strip; gone while a table scene shows.</summary>
    public Text? levelNumber;
    public Text? level;

    /// <summary>The menu of the current scene, which announces a pending level-up; gone while a table shows.</summary>
    public MenuManager? menu;

    /// <summary>The leaderboard service from the game's services; none means nobody is signed in.</summary>
    public ILeaderboardClient? client;

    public static LeaderBoardManager? getInstance() => instance;

    /// <summary>
    /// The live controller, or a new one when a table is opened without the menu first (the
    /// simulator, a test), so the experience a table pays is stored either way.
    /// </summary>
    public static LeaderBoardManager Ensure(GameEngine engine) => LongLived.Ensure(engine, nameof(LeaderBoardManager), () => new LeaderBoardManager());

    protected override void Awake()
    {
        LogFeedback("Leaderboard awake:" + loadedDataFromServer);
        if (!LongLived.Claim(this, HandOver))
        {
            return;
        }
        ListenToScroll();
        // The thresholds and the level texts are ready at once, so experience earned in the first
        // second is not turned away and the strip never shows a stale level; the recomputation
        // that may announce a level-up follows a second later.
        ShowLevel();
        Invoke(nameof(setLevelAndXP), 1f);
    }

    protected override void OnDestroy() => LongLived.Release(this);

    private static void HandOver(LeaderBoardManager live, LeaderBoardManager copy)
    {
        live.levelNumber = copy.levelNumber;
        live.level = copy.level;
        live.menu = copy.menu;
        live.dataLoaded = false;
        live.client ??= copy.client;
        HandOverRecord(live, copy);
        HandOverPanel(live, copy);
        live.setLevelAndXP();
    }

    /// <summary>Reads <see cref="LEVELS"/>; a text without ":" leaves the thresholds as they were.</summary>
    public void fillLevels()
    {
        var parts = (LEVELS ?? "").Split(':');
        if (parts.Length <= 1)
        {
            return;
        }
        var parsed = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out parsed[i]))
            {
                LogFeedback("Level thresholds are not numbers: " + LEVELS);
                return;
            }
        }
        levels = parsed;
    }

    /// <summary>The level for an amount of experience: one more than the thresholds reached, at most the top level.</summary>
    public static int LevelFor(int xp, IReadOnlyList<int> thresholds)
    {
        var reached = 0;
        while (reached < thresholds.Count && thresholds[reached] <= xp)
        {
            reached++;
        }
        return Math.Min(reached + 1, thresholds.Count);
    }

    /// <summary>Recomputes the stored level from the stored experience and refreshes the menu's level texts.</summary>
    public void setLevelAndXP()
    {
        if (ShowLevel() && menu is { IsDestroyed: false } shown)
        {
            shown.CanShowLevelUp();
        }
    }

    /// <summary>The level part of <see cref="setLevelAndXP"/>; true when the menu's texts were there to refresh.</summary>
    private bool ShowLevel()
    {
        fillLevels();
        if (levels is not { Length: > 0 } thresholds)
        {
            return false;
        }
        var xp = engine.Prefs.GetInt(PrefKeys.XP, 0);
        var current = LevelFor(xp, thresholds);
        engine.Prefs.SetInt(PrefKeys.LEVEL, current);
        if (levelNumber is not { IsDestroyed: false } number || level is not { IsDestroyed: false } progress)
        {
            return false;
        }
        number.text = current.ToString(CultureInfo.InvariantCulture);
        progress.text = LevelText(xp, thresholds[current - 1]);
        return true;
    }

    public static string LevelText(int xp, int threshold) =>
        xp.ToString(CultureInfo.InvariantCulture) + LEVEL_SLASH + threshold.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds experience and returns the new total (-1 before the thresholds are known, and then
    /// nothing is stored). Crossing the current level's threshold leaves a level-up for the menu.
    /// </summary>
    public int UpdatePlayerPoints(int xps)
    {
        if (levels is not { Length: > 0 } thresholds)
        {
            return -1;
        }
        LogFeedback("UpdatePlayerPoints:" + xps);
        var prefs = engine.Prefs;
        var before = prefs.GetInt(PrefKeys.XP, 0);
        var total = (int)Math.Clamp((long)before + xps, 0, int.MaxValue);
        prefs.SetInt(PrefKeys.XP, total);

        var current = prefs.GetInt(PrefKeys.LEVEL, 1);
        if (current >= 1 && current <= thresholds.Length)
        {
            var next = prefs.GetInt(PrefKeys.NEXT_XP, thresholds[current - 1]);
            // At the top level there is nothing left to rise to: reaching its threshold is the
            // last level-up, and later gains do not announce (and pay) it again.
            var topAlreadyReached = current == thresholds.Length && before >= next;
            if (total >= next && !topAlreadyReached)
            {
                LogFeedback("Level Up!");
                prefs.SetInt(PrefKeys.LEVEL_UP, 1);
                prefs.SetInt(PrefKeys.LEVEL, current + 1);
            }
        }
        setLevelAndXP();
        saveXpAndLevels(total, xps);
        return total;
    }

    /// <summary>Uploads the coin balance after a change.</summary>
    public void UpdatePlayerCoins(int coins)
    {
        LogFeedback("UpdatePlayerCoins " + coins);
        var prefs = engine.Prefs;
        Upload(prefs.GetString(PrefKeys.NAME, "Guest"), prefs.GetInt(PrefKeys.XP, 0), new Dictionary<string, object>
        {
            [KEY_COINS] = Decimal(coins),
            [KEY_AVATAR] = Decimal(prefs.GetInt(PrefKeys.AVATAR, 0)),
            [KEY_LEVEL] = Decimal(prefs.GetInt(PrefKeys.LEVEL, 1)),
        });
    }

    /// <summary>The coin upload for callers that may run without a controller.</summary>
    public static void synchPlayerCoins(int coins) => instance?.UpdatePlayerCoins(coins);

    public void saveXpAndLevels(int xp, int delta)
    {
        var prefs = engine.Prefs;
        Upload(prefs.GetString(PrefKeys.NAME, "Guest"), xp, new Dictionary<string, object>
        {
            [KEY_COINS] = Decimal(prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS)),
            [KEY_AVATAR] = Decimal(prefs.GetInt(PrefKeys.AVATAR, 0)),
            [KEY_LEVEL] = Decimal(prefs.GetInt(PrefKeys.LEVEL, 1)),
            [KEY_XP_DELTA] = delta,
        });
    }

    private void Upload(string name, long points, Dictionary<string, object> fields)
    {
        if (client is not { IsSignedIn: true } service)
        {
            return;
        }
        LogFeedback(service.PlayerId);
        service.Save(new ScoreRecord(TABLE, DROVAK_MASTER, service.PlayerId, string.IsNullOrEmpty(name) ? "Guest" : name, points, fields), UpdateUserDetailCallback);
    }

    public void UpdateUserDetailCallback(LeaderboardResponse response)
    {
        if (response.success)
        {
            LogFeedback("Name saved!");
            return;
        }
        LogFeedback("Name save Failed!");
        LogFeedback("Name Failed! " + response.errorCode + ":" + response.errorMessage);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A diagnostic line: to the log, and to <see cref="logView"/> when there is one.</summary>
    private void LogFeedback(string message)
    {
        if (logView is { IsDestroyed: false } view)
        {
            view.text += message + "\n";
        }
        engine.Log.Info(message);
    }
}
