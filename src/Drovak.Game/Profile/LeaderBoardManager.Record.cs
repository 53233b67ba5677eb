using System.Globalization;
using Drovak.Engine.Ui;
using Drovak.Game.Services;

namespace Drovak.Game.Profile;

/// <summary>The signed-in player's record: its detail upload, and fetching it back onto a device after sign-in.</summary>
public sealed partial class LeaderBoardManager
{
    /// <summary>The social network, for the tables' pictures as much as for the record; none means every player is a guest.</summary>
    public ISignInClient? social;

    /// <summary>The sign-in controller of the menu showing now; gone while a table shows.</summary>
    public FacebookLogin? login;

    /// <summary>The title of the ranking tab selected; none after a reset.</summary>
    public Text? selectedText;

    private static void HandOverRecord(LeaderBoardManager live, LeaderBoardManager copy)
    {
        live.social ??= copy.social;
        live.selectedText = null;
    }

    public void ResetLoaderFlag()
    {
        dataLoaded = false;
        Deselect();
        LogFeedback("ResetLoaderFlag");
    }

    /// <summary>Uploads a changed name or avatar.</summary>
    public void UpdatePlayerDetail(string name, int avatar)
    {
        LogFeedback("avatar:" + avatar);
        LogFeedback("name:" + name);
        var prefs = engine.Prefs;
        Upload(name, prefs.GetInt(PrefKeys.XP, 0), new Dictionary<string, object>
        {
            [KEY_AVATAR] = Decimal(avatar),
            [KEY_COINS] = Decimal(prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS)),
            [KEY_LEVEL] = Decimal(prefs.GetInt(PrefKeys.LEVEL, 1)),
        });
    }

    /// <summary>Fetches the signed-in player's record; it is merged onto the device when it arrives.</summary>
    public void GetUserScore()
    {
        if (client is not { IsSignedIn: true } service)
        {
            LogFeedback("Not loggedIn");
            return;
        }
        LogFeedback("GetUserScore");
        service.List(new Dictionary<string, object>
        {
            ["table"] = TABLE,
            ["playerid"] = service.PlayerId,
            ["perpage"] = 1,
            ["highest"] = true,
            ["source"] = DROVAK_MASTER,
        }, GetUserDataCallback);
    }

    /// <summary>
    /// The record replaces name and avatar; experience and coins become the larger of the device's
    /// and the record's, so a sign-in never lowers them, except that the experience of a record of the
    /// server's ledger is shown as it is: a signed-in player's experience is what the server granted.
    /// (Its coins still merge: the server's ledger does not hold the tables' bets and payouts yet.)
    /// </summary>
    public void GetUserDataCallback(IReadOnlyList<ScoreRecord> scores, int total, LeaderboardResponse response)
    {
        ArgumentNullException.ThrowIfNull(scores);
        ArgumentNullException.ThrowIfNull(response);
        var signIn = login is { IsDestroyed: false } live ? live : null;
        if (!response.success || scores.Count == 0)
        {
            LogFeedback(response.success ? "User data not saved" : "GetUserScore Failed " + response.errorCode);
            signIn?.getUserFacebookData();
            return;
        }
        var record = scores[0];
        LogFeedback("GetUserScore success");
        LogFeedback("User data saved");
        var prefs = engine.Prefs;
        if (record.playerName.Length > 0)
        {
            prefs.SetString(PrefKeys.NAME, record.playerName);
        }
        var ledger = record.fields?.ContainsKey(Online.OnlineLeaderboard.KEY_LEDGER) == true;
        if (ledger && prefs.GetInt(PrefKeys.GUEST_XP, -1) < 0)
        {
            // The guest's own experience is not lost: it comes back when the player signs out.
            prefs.SetInt(PrefKeys.GUEST_XP, prefs.GetInt(PrefKeys.XP, 0));
        }
        var points = (int)Math.Clamp(record.points, 0, int.MaxValue);
        prefs.SetInt(PrefKeys.XP, ledger ? points : Math.Max(points, prefs.GetInt(PrefKeys.XP, 0)));
        LogFeedback("Xp:" + record.points);
        if (FieldNumber(record, KEY_AVATAR) is { } avatar)
        {
            LogFeedback("Avatar available");
            LogFeedback("Avatar:" + avatar);
            prefs.SetInt(PrefKeys.AVATAR, avatar);
        }
        if (FieldNumber(record, KEY_COINS) is { } coins)
        {
            var merged = Math.Max(coins, Coins.Get(prefs));
            prefs.SetInt(PrefKeys.COINS, merged);
            LogFeedback("coins:" + merged);
        }
        setLevelAndXP();
        if (signIn is not null && !loadedDataFromServer)
        {
            signIn.loadProfilePhoto();
            signIn.showHomeScreen();
            loadedDataFromServer = true;
        }
    }

    /// <summary>The player signed out: the device shows its own experience again, as it was before the ledger's replaced it.</summary>
    public void SignedOut()
    {
        var prefs = engine.Prefs;
        var kept = prefs.GetInt(PrefKeys.GUEST_XP, -1);
        if (kept < 0)
        {
            return;
        }
        prefs.SetInt(PrefKeys.XP, kept);
        prefs.SetInt(PrefKeys.GUEST_XP, -1);
        setLevelAndXP();
    }

    /// <summary>A field of the record read as a whole number; a missing field or one that is not a number counts as absent.</summary>
    private static int? FieldNumber(ScoreRecord record, string key) =>
        record.fields is { } fields && fields.TryGetValue(key, out var value)
        && int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
}
