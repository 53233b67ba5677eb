namespace Drovak.Game.Profile;

/// <summary>
/// Every key of the player's stored state, in one place. Names are case-sensitive and are stored
/// exactly as written here; every key holds one type only (noted per key).
/// </summary>
public static class PrefKeys
{
    // Integers.
    public const string COINS = "coins";
    public const string XP = "xp";
    public const string LEVEL = "level";
    public const string NEXT_XP = "next_xp";

    /// <summary>The device's own experience, kept while a signed-in player's shows the server's ledger; -1 when none is kept.</summary>
    public const string GUEST_XP = "guest_xp";
    public const string LEVEL_UP = "level_up";
    public const string AVATAR = "avatar";
    public const string AUDIO = "audio";
    public const string VIBRATE = "vibrate";
    public const string ENABLED_CUSTOM_MESSAGE = "enabled_custom_message";
    public const string SHOW_CUSTOM_MESSAGE = "show_custom_message";
    public const string SHOW_HELP = "show_help";
    public const string FIRST_LAUNCH = "first_launch";
    public const string USER_TURN = "user_turn";
    public const string HIT_HELP = "hit_help";
    public const string OPPONENT_HIT_HELP = "opponent_hit_help";
    public const string EXISTING_PLAYER = "existing_player_v1.5";
    public const string CAN_SHOW_RATE_US_NEW = "can_show_rate_us_new";
    public const string LAST_DAY = "last_day";
    public const string SIWA_LOGGED_IN = "_siwa_loggedin_";

    /// <summary>1 once a new player has closed the welcome pages.</summary>
    public const string WELCOME_SEEN = "welcome_seen";

    // Texts.
    public const string NAME = "name";
    public const string SIWA_USER_ID = "_siwa_userid_";
    public const string SIWA_EMAIL = "_siwa_email_";

    /// <summary>Kept in the secure store, never in the preference store.</summary>
    public const string SIWA_TOKEN = "_siwa_token_";

    /// <summary>The room code of the private game in play (text), kept so the player can return to it after a crash.</summary>
    public const string TABLE_ROOM = "table_room";

    /// <summary>The player id of this player's seat in that room (integer).</summary>
    public const string TABLE_PLAYER_ID = "table_player_id";

    /// <summary>That seat's secret: kept in the secure store, never in the preference store.</summary>
    public const string TABLE_SEAT_SECRET = "_table_seat_secret_";

    /// <summary>The bet of that game (integer), so a return plays on for the same stake.</summary>
    public const string TABLE_BET = "table_bet";

    /// <summary>The coins that game took at its start (integer): a return never takes them again.</summary>
    public const string TABLE_BET_PAID = "table_bet_paid";

    /// <summary>The balance of a new player, and the default at every read of "coins".</summary>
    public const int START_COINS = 10000;
}
