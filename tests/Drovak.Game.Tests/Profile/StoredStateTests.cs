/*
 * Holds the PrefKeys constants against spellings written out by hand, and uses an in-memory store
 * to check what a reader gets before anything is saved. IntegerKeys feeds the theory with a
 * constant, its spelling and its default; text keys are compared in a single list. The last test
 * finds the string constants by reflection, so it also sees keys that the tables don't name.
 */
using Drovak.Engine.Storage;
using Drovak.Game.Profile;

namespace Drovak.Game.Tests.Profile;

/// <summary>
/// The stored keys are the save format: a renamed key silently resets every player's state, so
/// each one is pinned to its exact spelling together with the default its readers use.
/// </summary>
public class StoredStateTests
{
    /// <summary>
    /// The second column must stay a literal. Built from the constant, it would follow a rename and
    /// the comparison would still pass.
    /// </summary>
    public static TheoryData<string, string, int> IntegerKeys() => new()
    {
        { PrefKeys.COINS, "coins", PrefKeys.START_COINS },
        { PrefKeys.XP, "xp", 0 },
        { PrefKeys.LEVEL, "level", 1 },
        { PrefKeys.NEXT_XP, "next_xp", 0 },
        { PrefKeys.LEVEL_UP, "level_up", 0 },
        { PrefKeys.AVATAR, "avatar", 0 },
        { PrefKeys.AUDIO, "audio", 1 },
        { PrefKeys.VIBRATE, "vibrate", 1 },
        { PrefKeys.ENABLED_CUSTOM_MESSAGE, "enabled_custom_message", 0 },
        { PrefKeys.SHOW_CUSTOM_MESSAGE, "show_custom_message", 0 },
        { PrefKeys.SHOW_HELP, "show_help", 1 },
        { PrefKeys.FIRST_LAUNCH, "first_launch", 1 },
        { PrefKeys.USER_TURN, "user_turn", 1 },
        { PrefKeys.HIT_HELP, "hit_help", 1 },
        { PrefKeys.OPPONENT_HIT_HELP, "opponent_hit_help", 1 },
        { PrefKeys.EXISTING_PLAYER, "existing_player_v1.5", 1 },
        { PrefKeys.CAN_SHOW_RATE_US_NEW, "can_show_rate_us_new", 1 },
        { PrefKeys.LAST_DAY, "last_day", 100 },
        { PrefKeys.SIWA_LOGGED_IN, "_siwa_loggedin_", 0 },
        { PrefKeys.WELCOME_SEEN, "welcome_seen", 0 },
        { PrefKeys.TABLE_PLAYER_ID, "table_player_id", 0 },
        { PrefKeys.TABLE_BET, "table_bet", 0 },
        { PrefKeys.TABLE_BET_PAID, "table_bet_paid", 0 },
    };

    [Theory]
    [MemberData(nameof(IntegerKeys))]
    public void Each_integer_key_keeps_its_spelling_and_a_fresh_store_gives_the_readers_default(string key, string spelled, int fallback)
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(spelled, key);
        Assert.False(store.HasKey(key));
        Assert.Equal(fallback, store.GetInt(key, fallback));

        // 7 differs from each default in the table, so reading it back proves that the stored
        // value won over the fallback.
        store.SetInt(key, 7);
        Assert.Equal(7, store.GetInt(key, fallback));
        // Keys are case-sensitive: after "coins" is set, "COINS" is still absent.
        Assert.False(store.HasKey(key.ToUpperInvariant()));
    }

    [Fact]
    public void Text_keys_keep_their_spelling_and_read_empty_on_a_fresh_store()
    {
        Assert.Equal(["name", "_siwa_userid_", "_siwa_email_", "_siwa_token_"], new[] { PrefKeys.NAME, PrefKeys.SIWA_USER_ID, PrefKeys.SIWA_EMAIL, PrefKeys.SIWA_TOKEN });
        var store = new MemoryPreferenceStore();
        Assert.Equal("", store.GetString(PrefKeys.NAME));
        // The coins row takes its default from this constant, so the amount itself is pinned only
        // here.
        Assert.Equal(10000, PrefKeys.START_COINS);
    }

    [Fact]
    public void No_two_keys_share_a_name()
    {
        // IsLiteral keeps the constants, and the type test leaves out numeric ones such as
        // START_COINS.
        var keys = typeof(PrefKeys).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        // Adding or removing a string constant fails here until the count is changed with it.
        Assert.Equal(30, keys.Count);
    }
}
