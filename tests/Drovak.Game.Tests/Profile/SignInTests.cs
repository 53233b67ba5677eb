/*
 * Exercises signing in, signing out and profile editing through the menu scene, against a social
 * service with its own database or a stub whose profile requests fail. SignInTable applies the
 * seed to the preferences before it opens the menu, so the seed decides which panel greets the
 * player. The tests then tap buttons or call the login component directly, run frames so that
 * queued answers arrive, and compare the stored preferences with what is on screen. An avatar of
 * -1 means the social picture, while 0 and up are slots. Opening the menu again plays the part of
 * a later start, with the preferences kept.
 */
using Drovak.Engine.Ui;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support.Social;

namespace Drovak.Game.Tests.Profile;

public sealed class SignInTests
{
    [Theory]
    [InlineData("GuestLogin")]
    [InlineData("FacebookLogin")]
    [InlineData("AppleLogin")]
    public void The_first_start_choice_closes_once_chosen_and_leaves_a_name_and_an_avatar(string choice)
    {
        using var t = new SignInTable();
        Assert.True(t.Shows(t.Login.loginPanel));
        // The fallback is 1, so reading 0 proves that the first start has already written the key,
        // before any choice is made.
        Assert.Equal(0, t.Prefs.GetInt("existing_player_v1.5", 1));

        t.Tap(choice);
        t.Game.Frames(8);

        Assert.False(t.Shows(t.Login.loginPanel));
        Assert.False(t.Shows(t.Login.loader));
        Assert.True(t.Menu.menuPanelHelp.activeSelf);
        switch (choice)
        {
            case "GuestLogin":
                // A guest's name ends in a number from 1000 to 9999.
                Assert.Matches(@"^Guest[1-9]\d{3}$", t.Name);
                Assert.Equal(0, t.Avatar);
                Assert.False(t.Social.IsLoggedIn);
                break;
            case "FacebookLogin":
                Assert.Equal(SignInTable.FIRST_NAME, t.Name);
                Assert.Equal(-1, t.Avatar);
                Assert.True(t.Social.IsLoggedIn);
                Assert.StartsWith("social:" + t.Social.UserId, t.Login.uPic.sprite!.key);
                Assert.Same(t.Login.logOutSprite, t.Login.facebookButton.sprite);
                break;
            default:
                // The table's computer account is "jane"; the name is stored with a capital.
                Assert.Equal("Jane", t.Name);
                Assert.Equal(0, t.Avatar);
                Assert.False(t.Social.IsLoggedIn);
                Assert.NotEmpty(t.Prefs.GetString("_siwa_userid_"));
                // The identity token goes to the secure store, never the preference store.
                Assert.NotEmpty(t.Game.Secrets.Get("_siwa_token_")!);
                Assert.Equal("", t.Prefs.GetString("_siwa_token_"));
                break;
        }
        Assert.Equal(t.Name, t.Login.playerName.text);

        // A later start goes straight to the main panel.
        t.Open();
        Assert.False(t.Shows(t.Login.loginPanel));
        Assert.False(t.Shows(t.Login.rewardPanel));
    }

    [Fact]
    public void The_computer_account_keeps_a_name_already_stored()
    {
        // The stored existing_player key makes this a returning player, so AppleLogin is called
        // directly instead of through the first-start panel.
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("avatar", 5);
            p.SetInt("existing_player_v1.5", 0);
        });
        t.Login.AppleLogin();
        t.Game.Frames(2);
        Assert.Equal("Robin", t.Name);
        Assert.Equal(5, t.Avatar);
    }

    [Fact]
    public void A_returning_player_from_before_the_reward_gets_it_once_and_a_double_press_pays_once()
    {
        // A name and coins without the existing_player key are what mark a player from before the
        // reward.
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("coins", 1200);
        });
        Assert.True(t.Shows(t.Login.rewardPanel));
        Assert.Equal(FacebookLogin.RewardText(t.Login.rewardCoins), t.Login.rewardText.text);
        // The amount is changed while the panel is open, to show that the text follows it on the
        // next frame and that the payout uses the current value.
        t.Login.rewardCoins = 7000;
        t.Game.Frames(1);
        Assert.Equal("+7000 coins", t.Login.rewardText.text);

        var collect = t.Engine.AllNodes().First(n => n.name == "CollectButton" && n.activeInHierarchy).GetComponent<Button>()!;
        t.Game.TapButton(collect);
        t.Game.TapButton(collect);
        t.Game.Frames(2);
        // A third attempt, past the button itself, must not pay either.
        t.Login.CollectRewardCoins();

        // 1200 + 7000 = 8200; a second payment would have made it 15200.
        Assert.Equal(8200, t.Prefs.GetInt("coins", 10000));
        Assert.Equal("8200", t.Menu.coinsText.text);
        t.Open();
        Assert.False(t.Shows(t.Login.rewardPanel));
    }

    [Fact]
    public void A_fresh_install_never_gets_the_returning_players_reward()
    {
        using var t = new SignInTable();
        t.Tap("GuestLogin");
        // By now a name is stored, as with an old player, so only the key written at the first
        // start keeps the reward away.
        t.Open();
        Assert.False(t.Shows(t.Login.rewardPanel));
        Assert.Equal(10000, t.Prefs.GetInt("coins", 10000));
    }

    [Fact]
    public void Signing_in_and_out_from_the_settings_changes_the_strip_and_slot_0_and_keeps_coins_and_level()
    {
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("avatar", 3);
            p.SetInt("coins", 4321);
            p.SetInt("xp", 600);
            p.SetInt("existing_player_v1.5", 0);
        });
        // The picture component is fetched once and reused below, so the later checks see the same
        // slot change in place.
        var slot0 = FacebookLogin.PictureOf(t.Login.avatars[0]);
        Assert.Same(t.Login.defaultAvatar, slot0.sprite);
        Assert.Same(t.Login.logInSprite, t.Login.facebookButton.sprite);

        t.Tap("SettingsButton");
        // The same button signs in when signed out and signs out when signed in, which is why the
        // identical pair of taps below has the opposite effect.
        t.Tap("FacebookButton");
        Assert.True(t.Social.IsLoggedIn);
        Assert.Equal(SignInTable.FIRST_NAME, t.Login.playerName.text);
        Assert.StartsWith("social:", slot0.sprite!.key);
        Assert.Same(slot0.sprite, t.Login.uPic.sprite);
        Assert.Same(t.Login.logOutSprite, t.Login.facebookButton.sprite);

        t.Tap("SettingsButton");
        t.Tap("FacebookButton");
        Assert.False(t.Social.IsLoggedIn);
        // Signing out gives a new guest name and avatar 0; the seeded name and slot 3 don't come
        // back.
        Assert.Matches(@"^Guest[1-9]\d{3}$", t.Name);
        Assert.Equal(t.Name, t.Login.playerName.text);
        Assert.Equal(0, t.Avatar);
        Assert.Same(t.Login.defaultAvatar, slot0.sprite);
        Assert.Same(t.Login.defaultAvatar, t.Login.uPic.sprite);
        Assert.Same(t.Login.avatars[0], t.Login.selectedAvatar);
        Assert.Same(t.Login.logInSprite, t.Login.facebookButton.sprite);
        Assert.Equal(4321, t.Prefs.GetInt("coins", 10000));
        Assert.Equal(600, t.Prefs.GetInt("xp", 0));
        // No level was seeded and the fallback is 1, so this 3 belongs to the 600 experience,
        // which signing out left alone.
        Assert.Equal(3, t.Prefs.GetInt("level", 1));

        // Signing in again is the same account.
        var first = t.Service.Friends("nobody", 5).Single();
        t.Login.FacebookButtonClick();
        t.Game.Frames(8);
        Assert.Equal(first, t.Social.UserId);
    }

    [Fact]
    public void The_editor_saves_a_valid_name_with_the_chosen_slot_and_slot_0_while_signed_in_is_the_social_picture()
    {
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("existing_player_v1.5", 0);
        });
        t.Tap("EditProfileButton");
        Assert.True(t.Shows(t.Login.editProfilePanel));
        // This name has 14 characters and is refused: neither it nor the slot picked with it may
        // be stored.
        t.Login.playerNameInput.text = "Robin123456789";
        t.Tap("Avatar 4");
        t.Tap("SaveButton");
        Assert.True(t.Shows(t.Login.nameNotAllowedPanel));
        Assert.Equal("Robin", t.Name);
        t.Tap("OkButton");

        // Avatar 4 isn't tapped again. The choice made before the refusal must survive it and be
        // saved with the valid name.
        t.Login.playerNameInput.text = "Wren";
        t.Tap("SaveButton");
        Assert.False(t.Shows(t.Login.editProfilePanel));
        Assert.Equal("Wren", t.Name);
        Assert.Equal(4, t.Avatar);
        Assert.Same(AvatarArt.Get(4), t.Login.uPic.sprite);

        t.Login.FacebookButtonClick();
        t.Game.Frames(8);
        // While signed in, slot 0 holds the social picture, so saving it stores -1 and not 0.
        t.Login.OnAvatarClicked(t.Login.avatars[0]);
        t.Login.playerNameInput.text = "Wren";
        t.Login.savePlayerName();
        t.Game.Frames(2);
        Assert.Equal(-1, t.Avatar);
        Assert.StartsWith("social:", t.Login.uPic.sprite!.key);
    }

    [Fact]
    public void Enter_after_typing_a_name_in_the_editor_saves_it()
    {
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("existing_player_v1.5", 0);
        });
        t.Tap("EditProfileButton");
        t.Game.TapUi(t.Login.playerNameInput.node);
        Assert.True(t.Login.playerNameInput.isFocused);
        // Typed text is added to what the field holds, so the old name is cleared first.
        t.Login.playerNameInput.text = "";
        t.Game.Engine.Input.AddText("Wren");
        // The typed text gets a frame of its own, so the field already holds the name when Enter
        // arrives.
        t.Game.Frames(1);
        t.Game.Engine.Input.TapKey(Drovak.Engine.Input.Key.Enter);
        t.Game.Frames(2);

        Assert.Equal("Wren", t.Name);
        Assert.False(t.Shows(t.Login.editProfilePanel));
    }

    [Fact]
    public void A_sign_in_that_cannot_reach_the_service_says_so_and_changes_nothing()
    {
        // A folder where the database should be: the service cannot open it.
        var blocked = Path.Combine(Path.GetTempPath(), "drovak-blocked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(blocked, "social.db"));
        try
        {
            using var t = new SignInTable(servicePath: Path.Combine(blocked, "social.db"));
            t.Tap("FacebookLogin");
            Assert.False(t.Social.IsLoggedIn);
            // The panel stays open after the failure, so the player can still choose another way
            // in, as the guest tap below does.
            Assert.True(t.Shows(t.Login.loginPanel));
            Assert.Equal(FacebookLogin.SIGN_IN_FAILED, t.Login.signInMessage.text);
            Assert.Equal("", t.Name);

            t.Tap("GuestLogin");
            Assert.Matches(@"^Guest[1-9]\d{3}$", t.Name);
            var name = t.Name;
            t.Tap("SettingsButton");
            t.Tap("FacebookButton");
            Assert.Equal(name, t.Name);
            Assert.Equal(0, t.Avatar);
            // From the settings the failure is reported in the menu's hint, as the first-start
            // panel with its own message is closed by then.
            Assert.Equal(FacebookLogin.SIGN_IN_FAILED, t.Menu.hint.text);
        }
        finally
        {
            // The table is disposed at the end of the try block, before this runs, so the folder
            // is deleted only after the game has shut down.
            Directory.Delete(blocked, recursive: true);
        }
    }

    [Fact]
    public void A_profile_that_does_not_arrive_after_sign_in_gives_back_the_name_from_before_and_says_so()
    {
        var social = new ProfileFails();
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("avatar", 2);
            p.SetInt("existing_player_v1.5", 0);
        }, social: social);
        // The stub had to exist before the table, so it gets the engine's queue only now.
        social.Queue = t.Engine.MainThread;
        t.Tap("SettingsButton");
        // A second press while the answer is on its way signs in no second time.
        t.Login.FacebookButtonClick();
        t.Login.FacebookButtonClick();
        t.Game.Frames(8);
        // The stub counts a sign-in when it is asked for, not when it answers, so even an
        // overlapping request would show up here.
        Assert.Equal(1, social.LogIns);
        // The sign-in itself succeeds and only the profile fails, yet name and picture must be
        // those from before.
        Assert.Equal("Robin", t.Name);
        Assert.Equal("Robin", t.Login.playerName.text);
        Assert.False(t.Shows(t.Login.loader));
        Assert.Equal(FacebookLogin.PROFILE_FAILED, t.Menu.hint.text);
        Assert.Same(AvatarArt.Get(2), t.Login.uPic.sprite);
    }

    /// <summary>Signs in, then every profile and picture request fails, as a service going down at that moment does.</summary>
    private sealed class ProfileFails : ISignInClient
    {
        public int LogIns { get; private set; }

        public bool IsInitialized => true;

        public bool IsLoggedIn { get; private set; }

        public string UserId => IsLoggedIn ? "42" : "";

        public void Init(Action onInitComplete) => onInitComplete();

        public void LogInWithReadPermissions(Action<SocialResult> completion)
        {
            LogIns++;
            // The stub turns signed in only when the answer is delivered. Until then a second
            // press still finds it signed out, so IsLoggedIn alone couldn't hold that press back.
            Later(() =>
            {
                IsLoggedIn = true;
                completion(new SocialResult("", false, "{}", new Dictionary<string, object?>()));
            });
        }

        public void LogOut() => IsLoggedIn = false;

        public void API(string path, GraphMethod method, Action<SocialResult>? completion) => Later(() => completion?.Invoke(SocialResult.Fail("connection reset")));

        public void AppRequest(string message, int maxRecipients, string data, string title, Action<SocialResult>? completion) => API("", GraphMethod.GET, completion);

        public void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<SocialResult> completion) => API("", GraphMethod.GET, completion);

        public void GetAppLink(Action<SocialResult> completion) => API("", GraphMethod.GET, completion);

        public void DownloadPicture(string url, Action<Sprite?, string?> done) => Later(() => done(null, "connection reset"));

        public Drovak.Engine.Core.MainThreadQueue? Queue { get; set; }

        /// <summary>
        /// Answers are posted to the main thread's queue, so a completion doesn't run inside the
        /// call that asked for it. The Queue property serves only when no engine is running.
        /// </summary>
        private void Later(Action action) => (Drovak.Engine.Core.GameEngine.Running?.MainThread ?? Queue!).Post(action);
    }

    [Fact]
    public void A_stored_record_comes_back_on_sign_in_and_never_lowers_coins_or_experience()
    {
        using var t = new SignInTable(p =>
        {
            p.SetString("name", "Robin");
            p.SetInt("coins", 30000);
            p.SetInt("xp", 100);
            p.SetInt("existing_player_v1.5", 0);
        });
        // An earlier device left a record under the same account.
        t.Login.FacebookButtonClick();
        t.Game.Frames(8);
        var id = t.Social.UserId;
        // The record is saved while signed in, because the service takes a record only from its
        // own player.
        t.Leaderboard.Save(new ScoreRecord("highscores", "drovak-king", id, "Ace", 5000,
            new Dictionary<string, object> { ["coins"] = "20000", ["avatar"] = "6", ["levels"] = "8" }), _ => { });
        // This press signs out, so that the next one has to fetch the record afresh.
        t.Login.FacebookButtonClick();
        t.Game.Frames(2);
        Assert.False(t.Social.IsLoggedIn);

        t.Login.FacebookButtonClick();
        t.Game.Frames(8);
        Assert.Equal(id, t.Social.UserId);
        // Name and avatar are taken from the record, but the numbers only go up: experience rises
        // from 100 to the record's 5000 points, while 30000 coins stay above its 20000.
        Assert.Equal("Ace", t.Name);
        Assert.Equal(6, t.Avatar);
        Assert.Equal(5000, t.Prefs.GetInt("xp", 0));
        Assert.Equal(30000, t.Prefs.GetInt("coins", 10000));
        // The record says level 8, yet 7 is stored: the level follows from the 5000 experience,
        // not from the "levels" field.
        Assert.Equal(7, t.Prefs.GetInt("level", 1));
        Assert.Equal("Ace", t.Login.playerName.text);
    }

    [Fact]
    public void The_service_takes_only_the_signed_in_players_own_record_and_keeps_no_secret_in_the_clear()
    {
        using var t = new SignInTable();
        t.Login.Login();
        t.Game.Frames(8);
        LeaderboardResponse? answer = null;
        t.Leaderboard.Save(new ScoreRecord("highscores", "drovak-king", "someone-else", "X", 1, new Dictionary<string, object>()), r => answer = r);
        Assert.False(answer!.success);
        Assert.Equal(403, answer.errorCode);

        var token = t.Game.Secrets.Get(SocialNetworkClient.SESSION_KEY)!;
        var key = t.Game.Secrets.Get(SocialNetworkClient.ACCOUNT_KEY)!;
        // Closes the pooled connections, so the SQLite library no longer keeps the database open
        // while it is read as a plain file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Recent writes may still sit in the write-ahead log, so it is searched too when it
        // exists. Latin1 turns each byte into one character, which keeps plain text findable among
        // binary data.
        var file = string.Concat(new[] { t.Service.Path, t.Service.Path + "-wal" }.Where(File.Exists).Select(f => File.ReadAllText(f, System.Text.Encoding.Latin1)));
        // Finding the user id proves that the account's data was really read; without it the two
        // checks below would pass on an empty file.
        Assert.Contains(t.Social.UserId, file, StringComparison.Ordinal);
        Assert.DoesNotContain(token, file, StringComparison.Ordinal);
        Assert.DoesNotContain(key, file, StringComparison.Ordinal);
    }
}
