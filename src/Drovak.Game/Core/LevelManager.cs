using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Profile;

namespace Drovak.Game.Core;

/// <summary>
/// The game settings that outlive every scene: what the player chose in the menu (mode, bet,
/// room code), the table tuning values and the rate-us bookkeeping. The first one created wins;
/// a copy in a later scene destroys itself at once.
/// </summary>
public sealed class LevelManager : Component
{
    public enum GameMode
    {
        MULTIPLAYER = 0,
        JOIN_ROOM = 1,
        CREATE_ROOM = 2,
        HELP_MODE = 3,
        OFFLINE_MODE = 4,
    }

    public enum Bet
    {
        NO_BET = 0,
        BET_250 = 250,
        BET_500 = 500,
        BET_2500 = 2500,
        BET_5000 = 5000,
        BET_10000 = 10000,
        BET_50000 = 50000,
    }

    public enum Reward
    {
        OFFLINE_WIN_COINS = 250,
        WATCH_VIDEO_COINS = 500,
    }

    /// <summary>Name of the node the menu brings it on.</summary>
    public const string NODE_NAME = "LevelManager";

    public static LevelManager? instance => LongLived.Get<LevelManager>();

    public GameMode gameMode = GameMode.MULTIPLAYER;
    public int gameBet = (int)Bet.BET_250;
    public string? roomName;
    public string serviceVersion = "dev";
    public float turnTime = 60;
    public int botStartTime = 15;
    public int botStartTimeFourPlayer = 15;
    public int botStartTimeFivePlayer = 15;
    public int offlineGameStartTime = 10;
    public int canBeInBackground = 5;
    public int canBeInBackgroundPrivateMatch = 5;
    public int maxPlayer = 4;
    public bool canShowRateUsPanel = true;
    public bool showRateUsFlag;

    /// <summary>
    /// Set by a table whose server no longer serves this game's version: the versions it serves, for the menu's
    /// forced-update panel; the menu clears it once shown.
    /// </summary>
    public string[]? servedVersions;
    public int rateUsIntervals;

    /// <summary>A join by code failed and the player closed it: the menu opens the code entry again, with the code.</summary>
    public bool reopenRoomCode;

    /// <summary>True for the two private-match modes.</summary>
    public bool IsPrivateMatch => gameMode is GameMode.JOIN_ROOM or GameMode.CREATE_ROOM;

    public static LevelManager? getInstance() => instance;

    /// <summary>Gives the scene the game settings: the live object, or a new one on its first scene.</summary>
    public static LevelManager Ensure(GameEngine engine) => LongLived.Ensure(engine, NODE_NAME, () => new LevelManager());

    protected override void Awake() => LongLived.Claim(this);

    protected override void OnDestroy() => LongLived.Release(this);

    public void setGameMode(GameMode mode) => gameMode = mode;

    public void setGameBet(int bet) => gameBet = bet;

    /// <summary>Wants the rate-us prompt at the next chance, unless the player already chose to rate.</summary>
    public void showRateUs() => showRateUsFlag = engine.Prefs.GetInt(PrefKeys.CAN_SHOW_RATE_US_NEW, 1) == 1;

    /// <summary>
    /// Whether the rate-us panel may open now. Distances are between days of the month, not dates,
    /// so the first call ever (stored 100) always passes the interval test.
    /// </summary>
    public bool canShowRateUs()
    {
        if (!showRateUsFlag)
        {
            return false;
        }
        var today = engine.Clock.Now.Day;
        var distance = Math.Abs(engine.Prefs.GetInt(PrefKeys.LAST_DAY, 100) - today);
        if (rateUsIntervals >= distance || !canShowRateUsPanel)
        {
            return false;
        }
        engine.Prefs.SetInt(PrefKeys.LAST_DAY, today);
        return true;
    }
}
