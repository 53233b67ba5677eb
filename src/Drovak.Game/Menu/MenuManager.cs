using System.Globalization;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Ads;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Game.Social;

namespace Drovak.Game.Menu;

/// <summary>
/// Runs the menu scene: the main panel (plain, or with the tutorial offered to new players), the
/// bet screen, the private match, the overlay panels and the coin balance. Starting a game writes
/// the mode (and the bet or the room code) into <see cref="LevelManager"/> and loads the table.
/// The rewards and the settings of the same screens are in the other parts of this class.
/// </summary>
public sealed partial class MenuManager : Component
{
    public const string MULTIPLAYER_TITLE = "MULTIPLAYER";
    public const string FRIENDS_TITLE = "PLAY WITH FRIENDS";
    public const string COMING_SOON = "Coming soon";
    public const string PLAYERS_3 = "3 Players";
    public const string PLAYERS_4 = "4 Players";
    public const string PLAYERS_5 = "5 Players";
    /// <summary>
    /// Offset between a dropdown index and a table size: index 0 is three players. It has to agree
    /// with the first entry FillPlayers adds, since both directions of the conversion use it.
    /// </summary>
    private const int SMALLEST_TABLE_SIZE = 3;
    /// <summary>
    /// Used for the dropdown only while there is no LevelManager instance to give maxPlayer.
    /// </summary>
    private const int DEFAULT_TABLE_SIZE = 4;
    public const string FADE = "fade";
    public const float HINT_SECONDS = 2f;

    // Configuration -------------------------------------------------------------------------------

    public float AppVersion = 1;
    /// <summary>
    /// Compared with AppVersion on every frame by checkUpdateNeeded; the update panel opens only
    /// when this is strictly greater, so with equal versions it stays shut.
    /// </summary>
    public float MarketAndroidVersion = 1;
    public string forceUpdateMessage = "";
    public string packageName = "";
    public bool showPlayersDropDown;
    public bool canHaveFivePlayer;
    public MenuConfig config = new();

    // State ---------------------------------------------------------------------------------------

    public int coins;
    /// <summary>
    /// The highlight node of the chosen bet. The bet is not stored as a number here: BetOf derives
    /// it by comparing this node with the four highlights.
    /// </summary>
    public Node? currentSelected;

    // Scene objects -------------------------------------------------------------------------------

    public Animator menuAnimator = null!;
    public Node title = null!;
    public Text screenTitle = null!;
    public Node menuPanel = null!;
    public Node menuPanelHelp = null!;
    public Node rewardButtonsContainer = null!;
    public Node playerProfile = null!;
    public Node levelUI = null!;
    public Node playerNameUI = null!;
    public Text coinsText = null!;

    public Node betPanel = null!;
    public Node playButton = null!;
    public Dropdown playersDropDown = null!;
    public Node bet250Selected = null!;
    public Node bet500Selected = null!;
    public Node bet1000Selected = null!;
    public Node bet2500Selected = null!;

    public Node settingsButton = null!;
    public Node createRoomButton = null!;
    public Node leaderBoardButton = null!;
    public Node watchVideoButton = null!;
    public Node helpButton = null!;
    public Node backButton = null!;

    public Node privateMatchPanel = null!;
    public Node enterJoinPanel = null!;
    public InputField roomCodeField = null!;

    public Node noCoinsPanel = null!;
    public Node quitDialog = null!;
    public Node forceUpdatePanel = null!;
    public Text forceUpdateText = null!;
    public Node leaderBoardPanel = null!;

    /// <summary>The leaderboard's sign-in prompt, closed with the panel; not the first-start choice, which is the sign-in controller's.</summary>
    public Node loginPanel = null!;

    /// <summary>The layer the overlay panels open on; its last open child is the one on top.</summary>
    public Node overlays = null!;
    public Text hint = null!;

    private double hintUntil;
    private bool fillingPlayers;

    // The screen lists its main choices first: the keys walk the buttons in the order they were made.
    private readonly KeyboardFocus keyFocus = new(readingOrder: false);

    // Start-up and the frame ----------------------------------------------------------------------

    protected override void Start()
    {
        currentSelected = bet250Selected;
        foreach (var highlight in BetHighlights())
        {
            highlight.SetActive(highlight == currentSelected);
        }
        AppVersion = ReadVersion(AppVersionText(), AppVersion);
        coins = Coins.Get(engine.Prefs);
        Balance.To(coins, atOnce: true);
        RefreshToggles();
        FillPlayers();
        showMenuItems();
        OfferReturn();
    }

    protected override void Update()
    {
        // Back from a room that could not be joined: the code entry opens on the first frame, once every controller
        // of the menu has started (the sign-in's start shows the main screen, which would show through it).
        if (LevelManager.instance is { reopenRoomCode: true } settings)
        {
            settings.reopenRoomCode = false;
            OpenGameRoom(settings.roomName ?? "");
        }
        checkUpdateNeeded();
        FadeHint();
        if (HouseVideoPlayer.Showing(engine) is not null || SocialDialog.Showing(engine) is not null || engine.EventSystem.IsTyping)
        {
            return;
        }
        if (MoveKeyboardFocus() || keyFocus.Quiet(engine))
        {
            return;
        }
        if (engine.Input.GetKeyDown(Key.Escape))
        {
            if (returnPanel.activeSelf)
            {
                OnDeclineReturnClicked();
            }
            else if (quitDialog.activeSelf)
            {
                CancelQuit();
            }
            else
            {
                Play(AudioManager.PLAY_CLICK);
                SetQuitText(QUIT_TEXT);
                quitDialog.SetActive(true);
            }
        }
    }

    /// <summary>The version this app was built as, "major.minor".</summary>
    public static string AppVersionText()
    {
        // An assembly without a version counts as 1.0. Only major and minor are kept, so the text
        // has a single point and can be parsed as a decimal by ReadVersion.
        var v = typeof(MenuManager).Assembly.GetName().Version ?? new Version(1, 0);
        return $"{v.Major}.{v.Minor}";
    }

    /// <summary>A version text read as a decimal number; one that is not a number leaves <paramref name="fallback"/>.</summary>
    public static float ReadVersion(string? text, float fallback) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    public void checkUpdateNeeded()
    {
        if (LevelManager.instance is { servedVersions: { Length: > 0 } served } level)
        {
            // The room server refused this version: name the one(s) it plays.
            level.servedVersions = null;
            forceUpdatePanel.SetActive(true);
            forceUpdateText.text = UpdateMessage(forceUpdateMessage, served);
            return;
        }
        if (AppVersion < MarketAndroidVersion && !forceUpdatePanel.activeSelf)
        {
            forceUpdatePanel.SetActive(true);
            forceUpdateText.text = forceUpdateMessage;
        }
    }

    /// <summary>The forced-update text when the server plays only <paramref name="served"/>, the newest named last.</summary>
    public static string UpdateMessage(string message, IReadOnlyList<string> served)
    {
        var named = served.Count == 1 ? served[0] : string.Join(", ", served.Take(served.Count - 1)) + " or " + served[^1];
        var line = $"Online play needs version {named}.";
        return string.IsNullOrEmpty(message) ? line : message + "\n" + line;
    }

    // Coin text -----------------------------------------------------------------------------------

    /// <summary>A coin amount as the menu shows it: plain below 10000, then thousands "K" and millions "M".</summary>
    public static string getRepresentationcoins(int coins) => getRepresentationcoins(coins, CultureInfo.CurrentCulture);

    /// <summary>
    /// Whole thousands and millions carry no decimals, others carry two: 9999 gives "9999", 12000
    /// gives "12K", 12500 gives "12.50K" and 1500000 gives "1.50M" where the format uses a point.
    /// The format affects only the amounts with decimals; the rest is invariant. Negative amounts
    /// fall into the first case and are shown plain.
    /// </summary>
    public static string getRepresentationcoins(int coins, IFormatProvider format)
    {
        if (coins < 10000)
        {
            return coins.ToString(CultureInfo.InvariantCulture);
        }
        // Tested before the thousands, because an amount of a million or more would otherwise be
        // caught by the "K" case below.
        if (coins >= 1000000)
        {
            return coins % 1000000 == 0
                ? (coins / 1000000).ToString(CultureInfo.InvariantCulture) + "M"
                : (coins / 1000000f).ToString("F2", format) + "M";
        }
        return coins % 1000 == 0
            ? (coins / 1000).ToString(CultureInfo.InvariantCulture) + "K"
            : (coins / 1000f).ToString("F2", format) + "K";
    }

    private void ShowBalance() => Balance.To(Coins.Get(engine.Prefs));

    // The balance counts up to a reward rather than jumping to it.
    private CountUp Balance => coinsText.GetComponent<CountUp>() ?? (CountUp)coinsText.node.AddComponent(new CountUp { format = getRepresentationcoins });

    // Bet screen ----------------------------------------------------------------------------------

    public void OnMultiplyerClicked()
    {
        menuAnimator.SetTrigger(FADE);
        HideMainItems();
        Play(AudioManager.PLAY_CLICK);
        screenTitle.text = MULTIPLAYER_TITLE;
        // The mode is set as soon as the bet screen opens; the play handlers set it again just
        // before loading.
        LevelManager.instance?.setGameMode(LevelManager.GameMode.MULTIPLAYER);
        betPanel.SetActive(true);
        playButton.SetActive(true);
        createRoomButton.SetActive(false);
        SetCornerButtons(false);
        playersDropDown.node.SetActive(showPlayersDropDown);
        if (showPlayersDropDown)
        {
            // Filled on each opening, so the entries follow the current canHaveFivePlayer and the
            // selection follows the current maxPlayer.
            FillPlayers();
        }
    }

    private void FillPlayers()
    {
        var entries = new List<string> { PLAYERS_3, PLAYERS_4 };
        if (canHaveFivePlayer)
        {
            entries.Add(PLAYERS_5);
        }
        playersDropDown.SetOptions(entries);
        // The dropdown shows the table size the next public table will have, not a size it will not get.
        fillingPlayers = true;
        // Converts a size to an index: a maxPlayer of 4 gives 4 - 3 = 1, the "4 Players" entry.
        // The flag around this line keeps a change callback from playing the click sound and
        // writing maxPlayer back.
        playersDropDown.value = (LevelManager.instance?.maxPlayer ?? DEFAULT_TABLE_SIZE) - SMALLEST_TABLE_SIZE;
        fillingPlayers = false;
    }

    /// <summary>The players dropdown: the chosen entry is the size of the next public table.</summary>
    public void OnPlayerSelected(int playerIndex)
    {
        if (fillingPlayers)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        if (LevelManager.instance is { } settings)
        {
            // Converts an index to a size: 0 gives 3 and 1 gives 4. With two entries, an index of
            // 7 is clamped to 1 and also gives 4. The options must have been filled first, because
            // Math.Clamp throws when the upper bound is -1.
            settings.maxPlayer = SMALLEST_TABLE_SIZE + Math.Clamp(playerIndex, 0, playersDropDown.options.Count - 1);
        }
    }

    public void bet250Coins() => SelectBet(bet250Selected);

    public void bet500Coins() => SelectBet(bet500Selected);

    public void bet1000Coins() => SelectBet(bet1000Selected);

    public void bet1500Coins() => SelectBet(bet2500Selected);

    /// <summary>
    /// Keeps one highlight lit by switching the old one off before the new one on. Pressing the
    /// selected bet again does nothing, not even the click sound. The bet reaches LevelManager only
    /// when setBet runs.
    /// </summary>
    private void SelectBet(Node highlight)
    {
        if (currentSelected == highlight)
        {
            return;
        }
        Play(AudioManager.PLAY_CLICK);
        currentSelected?.SetActive(false);
        currentSelected = highlight;
        highlight.SetActive(true);
    }

    private Node[] BetHighlights() => [bet250Selected, bet500Selected, bet1000Selected, bet2500Selected];

    /// <summary>The bet of the selected highlight; 250 when none matches.</summary>
    public int getUserSelectedBet() => BetOf(currentSelected) ?? (int)LevelManager.Bet.BET_250;

    /// <summary>
    /// Returns null for no match, so that callers can choose: getUserSelectedBet falls back to a
    /// bet, while setBet writes nothing.
    /// </summary>
    private int? BetOf(Node? highlight) =>
        highlight == bet250Selected ? (int)LevelManager.Bet.BET_250
        : highlight == bet500Selected ? (int)LevelManager.Bet.BET_500
        : highlight == bet1000Selected ? (int)LevelManager.Bet.BET_2500
        : highlight == bet2500Selected ? (int)LevelManager.Bet.BET_5000
        : null;

    /// <summary>Writes the selected bet into the game settings; no matching highlight leaves it alone.</summary>
    public void setBet()
    {
        if (BetOf(currentSelected) is { } bet)
        {
            LevelManager.instance?.setGameBet(bet);
        }
    }

    /// <summary>
    /// A balance equal to the bet is enough, the same limit as the coins &lt; bet tests in the play
    /// handlers.
    /// </summary>
    public bool coinAvailableToBetGame(int bet) => Coins.Get(engine.Prefs) >= bet;

    public void OnPlayGameClicked()
    {
        var bet = getUserSelectedBet();
        Play(AudioManager.PLAY_CLICK);
        // Read again from the store, since the balance may have changed since Start filled the
        // field.
        coins = Coins.Get(engine.Prefs);
        if (coins < bet)
        {
            showNoCoinsAlert();
            return;
        }
        // Comes before the settings are written: if the scene is missing, the player gets the hint
        // and the earlier mode and bet remain.
        if (!CanLoad(GameScenes.MULTIPLAYER))
        {
            return;
        }
        LevelManager.instance?.setGameMode(LevelManager.GameMode.MULTIPLAYER);
        setBet();
        engine.LoadScene(GameScenes.MULTIPLAYER);
    }

    /// <summary>
    /// Starts a public table with the bet passed in; the highlighted bet is neither read nor
    /// changed. The coin check, the scene check and the writes run in the same order as in
    /// OnPlayGameClicked.
    /// </summary>
    public void OnPlayGameClicked_2(int betcoins)
    {
        Play(AudioManager.PLAY_CLICK);
        coins = Coins.Get(engine.Prefs);
        LogFeedback("Bet: " + betcoins);
        if (coins < betcoins)
        {
            showNoCoinsAlert();
            return;
        }
        if (!CanLoad(GameScenes.MULTIPLAYER))
        {
            return;
        }
        LevelManager.instance?.setGameMode(LevelManager.GameMode.MULTIPLAYER);
        LevelManager.instance?.setGameBet(betcoins);
        engine.LoadScene(GameScenes.MULTIPLAYER);
    }

    // Duel and tutorial ---------------------------------------------------------------------------

    public void OnOfflineClicked()
    {
        if (!CanLoad(GameScenes.OFFLINE))
        {
            return;
        }
        LevelManager.instance?.setGameMode(LevelManager.GameMode.OFFLINE_MODE);
        Play(AudioManager.PLAY_CLICK);
        engine.LoadScene(GameScenes.OFFLINE);
    }

    /// <summary>
    /// Loads the same scene as OnOfflineClicked; only the HELP_MODE written to LevelManager tells
    /// the tutorial from the duel, so it must be set before the load.
    /// </summary>
    public void LaunchHelpMode()
    {
        Play(AudioManager.PLAY_CLICK);
        if (!CanLoad(GameScenes.OFFLINE))
        {
            return;
        }
        LevelManager.instance?.setGameMode(LevelManager.GameMode.HELP_MODE);
        engine.LoadScene(GameScenes.OFFLINE);
    }

    public void HelpItemClicked() => LaunchHelpMode();

    // Private match -------------------------------------------------------------------------------

    public void OnPlayWithFriendsClicked()
    {
        menuAnimator.SetTrigger(FADE);
        Play(AudioManager.PLAY_CLICK);
        HideMainItems();
        SetCornerButtons(false);
        screenTitle.text = FRIENDS_TITLE;
        privateMatchPanel.SetActive(true);
        createRoomButton.SetActive(true);
        playButton.SetActive(false);
        playersDropDown.node.SetActive(false);
    }

    public void OnCreateRoomClicked()
    {
        if (coins < 0)
        {
            showNoCoinsAlert();
            return;
        }
        if (!CanLoad(GameScenes.MULTIPLAYER))
        {
            return;
        }
        LevelManager.instance?.setGameMode(LevelManager.GameMode.CREATE_ROOM);
        Play(AudioManager.PLAY_CLICK);
        // Replaces any bet left in LevelManager by an earlier public table, since the setting is
        // shared by all the modes.
        LevelManager.instance?.setGameBet((int)LevelManager.Bet.NO_BET);
        LogFeedback("RequestPermissions");
        engine.LoadScene(GameScenes.MULTIPLAYER);
    }

    public void OnJoinRoomClicked()
    {
        Play(AudioManager.PLAY_CLICK);
        enterJoinPanel.SetActive(true);
        // The entry is only a code: the keys go to it at once.
        roomCodeField.Focus();
    }

    public void closeEnterJoinPanel()
    {
        Play(AudioManager.PLAY_CLICK);
        // Takes the focus off the field before its panel is hidden. Update skips the keys for as
        // long as the event system reports typing.
        roomCodeField.Blur();
        enterJoinPanel.SetActive(false);
    }

    public void OnJoinUserEnteredRoom()
    {
        var code = roomCodeField.text;
        Play(AudioManager.PLAY_CLICK);
        // An empty code leaves the panel open for another try, with no message and no change to
        // the settings.
        if (string.IsNullOrEmpty(code))
        {
            return;
        }
        if (coins < 0)
        {
            showNoCoinsAlert();
            return;
        }
        if (!CanLoad(GameScenes.MULTIPLAYER))
        {
            return;
        }
        if (LevelManager.instance is { } settings)
        {
            // The room name goes in together with the mode and the bet, before LoadScene, as
            // LevelManager is what carries them over to the table.
            settings.roomName = code;
            settings.setGameMode(LevelManager.GameMode.JOIN_ROOM);
            settings.setGameBet((int)LevelManager.Bet.NO_BET);
        }
        LogFeedback("RequestPermissions");
        engine.LoadScene(GameScenes.MULTIPLAYER);
    }

    /// <summary>Arriving through a friend's private-match request: the code is filled in, the player confirms.</summary>
    public void OpenGameRoom(string roomId)
    {
        OnPlayWithFriendsClicked();
        enterJoinPanel.SetActive(true);
        roomCodeField.text = roomId ?? "";
        roomCodeField.Focus();
    }

    // Back, panels, quit --------------------------------------------------------------------------

    public void GoBackToMenu()
    {
        menuAnimator.SetTrigger(FADE);
        betPanel.SetActive(false);
        privateMatchPanel.SetActive(false);
        enterJoinPanel.SetActive(false);
        playButton.SetActive(false);
        createRoomButton.SetActive(false);
        playersDropDown.node.SetActive(false);
        showMenuItems();
        Play(AudioManager.PLAY_CLICK);
        SetCornerButtons(true);
    }

    /// <summary>The main screen again: the title, rewards, profile and the main panel new players get with help.</summary>
    public void showMenuItems()
    {
        title.SetActive(true);
        rewardButtonsContainer.SetActive(true);
        ShowProfile();
        // A missing preference counts as 1, so a player with nothing stored gets the tutorial
        // panel. Exactly one of the two main panels is switched on below.
        var help = engine.Prefs.GetInt(PrefKeys.SHOW_HELP, 1) == 1;
        menuPanelHelp.SetActive(help);
        menuPanel.SetActive(!help);
        backButton.SetActive(false);
        screenTitle.node.SetActive(false);
    }

    /// <summary>
    /// The counterpart of showMenuItems: a node added to one needs adding to the other, or it stays
    /// visible or hidden after a change of screen. Both main panels are switched off, so the help
    /// preference need not be read here.
    /// </summary>
    private void HideMainItems()
    {
        title.SetActive(false);
        menuPanel.SetActive(false);
        menuPanelHelp.SetActive(false);
        rewardButtonsContainer.SetActive(false);
        HideProfile();
        backButton.SetActive(true);
        screenTitle.node.SetActive(true);
    }

    private void SetCornerButtons(bool shown)
    {
        settingsButton.SetActive(shown);
        leaderBoardButton.SetActive(shown);
        watchVideoButton.SetActive(shown);
        helpButton.SetActive(shown);
        // The invite button may be absent, unlike the other four, hence the null check.
        inviteButton?.SetActive(shown);
    }

    public void ShowProfile()
    {
        playerProfile.SetActive(true);
        levelUI.SetActive(true);
        playerNameUI.SetActive(true);
    }

    public void HideProfile()
    {
        playerProfile.SetActive(false);
        levelUI.SetActive(false);
        playerNameUI.SetActive(false);
    }

    public void showNoCoinsAlert() => noCoinsPanel.SetActive(true);

    public void closeNoCoinsAlert()
    {
        Play(AudioManager.PLAY_CLICK);
        noCoinsPanel.SetActive(false);
    }

    public void QuitGame()
    {
        Play(AudioManager.PLAY_CLICK);
        engine.Device.Quit();
    }

    public const string QUIT_TEXT = "Do you want to\nquit Drovak?";
    public const string FRIENDS_QUIT_TEXT = "Friends play on this\ncomputer's server.\nQuit and end their game?";

    /// <summary>The quit question's words, when the scene gives them.</summary>
    public Text? quitText;

    /// <summary>The window's close button while friends play on this app's server: the quit question says so first, a second press closes.</summary>
    public bool HoldCloseForFriends()
    {
        if (quitDialog.activeSelf)
        {
            return false;
        }
        SetQuitText(FRIENDS_QUIT_TEXT);
        quitDialog.SetActive(true);
        return true;
    }

    private void SetQuitText(string text)
    {
        if (quitText is not null)
        {
            quitText.text = text;
        }
    }

    public void CancelQuit()
    {
        Play(AudioManager.PLAY_CLICK);
        quitDialog.SetActive(false);
    }

    /// <summary>Opens the app's own store page.</summary>
    public void UpdateApp()
    {
        Play(AudioManager.PLAY_CLICK);
        // OpenLink checks the address, so a store page that is not configured ends in the "Coming
        // soon" hint.
        OpenLink(config.StorePage(packageName), "store page");
    }

    // Launching -----------------------------------------------------------------------------------

    /// <summary>Whether the table can be opened; a table this build does not have yet says so and nothing changes.</summary>
    private bool CanLoad(string scene)
    {
        if (engine.HasScene(scene))
        {
            return true;
        }
        ShowHint(COMING_SOON);
        return false;
    }

    public void ShowHint(string text)
    {
        hint.text = text;
        // Restores full opacity, which the fade of an earlier hint may have lowered. A hint shown
        // while another is still up replaces it and gets the full two seconds.
        hint.color = hint.color.WithAlpha(1);
        hintUntil = Time.time + HINT_SECONDS;
    }

    private void FadeHint()
    {
        if (hint.text.Length == 0)
        {
            return;
        }
        var left = hintUntil - Time.time;
        // Stays opaque until the last 0.4 seconds, then fades evenly: 1 second left gives 2.5,
        // clamped to 1, and 0.2 seconds left gives 0.5.
        hint.color = hint.color.WithAlpha((float)Math.Clamp(left / 0.4, 0, 1));
        if (left <= 0)
        {
            // An empty text is the idle state that makes the next calls return at once.
            hint.text = "";
        }
    }

    /// <summary>Opens a configured address in the system browser; one the build lacks is logged instead.</summary>
    private void OpenLink(string? url, string what)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
        {
            LogFeedback($"No {what} address is configured");
            ShowHint(COMING_SOON);
            return;
        }
        engine.Device.OpenURL(uri.AbsoluteUri);
        // A machine with no browser opens nothing: the address stays on screen to be typed elsewhere.
        ShowHint(OPENING_LINK + uri.Host + uri.AbsolutePath.TrimEnd('/'));
    }

    public const string OPENING_LINK = "Opening in your browser: ";

    // Keyboard ------------------------------------------------------------------------------------

    /// <summary>The layer the keyboard works on: the top open overlay, else the screen itself.</summary>
    public Node KeyboardLayer()
    {
        // Goes backwards because a later child lies over the earlier ones, so the first active one
        // found is on top.
        for (var i = overlays.childCount - 1; i >= 0; i--)
        {
            var child = overlays.GetChild(i);
            if (child.activeSelf)
            {
                return child;
            }
        }
        return node;
    }

    /// <summary>The buttons the arrow keys move between, on the current layer.</summary>
    public IReadOnlyList<Button> KeyboardButtons() => [.. keyFocus.ButtonsOf(KeyboardLayer())];

    /// <summary>Where the keys' ring is among <see cref="KeyboardButtons"/>.</summary>
    public int HighlightedIndex => keyFocus.Lit is { } lit ? Math.Max(0, keyFocus.ButtonsOf(KeyboardLayer()).IndexOf(lit)) : 0;

    // The keys move the ring over the top layer's buttons, and Enter presses the lit one; a layer that just opened
    // (a question answered by a mashed key, or the screen itself) takes none for a moment.
    private bool MoveKeyboardFocus() => keyFocus.Step(engine, KeyboardLayer(), !ArrowsPageARow(), !UpDownScrollAList(), KeysStartOn());

    // The bet screen opens with the ring on the chosen bet, whose frame it then shares, rather than a second ring elsewhere.
    private Button? KeysStartOn() =>
        betPanel.activeInHierarchy && currentSelected?.parent?.Find("Button")?.GetComponent<Button>() is { } bet ? bet : null;

    /// <summary>
    /// Without an AudioManager the sound is skipped, and the handlers work on in silence.
    /// </summary>
    private static void Play(string sound) => AudioManager.getInstance()?.PlaySound(sound);

    private void LogFeedback(string message) => engine.Log.Info(message);
}
