/*
 * Checks that a stored table record makes the menu offer a return to that game, and what each
 * answer does to the record. WithRecord builds a menu, writes the record to the preferences and
 * secrets, then opens the menu again so that it finds them. The tests answer with keys and look at
 * the scene, the launch settings and both stores. Long-lived state is reset around each test, so
 * one test's settings do not reach the next.
 */
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;

namespace Drovak.Game.Tests.Menu;

/// <summary>The menu's offer to go back to a private game the app went down with.</summary>
public class ReturnOfferTests : IDisposable
{
    private const string Secret = "c2HjqW7zMEKpLDCeo2InQe";

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every row of a theory,
    /// and Dispose after it.
    /// </summary>
    public ReturnOfferTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    private static LevelManager Settings => LevelManager.instance!;

    /// <summary>A menu started on a profile that holds the record of room 48213, seat 3, a game of 500 that took 500.</summary>
    private static MenuTable WithRecord(string? secret = Secret, int seat = 3)
    {
        // This first menu opens without a record; only the Open at the end reads what is written
        // in between.
        var t = new MenuTable();
        t.Game.Prefs.SetString(PrefKeys.TABLE_ROOM, "48213");
        t.Game.Prefs.SetInt(PrefKeys.TABLE_PLAYER_ID, seat);
        t.Game.Prefs.SetInt(PrefKeys.TABLE_BET, 500);
        t.Game.Prefs.SetInt(PrefKeys.TABLE_BET_PAID, 500);
        // A null secret writes no entry at all, which differs from storing an empty one; both
        // cases are tested.
        if (secret is not null)
        {
            t.Game.Secrets.Set(PrefKeys.TABLE_SEAT_SECRET, secret);
        }
        t.Open();
        return t;
    }

    public static TheoryData<string, Key[], bool> Answers => new()
    {
        // the keys pressed, one a frame, and whether the table opens (else the record is forgotten)
        { "Enter on RETURN, where the keys start", [Key.Enter], true },
        { "Space on RETURN", [Key.Space], true },
        { "Enter mashed", [Key.Enter, Key.Enter, Key.Enter], true },
        { "Right to NO, Enter", [Key.Right, Key.Enter], false },
        { "Escape is NO", [Key.Escape], false },
        { "Escape then Enter mashed: NO, and nothing beneath opens", [Key.Escape, Key.Enter, Key.Space], false },
        { "NO by Enter, Enter mashed on", [Key.Right, Key.Enter, Key.Enter, Key.Enter], false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_offer_is_answered_from_the_keyboard_return_opens_the_private_table_on_the_record_and_no_forgets_it(string what, Key[] keys, bool opens)
    {
        using var t = WithRecord();
        // A marker to tell the answers apart: RETURN replaces it with the record's 500, NO must
        // leave it at 777.
        Settings.gameBet = 777;
        Assert.True(t.Menu.ReturnOfferShown, what);
        Assert.Contains("48213", t.Menu.returnDetail.text, StringComparison.Ordinal);
        Assert.Same(t.Menu.returnPanel, t.Menu.KeyboardLayer());

        foreach (var key in keys)
        {
            // RETURN changes the scene at the first Enter, so the remaining mashed keys are not
            // sent on to the table.
            if (t.Engine.ActiveScene != GameScenes.MENU)
            {
                break;
            }
            t.Engine.Input.TapKey(key);
            t.Game.Frames(1);
        }

        if (opens)
        {
            Assert.Equal(GameScenes.MULTIPLAYER, t.Engine.ActiveScene);
            Assert.Single(t.Engine.AllNodes(), n => n.name == "table stand-in");
            Assert.Equal((LevelManager.GameMode.JOIN_ROOM, "48213", 500), (Settings.gameMode, Settings.roomName, Settings.gameBet));
            // The table takes the seat back with it; only the table forgets it.
            Assert.Equal("48213", t.Game.Prefs.GetString(PrefKeys.TABLE_ROOM, ""));
            Assert.Equal(Secret, t.Game.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
        }
        else
        {
            Assert.Equal(GameScenes.MENU, t.Engine.ActiveScene);
            Assert.False(t.Menu.ReturnOfferShown);
            Assert.False(t.Menu.quitDialog.activeSelf, "the Escape that said NO opened the quit dialog as well");
            Assert.Equal(777, Settings.gameBet);
            Assert.Equal("", t.Game.Prefs.GetString(PrefKeys.TABLE_ROOM, ""));
            Assert.Null(t.Game.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
            // Opening again shows that NO erased the stored record and did not merely hide the
            // panel.
            t.Open();
            Assert.False(t.Menu.ReturnOfferShown, "the offer came back after NO");
        }
        // Neither answer moves coins, although the record says 500 were paid.
        Assert.Equal(10000, t.Coins);
    }

    /// <summary>
    /// The room is stored in each case, but a missing secret, an empty one or seat 0 makes the
    /// record useless. Opening the menu is enough to erase it; no key is pressed.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("", 3)]
    [InlineData(Secret, 0)]
    public void A_record_without_its_seat_or_secret_is_no_offer_and_is_forgotten(string? secret, int seat)
    {
        using var t = WithRecord(secret, seat);
        Assert.False(t.Menu.ReturnOfferShown);
        Assert.Equal("", t.Game.Prefs.GetString(PrefKeys.TABLE_ROOM, ""));
        Assert.Null(t.Game.Secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
    }

    [Fact]
    public void No_record_no_offer_and_the_record_never_shows_its_secret()
    {
        using var t = new MenuTable();
        Assert.False(t.Menu.ReturnOfferShown);
        var record = new Drovak.Game.Table.TableManager.ReturnRecord("48213", 3, Secret, 0, 0);
        Assert.DoesNotContain(Secret, record.ToString(), StringComparison.Ordinal);
        // Interpolation can take another formatting path than a direct ToString call, so both ways
        // of turning the record into text are checked.
        Assert.DoesNotContain(Secret, $"{record}", StringComparison.Ordinal);
    }
}
