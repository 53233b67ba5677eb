/*
 * Plays invitations, posts, received match requests and app links against a social service kept in
 * a database, with the menu, the dialogs and the login code working together. Most tests start
 * from SignedIn, note the balance, act through taps or keys, run some frames because answers
 * arrive through a queue on the main thread, and then compare the stored coins and experience. The
 * rule behind them is that an invited friend or a post is paid for once, and that a cancelled,
 * failed or repeated answer adds nothing. Sign-in state, preferences and the service's records are
 * shared by the pieces, so the tests check more than one of them.
 */
using Drovak.Engine.Input;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Social;
using Drovak.Game.Tests.Menu;
using Drovak.Game.Tests.Support;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

/// <summary>Invitations, posts and received requests, played through the menu on the machine's social network.</summary>
public sealed class InviteTests
{
    private const string MATCH = "Lets play drovak private match";

    /// <summary>The menu of a returning player, signed in to the social network.</summary>
    private static SignInTable SignedIn(SocialService? service = null)
    {
        var t = new SignInTable(p =>
        {
            p.SetString("name", SignInTable.FIRST_NAME);
            p.SetInt("existing_player_v1.5", 0);
        }, service: service);
        // The sign-in is answered some frames later; the check below stops a test early if it has
        // not come through, since its later failures would mislead.
        t.Login.Login();
        t.Game.Frames(8);
        Assert.True(t.Social.IsLoggedIn);
        return t;
    }

    /// <summary>
    /// Reads the stored figures, not the labels, which may still be counting up.
    /// </summary>
    private static (int Coins, int Xp) Balance(SignInTable t) => (Coins.Get(t.Prefs), t.Prefs.GetInt(PrefKeys.XP, 0));

    [Fact]
    public void An_invitation_to_two_friends_pays_4000_coins_and_300_xp_once_and_shows_the_result_over_the_panel()
    {
        using var t = SignedIn();
        // Three friends, one more than an invitation allows, so that the limit of two is put to
        // the test.
        var friends = new[] { t.Service.SignIn(null, "Ann"), t.Service.SignIn(null, "Bob"), t.Service.SignIn(null, "Cleo") };
        var (coins, xp) = Balance(t);

        t.Tap("InviteButton");
        Assert.True(t.Shows(t.Menu.invitePanel));
        Assert.Equal("300 XP", t.Menu.inviteXpText.text);
        Assert.Equal("300 XP", t.Menu.shareXpText.text);
        Assert.Equal("", t.Menu.inviteMessage!.text);

        // Mashed: one picker.
        t.Tap("SendInvite", frames: 0);
        t.Tap("SendInvite");
        var picker = SocialDialog.Showing(t.Engine)!;
        Assert.Single(t.Engine.Roots, r => r.GetComponent<SocialDialog>() is not null);
        Assert.Equal(3, picker.ticks.Count);
        // Nothing is ticked yet, so sending is not possible.
        Assert.False(picker.confirmButton!.interactable);

        t.Tap("Friend 0");
        t.Tap("Friend 1");
        t.Tap("Friend 2");
        // The third tick is refused rather than replacing an earlier one, and the counter explains
        // why.
        Assert.Equal(2, picker.chosen.Count);
        Assert.StartsWith("You can choose at most 2", picker.counter!.text);
        t.Tap("SendButton");

        Assert.Null(SocialDialog.Showing(t.Engine));
        // 2 friends at 2000 coins make 4000; the 300 experience is paid once for the whole
        // invitation, not per friend.
        Assert.Equal((coins + 4000, xp + 300), Balance(t));
        Assert.True(t.Shows(t.Menu.adRewardedPanel));
        // A later sibling is drawn on top, so the reward panel has to come after the invite panel
        // to be visible.
        Assert.True(t.Menu.adRewardedPanel.GetSiblingIndex() > t.Menu.invitePanel.GetSiblingIndex());
        Assert.Equal("You have received 4000 coins.", t.Menu.rewardMessage!.text);
        Assert.Equal("300 XP", t.Menu.rewardXp!.text);
        Assert.Equal(2, friends.Count(f => t.Service.LatestRequest(f.UserId) is not null));
        Assert.Contains("2 coins\n", t.Login.diagnostics);
        // The new balance went up to the player's record.
        var record = t.Service.ListScores(LeaderBoardManager.TABLE, LeaderBoardManager.DROVAK_MASTER, t.Social.UserId, 1, 1, "alltime").Records.Single();
        Assert.Equal((coins + 4000).ToString(System.Globalization.CultureInfo.InvariantCulture), record.fields[LeaderBoardManager.KEY_COINS]);

        // A late second answer of the same dialog pays nothing more.
        picker.Answer(true);
        t.Game.Frames(4);
        Assert.Equal((coins + 4000, xp + 300), Balance(t));
    }

    /// <summary>
    /// Names drawn at random for the mashing test. They are limited to the invite, ranking, dialog
    /// and reward buttons, so a click does not start a table or a video. A name that is not on
    /// screen at that moment is simply skipped.
    /// </summary>
    private static readonly string[] MashedButtons =
        ["InviteButton", "SendInvite", "PostShare", "ShareApp", "CloseInvite", "LeaderBoardButton", "Tab 0", "Tab 1", "Tab 2", "CloseLeaderBoard",
         "Friend 0", "Friend 1", "Friend 2", "SendButton", "CancelButton", "PostButton", "OkButton", "CollectButton"];

    private static readonly Key[] MashedKeys = [Key.Enter, Key.Space, Key.Escape, Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab];

    private static int Count(SocialService service, string sql, string me)
    {
        // Counts straight from the service's database file over a separate connection, so the
        // figure does not depend on what the client believes. The count comes back as a 64-bit
        // number, hence the conversion.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + service.Path);
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$me", me);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mashed_clicks_and_keys_on_the_invite_ranking_and_social_dialogs_pay_each_invitation_and_post_once(int seed)
    {
        using var t = SignedIn();
        t.Service.SignIn(null, "Ann");
        t.Service.SignIn(null, "Bob");
        t.Service.SignIn(null, "Cleo");
        var me = t.Social.UserId;
        var start = Coins.Get(t.Prefs);
        var behind = 0;
        // A fixed seed repeats the same sequence of choices, so a failure can be replayed.
        var random = new Random(seed);
        for (var frame = 0; frame < 3000; frame++)
        {
            // Rolls 0 to 3 click a button, 4 and 5 press a key if a panel or dialog is open, and
            // the rest let a frame pass.
            var roll = random.Next(10);
            if (roll < 4)
            {
                var name = MashedButtons[random.Next(MashedButtons.Length)];
                if (t.Engine.AllNodes().FirstOrDefault(n => n.name == name && n.activeInHierarchy)?.GetComponent<Drovak.Engine.Ui.Button>() is { } button)
                {
                    // Down on this frame, up on the next: clicks as fast as a mouse gives them.
                    t.Game.TapButton(button);
                }
            }
            else if (roll < 6 && (SocialDialog.Showing(t.Engine) is not null || t.Menu.KeyboardLayer() != t.Menu.node))
            {
                // Keys only over a panel or dialog, so they never start a table or a video.
                t.Engine.Input.TapKey(MashedKeys[random.Next(MashedKeys.Length)]);
                t.Game.Frames(1);
            }
            else
            {
                t.Game.Frames(1);
            }
            // An open quit question would hold up the mashing, so it is cancelled about half the
            // time; in between, it stays up and gets its share of the input too.
            if (t.Menu.quitDialog.activeSelf && random.Next(2) == 0)
            {
                t.Menu.CancelQuit();
            }
            // Every level reached pays its bonus once, when collected; the one on the screen is still owed.
            var collected = t.Prefs.GetInt(PrefKeys.LEVEL, 1) - 1 - t.Prefs.GetInt(PrefKeys.LEVEL_UP, 0);

            // A dialog already destroyed may still be among the roots, so only living ones are
            // counted.
            Assert.True(t.Engine.Roots.Count(r => r.GetComponent<SocialDialog>() is { IsDestroyed: false }) <= 1, $"two dialogs at frame {frame}");
            var invited = Count(t.Service, "select count(*) from requests where sender = $me", me);
            var posts = Count(t.Service, "select count(*) from posts where account_id = $me", me);
            // The service records first; its answer, which pays, comes through the main-thread queue a few frames later.
            var owed = start + invited * FacebookLogin.INVITE_COINS + posts * FacebookLogin.SHARE_COINS + collected * MenuManager.LEVEL_UP_COINS;
            // Counts the passes in a row on which the balance differs, and starts again from 0
            // once it matches. A short lag is allowed, but ten passes fail, whether too little or
            // too much was paid.
            behind = owed == Coins.Get(t.Prefs) ? 0 : behind + 1;
            Assert.True(behind < 10, $"frame {frame}: {invited} friends invited, {posts} posts, {collected} level-ups collected, but {Coins.Get(t.Prefs) - start} coins paid");
        }
    }

    [Fact]
    public void A_player_on_the_keyboard_ticks_a_friend_and_sends_without_the_menu_under_the_picker_taking_the_keys()
    {
        using var t = SignedIn();
        var ann = t.Service.SignIn(null, "Ann");
        var coins = Coins.Get(t.Prefs);
        t.Tap("InviteButton");
        t.Tap("SendInvite");
        var picker = SocialDialog.Showing(t.Engine)!;
        // The picker takes no keys in its first moment.
        t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        // Space ticks the highlighted friend, Down moves on, and Enter sends. The frames after
        // each key leave time for the answer and its payment.
        foreach (var key in new[] { Key.Space, Key.Down, Key.Enter })
        {
            t.Engine.Input.TapKey(key);
            t.Game.Frames(4);
        }
        Assert.Null(SocialDialog.Showing(t.Engine));
        Assert.Equal([ann.UserId], picker.chosen);
        Assert.Equal(coins + 2000, Coins.Get(t.Prefs));
        // The menu's quit question staying closed shows that the keys stayed with the picker.
        Assert.False(t.Menu.quitDialog.activeSelf);
    }

    [Fact]
    public void A_post_made_pays_500_coins_and_300_xp()
    {
        using var t = SignedIn();
        var (coins, xp) = Balance(t);
        t.Tap("InviteButton");
        t.Tap("PostShare");
        Assert.NotNull(SocialDialog.Showing(t.Engine));
        t.Tap("PostButton");
        // A post pays a flat amount, whereas an invitation pays by the number of friends.
        Assert.Equal((coins + 500, xp + 300), Balance(t));
        Assert.Equal("You have received 500 coins.", t.Menu.rewardMessage!.text);
        Assert.Contains("\"posted\":true", t.Login.diagnostics);
    }

    /// <summary>
    /// Covers the ways out of both dialogs: the cancel button, Escape, and loading the scene again
    /// beneath them. One row has no friends at all, where the picker opens empty.
    /// </summary>
    [Theory]
    [InlineData("SendInvite", "CancelButton", true)]
    [InlineData("SendInvite", "escape", true)]
    [InlineData("SendInvite", "scene change", true)]
    [InlineData("SendInvite", "CancelButton", false)]
    [InlineData("PostShare", "CancelButton", true)]
    [InlineData("PostShare", "escape", true)]
    public void A_closed_picker_or_post_adds_nothing_and_opens_no_panel(string button, string close, bool withFriends)
    {
        using var t = SignedIn();
        if (withFriends)
        {
            t.Service.SignIn(null, "Ann");
        }
        var (coins, xp) = Balance(t);
        t.Tap("InviteButton");
        t.Tap(button);
        var dialog = SocialDialog.Showing(t.Engine)!;
        if (!withFriends)
        {
            Assert.Empty(dialog.ticks);
            // With nobody to choose, the send button is hidden, not merely disabled.
            Assert.False(dialog.confirmButton!.node.activeSelf);
        }
        switch (close)
        {
            case "escape":
                t.Engine.Input.TapKey(Key.Escape);
                t.Game.Frames(8);
                // Escape went to the dialog, not to the menu's quit question.
                Assert.False(t.Menu.quitDialog.activeSelf);
                break;
            case "scene change":
                // Loads the menu while the dialog is open; the dialog must go with the old scene
                // and must not report a result.
                t.Open();
                t.Game.Frames(6);
                break;
            default:
                t.Tap(close);
                break;
        }
        Assert.Null(SocialDialog.Showing(t.Engine));
        Assert.Equal((coins, xp), Balance(t));
        Assert.False(t.Shows(t.Menu.adRewardedPanel));
        // A paid invitation writes a line ending in "coins" to the diagnostics, so its absence
        // shows that the paying step was not reached.
        Assert.DoesNotContain("coins\n", t.Login.diagnostics);
    }

    /// <summary>
    /// An invitation pays by the distinct ids under "to", up to two: "1,2" gives 4000, "1,1" counts
    /// one friend and gives 2000, and five ids still give 4000. A post pays 500 only when "posted"
    /// is true and there is no error. An answer without the expected key pays nothing, even if its
    /// text looks like a success.
    /// </summary>
    [Theory]
    [InlineData("invite", "", true, false, "{}", 0)]
    [InlineData("invite", "connection reset", false, false, "{}", 0)]
    [InlineData("invite", "", false, false, "{\"request\":\"sent\"}", 0)]
    [InlineData("invite", "", false, true, "1,2", 4000)]
    [InlineData("invite", "", false, true, "1,1", 2000)]
    [InlineData("invite", "", false, true, "1,2,3,4,5", 4000)]
    [InlineData("post", "", false, true, "true", 500)]
    [InlineData("post", "", false, true, "false", 0)]
    [InlineData("post", "", false, false, "{\"id\":\"7\"}", 0)]
    [InlineData("post", "", true, false, "{}", 0)]
    [InlineData("post", "connection reset", false, true, "true", 0)]
    public void Results_pay_only_for_friends_reached_or_a_post_made(string kind, string error, bool cancelled, bool withValue, string value, int paid)
    {
        using var t = SignedIn();
        var (coins, xp) = Balance(t);
        var map = new Dictionary<string, object?>();
        if (withValue)
        {
            // The value is stored in the type the callbacks expect: a list of ids as text for an
            // invitation, a bool for a post.
            map[kind == "invite" ? "to" : "posted"] = kind == "invite" ? value : value == "true";
        }
        var result = new SocialResult(error, cancelled, withValue ? "{}" : value, map);
        // Remembers how much was already written, so that only the text added by this callback is
        // compared.
        var before = t.Login.diagnostics.Length;
        if (kind == "invite")
        {
            t.Login.RequestResponse(result);
        }
        else
        {
            t.Login.ShareCallBack(result);
        }
        t.Game.Frames(2);
        // Experience follows the coins: 300 when something was paid, otherwise none.
        Assert.Equal((coins + paid, xp + (paid > 0 ? 300 : 0)), Balance(t));
        Assert.Equal(paid > 0, t.Shows(t.Menu.adRewardedPanel));
        // Only the invitation callback starts with a cancelled or error line; a post starts with
        // the success line in all of these rows.
        var first = cancelled && kind == "invite" ? "Request Cancelled\n" : error.Length > 0 && kind == "invite" ? "Request Error:connection reset\n" : "Request success:";
        Assert.StartsWith(first, t.Login.diagnostics[before..]);
    }

    /// <summary>
    /// An id is accepted only if it consists of digits, belongs to the query after the question
    /// mark and is followed directly by the ref parameter. Parameters before and after do not
    /// matter, as the second row shows. An empty id, one with other characters in it, or one of 33
    /// digits gives null, while 15 digits are fine.
    /// </summary>
    [Theory]
    [InlineData("drovak://open?request_ids=123456789012345&ref=notif", "123456789012345")]
    [InlineData("https://example.com/app?a=1&request_ids=77&ref=bookmark&b=2", "77")]
    [InlineData("drovak://open?request_ids=123456789012345", null)]
    [InlineData("drovak://open?ref=notif&request_ids=5", null)]
    [InlineData("drovak://open?request_ids=&ref=notif", null)]
    [InlineData("drovak://open?request_ids=1/../me&ref=notif", null)]
    [InlineData("drovak://open?request_ids=1?fields=x&ref=notif", null)]
    [InlineData("drovak://open?request_ids=123456789012345678901234567890123&ref=notif", null)]
    [InlineData("drovak://request_ids=5&ref=notif", null)]
    [InlineData("", null)]
    public void The_request_id_is_read_from_the_app_link_only_between_request_ids_and_ref(string link, string? id) =>
        Assert.Equal(id, FacebookLogin.RequestIdOf(link));

    /// <summary>A friend's app sends a request to the player through the machine's social network.</summary>
    private static void Send(SocialService service, string toUserId, string data)
    {
        var ann = service.SignIn(null, "Ann");
        // The service returns the ids it reached; checking them here makes sure that a test
        // expecting no panel does not pass merely because nothing was sent.
        Assert.Equal([toUserId], service.SendRequest(ann.UserId, [toUserId], data == "invite" ? FacebookLogin.INVITE_MESSAGE : MATCH, data, "Private Match"));
    }

    /// <summary>
    /// A room code may have spaces around it, which are trimmed, and the rows with five and six
    /// digits are accepted. Seven digits, letters, a line break between digits and a text of
    /// 100,000 digits are refused. An invitation is a valid request that carries no code, so it
    /// opens nothing.
    /// </summary>
    [Theory]
    [InlineData("123456", "123456")]
    [InlineData(" 48213 ", "48213")]
    [InlineData("invite", null)]
    [InlineData("12ab3", null)]
    [InlineData("1234567", null)]
    [InlineData("4821\n3", null)]
    [InlineData("huge", null)]
    public void The_next_start_opens_a_match_request_in_the_room_code_entry_and_deletes_it(string data, string? entry)
    {
        using var t = SignedIn();
        var me = t.Social.UserId;
        Send(t.Service, me, data == "huge" ? new string('7', 100_000) : data);

        t.Open();
        t.Game.Frames(8);

        Assert.Equal(entry is not null, t.Shows(t.Menu.enterJoinPanel));
        Assert.Equal(entry is not null, t.Shows(t.Menu.privateMatchPanel));
        Assert.Equal(entry ?? "", t.Menu.roomCodeField.text);
        // The hint about a bad request appears only for data that is neither a usable code nor a
        // plain invitation.
        Assert.Equal(data is not "invite" and not "123456" and not " 48213 ", t.Menu.hint.text == FacebookLogin.BAD_MATCH_REQUEST);
        // The request is deleted in every row, refused ones included; otherwise it would come up
        // again at the next start.
        Assert.Null(t.Service.LatestRequest(me));
        Assert.Contains("GetAppLink index:", t.Login.diagnostics);

        // Handled once: the start after that opens nothing.
        t.Open();
        t.Game.Frames(8);
        Assert.False(t.Shows(t.Menu.enterJoinPanel));
        Assert.Contains("GetAppLink:{\"url\":\"\"}", t.Login.diagnostics);
    }

    [Fact]
    public void A_match_request_waiting_before_the_sign_in_opens_once_the_profile_is_in()
    {
        // The database lives in a folder that outlasts both tables, so the account and the waiting
        // request survive the first table. Using declarations end in reverse order, so the second
        // table is also disposed before the folder.
        using var folder = new TempFolder("invite");
        var service = new SocialService(folder.File(SocialService.FileName));
        string me, key;
        // The first table exists only to create the account; its user id and secret key are taken
        // out before it is disposed.
        using (var first = SignedIn(service))
        {
            me = first.Social.UserId;
            key = first.Game.Secrets.Get(SocialNetworkClient.ACCOUNT_KEY)!;
        }
        Send(service, me, "123456");
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Someone");
            p.SetInt("existing_player_v1.5", 0);
        }, service: service);
        // The new table has the same service but no account key, so it is not signed in and has no
        // way to know of the request yet.
        Assert.False(t.Shows(t.Menu.enterJoinPanel));
        // The same computer account signs in again: the new sign-in looks for requests.
        t.Game.Secrets.Set(SocialNetworkClient.ACCOUNT_KEY, key);
        t.Login.Login();
        // The frames cover the sign-in, the profile and the search for requests, which follow one
        // another.
        t.Game.Frames(10);
        Assert.Equal(me, t.Social.UserId);
        Assert.True(t.Shows(t.Menu.enterJoinPanel));
        Assert.Equal("123456", t.Menu.roomCodeField.text);
        Assert.Null(service.LatestRequest(me));
    }

    [Fact]
    public void A_guest_is_told_to_sign_in_and_can_still_copy_the_text_about_the_game()
    {
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("existing_player_v1.5", 0);
        });
        // No sign-in takes place in this test, so the panel explains at once why inviting is not
        // possible.
        t.Tap("InviteButton");
        Assert.Equal(FacebookLogin.SIGN_IN_TO_SHARE, t.Menu.inviteMessage!.text);
        // Cleared so that the text found after the next tap must have been written by SendInvite
        // and not left over from opening the panel.
        t.Menu.inviteMessage.text = "";
        t.Tap("SendInvite");
        Assert.Null(SocialDialog.Showing(t.Engine));
        Assert.Equal(FacebookLogin.SIGN_IN_TO_SHARE, t.Menu.inviteMessage.text);

        t.Tap("ShareApp");
        // Copying needs no account: the text and the configured share address go to the clipboard,
        // and the notice replaces the request to sign in.
        Assert.Equal(MenuManager.SHARE_APP_TEXT + MenuTable.Config.shareUrl, t.Game.Device.Clipboard);
        Assert.Equal(ShareManager.COPIED_TEXT, t.Menu.inviteMessage.text);
        t.Tap("CloseInvite");
        Assert.False(t.Shows(t.Menu.invitePanel));
    }
}
