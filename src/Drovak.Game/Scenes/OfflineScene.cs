/*
 * Assembles the node tree of a two-player card duel and stores references to its parts in one
 * GameManager, which runs them afterwards. Build makes the world first, then the table's widgets
 * on one canvas, then the tutorial, result and quit panels on a second. BuildWorld has to run
 * before BuildTableUi, because the second extends the dealtDecor list that the first assigns.
 * Buttons and live texts hold closures over the manager, so control goes back to it when the
 * player acts or a text refreshes. Between builds only the static colours and the two static
 * pictures are kept; the rest is created anew.
 */
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Duel;
using Drovak.Game.Duel.View;
using Drovak.Game.Profile;
using Drovak.Game.Services;

namespace Drovak.Game.Scenes;

/// <summary>
/// Lays out the "offline" scene, the duel table: the felt, the computer's face-down hand at the
/// top, the trick spots in the middle, the user's four suit columns at the bottom with DEAL under
/// them, the messages, the result panels, the quit dialog and the nine tutorial panels, and wires
/// them into a <see cref="GameManager"/>. World units: the camera shows 10.4 units top to bottom.
/// </summary>
public static class OfflineScene
{
    public const string NAME = "offline";

    /// <summary>Face-down cards that picture the computer's hand; more than it holds at the start.</summary>
    public const int COMPUTER_HAND_PICTURES = 24;

    /// <summary>
    /// The manager reads this text and the button's label when it wakes, so both constants are its
    /// starting wording for the dialog and not mere placeholders.
    /// </summary>
    private const string DEFAULT_QUIT_MESSAGE = "Do you want to\nleave this game?";
    private const string DEFAULT_QUIT_BUTTON = "LEAVE";

    /// <summary>
    /// Shade behind the result panel and the quit dialog. Tutorial panels use a lighter one of
    /// their own (0.45) so that the table they explain stays readable.
    /// </summary>
    private static readonly Color Dim = Color.black.WithAlpha(0.62f);
    private static readonly Color CardPanel = Color.FromBytes(16, 40, 30);

    /// <summary>Builds the scene with a fresh source of chance.</summary>
    public static void Build(GameEngine engine) => Build(engine, null);

    /// <summary>Builds the scene; <paramref name="random"/> drives the deal and the computer (a seeded one replays a duel).</summary>
    public static GameManager Build(GameEngine engine, Random? random)
    {
        // Checked before anything is created, so a null engine leaves no half-built scene behind.
        ArgumentNullException.ThrowIfNull(engine);
        AudioManager.Ensure(engine);
        LeaderBoardManager.Ensure(engine);
        // The manager exists as a plain object from here on, so the builders can fill its fields
        // and capture it in callbacks, but it joins no node until the end of this method.
        var gm = new GameManager { random = random ?? new Random() };

        var background = BuildWorld(engine, gm);
        var ui = UiKit.MakeCanvas(engine, "Canvas", 0);
        // The felt is built with the world, before any canvas exists, so its handler gets the
        // canvas here. It takes the table's canvas, not the one for the panels.
        background.canvas = ui;
        BuildTableUi(engine, ui, gm);
        // Panels have a canvas of their own, given 10 against the table's 0, so that their shades
        // can cover the table's widgets and keep the pointer off them.
        var panels = UiKit.MakeCanvas(engine, "Panels", 10);
        BuildTutorial(panels, gm);
        BuildResults(panels, gm);
        BuildQuitDialog(panels, gm);

        // Wakes last: everything it reads on waking (the quit texts, the stored flags) is in place.
        engine.CreateNode("GameManager").AddComponent(gm);
        return gm;
    }

    // The world: camera, felt, cards --------------------------------------------------------------

    /// <summary>Builds the world and gives back the felt's handler, which still needs the table's canvas.</summary>
    private static BackgroundColorHandler BuildWorld(GameEngine engine, GameManager gm)
    {
        CardTableWorld.BuildCamera(engine);
        var background = CardTableWorld.BuildFelt(engine);

        // A soft lit oval where the trick is played.
        var spot = engine.CreateNode("TableSpot");
        spot.size = new Vector2(5.2f, 3.4f);
        // The depth of 45 puts the oval well behind the hand's 10 and the trick spots' negative
        // depths, so cards are drawn over it. Its height of 1.15 follows the two trick spots
        // below, whose heights 1.4 and 0.85 average 1.125; move them together.
        spot.localPosition = new Vector3(0, 1.15f, 45);
        spot.AddComponent<SpriteRenderer>().sprite = TableSpot;

        gm.cards = CardTableWorld.BuildCardTemplates(engine);
        var columns = CardTableWorld.BuildSuitColumns(engine);
        // Columns are matched to suits by index alone: spades, hearts, clubs, diamonds. A change
        // of order in BuildSuitColumns must be repeated here, or cards would land in another
        // suit's column.
        gm.spadeContainer = columns[0];
        gm.heartContainer = columns[1];
        gm.clubesContainer = columns[2];
        gm.diamondContainer = columns[3];

        // Shares its height of 3.55 with the ComputerHand node below, so that a card the computer
        // plays sets out from its fan. If one moves, the other must follow.
        gm.computerCardStartLocation = Marker(engine, "computerCardStartLocation", new Vector3(0, 3.55f, -1));
        gm.computerCardLocation = Marker(engine, "computerCardLocation", new Vector3(0.42f, 1.4f, -3));
        // Mirrors the computer's spot about x = 0 and sits a little lower, so the two cards of a
        // trick overlap only in part. The depths -2 and -3 differ so that their overlap has a
        // fixed order.
        gm.cardDesitnation = Marker(engine, "cardDesitnation", new Vector3(-0.42f, 0.85f, -2));

        // The computer's hand: a fan of backs. The pictures are ordered from the middle outwards so
        // that the last n of them, the ones shown for n cards, always make a centred fan.
        var hand = engine.CreateNode("ComputerHand");
        hand.localPosition = new Vector3(0, 3.55f, 10);
        // Starts hidden, like the other nodes gathered in dealtDecor, since there is no hand to
        // picture before the deal.
        hand.SetActive(false);
        var slots = COMPUTER_HAND_PICTURES;
        var backs = new Node[slots];
        for (var i = 0; i < slots; i++)
        {
            // Counts down from 23 to 0, so the middle picture is the last in the array and the
            // outermost is the first.
            var fromMiddle = slots - 1 - i;
            // Integer division pairs the pictures up and the parity picks the side. For fromMiddle
            // 0, 1, 2, 3, 4 the offsets are 0, 1, -1, 2, -2, so the last three pictures stand at
            // -1, 0 and 1. An even number has one more on the positive side: four give -1, 0, 1,
            // 2. Over all 24 the offsets run from -11 to 12.
            var offset = (fromMiddle + 1) / 2 * (fromMiddle % 2 == 1 ? 1 : -1);
            var back = hand.CreateChild("Back");
            back.size = CardArt.WorldSize * 0.52f;
            var x = offset * 0.17f;
            // The drop grows with the square of the offset, which bends the row into an arc:
            // offset 2 sinks 0.014 and offset 12 sinks 0.504. The small depth step tied to x gives
            // each picture a depth of its own, so the overlap follows the order across the fan and
            // not the middle-outwards order of creation.
            back.localPosition = new Vector3(x, -MathF.Abs(offset) * MathF.Abs(offset) * 0.0035f, -x * 0.01f);
            // Tilts each card against the sign of its offset, 1.1 per step, so the outermost one
            // at offset 12 turns by -13.2 and the middle one stays upright.
            back.localRotation = -offset * 1.1f;
            var sprite = back.AddComponent<SpriteRenderer>();
            sprite.sprite = CardArt.Back;
            backs[i] = back;
        }
        // The order of this array is part of its meaning: showing n cards means showing its last n
        // entries. Sorting it by position would make a short hand sit off to one side.
        gm.defaultCards = backs;
        gm.dealtDecor = [hand];

        var moveContainer = engine.CreateNode("moveContainer");
        gm.moveContainer = moveContainer;
        var slider = moveContainer.AddComponent<Animator>();
        // Read once and captured by both clips, which write absolute positions from it. Moving the
        // container elsewhere later would be undone the next time either clip is sampled.
        var rest = moveContainer.localPosition;
        slider.AddBool("slide",
            new AnimationClip
            {
                name = "SlideAway",
                length = 0.6f,
                sample = (n, t) =>
                {
                    // Squaring t makes the slide start slowly and speed up: halfway through, e is
                    // 0.25 and the container has gone 1.875 of its 7.5 units. The return clip
                    // ignores t and snaps straight to the rest position, so the way back is not
                    // seen as a movement.
                    var e = t * t;
                    n.localPosition = rest + new Vector3(7.5f * e, 0.6f * e, 0);
                },
            },
            new AnimationClip { name = "SlideBack", length = 0.01f, sample = (n, _) => n.localPosition = rest });
        gm.sliderAnimator = slider;

        gm.glow = CardTableWorld.BuildTurnGlow(engine);

        var arrow = engine.CreateNode("arrowImage");
        // The picture is a child so that the bobbing moves only the child. The manager receives
        // the outer node and can place or hide it without the animation overwriting its position.
        var arrowPicture = arrow.CreateChild("Picture");
        arrowPicture.size = new Vector2(0.5f, 0.5f);
        arrowPicture.AddComponent<SpriteRenderer>().sprite = DuelArt.ArrowDown;
        // A minimum alpha of 1 and a scale amount of 0 switch off the fading and swelling, which
        // leaves only the bob.
        arrowPicture.AddComponent(new Pulse { period = 0.8f, minAlpha = 1f, scaleAmount = 0, bob = new Vector3(0, -0.1f, 0) });
        arrow.SetActive(false);
        gm.arrowImage = arrow;
        return background;
    }

    /// <summary>
    /// Makes an empty node that draws nothing and serves only as a named position for cards to
    /// start from or travel to.
    /// </summary>
    private static Node Marker(GameEngine engine, string name, Vector3 at)
    {
        var node = engine.CreateNode(name);
        node.localPosition = at;
        return node;
    }

    // The table's own widgets ---------------------------------------------------------------------

    private static void BuildTableUi(GameEngine engine, Canvas ui, GameManager gm)
    {
        var root = ui.node;

        // Top bar: leave, the computer's name and count, the player's picture.
        var close = Button(root, "CloseButton", "", new Vector2(120, 120), () => gm.showQuitDialog(), UiKit.ButtonStyle.Quiet, new Vector2(-440, 860));
        UiKit.MakeImage(close.node, "Cross", DuelArt.Cross, new Vector2(56, 56));
        close.node.SetActive(false);

        var label = UiKit.MakeText(root, "ComputerName", "COMPUTER", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(600, 60), new Vector2(0, 890), bold: true);
        label.node.SetActive(false);
        var count = UiKit.MakeText(root, "ComputerCount", "", UiKit.SMALL_SIZE, UiKit.GoldLight, new Vector2(600, 56), new Vector2(0, 838));
        // The text comes from a function over the manager's current list, so no code has to push a
        // new count after each trick. Only exactly one card takes the singular; an empty hand
        // reads "0 cards". The list must not be null when the function is called.
        count.node.AddComponent(new LiveText { source = () => gm.comcards.Count == 1 ? "1 card" : $"{gm.comcards.Count} cards" });
        count.node.SetActive(false);

        var picFrame = UiKit.MakePanel(root, "ProfileFrame", new Vector2(136, 136), UiKit.Gold, 68, new Vector2(444, 858));
        // The frame is 136 wide with a corner radius of 68, which makes it a circle, and the
        // 124-wide picture inside leaves a 6-unit gold ring. It takes no pointer input, being
        // decoration only.
        picFrame.raycastTarget = false;
        var pic = UiKit.MakeImage(picFrame.node, "profilePic", AvatarArt.Get(0), new Vector2(124, 124));
        pic.circular = true;
        gm.profilePic = pic;
        // Entry i is AvatarArt.Get(i), so an avatar number means the same picture in this array as
        // in the art class. The picture above starts as number 0.
        gm.avatars = [.. Enumerable.Range(0, AvatarArt.Count).Select(AvatarArt.Get)];
        // Adds to the list that already holds the computer's hand. Assigning a new list here
        // without the spread would leave the fan out of whatever is done to the dealt decor.
        gm.dealtDecor = [.. gm.dealtDecor, close.node, label.node, count.node];

        // DEAL under the hand, with a bobbing arrow each side pointing at it.
        (gm.pushButton, gm.pushButtonArrow) = CardTableWorld.BuildDealControl(root, "pushButton", "pushButtonArrow", 0, 300, () => gm.pushUserCard());

        // The message banner, in the gap between the computer's fan and the trick, clear of the hand.
        var banner = root.CreateChild("dealMessage");
        banner.size = new Vector2(980, 124);
        banner.localPosition = new Vector3(0, 484, 0);
        var plate = banner.AddComponent<Image>();
        // Starts fully transparent, and the text node starts inactive, so the banner stays unseen
        // until the "move" clip is first sampled.
        plate.color = UiKit.PanelDark.WithAlpha(0);
        plate.cornerRadius = 44;
        plate.raycastTarget = false;
        var text = UiKit.MakeText(banner, "Text", "", 40, UiKit.TextLight, new Vector2(940, 118), bold: true);
        text.node.SetActive(false);
        var animator = banner.AddComponent<Animator>();
        var bannerRest = banner.localPosition;
        animator.AddTrigger("move", new AnimationClip
        {
            name = "MessageMove",
            length = 2.8f,
            sample = (n, t) =>
            {
                // Here t runs from 0 to 1 over the 2.8 seconds, so the fade-in takes the first 7
                // percent (about 0.2 s) and the fade-out the last 12 percent (about 0.34 s).
                var inT = Math.Clamp(t / 0.07f, 0, 1);
                var outT = Math.Clamp((1 - t) / 0.12f, 0, 1);
                // The smaller of the two ramps wins, so the banner is at full strength between t =
                // 0.07 and t = 0.88, roughly from 0.2 s to 2.46 s.
                var a = Math.Min(inT, outT);
                var ease = 1 - (1 - inT) * (1 - inT);
                // Rises from 40 units below the rest position and slows as it arrives: at t =
                // 0.035, inT is 0.5, ease is 0.75 and 10 units remain. Only inT drives the
                // movement, so the banner fades out where it stands.
                n.localPosition = bannerRest + new Vector3(0, -40 * (1 - ease), 0);
                plate.color = UiKit.PanelDark.WithAlpha(0.92f * a);
                text.color = UiKit.TextLight.WithAlpha(a);
                // Switches the text on with the first sample and off at the closing one, where t
                // reaches 1 and the alpha is already 0, so it does not vanish abruptly.
                text.node.SetActive(t < 1);
            },
        });
        gm.dealMessage = text;
        gm.dealAnimator = animator;
    }

    // Tutorial ------------------------------------------------------------------------------------

    private static void BuildTutorial(Canvas panels, GameManager gm)
    {
        // Each button's lambda captures the manager and reads its panel field at the click. That
        // matters because the lambda is created before the tuple assignment has filled the field.
        // Only dealButtonPanel is not modal, since its lesson asks the player to tap a card while
        // it is up. Only hithelpPanel keeps its body text, so that the manager can reword it.
        var root = panels.node;
        (gm.dealDialog, _) = TutorialPanel(root, "dealDialog", "Only part of the deck",
            "With two players not every card is dealt, so the missing ones are simply out of the game.",
            "OK", () => gm.TutorialButtonClicked(gm.dealDialog, gm.OKDealDialogClick), new Vector2(0, 150), modal: true);
        (gm.initialHelpPanel, _) = TutorialPanel(root, "initialHelpPanel", "Welcome to Drovak!",
            "Be the first to get rid of all your cards.\n\nWhoever is still holding cards at the end is the <color=yellow>Drovak</color> and loses!",
            "NEXT", () => gm.TutorialButtonClicked(gm.initialHelpPanel, gm.NextButtonHelpClicked), new Vector2(0, 100), modal: true, height: 600);
        (gm.cardHelpPanel, _) = TutorialPanel(root, "cardHelpPanel", "How a trick works",
            "Answer the card that was led with the <color=yellow>same suit</color>. The higher card wins and leads next; both cards leave the table.\n\nNo card of that suit? <color=yellow>Hit</color> with any other suit: the leader must pick up both cards!",
            "BEGIN", () => gm.TutorialButtonClicked(gm.cardHelpPanel, gm.BeginClicked), new Vector2(0, 100), modal: true, height: 700);
        (gm.yourCardsPanel, _) = TutorialPanel(root, "yourCardsPanel", "These are your cards",
            "Each suit has its own column: <color=yellow>♠</color> spades, <color=yellow>♥</color> hearts, <color=yellow>♣</color> clubs and <color=yellow>♦</color> diamonds, the highest card at the front.",
            "OK", () => gm.TutorialButtonClicked(gm.yourCardsPanel, gm.OKCardHelpClick), new Vector2(0, 260), modal: true);
        (gm.aceCardsPanel, _) = TutorialPanel(root, "aceCardsPanel", "You start!",
            "The Ace of spades <color=yellow>(♠)</color> opens every game, and you hold it. When you lead, you may play any card you like.",
            "OK", () => gm.TutorialButtonClicked(gm.aceCardsPanel, gm.OKCardAceHelpClick), new Vector2(0, 260), modal: true);
        (gm.dealButtonPanel, _) = TutorialPanel(root, "dealButtonPanel", "Play a card",
            "Tap a card to pick it (or use the arrow keys), then press <color=yellow>DEAL</color> to play it.",
            "GOT IT", () => gm.TutorialButtonClicked(gm.dealButtonPanel, gm.OKDealButtonHelpClicked), new Vector2(0, 330), modal: false, height: 470);
        (gm.userTurnPanel, _) = TutorialPanel(root, "userTurnPanel", "Your lead!",
            "Your card was higher, so you lead again. Pick any card: a suit the computer lacks forces it to hit you, so choose wisely!",
            "OK", () => gm.TutorialButtonClicked(gm.userTurnPanel, gm.UserTurnOkClicked), new Vector2(0, 200), modal: true);
        (gm.hithelpPanel, gm.hitHelpText) = TutorialPanel(root, "hithelpPanel", "Time to hit!",
            "You have no card of the suit that was led. Play <color=yellow>any other suit</color>: the computer must pick up both cards.",
            "OK", () => gm.TutorialButtonClicked(gm.hithelpPanel, gm.HitHelpOkClicked), new Vector2(0, 200), modal: true);
        (gm.opponentHithelpPanel, _) = TutorialPanel(root, "opponentHithelpPanel", "You were hit!",
            "The computer had none of your suit, so it hit you and you picked up both cards. You lead the next trick.",
            "OK", () => gm.TutorialButtonClicked(gm.opponentHithelpPanel, gm.OpponentHitClicked), new Vector2(0, 200), modal: true);
    }

    /// <summary>A tutorial panel, hidden; gives back the panel and its lesson text.</summary>
    private static (Node Panel, Text Body) TutorialPanel(Node root, string name, string title, string body, string ok, Action onOk, Vector2 position, bool modal, float height = 560)
    {
        var panel = root.CreateChild(name);
        // Takes the root's size as it is now. Only a modal panel also gets the component that
        // stretches it to its parent later.
        panel.size = root.size;
        if (modal)
        {
            // Full-screen shade that also keeps the pointer off the table while the panel is up.
            var shade = panel.AddComponent<Image>();
            shade.color = Color.black.WithAlpha(0.45f);
            panel.AddComponent<UiKit.StretchToParent>();
        }
        // A thin gold rim round a dark card: title on top, the lesson, and one button.
        var rim = UiKit.MakePanel(panel, "Rim", new Vector2(906, height + 6), UiKit.PanelLine, 51, position);
        // The rim is 6 units larger each way, so 3 show on each side, and its corner radius of 51
        // is 3 more than the card's 48, which keeps the gold line equally wide round the corners.
        var card = UiKit.MakePanel(rim.node, "Card", new Vector2(900, height), CardPanel, 48);
        var half = height / 2;
        UiKit.MakeText(card.node, "Title", title, 64, UiKit.Gold, new Vector2(820, 90), new Vector2(0, half - 80), bold: true);
        // The title hangs from the top edge and the button stands on the bottom one, so the body
        // takes what is left: height minus 330, centred at 15. This leaves gaps of 25 above and
        // below it at any height. At 560 the body spans -100 to 130, the title ends at 155 and the
        // button begins at -125. The height must stay well above 330.
        var text = UiKit.MakeText(card.node, "Body", body, UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(810, height - 330), new Vector2(0, 15));
        text.verticalAlignment = VerticalAlign.Middle;
        Button(card.node, "OkButton", ok, new Vector2(340, 120), onOk, UiKit.ButtonStyle.Primary, new Vector2(0, -half + 95));
        panel.SetActive(false);
        return (panel, text);
    }

    // Results -------------------------------------------------------------------------------------

    private static void BuildResults(Canvas panels, GameManager gm)
    {
        var root = panels.node;

        // A short cheer with no shade behind it, separate from the full result panel below, so the
        // table stays visible around the words.
        var win = root.CreateChild("youWinPanel");
        win.size = root.size;
        var halo = UiKit.MakeImage(win, "Halo", DuelArt.Glow, new Vector2(1100, 560), new Vector2(0, 120), preserveAspect: false);
        halo.node.AddComponent(new Pulse { period = 0.9f, minAlpha = 0.6f, scaleAmount = 0.08f });
        UiKit.MakeText(win, "Title", "YOU WIN!", UiKit.TITLE_SIZE, UiKit.GoldLight, new Vector2(1000, 220), new Vector2(0, 120), bold: true, outline: UiKit.GoldDark);
        UiKit.MakeText(win, "Subtitle", "No cards left, well played!", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(1000, 80), new Vector2(0, -10), outline: Color.black.WithAlpha(0.6f));
        win.SetActive(false);
        gm.youWinPanel = win;

        var over = root.CreateChild("gameOverPanel");
        over.size = root.size;
        var shade = over.AddComponent<Image>();
        shade.color = Dim;
        over.AddComponent<UiKit.StretchToParent>();
        var card = UiKit.MakePanel(over, "Card", new Vector2(880, 1160), CardPanel, 56, new Vector2(0, 20));
        var cardNode = card.node;
        // The trophy shines only for a win: its glow hangs under it and hides with it.
        var trophy = cardNode.CreateChild("trophy");
        trophy.size = new Vector2(220, 240);
        trophy.localPosition = new Vector3(0, 440, 0);
        var rays = UiKit.MakeImage(trophy, "Rays", DuelArt.Glow, new Vector2(820, 420), new Vector2(0, -40), preserveAspect: false);
        rays.node.AddComponent(new Pulse { period = 1.4f, minAlpha = 0.5f, scaleAmount = 0.04f });
        UiKit.MakeImage(trophy, "Cup", DuelArt.Trophy, new Vector2(220, 240));
        gm.trophy = trophy;
        // After a loss: the cards still in hand, fanned where the trophy would stand.
        var lost = cardNode.CreateChild("lostBadge");
        lost.size = new Vector2(300, 240);
        lost.localPosition = new Vector3(0, 430, 0);
        for (var i = -1; i <= 1; i++)
        {
            // Gives three backs at x = -62, 0 and 62, the outer two 10 lower and turned by 14 and
            // -14, so they spread like a small hand.
            var back = UiKit.MakeImage(lost, "Back", CardArt.Back, new Vector2(130, 182), new Vector2(i * 62, -Math.Abs(i) * 10));
            back.node.localRotation = -i * 14;
        }
        // The badge starts hidden while the trophy stays shown, so the panel as built is dressed
        // for a win. Showing a loss means switching both nodes, as they share the same place on
        // the card.
        lost.SetActive(false);
        gm.lostBadge = lost;
        gm.resultTitle = UiKit.MakeText(cardNode, "Result", "GAME OVER", 84, UiKit.Gold, new Vector2(820, 110), new Vector2(0, 260), bold: true);

        var picRim = UiKit.MakePanel(cardNode, "PictureRim", new Vector2(236, 236), UiKit.Gold, 118, new Vector2(0, 80));
        picRim.raycastTarget = false;
        var picture = UiKit.MakeImage(picRim.node, "winProfilePic", AvatarArt.Get(0), new Vector2(220, 220));
        picture.circular = true;
        gm.winProfilePic = picture;
        gm.playerName = UiKit.MakeText(cardNode, "playerName", "", 56, UiKit.TextLight, new Vector2(800, 80), new Vector2(0, -80), bold: true);

        var rewards = UiKit.MakePanel(cardNode, "Rewards", new Vector2(760, 150), Color.black.WithAlpha(0.28f), 40, new Vector2(0, -215));
        rewards.raycastTarget = false;
        UiKit.MakeImage(rewards.node, "Coin", UiKit.Coin, new Vector2(80, 80), new Vector2(-300, 0));
        // Left-aligned so that the number grows away from its icon and keeps a fixed gap. The coin
        // ends at x = -260 and this box begins at -255; the star and the xps box are spaced the
        // same way, at 110 and 115.
        gm.winCoins = UiKit.MakeText(rewards.node, "winCoins", "", 50, UiKit.GoldLight, new Vector2(260, 80), new Vector2(-125, 0), TextAlign.Left, bold: true);
        UiKit.MakeImage(rewards.node, "Star", XpStar, new Vector2(80, 80), new Vector2(70, 0));
        gm.xps = UiKit.MakeText(rewards.node, "xps", "", 50, UiKit.TextLight, new Vector2(220, 80), new Vector2(225, 0), TextAlign.Left, bold: true);

        gm.homeButton = Button(cardNode, "homeButton", "HOME", new Vector2(340, 130), () => gm.GoBackToMenu(), UiKit.ButtonStyle.Secondary, new Vector2(-190, -440)).Button;
        // Enter on the result goes home; a replay is chosen, not mashed into.
        gm.homeButton.node.AddComponent<KeyboardFocus.Safe>();
        gm.retryButton = Button(cardNode, "retryButton", "REPLAY", new Vector2(340, 130), () => gm.ReplayClicked(), UiKit.ButtonStyle.Primary, new Vector2(190, -440)).Button;
        over.SetActive(false);
        gm.gameOverPanel = over;

        // Hangs on the canvas root and not under either result panel, so hiding a panel does not
        // cut the confetti off.
        gm.winParticle = CardTableWorld.BuildConfetti(root);
    }

    /// <summary>
    /// Builds the dialog behind the close button. Its confirm button calls the same GoBackToMenu as
    /// HOME on the result panel, so a change to that method affects both ways out.
    /// </summary>
    private static void BuildQuitDialog(Canvas panels, GameManager gm)
    {
        var root = panels.node;
        var dialog = root.CreateChild("quitDialog");
        dialog.size = root.size;
        var shade = dialog.AddComponent<Image>();
        shade.color = Dim;
        dialog.AddComponent<UiKit.StretchToParent>();
        var card = UiKit.MakePanel(dialog, "Card", new Vector2(860, 560), CardPanel, 48, new Vector2(0, 40));
        gm.quitMessage = UiKit.MakeText(card.node, "quitMessage", DEFAULT_QUIT_MESSAGE, 60, UiKit.TextLight, new Vector2(780, 240), new Vector2(0, 90), bold: true);
        var confirm = Button(card.node, "ConfirmButton", DEFAULT_QUIT_BUTTON, new Vector2(330, 124), () => gm.GoBackToMenu(), UiKit.ButtonStyle.Danger, new Vector2(185, -160));
        // Despite its name, this field receives the button's label and not the button, so the
        // manager can change the wording but has no handle here to disable the button.
        gm.quitButton = confirm.Label;
        // Carries the same Safe marker as HOME on the result panel, so that a stray Enter keeps
        // the player in the game and leaving needs a deliberate choice.
        Button(card.node, "CancelButton", "CANCEL", new Vector2(330, 124), () => gm.CancelQuit(), UiKit.ButtonStyle.Quiet, new Vector2(-185, -160))
            .node.AddComponent<KeyboardFocus.Safe>();
        dialog.SetActive(false);
        gm.quitDialog = dialog;
    }

    /// <summary>A kit button whose only listener is the manager's operation (which plays the click itself).</summary>
    private static UiKit.ButtonParts Button(Node parent, string name, string label, Vector2 size, Action onClick, UiKit.ButtonStyle style, Vector2 position) =>
        UiKit.MakeOperationButton(parent, name, label, size, onClick, style, position);

    // Pictures ------------------------------------------------------------------------------------

    private static Sprite TableSpot { get; } = Sprite.Procedural("duel:table-spot", 260, 170, p =>
    {
        // The 260 by 170 picture has the same proportions as the 5.2 by 3.4 node that shows it, 50
        // pixels to a unit, so it is not distorted. Change both sizes together.
        p.RadialGradient(p.Width / 2f, p.Height / 2f, p.Width / 2f, Color.white.WithAlpha(0.09f), Color.white.WithAlpha(0));
        // The corner radius is half the outline's height, 63 for a height of 126, so the ends
        // become half circles and the outline a long oval.
        p.StrokeRoundedRect(30, 22, p.Width - 60, p.Height - 44, (p.Height - 44) / 2f, 2, UiKit.Gold.WithAlpha(0.22f));
    });

    /// <summary>
    /// Draws a dark gold star and then a smaller blue one over it, so the order of the two calls
    /// matters. The blue star is centred 3 units off, which makes the gold rim thicker on one side,
    /// like a shadow. The larger star reaches 50 + 46 = 96, the edge of the picture, so it has no
    /// room to grow.
    /// </summary>
    private static Sprite XpStar { get; } = Sprite.Procedural("duel:xp-star", 96, 96, p =>
    {
        UiKit.Star(p, 48, 50, 46, UiKit.GoldDark);
        UiKit.Star(p, 48, 47, 40, Color.FromBytes(120, 200, 255));
    });
}
