/*
 * Builds the menu as a tree of nodes and connects it to a MenuManager, which is created first and
 * filled by the Build methods while it belongs to no node. Screens go on one canvas, overlays on a
 * second above it and the hint on a third above both. When the parts stand, the controllers are
 * added in a fixed order: the menu, its helpers, the leaderboard, the identity screens and the
 * ads. Buttons call the manager through their listeners, and the manager shows and hides the nodes
 * it was given. Open starts the same menu on a chosen screen by way of a component that acts in
 * Start.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Ads;
using Drovak.Game.Core;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Scenes;

/// <summary>
/// Lays out the "menu" scene and wires it into a <see cref="MenuManager"/>: the profile strip
/// along the top, the title over a fan of cards, the main panel (with the tutorial offered to new
/// players), the bet screen, the private match, the round buttons along the bottom, and the
/// overlay panels on a canvas of their own. The strips hang from the canvas edges, the rest from
/// its centre, so every window shape keeps it all on screen. The scene also brings the long-lived
/// game settings, sound, leaderboard and ad controllers.
/// </summary>
public static partial class MenuScene
{
    /// <summary>
    /// These labels are shared by the plain panel and the new player's panel, so both use the same
    /// words.
    /// </summary>
    public const string PLAY_ONLINE = "PLAY ONLINE";
    public const string PLAY_FRIENDS = "PLAY WITH FRIENDS";
    public const string PLAY_COMPUTER = "PLAY VS COMPUTER";
    public const string TUTORIAL = "HOW TO PLAY";
    public const string COMING_SOON = MenuManager.COMING_SOON;

    /// <summary>The panels a preview scene ("menu:NAME") opens, for screenshots of each screen.</summary>
    public static readonly IReadOnlyList<string> PreviewPanels =
        ["bets", "soon", "friends", "join", "welcome", "nocoins", "quit", "update", "ranking", "ranking-today", "ranking-last7days", "watch", "retry", "result", "levelup", "settings", "rateus", "moregames", "video",
            "login", "profile", "notallowed", "reward", "invite", "friendpicker", "return", "friendlist", "account"];

    /// <summary>
    /// The usual shade behind an overlay. The first-start choice (0.8) and the forced update (0.85)
    /// pass darker ones of their own.
    /// </summary>
    private static readonly Color Dim = Color.black.WithAlpha(0.62f);
    /// <summary>
    /// The fill of the cards that Overlay makes and of the welcome pages.
    /// </summary>
    private static readonly Color CardPanel = Color.FromBytes(16, 40, 30);

    /// <summary>
    /// The plainest way in: the default config, no leaderboard, push or sign-in services, no
    /// welcome pages, and the house videos for ads.
    /// </summary>
    public static void Build(GameEngine engine) => Build(engine, MenuConfig.Load(MenuConfig.DefaultPath, engine.Log));

    /// <summary>Builds the menu on the game's services (the leaderboard client, when there is one).</summary>
    public static MenuManager Build(GameEngine engine, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // No ad network is passed on, so the game's own menu falls back to the house videos.
        return Build(engine, MenuConfig.Load(MenuConfig.DefaultPath, engine.Log), leaderboard: services.Leaderboard, welcomePages: services.WelcomeNewPlayers,
            push: services.Push, signIn: services.SignIn, accountSignIn: services.AccountSignIn);
    }

    /// <summary>
    /// Builds the menu; <paramref name="adNetwork"/> replaces the house videos (tests raise their events by hand);
    /// <paramref name="welcomePages"/> greets a new player with the welcome pages; the app registers with <paramref name="push"/>;
    /// <paramref name="signIn"/> and <paramref name="accountSignIn"/> are the ways to sign in besides playing as a guest.
    /// </summary>
    public static MenuManager Build(GameEngine engine, MenuConfig config, Func<GameEngine, IAdNetwork>? adNetwork = null, ILeaderboardClient? leaderboard = null,
        bool welcomePages = false, IPushMessaging? push = null, ISignInClient? signIn = null, IAccountSignIn? accountSignIn = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(config);
        // The game settings and the sound are asked for before any part of the menu is built,
        // ahead of the controllers added below.
        LevelManager.Ensure(engine);
        AudioManager.Ensure(engine);

        // Only an object until it is added to a node near the end. In between, the Build methods
        // write their nodes into its fields, and some read what an earlier one wrote, so their
        // order matters.
        var menu = new MenuManager
        {
            config = config,
            MarketAndroidVersion = config.marketVersion,
            forceUpdateMessage = config.forceUpdateMessage,
            packageName = config.packageName,
            showPlayersDropDown = config.showPlayersDropDown,
            canHaveFivePlayer = config.canHaveFivePlayer,
            showCustomMessages = config.showCustomMessages,
            enabledAudio = SwitchOn,
            diabledAudio = SwitchOff,
        };

        // The default canvas order puts the screens under the panels (10) and the hint (20).
        var canvas = UiKit.MakeCanvas(engine, "Canvas");
        UiKit.MakeBackground(canvas);
        var content = canvas.node.CreateChild("MenuManager");
        content.AddComponent<UiKit.StretchToParent>();
        // Set at once as well as stretched, because BuildFade reads content.size while the tree is
        // still being built.
        content.size = canvas.node.size;

        // The calls also set the drawing order within the content. The header comes first, since
        // its texts are needed by the leaderboard and the identity screens further down.
        var (levelBadge, levelText, strip) = BuildHeader(engine, content, menu);
        BuildTitle(content, menu);
        BuildMainPanels(content, menu);
        BuildBetScreen(content, menu);
        BuildPrivateMatch(content, menu);
        BuildBottom(content, menu);
        // In the gap between the free-coins strip and the round buttons, under PLAY on the bet screen; on a canvas of its
        // own above the panels, so a hint given from a panel (a link from the settings) is seen.
        var hints = UiKit.MakeCanvas(engine, "Hints", 20);
        // Centred 235 above the bottom edge and 70 high, it fills the space from 200 to 270: the
        // round buttons end at 140 + 60 = 200 and the free-coins button starts at 330 - 60 = 270.
        // Moving either strip means moving the hint.
        menu.hint = UiKit.MakeText(hints.node, "Hint", "", UiKit.BODY_SIZE, UiKit.GoldLight, new Vector2(900, 70), new Vector2(0, 235), bold: true,
            outline: Color.black.WithAlpha(0.6f));
        menu.hint.node.anchor = new Vector2(0, -0.5f);
        // Built after the screens, so the veil draws over them.
        menu.menuAnimator = BuildFade(content);

        var panels = UiKit.MakeCanvas(engine, "Panels", 10);
        // OpenOnStart looks up the welcome panel by name under this node.
        menu.overlays = panels.node;
        // Must come before the leaderboard, which places itself next to the settings panel, and
        // before the identity screens, which need the settings and update panels. The handler
        // comes back without its menu, which is set below.
        var moreGames = BuildOverlays(panels.node, menu, config);
        // Takes the level badge and the experience text from the header, so the leaderboard
        // controller writes the player's level into the strip.
        var board = new LeaderBoardManager { levelNumber = levelBadge, level = levelText, menu = menu, client = leaderboard, social = signIn };
        BuildLeaderBoardPanel(panels.node, menu, board);
        BuildInvite(engine, panels.node, menu, config);
        // Moves itself to the bottom of the stack, so the place of this call does not decide where
        // the pages lie.
        BuildWelcome(engine, panels.node, welcomePages);
        // Last, so it lies over anything else the start opens and takes the keys.
        BuildReturnOffer(panels.node, menu);
        // Given a node of its own, outside the menu's content; messaging stays null when no push
        // service was passed.
        engine.CreateNode(nameof(PushMessagingHandler)).AddComponent(new PushMessagingHandler { messaging = push });

        // The controller wakes once everything it reads is in place; the long-lived controllers
        // after it, since their copies hand this menu over to the live ones.
        content.AddComponent(menu);
        // Set before the handler is added on the next line, so it wakes knowing its menu.
        moreGames.menu = menu;
        // The handler, the menu and the login controller share the content node. OpenOnStart and
        // the leaderboard's sign-in button find them with GetComponent on that node, so moving one
        // elsewhere would break the lookup.
        content.AddComponent(moreGames);
        // The helper gets the panel nodes themselves, not the menu, so each panel in waitFor must
        // be built by now; the return offer above is the last of them.
        content.AddComponent(new RateUsHelper
        {
            rateUsPanel = menu.rateUsPanel,
            waitFor = [menu.levelUpPanel, menu.adRewardedPanel, menu.adRewardedRetryPanel, menu.forceUpdatePanel, menu.returnPanel, menu.watchAdPanel],
        });
        // Added before BuildProfile runs, which needs a live leaderboard controller.
        engine.CreateNode(nameof(LeaderBoardManager)).AddComponent(board);
        // The login controller that BuildProfile returns goes straight on to the invite screens,
        // which were laid out earlier without it.
        WireInvite(BuildProfile(content, panels.node, menu, strip, signIn, accountSignIn), menu, config);
        // A missing factory, or one that returns null, leads to the house network, set up from the
        // config's video length and load failures.
        engine.CreateNode(AdManager.NODE_NAME).AddComponent(new AdManager
        {
            manager = menu,
            network = adNetwork?.Invoke(engine) ?? new HouseAdNetwork(engine, config.ads.videoSeconds, config.ads.failLoads),
            Android_Rewarded_Ad_Unit = config.ads.androidRewardedUnit,
            IOS_Rewarded_Ad_Unit = config.ads.iosRewardedUnit,
            Android_Test_Rewarded_Ad_Unit = config.ads.androidTestRewardedUnit,
            IOS_Test_Rewarded_Ad_Unit = config.ads.iosTestRewardedUnit,
            IsTestingEnabled = config.ads.testing,
        });
        return menu;
    }

    /// <summary>Registers "menu:NAME" for each preview panel: the menu with that screen open, for screenshots.</summary>
    public static void RegisterPreviews(GameEngine engine, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Registering builds nothing: the menu is built when a scene's function runs. The loop
        // variable is new in each round, so each function keeps its own panel name.
        foreach (var panel in PreviewPanels)
        {
            engine.RegisterScene($"{GameScenes.MENU}:{panel}", e => Open(Build(e, services), panel));
        }
    }

    /// <summary>Opens a screen of the menu as the player would reach it, without touching the stored state.</summary>
    public static void Open(MenuManager menu, string panel)
    {
        ArgumentNullException.ThrowIfNull(menu);
        // Nothing opens yet. The component waits for its Start, so the controllers can wake before
        // a screen is asked of them.
        menu.node.AddComponent(new OpenOnStart(panel));
    }

    /// <summary>
    /// Sits on the menu's own node and opens one named screen from Start, mostly through the
    /// operations that the menu's buttons call.
    /// </summary>
    private sealed class OpenOnStart(string panel) : Component
    {
        protected override void Start()
        {
            // Relies on being on the same node as the menu; on another node the lookup would give
            // null and the next line would fail.
            var menu = node.GetComponent<MenuManager>()!;
            // A preview shows its own screen, not the greeting of a new player.
            menu.overlays.Find("welcomePanel")?.SetActive(panel == "welcome");
            // These names should match PreviewPanels, which registers a scene for each. A name
            // without a case falls to the default and leaves the plain menu.
            switch (panel)
            {
                case "bets": menu.OnMultiplyerClicked(); break;
                case "soon": menu.OnMultiplyerClicked(); menu.ShowHint(MenuManager.COMING_SOON); menu.hint.node.AddComponent(new HoldHint()); break;
                case "friends": menu.OnPlayWithFriendsClicked(); break;
                case "join": menu.OpenGameRoom("48213"); break;
                // Opens the bet screen and picks the largest bet, the BET_5000 tile, before the
                // alert, so the alert lies over the screen it speaks of.
                case "nocoins": menu.OnMultiplyerClicked(); menu.bet1500Coins(); menu.showNoCoinsAlert(); break;
                case "quit": menu.quitDialog.SetActive(true); break;
                // The panel's text starts empty, so the message has to be written before the panel
                // shows.
                case "update": menu.forceUpdateText.text = menu.forceUpdateMessage; menu.forceUpdatePanel.SetActive(true); break;
                case "ranking": menu.ShowLeaderBoard(); break;
                case "friendlist": menu.FacebooInviteClicked(); menu.facebookLogin?.OpenFriends(); break;
                case "account": menu.ShowSettings(); menu.facebookLogin?.OpenAccount(); break;
                // The ranking opens first, then the live controller is asked for the other tab;
                // without a live controller the panel stays on its first one.
                case "ranking-today": menu.ShowLeaderBoard(); LeaderBoardManager.instance?.GetTodaysLeaderBoard(); break;
                case "ranking-last7days": menu.ShowLeaderBoard(); LeaderBoardManager.instance?.GetWeeklyLeaderBoard(); break;
                case "watch": menu.watchAdClicked(); break;
                // Goes through the offer first, since the retry panel follows from an attempt to
                // watch.
                case "retry": menu.watchAdClicked(); menu.showRewardedReTryPanel(); break;
                // Shows the reward of the live ad controller, or 500 coins when there is none.
                case "result": menu.showCoinRewardPanel(AdManager.instance?.WATCH_AD_COINS ?? 500, LeaderBoardManager.REWARDED_AD_XP); break;
                // Writes the stored level, or 1 when none is stored, and opens the panel directly;
                // the bonus is tied to COLLECT.
                case "levelup": menu.levelNumber.text = engine.Prefs.GetInt(PrefKeys.LEVEL, 1).ToString(System.Globalization.CultureInfo.InvariantCulture); menu.levelUpPanel.SetActive(true); break;
                case "settings": menu.ShowSettings(); break;
                case "rateus": menu.rateUsPanel.SetActive(true); break;
                case "moregames": menu.ShowSettings(); node.GetComponent<MoreGamesHandler>()!.ShowMoreGames(); break;
                // Both callbacks do nothing, so the end of this video leads to no reward.
                case "video": HouseVideoPlayer.Open(engine, 5, () => { }, () => { }); break;
                // These four belong to the login controller, which is found on the same node;
                // OpenProfilePreview tells them apart.
                case "login" or "profile" or "notallowed" or "reward": OpenProfilePreview(node.GetComponent<FacebookLogin>()!, panel); break;
                case "invite" or "friendpicker": OpenInvitePreview(menu, panel); break;
                case "return":
                    // A player with a game to go back to has long chosen who he is.
                    node.GetComponent<FacebookLogin>()?.loginPanel.SetActive(false);
                    menu.ShowReturnOffer("48213");
                    break;
                // Unknown names are passed over in silence.
                default: break;
            }
        }
    }

    /// <summary>Keeps the hint up for a preview's screenshot.</summary>
    private sealed class HoldHint : Component
    {
        protected override void Update() => node.parent!.GetComponent<MenuManager>()?.ShowHint(MenuManager.COMING_SOON);
    }

    // The profile strip ---------------------------------------------------------------------------

    /// <summary>Avatar, name and level on the left, the coin balance on the right; hangs from the top edge.</summary>
    private static (Text Level, Text Xp, Strip Strip) BuildHeader(GameEngine engine, Node content, MenuManager menu)
    {
        // The anchor puts the bar on the top edge. Its centre lies 110 below and it is 160 high,
        // so it covers 30 to 190 below the edge.
        var bar = UiKit.MakePanel(content, "Header", new Vector2(1040, 160), UiKit.PanelDark, 70);
        bar.node.anchor = new Vector2(0, 0.5f);
        bar.node.localPosition = new Vector3(0, -110, 0);
        menu.playerPanel = bar.node;

        // The edit button copies this rim's size and adds its position to the bar's, so the rim
        // must stay a direct child of the bar.
        var avatarRim = UiKit.MakePanel(bar.node, "playerProfile", new Vector2(128, 128), UiKit.Gold, 64, new Vector2(-440, 0));
        avatarRim.raycastTarget = false;
        var avatar = UiKit.MakeImage(avatarRim.node, "Avatar", AvatarArt.Get(AvatarRule.Effective(engine.Prefs.GetInt(PrefKeys.AVATAR, 0), false)), new Vector2(116, 116));
        avatar.circular = true;
        menu.playerProfile = avatarRim.node;

        var name = engine.Prefs.GetString(PrefKeys.NAME, "");
        // A missing name or one of blanks only shows as "Guest"; the stored name is left as it is.
        var nameText = UiKit.MakeText(bar.node, "Name", string.IsNullOrWhiteSpace(name) ? "Guest" : name, UiKit.BODY_SIZE, UiKit.TextLight,
            new Vector2(400, 64), new Vector2(-155, 30), TextAlign.Left, bold: true);
        menu.playerNameUI = nameText.node;

        var levelUi = bar.node.CreateChild("levelUI");
        levelUi.size = new Vector2(420, 60);
        levelUi.localPosition = new Vector3(-150, -36, 0);
        var badge = UiKit.MakeImage(levelUi, "Badge", XpStar, new Vector2(66, 66), new Vector2(-175, 0));
        var levelNumber = UiKit.MakeText(badge.node, "levelNumber", "1", 30, UiKit.TextDark, new Vector2(66, 66), new Vector2(0, -2), bold: true);
        var xp = UiKit.MakeText(levelUi, "level", LeaderBoardManager.LevelText(0, 200), UiKit.SMALL_SIZE - 4, UiKit.TextMuted,
            new Vector2(330, 56), new Vector2(30, 0), TextAlign.Left);
        menu.levelUI = levelUi;

        var pill = UiKit.MakePanel(bar.node, "Coins", new Vector2(330, 100), Color.FromBytes(0, 0, 0, 110), 50, new Vector2(330, 0));
        pill.raycastTarget = false;
        UiKit.MakeImage(pill.node, "CoinIcon", UiKit.Coin, new Vector2(80, 80), new Vector2(-115, 0));
        // Empty until a controller writes the balance. The login controller receives this same
        // text from the menu.
        menu.coinsText = UiKit.MakeText(pill.node, "Balance", "", UiKit.HEADING_SIZE - 14, UiKit.GoldLight, new Vector2(220, 90), new Vector2(35, 0), bold: true);

        // On the screens below the main one the strip gives way to the screen's title and back.
        var back = Btn(content, "BackButton", "BACK", new Vector2(260, 110), () => menu.GoBackToMenu(), UiKit.ButtonStyle.Quiet, default);
        // At the strip's left end, where it stands on a phone: a wide window keeps it by the screen, not in the far corner.
        back.node.anchor = new Vector2(0, 0.5f);
        back.node.localPosition = new Vector3(-365, -110, 0);
        menu.backButton = back.node;
        // The level badge and experience text go to the leaderboard controller, the strip to the
        // identity screens.
        return (levelNumber, xp, new Strip(avatarRim, avatar, nameText));
    }

    /// <summary>
    /// Builds the fan, the logo and the tagline under one node, so the menu can show or hide them
    /// together.
    /// </summary>
    private static void BuildTitle(Node content, MenuManager menu)
    {
        var title = content.CreateChild("Title");
        title.size = new Vector2(1080, 700);
        title.localPosition = new Vector3(0, 470, 0);
        var fan = title.CreateChild("Fan");
        fan.localPosition = new Vector3(0, 160, 0);
        (Suit Suit, CardValue Value)[] hand =
        [
            (Suit.CLUB, CardValue.JACK),
            (Suit.DIAMOND, CardValue.QUEEN),
            (Suit.SPADE, CardValue.ACE),
            (Suit.HEART, CardValue.KING),
            (Suit.SPADE, CardValue.TEN),
        ];
        for (var i = 0; i < hand.Length; i++)
        {
            // 2 is the middle index of the five cards, so it has to change with the length of the
            // hand.
            var offset = i - 2;
            // The drop grows with the square of the offset, which bends the fan into an arc:
            // offsets -2 to 2 give y -58, -22, -10, -22 and -58. The turn below runs from 22 to
            // -22 degrees, tilting the cards outwards.
            var card = UiKit.MakeImage(fan, $"Card {i}", CardArt.Face(hand[i].Suit, hand[i].Value), new Vector2(170, 238),
                new Vector2(offset * 106, -Math.Abs(offset) * Math.Abs(offset) * 12 - 10));
            card.node.localRotation = -offset * 11f;
        }
        UiKit.MakeText(title, "Logo", "Drovak", UiKit.TITLE_SIZE + 20, UiKit.Gold, new Vector2(1000, 200), new Vector2(0, -90),
            bold: true, outline: Color.FromBytes(40, 24, 0, 200));
        UiKit.MakeText(title, "Tagline", "Follow suit. Empty your hand. Don’t be the Drovak.", UiKit.SMALL_SIZE, UiKit.TextMuted,
            new Vector2(1000, 60), new Vector2(0, -200));
        menu.title = title;

        // Hangs on the content and not on the title node, so it can show while the logo and the
        // fan are hidden.
        menu.screenTitle = UiKit.MakeText(content, "ScreenTitle", "", UiKit.HEADING_SIZE, UiKit.Gold, new Vector2(1000, 110), new Vector2(0, 640),
            bold: true, outline: Color.FromBytes(40, 24, 0, 200));
        menu.screenTitle.node.SetActive(false);
    }

    // The main panel, the bet screen and the private match -----------------------------------------

    private static void BuildMainPanels(Node content, MenuManager menu)
    {
        // One of two panels for the same place, the other being menuPanelHelp. Neither is hidden
        // here; the manager gets both and has to choose.
        var plain = content.CreateChild("menuPanel");
        plain.size = new Vector2(800, 700);
        plain.localPosition = new Vector3(0, -170, 0);
        Btn(plain, "PlayOnline", PLAY_ONLINE, new Vector2(760, 150), () => menu.OnMultiplyerClicked(), UiKit.ButtonStyle.Primary, new Vector2(0, 190));
        Btn(plain, "PlayFriends", PLAY_FRIENDS, new Vector2(760, 150), () => menu.OnPlayWithFriendsClicked(), UiKit.ButtonStyle.Secondary, new Vector2(0, 0));
        Btn(plain, "PlayComputer", PLAY_COMPUTER, new Vector2(760, 150), () => menu.OnOfflineClicked(), UiKit.ButtonStyle.Secondary, new Vector2(0, -190));
        menu.menuPanel = plain;

        // New players: the tutorial first, the ways to play under it.
        var help = content.CreateChild("menuPanelHelp");
        help.size = new Vector2(800, 800);
        help.localPosition = new Vector3(0, -165, 0);
        // Clear of the keys' ring round the button under it, which stands a few pixels out even in the smallest window.
        UiKit.MakeText(help, "NewHere", "New to Drovak? Learn it in a minute.", UiKit.SMALL_SIZE, UiKit.GoldLight, new Vector2(900, 48), new Vector2(0, 364));
        // The tutorial takes the primary style here, and PLAY ONLINE, primary on the plain panel,
        // steps back to secondary.
        Btn(help, "Tutorial", TUTORIAL, new Vector2(760, 150), () => menu.LaunchHelpMode(), UiKit.ButtonStyle.Primary, new Vector2(0, 220));
        Btn(help, "PlayComputer", PLAY_COMPUTER, new Vector2(760, 140), () => menu.OnOfflineClicked(), UiKit.ButtonStyle.Secondary, new Vector2(0, 40));
        Btn(help, "PlayOnline", PLAY_ONLINE, new Vector2(760, 140), () => menu.OnMultiplyerClicked(), UiKit.ButtonStyle.Secondary, new Vector2(0, -130));
        Btn(help, "PlayFriends", PLAY_FRIENDS, new Vector2(760, 140), () => menu.OnPlayWithFriendsClicked(), UiKit.ButtonStyle.Secondary, new Vector2(0, -300));
        menu.menuPanelHelp = help;
    }

    /// <summary>
    /// Lays out the four bets in a grid and the players dropdown and PLAY button beside them. Those
    /// two are children of the content, not of betPanel, so they have to be shown and hidden
    /// separately from it.
    /// </summary>
    private static void BuildBetScreen(Node content, MenuManager menu)
    {
        var panel = content.CreateChild("betPanel");
        panel.size = new Vector2(1000, 900);
        panel.localPosition = new Vector3(0, 120, 0);
        UiKit.MakeText(panel, "Choose", "Choose your bet", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(900, 70), new Vector2(0, 380), bold: true);
        (string Name, int Bet, Action Press, Func<Node, Node> Assign)[] bets =
        [
            ("bet250", (int)LevelManager.Bet.BET_250, menu.bet250Coins, n => menu.bet250Selected = n),
            ("bet500", (int)LevelManager.Bet.BET_500, menu.bet500Coins, n => menu.bet500Selected = n),
            ("bet1000", (int)LevelManager.Bet.BET_2500, menu.bet1000Coins, n => menu.bet1000Selected = n),
            ("bet1500", (int)LevelManager.Bet.BET_5000, menu.bet1500Coins, n => menu.bet2500Selected = n),
        ];
        for (var i = 0; i < bets.Length; i++)
        {
            // The amount shown comes from the enum and not from the slot's name: slot "bet1000"
            // carries BET_2500, and slot "bet1500" carries BET_5000 with its ring kept in
            // bet2500Selected. Change a bet by its whole row.
            var (name, bet, press, assign) = bets[i];
            // Two columns and two rows: bets 0 and 1 at y 160, bets 2 and 3 at y -110, the even
            // ones on the left.
            var at = new Vector2(i % 2 == 0 ? -230 : 230, i < 2 ? 160 : -110);
            var slot = panel.CreateChild(name);
            slot.size = new Vector2(420, 230);
            slot.localPosition = new Vector3(at, 0);
            // Built before the button, so it lies behind it. At 436 by 246 against 410 by 220, a
            // gold edge of 13 shows all round when it is switched on.
            var selected = UiKit.MakePanel(slot, name + "Selected", new Vector2(436, 246), UiKit.GoldLight, 52);
            selected.raycastTarget = false;
            selected.node.SetActive(false);
            assign(selected.node);
            var button = Btn(slot, "Button", "", new Vector2(410, 220), press, UiKit.ButtonStyle.Secondary, default);
            UiKit.MakeImage(button.node, "Coin", UiKit.Coin, new Vector2(84, 84), new Vector2(-120, 0));
            // The invariant culture keeps the comma as the separator on any machine: 2500 is
            // written 2,500.
            UiKit.MakeText(button.node, "Amount", bet.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), UiKit.HEADING_SIZE - 8,
                UiKit.GoldLight, new Vector2(260, 90), new Vector2(45, 10), bold: true);
            UiKit.MakeText(button.node, "Caption", "coins", UiKit.SMALL_SIZE - 6, UiKit.TextMuted, new Vector2(260, 50), new Vector2(45, -55));
        }
        panel.SetActive(false);
        menu.betPanel = panel;

        // The players dropdown: a box showing the choice; its list opens below it.
        var box = UiKit.MakePanel(content, "PlayersDropdown", new Vector2(460, 110), Color.FromBytes(24, 46, 36), 30, new Vector2(0, -260));
        var caption = UiKit.MakeText(box.node, "Caption", "", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(380, 100), new Vector2(-20, 0), bold: true);
        // Lets a press on the words through to the box, which carries the dropdown.
        caption.raycastTarget = false;
        UiKit.MakeImage(box.node, "Arrow", DropArrow, new Vector2(40, 40), new Vector2(185, 0));
        var dropdown = box.node.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.itemHeight = 100;
        dropdown.listColor = Color.FromBytes(16, 40, 30);
        // Connected here without any choices in the list; those and the caption's text come from
        // the manager.
        dropdown.onValueChanged += menu.OnPlayerSelected;
        box.node.SetActive(false);
        menu.playersDropDown = dropdown;

        // Stands in the same spot as CREATE ROOM of the private match, so the two must not be
        // shown at once.
        var play = Btn(content, "PlayButton", "PLAY", new Vector2(600, 160), () => menu.OnPlayGameClicked(), UiKit.ButtonStyle.Primary, new Vector2(0, -560));
        play.node.SetActive(false);
        menu.playButton = play.node;
    }

    /// <summary>
    /// Lays out the private match: the swiped pages and the join button on one hidden panel, and
    /// CREATE ROOM as a separate hidden child of the content.
    /// </summary>
    private static void BuildPrivateMatch(Node content, MenuManager menu)
    {
        var panel = content.CreateChild("privateMatchPanel");
        panel.size = new Vector2(1000, 900);
        panel.localPosition = new Vector3(0, 120, 0);
        // The returned carousel is not needed, as it already sits on the row it pages.
        BuildFriendsPages(panel);
        Btn(panel, "JoinRoom", "JOIN WITH A CODE", new Vector2(640, 150), () => menu.OnJoinRoomClicked(), UiKit.ButtonStyle.Secondary, new Vector2(0, -280));
        panel.SetActive(false);
        menu.privateMatchPanel = panel;

        var create = Btn(content, "CreateRoomButton", "CREATE ROOM", new Vector2(640, 160), () => menu.OnCreateRoomClicked(), UiKit.ButtonStyle.Primary, new Vector2(0, -560));
        create.node.SetActive(false);
        menu.createRoomButton = create.node;
    }

    /// <summary>The free-coins strip and the round buttons; they hang from the bottom edge.</summary>
    private static void BuildBottom(Node content, MenuManager menu)
    {
        var rewards = content.CreateChild("RewardButtons");
        rewards.size = new Vector2(760, 130);
        // Measured from the bottom edge, so the strip keeps its distance from the round buttons in
        // any window height.
        rewards.anchor = new Vector2(0, -0.5f);
        rewards.localPosition = new Vector3(0, 330, 0);
        // The button has no label of its own; the film picture and the text under it take its
        // place.
        var watch = Btn(rewards, "WatchVideo", "", new Vector2(760, 120), () => menu.watchAdClicked(), UiKit.ButtonStyle.Quiet, default);
        UiKit.MakeImage(watch.node, "Film", PlayPicture, new Vector2(80, 80), new Vector2(-300, 0));
        UiKit.MakeText(watch.node, "Offer", "FREE COINS: WATCH A VIDEO", UiKit.SMALL_SIZE, UiKit.GoldLight, new Vector2(600, 80), new Vector2(40, 0), bold: true);
        menu.rewardButtonsContainer = rewards;
        menu.watchVideoButton = watch.node;

        var bar = content.CreateChild("BottomBar");
        bar.size = new Vector2(1000, 150);
        bar.anchor = new Vector2(0, -0.5f);
        bar.localPosition = new Vector3(0, 140, 0);
        menu.settingsButton = Corner(bar, "SettingsButton", "SETTINGS", () => menu.ShowSettings(), 0);
        menu.leaderBoardButton = Corner(bar, "LeaderBoardButton", "RANKING", () => menu.ShowLeaderBoard(), 1);
        menu.inviteButton = Corner(bar, "InviteButton", "INVITE", () => menu.FacebooInviteClicked(), 2);
        menu.helpButton = Corner(bar, "HelpButton", "HELP", () => menu.HelpItemClicked(), 3);
    }

    /// <summary>One of the four round buttons along the bottom, counted from the left.</summary>
    private static Node Corner(Node bar, string name, string label, Action onClick, int index)
    {
        // The four buttons are 235 wide and 255 apart, which leaves gaps of 20. Their centres are
        // at x -382.5, -127.5, 127.5 and 382.5, so the outer edges meet the bar's 1000 exactly. A
        // fifth would stick out.
        var button = UiKit.MakeOperationButton(bar, name, label, new Vector2(235, 120), onClick, UiKit.ButtonStyle.Quiet, new Vector2(-382.5f + index * 255, 0));
        button.Label.fontSize = 42;
        return button.node;
    }

    /// <summary>The trigger "fade": a quick dark veil that lifts as a screen changes.</summary>
    private static Animator BuildFade(Node content)
    {
        var veil = UiKit.MakePanel(content, "Fade", content.size, Color.clear);
        // The veil covers the whole screen even when it is clear, so it must let presses through
        // to the buttons.
        veil.raycastTarget = false;
        veil.node.AddComponent<UiKit.StretchToParent>();
        var animator = veil.node.AddComponent<Animator>();
        // The veil starts at half black and clears as t goes from 0 to 1, with an alpha of 0.25
        // halfway. The change of screen itself is not part of the clip.
        animator.AddTrigger(MenuManager.FADE, new AnimationClip
        {
            name = "Fade",
            length = 0.25f,
            sample = (_, t) => veil.color = Color.black.WithAlpha(0.5f * (1 - t)),
        });
        return animator;
    }

    // Overlays ------------------------------------------------------------------------------------

    /// <summary>
    /// The panels that open over the screens, in the order they stack: a later one draws (and
    /// takes the keyboard) above an earlier one.
    /// </summary>
    private static MoreGamesHandler BuildOverlays(Node root, MenuManager menu, MenuConfig config)
    {
        // Settings.
        var (settings, settingsCard) = Overlay(root, "settingsPanel", new Vector2(900, 1480), Dim, 0);
        Heading(settingsCard, "SETTINGS", 630);
        (string Label, Action Toggle, Action<Image> Assign)[] switches =
        [
            ("Sound", menu.ToggleAudio, i => menu.audioToggle = i),
            ("Vibration", menu.ToggleVibration, i => menu.vibrationToggle = i),
            ("Chat messages", menu.ToggleCustomMessage, i => menu.messageToggle = i),
        ];
        // The rows stand 160 apart, at y 460, 300 and 140. Each picture starts as switched on and
        // is handed to the manager, which holds the two sprites and must set the real state.
        for (var i = 0; i < switches.Length; i++)
        {
            var (label, toggle, assign) = switches[i];
            var row = Btn(settingsCard, label + "Switch", "", new Vector2(780, 130), toggle, UiKit.ButtonStyle.Quiet, new Vector2(0, 460 - i * 160));
            UiKit.MakeText(row.node, "Name", label, UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(480, 90), new Vector2(-120, 0), TextAlign.Left, bold: true);
            var picture = UiKit.MakeImage(row.node, "Switch", SwitchOn, new Vector2(170, 86), new Vector2(270, 0));
            assign(picture);
        }
        Btn(settingsCard, "LikeUs", "LIKE US", new Vector2(375, 120), () => menu.LikeUs(), UiKit.ButtonStyle.Secondary, new Vector2(-200, -70));
        Btn(settingsCard, "FollowUs", "FOLLOW US", new Vector2(375, 120), () => menu.FollowUs(), UiKit.ButtonStyle.Secondary, new Vector2(200, -70));
        Btn(settingsCard, "RateUs", "RATE US", new Vector2(375, 120), () => menu.RateUs(), UiKit.ButtonStyle.Secondary, new Vector2(-200, -220));
        // Built without a listener, as the handler it calls is created further down with the next
        // panel.
        var moreGamesButton = Btn(settingsCard, "MoreGames", "MORE GAMES", new Vector2(390, 120), null, UiKit.ButtonStyle.Secondary, new Vector2(200, -220));
        Btn(settingsCard, "CloseSettings", "DONE", new Vector2(420, 130), () => menu.CloseSettings(), UiKit.ButtonStyle.Primary, new Vector2(0, -610));
        UiKit.MakeText(settingsCard, "Version", "Version " + MenuManager.AppVersionText(), UiKit.SMALL_SIZE - 8, UiKit.TextMuted, new Vector2(600, 50), new Vector2(0, -490));
        menu.settingsPanel = settings;

        // More games.
        var (games, gamesCard) = Overlay(root, "moreGamesPanel", new Vector2(900, 1000), Dim, 0);
        Heading(gamesCard, "MORE GAMES", 390);
        // Not on any node yet and without its menu: Build sets the menu and adds the handler,
        // while the buttons here already hold a reference to it.
        var handler = new MoreGamesHandler { panel = games };
        BuildMoreGamesRow(gamesCard, config, handler);
        Btn(gamesCard, "CloseMoreGames", "BACK", new Vector2(420, 130), () => handler.GoBackToMenu(), UiKit.ButtonStyle.Primary, new Vector2(0, -380));
        handler.anim = FadeOf(games);
        // Closes the loop with the settings: their MORE GAMES button now has its operation.
        moreGamesButton.AddListener(handler.ShowMoreGames);

        // The watch-video offer.
        var (watch, watchCard) = Overlay(root, "watchAdPanel", new Vector2(860, 760), Dim, 0);
        Heading(watchCard, "FREE COINS", 280);
        UiKit.MakeImage(watchCard, "Coin", UiKit.Coin, new Vector2(150, 150), new Vector2(0, 130));
        menu.watchAddMessage = UiKit.MakeText(watchCard, "watchAddMessage", "Watch a video to get coins.", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(780, 80), new Vector2(0, -10));
        // Starts with the fallback amount; the manager holds the text and can write another.
        menu.watchApXp = UiKit.MakeText(watchCard, "watchApXp", LeaderBoardManager.FALLBACK_XP + " XP", UiKit.BODY_SIZE, UiKit.GoldLight, new Vector2(780, 70), new Vector2(0, -90), bold: true);
        Btn(watchCard, "WatchButton", "WATCH", new Vector2(340, 130), () => menu.WatchVideoClicked(), UiKit.ButtonStyle.Primary, new Vector2(185, -270));
        Btn(watchCard, "CloseWatch", "LATER", new Vector2(340, 130), () => menu.watchAdCloseClicked(), UiKit.ButtonStyle.Quiet, new Vector2(-185, -270));
        menu.watchAdPanel = watch;

        // No video could be loaded.
        var (retry, retryCard) = Overlay(root, "adRewardedRetryPanel", new Vector2(820, 560), Dim, 0);
        Heading(retryCard, "NO VIDEO", 180);
        UiKit.MakeText(retryCard, "Message", "No video could be loaded just now.\nTry again?", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(760, 160), new Vector2(0, 20));
        Btn(retryCard, "RetryButton", "RETRY", new Vector2(400, 130), () => menu.rewardedDialogRetryClicked(), UiKit.ButtonStyle.Primary, new Vector2(0, -175));
        menu.adRewardedRetryPanel = retry;

        // The result of a reward.
        var (result, resultCard) = Overlay(root, "adRewardedPanel", new Vector2(820, 700), Dim, 0);
        Heading(resultCard, "REWARD", 250);
        UiKit.MakeImage(resultCard, "Coin", UiKit.Coin, new Vector2(140, 140), new Vector2(0, 110));
        // This text and the one for experience are empty until the manager writes the reward, so
        // the panel should be opened through showCoinRewardPanel.
        menu.rewardMessage = UiKit.MakeText(resultCard, "message", "", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(760, 80), new Vector2(0, -20));
        menu.rewardXp = UiKit.MakeText(resultCard, "xp", "", UiKit.BODY_SIZE, UiKit.GoldLight, new Vector2(760, 70), new Vector2(0, -100), bold: true);
        Btn(resultCard, "OkButton", "OK", new Vector2(340, 130), () => menu.rewardedDialogOkClicked(), UiKit.ButtonStyle.Primary, new Vector2(0, -245));
        menu.adRewardedPanel = result;

        // Level-up and its bonus.
        var (levelUp, levelCard) = Overlay(root, "levelUpPanel", new Vector2(820, 860), Dim, 0);
        // Built before the heading and the star, so it glows behind them. The aspect is let go, so
        // the glow spreads over the full 700 by 420.
        var halo = UiKit.MakeImage(levelCard, "Halo", Duel.View.DuelArt.Glow, new Vector2(700, 420), new Vector2(0, 150), preserveAspect: false);
        halo.node.AddComponent(new Duel.View.Pulse { period = 1.2f, minAlpha = 0.5f, scaleAmount = 0.05f });
        Heading(levelCard, "LEVEL UP!", 330);
        var star = UiKit.MakeImage(levelCard, "Star", XpStar, new Vector2(260, 260), new Vector2(0, 110));
        menu.levelNumber = UiKit.MakeText(star.node, "levelNumber", "2", 100, UiKit.TextDark, new Vector2(260, 260), new Vector2(0, -6), bold: true);
        // Worked out from the manager's LEVEL_UP_COINS constant, so the text follows it.
        UiKit.MakeText(levelCard, "Bonus", "+" + MenuManager.getRepresentationcoins(MenuManager.LEVEL_UP_COINS) + " coins", UiKit.HEADING_SIZE - 16, UiKit.GoldLight,
            new Vector2(760, 90), new Vector2(0, -110), bold: true);
        Btn(levelCard, "CollectButton", "COLLECT", new Vector2(400, 140), () => menu.CollectLevelUpCoins(), UiKit.ButtonStyle.Primary, new Vector2(0, -310));
        menu.levelUpPanel = levelUp;

        // Not enough coins for the bet.
        var (noCoins, noCoinsCard) = Overlay(root, "noCoinsPanel", new Vector2(860, 720), Dim, 0);
        Heading(noCoinsCard, "NOT ENOUGH COINS", 260);
        UiKit.MakeText(noCoinsCard, "Message", "This bet needs more coins than you have.\nPick a smaller bet, watch a video,\nor start again from 10K coins.",
            UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(800, 220), new Vector2(0, 60));
        Btn(noCoinsCard, "OkButton", "OK", new Vector2(340, 130), () => menu.closeNoCoinsAlert(), UiKit.ButtonStyle.Primary, new Vector2(185, -240));
        // Does two things, hence the longer listener: it asks the manager for the fresh coins and
        // then hides the panel itself, without going through closeNoCoinsAlert.
        Btn(noCoinsCard, "ResetCoins", "RESET", new Vector2(340, 130), () =>
        {
            menu.RewardTempCoins();
            menu.noCoinsPanel.SetActive(false);
        }, UiKit.ButtonStyle.Secondary, new Vector2(-185, -240));
        menu.noCoinsPanel = noCoins;

        // The room-code entry.
        var (join, joinCard) = Overlay(root, "enterJoinPanel", new Vector2(860, 700), Dim, 0);
        Heading(joinCard, "JOIN A ROOM", 250);
        UiKit.MakeText(joinCard, "Ask", "Type the room code your friend shared.", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(800, 60), new Vector2(0, 150));
        // The code's length limit is the login controller's constant, shared so that the field and
        // the requests agree.
        menu.roomCodeField = UiKit.MakeTextField(joinCard, "RoomCode", new Vector2(520, 140), Color.FromBytes(0, 0, 0, 140), new Vector2(0, 20), "5-digit code",
            FacebookLogin.MAX_REQUEST_ROOM_CODE, UiKit.HEADING_SIZE, UiKit.GoldLight, UiKit.BODY_SIZE, bold: true);
        // Enter after the code joins, as the dialog's lit JOIN says it will.
        menu.roomCodeField.submitButton = Btn(joinCard, "JoinButton", "JOIN", new Vector2(340, 130), () => menu.OnJoinUserEnteredRoom(), UiKit.ButtonStyle.Primary, new Vector2(185, -230));
        Btn(joinCard, "CancelJoin", "CANCEL", new Vector2(340, 130), () => menu.closeEnterJoinPanel(), UiKit.ButtonStyle.Quiet, new Vector2(-185, -230));
        menu.enterJoinPanel = join;

        // Rate us.
        var (rate, rateCard) = Overlay(root, "rateUsPanel", new Vector2(860, 700), Dim, 0);
        Heading(rateCard, "ENJOYING DROVAK?", 250);
        UiKit.MakeImage(rateCard, "Stars", StarsPicture, new Vector2(520, 110), new Vector2(0, 110));
        UiKit.MakeText(rateCard, "Ask", "A rating helps other players find us.", UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(800, 80), new Vector2(0, -30));
        Btn(rateCard, "RateNow", "RATE NOW", new Vector2(340, 130), () => menu.RateUsClicked(), UiKit.ButtonStyle.Primary, new Vector2(185, -230));
        Btn(rateCard, "RateLater", "LATER", new Vector2(340, 130), () => menu.RateUsLaterClicked(), UiKit.ButtonStyle.Quiet, new Vector2(-185, -230));
        menu.rateUsPanel = rate;

        // Forced update: no way past it but the store (or quitting, whose dialog opens above it).
        var (update, updateCard) = Overlay(root, "forceUpdatePanel", new Vector2(860, 640), Color.black.WithAlpha(0.85f), 0);
        Heading(updateCard, "UPDATE NEEDED", 220);
        // Empty until the config's message is copied in, which must happen before the panel opens.
        menu.forceUpdateText = UiKit.MakeText(updateCard, "Message", "", UiKit.SMALL_SIZE + 4, UiKit.TextLight, new Vector2(800, 220), new Vector2(0, 20));
        Btn(updateCard, "UpdateButton", "UPDATE", new Vector2(400, 130), () => menu.UpdateApp(), UiKit.ButtonStyle.Primary, new Vector2(0, -200));
        menu.forceUpdatePanel = update;

        // Quit.
        var (quit, quitCard) = Overlay(root, "quitDialog", new Vector2(860, 560), Dim, 0);
        // Kept by the manager, so the question can be changed before the dialog opens.
        menu.quitText = UiKit.MakeText(quitCard, "quitMessage", MenuManager.QUIT_TEXT, 60, UiKit.TextLight, new Vector2(780, 240), new Vector2(0, 90), bold: true);
        // CANCEL first, so the keys start on it: Escape and Enter mashed over a panel do not close the game.
        Btn(quitCard, "CancelButton", "CANCEL", new Vector2(330, 124), () => menu.CancelQuit(), UiKit.ButtonStyle.Quiet, new Vector2(-185, -160));
        Btn(quitCard, "QuitButton", "QUIT", new Vector2(330, 124), () => menu.QuitGame(), UiKit.ButtonStyle.Danger, new Vector2(185, -160));
        menu.quitDialog = quit;

        // Build still has to give the handler its menu and add it to the content.
        return handler;
    }

    /// <summary>The offer to go back to a private game the app went down with: RETURN first, so the keys start on it.</summary>
    private static void BuildReturnOffer(Node root, MenuManager menu)
    {
        var (offer, card) = Overlay(root, "returnPanel", new Vector2(860, 700), Dim, 0);
        Heading(card, "WELCOME BACK", 250);
        UiKit.MakeText(card, "Question", MenuManager.RETURN_QUESTION, UiKit.BODY_SIZE + 6, UiKit.TextLight, new Vector2(800, 80), new Vector2(0, 120), bold: true);
        // Starts empty; the manager writes the details when it makes the offer.
        menu.returnDetail = UiKit.MakeText(card, "Detail", "", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(800, 140), new Vector2(0, -5));
        // The detail is shown literally, so tags in it do not style the text.
        menu.returnDetail.supportRichText = false;
        Btn(card, "ReturnButton", "RETURN", new Vector2(340, 130), () => menu.OnReturnToTableClicked(), UiKit.ButtonStyle.Primary, new Vector2(-185, -230));
        Btn(card, "NoReturnButton", "NO", new Vector2(340, 130), () => menu.OnDeclineReturnClicked(), UiKit.ButtonStyle.Quiet, new Vector2(185, -230));
        menu.returnPanel = offer;
    }

    /// <summary>A full-screen shade that keeps the pointer off what lies below, with a card in the middle.</summary>
    private static (Node Panel, Node Card) Overlay(Node root, string name, Vector2 size, Color shadeColor, float y)
    {
        var panel = root.CreateChild(name);
        // Takes the root's size at once, and the stretch component below keeps it filling the
        // canvas when the window changes.
        panel.size = root.size;
        var shade = panel.AddComponent<Image>();
        shade.color = shadeColor;
        panel.AddComponent<UiKit.StretchToParent>();
        var rim = UiKit.MakePanel(panel, "Rim", size + new Vector2(6, 6), UiKit.PanelLine, 51, new Vector2(0, y));
        rim.raycastTarget = false;
        var card = UiKit.MakePanel(rim.node, "Card", size, CardPanel, 48);
        // Starts hidden, so building an overlay does not cover the menu; whoever needs it has to
        // open it.
        panel.SetActive(false);
        return (panel, card.node);
    }

    /// <summary>
    /// Gives a panel made by Overlay a short growing motion; the panel must already have its first
    /// child.
    /// </summary>
    private static Animator FadeOf(Node panel)
    {
        var animator = panel.AddComponent<Animator>();
        // This is the rim, and the card hangs on it, so both grow together while the shade behind
        // keeps its full size.
        var card = panel.GetChild(0);
        // With t from 0 to 1 the scale runs from 0.94 to 1, passing 0.97 halfway, and ends at the
        // exact full size.
        animator.AddTrigger(MoreGamesHandler.FADE, new AnimationClip
        {
            name = "Fade",
            length = 0.2f,
            sample = (_, t) => card.localScale = new Vector3(0.94f + 0.06f * t, 0.94f + 0.06f * t, 1),
        });
        return animator;
    }

    /// <summary>
    /// The width follows the card, leaving 30 free on each side: a card 840 wide gives a heading of
    /// 780.
    /// </summary>
    private static void Heading(Node card, string text, float y) =>
        UiKit.MakeText(card, "Title", text, 64, UiKit.Gold, new Vector2(card.size.X - 60, 90), new Vector2(0, y), bold: true);

    /// <summary>A kit button whose only listener is the controller's operation (which plays the click itself).</summary>
    private static Button Btn(Node parent, string name, string label, Vector2 size, Action? onClick, UiKit.ButtonStyle style, Vector2 position) =>
        UiKit.MakeOperationButton(parent, name, label, size, onClick, style, position).Button;

    // Pictures ------------------------------------------------------------------------------------

    private static Sprite SwitchOn { get; } = Sprite.Procedural("menu:switch-on", 170, 86, p =>
    {
        // A pill as round as it is high. The knob's radius is 43 - 7 = 36, which leaves an edge of
        // 7, and it stands at the right end, x 170 - 43 = 127.
        p.FillRoundedRect(0, 0, p.Width, p.Height, p.Height / 2f, UiKit.Gold);
        p.FillCircle(p.Width - p.Height / 2f, p.Height / 2f, p.Height / 2f - 7, UiKit.TextLight);
    });

    private static Sprite SwitchOff { get; } = Sprite.Procedural("menu:switch-off", 170, 86, p =>
    {
        // The same size and knob radius as the other state, with the knob at the left end, x 43,
        // so a switch keeps its shape when its picture changes.
        p.FillRoundedRect(0, 0, p.Width, p.Height, p.Height / 2f, Color.FromBytes(70, 86, 78));
        p.FillCircle(p.Height / 2f, p.Height / 2f, p.Height / 2f - 7, Color.FromBytes(170, 180, 174));
    });

    /// <summary>
    /// A triangle whose two upper corners share one height and whose point lies midway between
    /// them, at x 20 of 40.
    /// </summary>
    private static Sprite DropArrow { get; } = Sprite.Procedural("menu:drop-arrow", 40, 40, p =>
        p.FillTriangle(new Vector2(4, 10), new Vector2(36, 10), new Vector2(20, 32), UiKit.Gold));

    private static Sprite XpStar { get; } = Sprite.Procedural("menu:xp-star", 96, 96, p =>
    {
        // The larger dark star goes first; the gold one, smaller by 6 and shifted by 3, leaves it
        // showing as a border.
        UiKit.Star(p, 48, 50, 46, UiKit.GoldDark);
        UiKit.Star(p, 48, 47, 40, UiKit.Gold);
    });

    private static Sprite StarsPicture { get; } = Sprite.Procedural("menu:stars", 520, 110, p =>
    {
        for (var i = 0; i < 5; i++)
        {
            // Centres from x 60 to 460 leave 60 free at both ends of the 520. With a radius of 50
            // and a step of 100, neighbours just meet without overlapping.
            UiKit.Star(p, 60 + i * 100, 56, 50, UiKit.Gold);
        }
    });

    private static Sprite PlayPicture { get; } = Sprite.Procedural("menu:play", 80, 80, p =>
    {
        p.FillCircle(40, 40, 38, UiKit.Gold);
        // The corners average about x 41 and y 40, so the triangle looks centred on the disc,
        // whose centre is at 40, 40.
        p.FillTriangle(new Vector2(31, 22), new Vector2(31, 58), new Vector2(60, 40), UiKit.TextDark);
    });

    private static Sprite FriendsPicture { get; } = Sprite.Procedural("menu:friends", 300, 150, p =>
    {
        for (var i = 0; i < 3; i++)
        {
            // Three figures at x 70, 150 and 230, evenly about the middle of the 300. The middle
            // one is in the brighter gold, so it stands out from its neighbours.
            var x = 70 + i * 80f;
            var shade = i == 1 ? UiKit.Gold : UiKit.GoldDark;
            p.FillCircle(x, 50, 30, shade);
            p.FillEllipse(x, 125, 52, 38, shade);
        }
    });
}
