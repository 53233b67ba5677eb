/*
 * Builds three rows of pages: the welcome pages, the explanation of private matches and the row of
 * other games. Each builder makes its page nodes, hands them to a controller (CreateProfile,
 * Carousel or Carousel2) and only then adds that controller to a node, so it wakes with its pages
 * in place. The builders give the pages no positions within the row; the controllers hold them
 * from there on. BuildWelcome also keeps its dots and buttons in step with the page through the
 * controller's onPageChanged event.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Scenes;

/// <summary>The menu's swipe rows: the welcome pages of a new player, the private match's how-to pages and the more-games row.</summary>
public static partial class MenuScene
{
    public const string LETS_PLAY = "LET’S PLAY";

    /// <summary>The welcome pages' titles, first to last.</summary>
    public static readonly IReadOnlyList<string> WelcomeTitles = ["WELCOME!", "FOLLOW SUIT", "DON’T PICK UP", "EMPTY YOUR HAND"];

    /// <summary>
    /// Used for the pages and for the window node handed to the controller, so the two stay the
    /// same size.
    /// </summary>
    private static readonly Vector2 WelcomePage = new(680, 900);

    /// <summary>
    /// The welcome pages, beneath every other overlay (a quit dialog or a level-up still opens above
    /// them). They open at the start for a new player when <paramref name="show"/> is set.
    /// </summary>
    private static CreateProfile BuildWelcome(GameEngine engine, Node overlays, bool show)
    {
        var panel = overlays.CreateChild("welcomePanel");
        panel.size = overlays.size;
        panel.AddComponent<UiKit.StretchToParent>();
        var shade = panel.AddComponent<Image>();
        shade.color = Color.FromBytes(8, 38, 26);
        // First for now: BuildProfile later puts the first-start choice beneath it, so the choice
        // appears once these pages close.
        panel.SetAsFirstSibling();

        // An empty node of one page's size; it draws nothing and serves the controller as
        // cartoonWindow.
        var window = panel.CreateChild("Window");
        window.size = WelcomePage;
        var row = panel.CreateChild("Pages");
        row.localPosition = new Vector3(0, 80, 0);

        // The titles set the number of pages. The bodies below are read by the same index, so a
        // title without a body would throw an IndexOutOfRangeException.
        var pages = new Image[WelcomeTitles.Count];
        Image? userPic = null;
        string[] bodies =
        [
            "10K coins are waiting for you.\nSwipe to learn the game\nin a minute.",
            "Play a card of the suit that was led.\nNo card of that suit? Hit the trick\nwith any other card.",
            "The highest card of the led suit\npicks up the whole trick,\nhits and all.",
            "Finish first to win the most coins.\nThe last player holding cards\nis the Drovak.",
        ];
        for (var i = 0; i < pages.Length; i++)
        {
            var page = UiKit.MakePanel(row, "Page " + i, WelcomePage, CardPanel, 48);
            page.raycastTarget = false;
            UiKit.MakeText(page.node, "Title", WelcomeTitles[i], 62, UiKit.Gold, new Vector2(620, 110), new Vector2(0, 340), bold: true);
            var art = page.node.CreateChild("Art");
            art.size = new Vector2(600, 360);
            art.localPosition = new Vector3(0, 80, 0);
            // Picks the art by page index. The default case serves page 3 and would also give the
            // trophy to any page added after it.
            switch (i)
            {
                case 0:
                    var rim = UiKit.MakePanel(art, "Rim", new Vector2(300, 300), UiKit.Gold, 150);
                    rim.raycastTarget = false;
                    // The stored avatar number goes through the same rule as in the header strip,
                    // with 0 when nothing is stored. The image is kept for the controller.
                    userPic = UiKit.MakeImage(rim.node, "userPic", AvatarArt.Get(AvatarRule.Effective(engine.Prefs.GetInt(PrefKeys.AVATAR, 0), false)), new Vector2(276, 276));
                    userPic.circular = true;
                    break;
                case 1:
                    // Pictures the rule in the body: two hearts that follow suit and a spade that
                    // hits the trick.
                    Fan(art, [(Suit.HEART, CardValue.KING), (Suit.HEART, CardValue.SEVEN), (Suit.SPADE, CardValue.QUEEN)]);
                    break;
                case 2:
                    // The ace of clubs is the highest card of the led suit here; the four of
                    // diamonds is a hit and cannot win.
                    Fan(art, [(Suit.CLUB, CardValue.TEN), (Suit.CLUB, CardValue.ACE), (Suit.DIAMOND, CardValue.FOUR)]);
                    break;
                default:
                    UiKit.MakeImage(art, "Trophy", Duel.View.DuelArt.Trophy, new Vector2(300, 330));
                    break;
            }
            UiKit.MakeText(page.node, "Body", bodies[i], UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(620, 240), new Vector2(0, -250));
            pages[i] = page;
        }

        var dots = panel.CreateChild("Dots");
        dots.size = new Vector2(300, 40);
        dots.localPosition = new Vector3(0, -520, 0);
        var dotImages = new Image[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            // Centres the dots whatever their number: with four pages the offsets are -1.5 to 1.5,
            // giving x -84, -28, 28 and 84.
            dotImages[i] = UiKit.MakePanel(dots, "Dot " + i, new Vector2(28, 28), UiKit.TextMuted.WithAlpha(0.5f), 14, new Vector2((i - (pages.Length - 1) / 2f) * 56, 0));
            dotImages[i].raycastTarget = false;
        }

        // The null-forgiving mark on userPic holds because page 0 always sets it; emptying
        // WelcomeTitles would break that.
        var welcome = new CreateProfile
        {
            introImages = pages,
            cartoonWindow = window,
            welcomePanel = panel,
            userPic = userPic!,
        };
        // NEXT and the closing button share one spot, so Show must leave just one of them active.
        var next = UiKit.MakeButton(panel, "NextButton", "NEXT", new Vector2(520, 140), welcome.NextPage, UiKit.ButtonStyle.Primary, new Vector2(0, -660));
        var play = UiKit.MakeOperationButton(panel, "LetsPlayButton", LETS_PLAY, new Vector2(520, 140), welcome.Close, UiKit.ButtonStyle.Primary, new Vector2(0, -660));
        var skip = UiKit.MakeOperationButton(panel, "SkipButton", "SKIP", new Vector2(220, 100), welcome.Close, UiKit.ButtonStyle.Quiet, default);
        // Anchored to the top right corner, then moved 140 left and 90 down, so it stays in the
        // corner in any window shape.
        skip.Button.node.anchor = new Vector2(0.5f, 0.5f);
        skip.Button.node.localPosition = new Vector3(-140, -90, 0);
        // Brings the dots and buttons in line with the page in view. On the last page, index 3 of
        // four, the closing button replaces NEXT and SKIP goes, since both would do the same.
        void Show(int focus)
        {
            for (var i = 0; i < dotImages.Length; i++)
            {
                dotImages[i].color = i == focus ? UiKit.Gold : UiKit.TextMuted.WithAlpha(0.5f);
            }
            var last = focus == pages.Length - 1;
            next.Button.node.SetActive(!last);
            play.Button.node.SetActive(last);
            skip.Button.node.SetActive(!last);
        }
        welcome.onPageChanged += Show;
        // Called once by hand, so the dots and buttons are right before the first page change is
        // raised.
        Show(0);
        panel.AddComponent(welcome);
        // Both conditions must hold; with show false the stored preferences are not even asked.
        panel.SetActive(show && CreateProfile.IsNewPlayer(engine.Prefs));
        return welcome;
    }

    /// <summary>
    /// Spreads the cards about the centre, the outer ones lower and turned outwards. Three cards
    /// get offsets -1, 0 and 1: x -150, 0, 150, y -16, 0, -16 and turns of 12, 0 and -12. An empty
    /// array draws nothing.
    /// </summary>
    private static void Fan(Node art, (Suit Suit, CardValue Value)[] cards)
    {
        for (var i = 0; i < cards.Length; i++)
        {
            var offset = i - (cards.Length - 1) / 2f;
            var card = UiKit.MakeImage(art, "Card " + i, CardArt.Face(cards[i].Suit, cards[i].Value), new Vector2(190, 266), new Vector2(offset * 150, -Math.Abs(offset) * 16));
            card.node.localRotation = -offset * 12f;
        }
    }

    /// <summary>The private match explained in three pages that the player swipes (or pages with the arrows).</summary>
    private static Carousel BuildFriendsPages(Node panel)
    {
        var row = panel.CreateChild("FriendsPages");
        row.size = new Vector2(1000, 560);
        row.localPosition = new Vector3(0, 150, 0);
        // Invisible, but it covers the whole row. The cards switch their own raycast off, so this
        // image is left to take the pointer between and over them.
        row.AddComponent<Image>().color = Color.clear;
        (string Title, string Body, Sprite Picture)[] pages =
        [
            ("A TABLE OF YOUR OWN", "A private table for you\nand up to four friends.", FriendsPicture),
            ("CREATE A ROOM", "You get a five-digit code.\nShare it with your friends.", CardArt.Face(Suit.SPADE, CardValue.ACE)),
            ("JOIN WITH A CODE", "Type the code a friend shared;\nthe game starts when they deal.", UiKit.Coin),
        ];
        // Filled in the order of the list above, which is the order in which the carousel gets the
        // pages.
        var elements = new Node[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            var card = UiKit.MakePanel(row, "Page " + i, new Vector2(700, 520), UiKit.PanelDark, 48);
            card.raycastTarget = false;
            UiKit.MakeText(card.node, "Title", pages[i].Title, UiKit.BODY_SIZE + 4, UiKit.Gold, new Vector2(660, 80), new Vector2(0, 200), bold: true);
            UiKit.MakeImage(card.node, "Picture", pages[i].Picture, new Vector2(260, 150), new Vector2(0, 50));
            UiKit.MakeText(card.node, "About", pages[i].Body, UiKit.SMALL_SIZE + 2, UiKit.TextLight, new Vector2(660, 160), new Vector2(0, -150));
            elements[i] = card.node;
        }
        var carousel = new Carousel { Elements = elements };
        row.AddComponent(carousel);
        return carousel;
    }

    /// <summary>The publisher's games as a row of cards: a press on a card's button opens its store page, a drag pages the row.</summary>
    private static Carousel2 BuildMoreGamesRow(Node card, MenuConfig config, MoreGamesHandler handler)
    {
        var row = card.CreateChild("GamesRow");
        row.size = new Vector2(900, 560);
        row.localPosition = new Vector3(0, 20, 0);
        row.AddComponent<Image>().color = Color.clear;
        var elements = new List<Node>();
        // Shows the first four games at most; an empty list gives a row without cards.
        for (var i = 0; i < config.moreGames.Count && i < 4; i++)
        {
            // Declared inside the loop, so each GET IT button keeps its own game's package.
            var game = config.moreGames[i];
            var panel = UiKit.MakePanel(row, "GameCard " + i, new Vector2(560, 520), UiKit.PanelDark, 40);
            // Even cards show the queen of hearts and odd ones the queen of clubs, so neighbours
            // differ.
            UiKit.MakeImage(panel.node, "Cards", CardArt.Face(i % 2 == 0 ? Suit.HEART : Suit.CLUB, CardValue.QUEEN), new Vector2(170, 238), new Vector2(0, 110));
            UiKit.MakeText(panel.node, "Title", game.title, UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(520, 70), new Vector2(0, -50), bold: true);
            UiKit.MakeOperationButton(panel.node, "Game " + i, "GET IT", new Vector2(360, 120), () => handler.OpenPlayStoreGame(game.androidPackage),
                UiKit.ButtonStyle.Secondary, new Vector2(0, -170));
            elements.Add(panel.node);
        }
        var carousel = new Carousel2 { Elements = [.. elements] };
        row.AddComponent(carousel);
        return carousel;
    }
}
