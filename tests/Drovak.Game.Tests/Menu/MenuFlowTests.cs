/*
 * Plays the menu scene the way a player does, with taps, typed text and keys, then checks the
 * panels shown, the launch settings and the scene that opens. Each test builds its own MenuTable,
 * which seeds the stored preferences, registers the scenes and opens the menu before the test
 * acts. After acting, a test runs frames or a stretch of time so that the engine can handle the
 * input or change scene. Results are read from the live MenuManager, from LevelManager.instance,
 * which carries mode, bet and room to the table, and from the stored coins.
 */
using Drovak.Engine.Input;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Menu;
using Drovak.Game.Scenes;
using Drovak.Game.Services;

namespace Drovak.Game.Tests.Menu;

public class MenuFlowTests
{
    /// <summary>
    /// Looked up at each use and taken to be non-null, so build a MenuTable before touching it.
    /// </summary>
    private static LevelManager Settings => LevelManager.instance!;

    [Fact]
    public void A_fresh_install_shows_10K_level_1_the_help_panel_the_250_bet_and_sound_and_vibration_on()
    {
        // Nothing is seeded for coins, level or show_help, so the values checked below are the
        // menu's own defaults; only the chosen name is stored.
        using var t = new MenuTable();
        t.Game.RunFor(1.1);

        Assert.Equal("10K", t.Menu.coinsText.text);
        Assert.Equal("1", t.TextNamed("levelNumber").text);
        Assert.Equal("0<color=#ffff00ff>/</color>200", t.TextNamed("level").text);
        Assert.True(t.Menu.menuPanelHelp.activeSelf);
        Assert.False(t.Menu.menuPanel.activeSelf);
        Assert.Same(t.Menu.bet250Selected, t.Menu.currentSelected);
        Assert.True(t.Menu.bet250Selected.activeSelf);
        // All the toggles draw from one pair of sprites, so comparing the reference tells on from
        // off: sound and vibration start on, messages start off.
        Assert.Same(t.Menu.enabledAudio, t.Menu.audioToggle.sprite);
        Assert.Same(t.Menu.enabledAudio, t.Menu.vibrationToggle.sprite);
        Assert.Same(t.Menu.diabledAudio, t.Menu.messageToggle.sprite);
    }

    [Fact]
    public void After_the_first_duel_the_plain_panel_shows()
    {
        // The seed runs before the menu first opens. Setting show_help afterwards would change
        // nothing here until the menu was opened again.
        using var t = new MenuTable(seed: p => p.SetInt("show_help", 0));

        Assert.True(t.Menu.menuPanel.activeSelf);
        Assert.False(t.Menu.menuPanelHelp.activeSelf);
    }

    /// <summary>
    /// A bet of 777 means the launch must leave gameBet alone, because the test puts 777 there
    /// first. A bet of 0 means the launch must overwrite it, since private rooms are free.
    /// </summary>
    public static TheoryData<string, LevelManager.GameMode, int, string?, string> Launches => new()
    {
        // what the player does, then the mode, bet, room code and scene the launch writes
        { "bet 500 and play", LevelManager.GameMode.MULTIPLAYER, 500, null, GameScenes.MULTIPLAYER },
        { "a bet button of 5000", LevelManager.GameMode.MULTIPLAYER, 5000, null, GameScenes.MULTIPLAYER },
        { "create a room", LevelManager.GameMode.CREATE_ROOM, 0, null, GameScenes.MULTIPLAYER },
        { "join room 48213", LevelManager.GameMode.JOIN_ROOM, 0, "48213", GameScenes.MULTIPLAYER },
        { "play the computer", LevelManager.GameMode.OFFLINE_MODE, 777, null, GameScenes.OFFLINE },
        { "take the tutorial", LevelManager.GameMode.HELP_MODE, 777, null, GameScenes.OFFLINE },
        { "the help button", LevelManager.GameMode.HELP_MODE, 777, null, GameScenes.OFFLINE },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Each_launch_writes_its_mode_bet_and_room_into_the_game_settings_and_opens_its_table(string action, LevelManager.GameMode mode, int bet, string? room, string scene)
    {
        using var t = new MenuTable();
        // 777 matches no bet on offer, so finding it afterwards proves the launch did not write a
        // bet, and finding 500, 5000 or 0 proves that it did.
        Settings.gameBet = 777;
        switch (action)
        {
            case "bet 500 and play":
                t.Tap("PlayOnline");
                // Found by path because each bet has a child called just "Button"; the name alone
                // would not say which bet is meant.
                t.Game.TapButton(t.Menu.betPanel.Find("bet500/Button")!.GetComponent<Button>()!);
                t.Tap("PlayButton");
                break;
            case "a bet button of 5000":
                // Calls the handler with the amount itself, passing by the bet screen and its
                // selection. The default 10000 coins cover it.
                t.Menu.OnPlayGameClicked_2(5000);
                break;
            case "create a room":
                t.Tap("PlayFriends");
                t.Tap("CreateRoomButton");
                break;
            case "join room 48213":
                t.Tap("PlayFriends");
                t.Tap("JoinRoom");
                // The tap puts the focus in the code field before the text arrives, and the frame
                // below lets the field take the digits before JOIN reads them.
                t.Tap("RoomCode");
                t.Engine.Input.AddText("48213");
                t.Game.Frames(1);
                t.Tap("JoinButton");
                break;
            case "play the computer":
                t.Tap("PlayComputer");
                break;
            case "take the tutorial":
                t.Tap("Tutorial");
                break;
            case "the help button":
                t.Tap("HelpButton");
                break;
        }
        // The scene change is looked for only after a frame has run, not straight after the tap.
        t.Game.Frames(1);

        Assert.Equal(scene, t.Engine.ActiveScene);
        Assert.Equal(mode, Settings.gameMode);
        Assert.Equal(bet, Settings.gameBet);
        Assert.Equal(room, Settings.roomName);
        // Launching takes no coins, not even for a bet of 5000: the menu only checks the balance
        // and leaves it at the default 10000.
        Assert.Equal(10000, t.Coins);
    }

    /// <summary>
    /// The node names do not give the amounts: bet1000 is the 2500 bet and bet1500 the 5000 one.
    /// With 2499 coins, one short of 2500, the first two bets start and the last two are refused.
    /// </summary>
    [Theory]
    [InlineData("bet250", true)]
    [InlineData("bet500", true)]
    [InlineData("bet1000", false)]
    [InlineData("bet1500", false)]
    public void With_2499_coins_the_2500_and_5000_bets_open_the_not_enough_coins_panel(string bet, bool starts)
    {
        using var t = new MenuTable(seed: p => p.SetInt("coins", 2499));
        t.Tap("PlayOnline");
        t.Game.TapButton(t.Menu.betPanel.Find(bet + "/Button")!.GetComponent<Button>()!);
        t.Tap("PlayButton");
        t.Game.Frames(1);

        Assert.Equal(starts ? GameScenes.MULTIPLAYER : GameScenes.MENU, t.Engine.ActiveScene);
        if (!starts)
        {
            Assert.True(t.Menu.noCoinsPanel.activeSelf);
            // A refused launch still leaves the mode at MULTIPLAYER, but the bet reads 250, not
            // the 2500 or 5000 that was turned down.
            Assert.Equal(LevelManager.GameMode.MULTIPLAYER, Settings.gameMode);
            Assert.Equal(250, Settings.gameBet);
            t.Tap("OkButton");
            Assert.False(t.Menu.noCoinsPanel.activeSelf);
        }
        Assert.Equal(2499, t.Coins);
    }

    [Fact]
    public void Pressing_the_selected_bet_is_silent_another_clicks_and_a_return_from_the_table_is_back_on_250()
    {
        using var t = new MenuTable();
        t.Tap("PlayOnline");
        // Silences whatever the tap on PlayOnline may have left playing, so a click heard below
        // can come only from the bet handlers.
        t.Hush();
        t.Menu.bet250Coins();
        Assert.False(t.Playing("click"));

        // One bet goes by three numbers: bet1500Coins lights bet2500Selected, and the amount it
        // selects is 5000. Go by getUserSelectedBet, not by the names.
        t.Menu.bet1500Coins();
        Assert.True(t.Playing("click"));
        Assert.True(t.Menu.bet2500Selected.activeSelf);
        Assert.False(t.Menu.bet250Selected.activeSelf);
        Assert.Equal(5000, t.Menu.getUserSelectedBet());
        t.Menu.OnPlayGameClicked();
        t.Game.Frames(1);
        Assert.Equal(5000, Settings.gameBet);

        // Opening the menu again gives a new selection at 250, while the settings outlive the
        // scene and keep the 5000 of the last launch. Selecting a bet is thus separate from
        // gameBet, which the launch writes.
        t.Open();
        Assert.Same(t.Menu.bet250Selected, t.Menu.currentSelected);
        Assert.Equal(250, t.Menu.getUserSelectedBet());
        Assert.Equal(5000, Settings.gameBet);
        Assert.Equal(LevelManager.GameMode.MULTIPLAYER, Settings.gameMode);
    }

    /// <summary>
    /// The price of a private match is 0, so a balance of 0 still covers it and -1 is the first
    /// that does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Private_matches_cost_nothing_so_only_a_negative_balance_is_turned_away(int coins, bool starts)
    {
        using var t = new MenuTable(seed: p => p.SetInt("coins", coins));
        t.Tap("PlayFriends");
        t.Menu.OpenGameRoom("12345");
        // Held in a local because t.Menu searches the engine for a live MenuManager, and once the
        // table scene has opened there may be none to find.
        var menu = t.Menu;
        Assert.Equal("12345", menu.roomCodeField.text);
        menu.OnJoinUserEnteredRoom();
        // Read before the frame runs, while the menu is still the active scene in both cases.
        var refused = menu.noCoinsPanel.activeSelf;
        t.Game.Frames(1);

        Assert.Equal(starts ? GameScenes.MULTIPLAYER : GameScenes.MENU, t.Engine.ActiveScene);
        Assert.Equal(!starts, refused);
    }

    /// <summary>
    /// show_help picks which of the two main panels the menu would show, so both values are run to
    /// prove that each panel stays hidden.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Back_from_a_room_that_could_not_be_joined_the_code_entry_opens_on_the_friends_screen_alone(int showHelp)
    {
        using var t = new MenuTable(seed: p => p.SetInt("show_help", showHelp));
        // The constructor has already opened the menu once, so these settings take effect only at
        // the Open below, which stands for the return from the table.
        Settings.roomName = "12345";
        Settings.reopenRoomCode = true;

        t.Open();

        var menu = t.Menu;
        Assert.True(menu.enterJoinPanel.activeSelf);
        Assert.Equal("12345", menu.roomCodeField.text);
        Assert.True(menu.privateMatchPanel.activeSelf);
        // The main screen's buttons stay hidden under it, as when the friends screen was opened by hand.
        Assert.False(menu.menuPanel.activeSelf, "the main panel showed through the friends screen");
        Assert.False(menu.menuPanelHelp.activeSelf, "the main panel showed through the friends screen");
    }

    [Fact]
    public void Enter_after_typing_a_room_code_joins_at_once()
    {
        using var t = new MenuTable();
        t.Tap("PlayFriends");
        t.Tap("JoinRoom");
        // No tap on RoomCode here, unlike the join case among the launches: the dialog must take
        // the focus by itself.
        t.Game.RunFor(1);
        Assert.True(t.Menu.roomCodeField.isFocused, "the code field takes the keys as it opens");
        t.Engine.Input.AddText("12345");
        t.Game.Frames(1);
        t.Game.RunFor(1);

        // One Enter ends the typing and presses JOIN, the button the dialog shows Enter pressing.
        t.Engine.Input.TapKey(Engine.Input.Key.Enter);
        t.Game.Frames(2);

        Assert.Equal("12345", Settings.roomName);
        Assert.Equal(GameScenes.MULTIPLAYER, t.Engine.ActiveScene);
    }

    [Fact]
    public void An_empty_room_code_only_clicks()
    {
        using var t = new MenuTable();
        t.Tap("PlayFriends");
        t.Tap("JoinRoom");
        // The taps that led here may still be sounding; after this, a click can come only from
        // JoinButton.
        t.Hush();
        t.Tap("JoinButton");

        Assert.True(t.Playing("click"));
        Assert.Equal(GameScenes.MENU, t.Engine.ActiveScene);
        Assert.True(t.Menu.enterJoinPanel.activeSelf);
        // The empty code is turned away before the settings are touched, so no room name is left
        // for a later launch.
        Assert.Null(Settings.roomName);
    }

    [Fact]
    public void Without_the_multiplayer_table_the_online_modes_say_coming_soon_and_change_nothing()
    {
        // The multiplayer scene is not registered here, which is what makes the online modes
        // unavailable.
        using var t = new MenuTable(multiplayer: false);
        // Differs from both CREATE_ROOM and MULTIPLAYER, so a write by either handler below would
        // show.
        Settings.gameMode = LevelManager.GameMode.OFFLINE_MODE;
        t.Menu.OnCreateRoomClicked();
        t.Menu.OnPlayGameClicked_2(250);
        t.Game.Frames(1);

        Assert.Equal(GameScenes.MENU, t.Engine.ActiveScene);
        Assert.Equal(MenuManager.COMING_SOON, t.Menu.hint.text);
        Assert.Equal(LevelManager.GameMode.OFFLINE_MODE, Settings.gameMode);
        // The hint clears itself with time; no tap is needed.
        t.Game.RunFor(3);
        Assert.Equal("", t.Menu.hint.text);
    }

    [Theory]
    [InlineData(true, true, new[] { "3 Players", "4 Players", "5 Players" })]
    [InlineData(true, false, new[] { "3 Players", "4 Players" })]
    [InlineData(false, true, new string[0])]
    public void The_bet_screen_offers_the_players_dropdown_as_configured(bool show, bool five, string[] entries)
    {
        // The with expression changes a copy, so the Config shared by the other tests keeps its
        // values.
        using var t = new MenuTable(MenuTable.Config with { showPlayersDropDown = show, canHaveFivePlayer = five });
        t.Tap("PlayOnline");

        Assert.Equal(show, t.Menu.playersDropDown.node.activeInHierarchy);
        // Entries are compared only when the dropdown is on offer; in the hidden case the empty
        // array is a filler and is not checked.
        if (show)
        {
            Assert.Equal(entries, t.Menu.playersDropDown.options);
            // It shows the size of the table the player is about to get.
            Assert.Equal("4 Players", t.Menu.playersDropDown.options[t.Menu.playersDropDown.value]);
        }
        Assert.Equal(MenuManager.MULTIPLAYER_TITLE, t.Menu.screenTitle.text);
        Assert.False(t.Menu.settingsButton.activeSelf);
        Assert.False(t.Menu.playerProfile.activeSelf);

        // Back must undo all that the bet screen hid. The help variant of the main panel returns
        // because show_help was not seeded.
        t.Tap("BackButton");
        Assert.False(t.Menu.betPanel.activeSelf);
        Assert.True(t.Menu.menuPanelHelp.activeSelf);
        Assert.True(t.Menu.settingsButton.activeSelf);
        Assert.True(t.Menu.playerProfile.activeSelf);
    }

    /// <summary>
    /// The entries begin at 3 players, so seats are the entry index plus 3: entry 0 gives 3 and
    /// entry 2 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 5)]
    public void The_players_chosen_in_the_dropdown_are_the_size_of_the_public_table_and_stay_shown(int entry, int seats)
    {
        using var t = new MenuTable(MenuTable.Config with { showPlayersDropDown = true, canHaveFivePlayer = true });
        t.Tap("PlayOnline");
        // Setting the value writes maxPlayer at once, with no frame run and no launch needed.
        t.Menu.playersDropDown.value = entry;
        Assert.Equal(seats, Settings.maxPlayer);

        t.Tap("BackButton");
        t.Tap("PlayOnline");
        Assert.Equal(entry, t.Menu.playersDropDown.value);
        Assert.Equal(seats, Settings.maxPlayer);
    }

    [Fact]
    public void A_newer_published_version_holds_the_menu_on_the_update_panel_whose_button_opens_the_store_page()
    {
        // The published version is set to 2, above the app's own, which is what raises the update
        // panel.
        using var t = new MenuTable(MenuTable.Config with { marketVersion = 2 });

        Assert.True(t.Menu.forceUpdatePanel.activeSelf);
        Assert.Equal("Please update", t.Menu.forceUpdateText.text);
        Assert.Same(t.Menu.forceUpdatePanel, t.Menu.KeyboardLayer());
        t.Tap("UpdateButton");
        // The page address is put together from the config's storeDetailsUrl and packageName, so a
        // change to either changes this text.
        Assert.Equal(["https://store.example/details?id=com.example.drovak"], t.Game.Device.OpenedUrls);
        // Opening the store does not dismiss the panel; the player stays held until the app is
        // updated.
        Assert.True(t.Menu.forceUpdatePanel.activeSelf);

        // The way out is still there: the quit dialog opens above it.
        t.Engine.Input.TapKey(Key.Escape);
        t.Game.Frames(1);
        Assert.Same(t.Menu.quitDialog, t.Menu.KeyboardLayer());
    }

    /// <summary>
    /// The second argument of ReadVersion is the fallback. "1.7" gives 1.7 and so shows the text is
    /// really read, while "dev" and the empty text give the fallback 1.
    /// </summary>
    [Theory]
    [InlineData("1.0", 1f)]
    [InlineData("1.7", 1.7f)]
    [InlineData("dev", 1f)]
    [InlineData("", 1f)]
    public void The_app_version_reads_as_a_number_and_a_text_that_is_not_one_leaves_1(string text, float expected) =>
        Assert.Equal(expected, MenuManager.ReadVersion(text, 1));

    [Fact]
    public void Escape_opens_the_quit_dialog_escape_again_cancels_and_quit_ends_the_app()
    {
        using var t = new MenuTable();
        t.Engine.Input.TapKey(Key.Escape);
        t.Game.Frames(1);
        Assert.True(t.Menu.quitDialog.activeSelf);
        // The question takes no keys in its first moment: a second Escape mashed with the first is not its answer.
        t.Engine.Input.TapKey(Key.Escape);
        t.Game.Frames(1);
        Assert.True(t.Menu.quitDialog.activeSelf);
        // Once the quiet time has passed, the same Escape counts as an answer, and that answer is
        // cancel.
        t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        t.Engine.Input.TapKey(Key.Escape);
        t.Game.Frames(1);
        Assert.False(t.Menu.quitDialog.activeSelf);
        Assert.False(t.Game.Device.QuitRequested);

        // The top layer has just changed again, so the quiet time is waited out once more before
        // Escape is expected to work.
        t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
        t.Engine.Input.TapKey(Key.Escape);
        t.Game.Frames(1);
        // Pressed straight after the dialog opens: the quiet time holds back keys, not taps.
        t.Tap("QuitButton");
        Assert.True(t.Game.Device.QuitRequested);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Escape_and_enter_mashed_over_a_panel_do_not_quit_the_keys_start_on_cancel(Key press)
    {
        using var t = new MenuTable();
        t.Tap("LeaderBoardButton");
        t.Game.Frames(2);
        // Three keys in three frames. The dialog must end closed with no quit requested, so the
        // press went to cancel, and the ranking panel must still be open, so the spare press did
        // not close it.
        foreach (var key in new[] { Key.Escape, press, press })
        {
            t.Engine.Input.TapKey(key);
            t.Game.Frames(1);
        }
        Assert.False(t.Game.Device.QuitRequested);
        Assert.False(t.Menu.quitDialog.activeSelf);
        Assert.True(t.Menu.leaderBoardPanel.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_close_button_at_the_menu_asks_first_only_while_friends_play_on_this_apps_server(bool friends)
    {
        using var t = new MenuTable();
        // HoldClose returns true when the close is held back, and it then also puts up the quit
        // dialog. Without friends on the server it returns false and shows nothing.
        Assert.Equal(friends, GameScenes.HoldClose(t.Engine, hostsServer: true, othersOnServer: friends));
        Assert.Equal(friends, t.Menu.quitDialog.activeSelf);
        if (friends)
        {
            Assert.Equal(MenuManager.FRIENDS_QUIT_TEXT, t.Menu.quitText!.text);
            // With the question up, the second press closes.
            Assert.False(GameScenes.HoldClose(t.Engine, hostsServer: true, othersOnServer: true));
            // Escape opens the same dialog, so its text has to be set at each opening; otherwise
            // the warning about friends would linger in an ordinary quit.
            t.Menu.CancelQuit();
            t.Game.RunFor(KeyboardFocus.QUIET_SECONDS);
            t.Engine.Input.TapKey(Key.Escape);
            t.Game.Frames(1);
            Assert.Equal(MenuManager.QUIT_TEXT, t.Menu.quitText.text);
        }
    }

    [Fact]
    public void The_bet_screen_opens_with_the_one_ring_on_the_chosen_bet_and_keys_mashed_into_it_press_nothing()
    {
        using var t = new MenuTable(seed: p => p.SetInt("show_help", 0));
        // With the plain panel showing, the keys start on PlayOnline, so one Enter opens the bet
        // screen.
        t.Engine.Input.TapKey(Key.Enter);
        t.Game.Frames(1);
        Assert.True(t.Menu.betPanel.activeSelf);
        // Enter again, at once: the new screen does not take it, so PLAY is not pressed.
        t.Engine.Input.TapKey(Key.Enter);
        t.Game.Frames(1);
        Assert.Equal(GameScenes.MENU, t.Engine.ActiveScene);
        // The highlight and its button are siblings under one bet node, so the button is reached
        // through the highlight's parent.
        var bet = t.Menu.bet250Selected.parent!.Find("Button")!.GetComponent<Button>()!;
        Assert.True(bet.isHighlighted);
        Assert.Single(t.Menu.KeyboardButtons(), b => b.isHighlighted);
    }

    [Fact]
    public void The_arrow_keys_walk_the_buttons_of_the_top_layer_and_enter_presses_the_lit_one()
    {
        using var t = new MenuTable(seed: p => p.SetInt("show_help", 0));
        // This order is the order the arrow keys follow; moving a button changes where Down and Up
        // lead.
        Assert.Equal(["PlayOnline", "PlayFriends", "PlayComputer", "WatchVideo", "SettingsButton", "LeaderBoardButton", "InviteButton", "HelpButton", "EditProfileButton"],
            t.Menu.KeyboardButtons().Select(b => b.node.name));

        t.Engine.Input.TapKey(Key.Down);
        t.Game.Frames(1);
        t.Engine.Input.TapKey(Key.Down);
        t.Game.Frames(1);
        // Starting from index 0, two Downs reach 2, PlayComputer. The Up below goes back to 1,
        // PlayFriends, which is why Enter opens the private match panel.
        Assert.Equal(2, t.Menu.HighlightedIndex);
        Assert.Single(t.Menu.KeyboardButtons(), b => b.isHighlighted);
        t.Engine.Input.TapKey(Key.Up);
        t.Game.Frames(1);
        t.Engine.Input.TapKey(Key.Enter);
        t.Game.Frames(2);
        Assert.True(t.Menu.privateMatchPanel.activeSelf);
    }

    [Fact]
    public void The_ranking_button_opens_its_panel_and_close_hides_it()
    {
        using var t = new MenuTable();
        t.Tap("LeaderBoardButton");
        Assert.True(t.Menu.leaderBoardPanel.activeSelf);
        // Tap looks for a widget that is shown, so this button can be tapped only once the panel
        // is open.
        t.Tap("CloseLeaderBoard");
        Assert.False(t.Menu.leaderBoardPanel.activeSelf);
    }
}
