/*
 * Builds the multiplayer table as a tree of nodes and hands the parts that change in play to one
 * TableManager, through its Hand, Seats, Panels, Chat and Private members. Control starts in
 * Build, which makes the manager, finds a room client, runs the builders in a fixed order and adds
 * the manager to a node last. Buttons call back into the manager's methods, and small components
 * such as LaySeats and Spin do the per-frame work. A headless build keeps only card templates and
 * suit columns, with no canvas, seats or panels. The one state shared between tables is the room
 * client kept for each engine.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Drovak.Engine.Core;
using Drovak.Engine.Drawing;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Duel.View;
using Drovak.Game.Services;
using Drovak.Game.Table;
using Drovak.Game.Table.Net;
using Drovak.Game.Table.View;
using Drovak.Rules;

namespace Drovak.Game.Scenes;

/// <summary>
/// Lays out the "multiplayer" scene: the felt, the seats round the table (the local player's at the bottom),
/// the row where played cards rest, the local hand's four suit columns with DEAL under them, the search panel,
/// the panels for an unreachable server, a finish and the game over, the quit menu and question, and wires them into a
/// <see cref="TableManager"/>. World units: the camera shows 10.4 units top to bottom, as at the duel.
/// </summary>
public static partial class MultiplayerScene
{
    public const string NAME = GameScenes.MULTIPLAYER;

    /// <summary>Seat anchors on the canvas (view 0 is the local player's own corner), for five seats.</summary>
    public static readonly Vector2[] SeatAnchors = [new(-405, -800), new(-400, 600), new(-210, 770), new(210, 770), new(400, 600)];

    /// <summary>Where each seat's played card rests at a five-seat table (world).</summary>
    public static readonly Vector3[] FiveSeatRests =
        [new(-2.2f, 1.6f, 0), new(-1.1f, 1.6f, 0), new(0, 1.6f, 0), new(1.1f, 1.6f, 0), new(2.2f, 1.6f, 0)];

    private static readonly Color Dim = Color.black.WithAlpha(0.62f);
    /// <summary>
    /// Opaque here; the cards that let some of the table through thin it at the point of use, as
    /// the search card does with an alpha of 0.94.
    /// </summary>
    private static readonly Color CardPanel = Color.FromBytes(16, 40, 30);

    // The app keeps one room client per engine, so a second table in the same run does not connect again.
    private static readonly ConditionalWeakTable<GameEngine, ClientSlot> Clients = new();

    /// <summary>The registered scene: a table on the room service of this run.</summary>
    public static void Build(GameEngine engine, GameServices services) => Build(engine, services, null, null);

    /// <summary>Builds the table; <paramref name="client"/> and <paramref name="random"/> replace the run's own.</summary>
    public static TableManager Build(GameEngine engine, GameServices? services, IRoomClient? client, Random? random, bool headless = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The hasView flag has to be set before the builders run, because Seat reads it to decide
        // whether to make the nodes where played cards rest. Without services the table gets no
        // network, and without a given Random it makes its own, so repeatable play needs one
        // passed in.
        var table = new TableManager { random = random ?? new Random(), hasView = !headless, network = services?.Network };
        // A client passed by the caller wins over the shared one. The result is null when there
        // are no services or when their room service is not available yet.
        table.roomClient = client ?? SharedClient(engine, services?.Rooms);
        // This is reached only with no client at all, so a caller's own client is never replaced
        // later. Room services of another kind get no source, which leaves such a table with a
        // null client and nothing to ask for one.
        if (table.roomClient is null && services?.Rooms is { Kind: RoomServiceKind.Embedded } rooms)
        {
            // The app's own server may still be starting: the table waits for its address, for a while.
            table.roomClientSource = () => SharedClient(engine, rooms);
        }
        // The checker and the share manager are made for headless tables too, since both sit
        // before the branch.
        BuildBackgroundChecker(engine, table);
        var share = BuildShare(engine, table);
        if (headless)
        {
            // No seats are built on this path, so this method fills in none of the Seats, Panels
            // or Chat widgets, and code shared with headless play must not count on them.
            BuildHeadless(engine, table);
        }
        else
        {
            AudioManager.Ensure(engine);
            // Fills the Hand containers and the turn glow with world nodes; the canvases made
            // after it hold the flat widgets.
            BuildWorld(engine, table);
            var ui = UiKit.MakeCanvas(engine, "Canvas", 0);
            // Must come before BuildChat, which walks Seats.playerViews to hang a bubble on each
            // seat and reads the first view directly.
            BuildSeats(ui, table);
            // Under the table's notices, so "wait for a friend" shows over it.
            BuildRoomCode(ui, table);
            // Children added later to a canvas show over earlier ones, so the order of these calls
            // is the layering: seats, room code, table controls, then the chat bubbles.
            BuildTableUi(ui, table);
            // The order 10 against the other canvas's 0 puts every panel over the seats and
            // bubbles, whatever order their nodes were made in.
            var panels = UiKit.MakeCanvas(engine, "Panels", 10);
            BuildSearch(panels, table);
            // Takes both canvases because the bubbles and the chat buttons belong with the table,
            // while the message panel and the mute panel belong above it.
            BuildChat(ui, panels, table);
            BuildResults(panels, table);
            // Follows the results, so a question such as leaving the table shows over the
            // game-over view and is not hidden by it.
            BuildDialogs(panels, table);
            // Stays the last builder on this canvas, which is what keeps the notice above the
            // panels; a new panel builder belongs before it.
            BuildShareNotice(panels, share);
        }
        // Wakes last: every widget it lays out on waking is in place.
        engine.CreateNode("TableManager").AddComponent(table);
        return table;
    }

    /// <summary>The run's room client, kept while the service stays the same; null while there is none to reach.</summary>
    private static IRoomClient? SharedClient(GameEngine engine, RoomClientFactory? rooms)
    {
        // An unavailable service leaves the stored slot untouched, so a client made earlier is
        // found again if the same service comes back at the same address.
        if (rooms is null || !rooms.IsAvailable)
        {
            return null;
        }
        var slot = Clients.GetOrCreateValue(engine);
        // Three cases make a new client: none yet, another factory, or the same factory with a
        // changed address. With the same factory and address, a second table gets the very object
        // the first one used.
        if (slot.Client is null || slot.Rooms != rooms || slot.Url != rooms.ServerUrl)
        {
            // The client is stored together with the factory and address it was made for; all
            // three must change together, or the next comparison would match the wrong client.
            slot.Client = rooms.Create(engine);
            slot.Rooms = rooms;
            slot.Url = rooms.ServerUrl;
        }
        return slot.Client;
    }

    /// <summary>Whether this engine's room client holds a connection to the room service now (it is kept between tables).</summary>
    public static bool HoldsConnection(GameEngine engine) =>
        Clients.TryGetValue(engine, out var slot) && slot.Client is { IsConnected: true };

    /// <summary>
    /// Holds one engine's client and what it was made from. GetOrCreateValue makes the slot, so the
    /// class has to keep a public parameterless constructor, and the weak table does not keep an
    /// engine alive just for its slot.
    /// </summary>
    private sealed class ClientSlot
    {
        public IRoomClient? Client;
        public RoomClientFactory? Rooms;
        public Uri? Url;
    }

    // A table that only plays: card templates and the columns, nothing drawn.
    private static void BuildHeadless(GameEngine engine, TableManager table)
    {
        // The template cards hang under an inactive node, so they take no part in the scene
        // themselves.
        var deck = engine.CreateNode("cards");
        deck.SetActive(false);
        var templates = new Node[Deck.TOTAL_CARDS];
        for (var i = 0; i < Deck.TOTAL_CARDS; i++)
        {
            var card = deck.CreateChild("Card");
            // A template's position in the array is its deck index, with suit and value both
            // worked out from that index, so the array must stay in deck order.
            card.AddComponent(new Card { suit = Deck.SuitOf(i), value = Deck.ValueOf(i) });
            templates[i] = card;
        }
        table.Hand.cards = templates;
        table.Hand.spadeContainer = engine.CreateNode("spadeContainer");
        table.Hand.heartContainer = engine.CreateNode("heartContainer");
        table.Hand.clubesContainer = engine.CreateNode("clubesContainer");
        table.Hand.diamondContainer = engine.CreateNode("diamondContainer");
    }

    // The world: camera, felt, cards, columns ----------------------------------------------------------

    private static void BuildWorld(GameEngine engine, TableManager table)
    {
        CardTableWorld.BuildCamera(engine);
        CardTableWorld.BuildFelt(engine);

        var spot = engine.CreateNode("TableSpot");
        // The sprite is drawn at 280 by 150, so this size gives 50 pixels to a unit both ways and
        // the picture is not stretched. Its half width of 2.8 reaches past the outermost resting
        // cards at 2.2.
        spot.size = new Vector2(5.6f, 3.0f);
        spot.localPosition = new Vector3(0, 1.65f, 45);
        spot.AddComponent<SpriteRenderer>().sprite = TableSpot;

        table.Hand.cards = CardTableWorld.BuildCardTemplates(engine);
        var columns = CardTableWorld.BuildSuitColumns(engine);
        // BuildSuitColumns answers by position: spades, hearts, clubs, diamonds. The headless
        // build makes the same four containers by name, so a change of order here would mix suits
        // only in the drawn table.
        table.Hand.spadeContainer = columns[0];
        table.Hand.heartContainer = columns[1];
        table.Hand.clubesContainer = columns[2];
        table.Hand.diamondContainer = columns[3];

        table.Hand.locationLeft = engine.CreateNode("locationLeft");
        // The same point as the first place in FiveSeatRests, the left end of the row.
        table.Hand.locationLeft.localPosition = FiveSeatRests[0];

        var moveContainer = engine.CreateNode("moveContainer");
        table.Hand.moveContainer = moveContainer;
        var slider = moveContainer.AddComponent<Animator>();
        // Taken once, while the container is in its starting place, and captured by the clip as
        // the point to come back to.
        var rest = moveContainer.localPosition;
        slider.AddTrigger("move", new AnimationClip
        {
            name = "SlideAway",
            length = 0.6f,
            sample = (n, t) =>
            {
                // Squaring makes the slide start slowly and speed up. Halfway through, e is 0.25,
                // so the container has moved 1.875 units right and 0.15 up of its full 7.5 and
                // 0.6. The last sample, at t of 1, puts it back at rest, so the next trick does
                // not start off the table; cards still inside would jump back with it.
                var e = t * t;
                n.localPosition = t >= 1 ? rest : rest + new Vector3(7.5f * e, 0.6f * e, 0);
            },
        });
        table.Hand.tableAnimator = slider;

        table.Seats.glow = CardTableWorld.BuildTurnGlow(engine);
    }

    // Seats ------------------------------------------------------------------------------------------------

    private static void BuildSeats(Canvas ui, TableManager table)
    {
        var root = ui.node;
        table.Seats.avatars = [.. Enumerable.Range(0, AvatarArt.Count).Select(AvatarArt.Get)];
        table.Seats.medals = [Medal(1), Medal(2), Medal(3), Medal(4)];
        var views = new List<GamePlayerView>();
        for (var v = 0; v < SeatAnchors.Length; v++)
        {
            // A view's place in the list is its index into SeatAnchors, FiveSeatRests and the
            // chat's BubbleOffsets, so these must keep the same length and order.
            views.Add(Seat(root, table, v));
        }
        table.Seats.playerViews = views;
        // Every frame: the window may change shape, and a private table learns its size when the game starts.
        root.AddComponent(new LaySeats { table = table });

        // The local seat: its picture, ring, name and medal are the table's own widgets.
        var own = views[0];
        // These are the same objects view 0 holds, not copies: a change through either reference
        // shows on the one seat.
        table.Seats.profilePic = own.pic;
        table.Seats.bottomCenterLoader = own.loader;
        table.Seats.bottomName = own.name;
        table.Seats.bottomMedal = own.medalUI;
        // Seat starts every seat as searching; the local player is already known, so this one is
        // switched to its picture at once.
        own.profileAnim?.SetBool("searching", false);
    }

    /// <summary>
    /// Builds one seat and gathers its widgets into a view. Later children cover earlier ones, so
    /// the ring and dark disc come first, then the picture, then the question mark in the same
    /// place. Index 0 is the local seat and differs in two ways: its card holder sits further out,
    /// at 110 instead of 84, and its view carries no playerCardLocation.
    /// </summary>
    private static GamePlayerView Seat(Node root, TableManager table, int index)
    {
        var anchor = SeatAnchors[index];
        var seat = root.CreateChild($"Seat{index}");
        seat.size = new Vector2(220, 260);
        seat.localPosition = new Vector3(anchor.X, anchor.Y, 0);

        var ring = UiKit.MakeImage(seat, "loader", Ring, new Vector2(168, 168), new Vector2(0, 20));
        // A radial image can be drawn as part of a circle through its fillAmount, which lets the
        // ring serve as a gauge as well as a frame.
        ring.type = ImageType.Radial360;
        ring.color = UiKit.Gold;
        // A corner radius of 70 on a 140 square makes a full disc, slightly wider than the 132
        // picture that lies on it.
        var back = UiKit.MakePanel(seat, "PictureBack", new Vector2(140, 140), Color.black.WithAlpha(0.35f), 70, new Vector2(0, 20));
        back.raycastTarget = false;
        var pic = UiKit.MakeImage(seat, "pic", AvatarArt.Get(0), new Vector2(132, 132), new Vector2(0, 20));
        pic.circular = true;
        var waiting = UiKit.MakeText(seat, "Searching", "?", 72, UiKit.TextMuted, new Vector2(140, 140), new Vector2(0, 20), bold: true);
        var name = UiKit.MakeText(seat, "name", "", 34, UiKit.TextLight, new Vector2(260, 50), new Vector2(0, -82), bold: true, outline: Color.black.WithAlpha(0.5f));

        var holder = seat.CreateChild("cardHolderUI");
        holder.size = new Vector2(70, 90);
        holder.localPosition = new Vector3(index == 0 ? 110 : 84, 60, 0);
        // A few backs fanned from their foot, filling as the cards are dealt.
        var backs = new Node[SeatFan.MAX_BACKS];
        for (var i = 0; i < backs.Length; i++)
        {
            var foot = holder.CreateChild($"Fan{i}");
            foot.size = new Vector2(56, 78);
            // The foot sits 39 below the holder's middle and its picture 39 above the foot, half
            // the card's height of 78. The two cancel out while unturned, and turning the foot
            // swings the card about its bottom edge instead of its centre.
            foot.localPosition = new Vector3(0, -39, 0);
            UiKit.MakeImage(foot, "Back", CardArt.Back, new Vector2(56, 78), new Vector2(0, 39));
            foot.SetActive(false);
            backs[i] = foot;
        }
        // The count is asked for again at each call and looked up by the seat's node; a null
        // answer is taken as no cards.
        holder.AddComponent(new SeatFan { backs = backs, count = () => table.Seats.CardsShownAt(seat) ?? 0 });
        var count = UiKit.MakeText(holder, "Count", "", 30, UiKit.GoldLight, new Vector2(80, 40), new Vector2(0, -56), bold: true, outline: Color.black.WithAlpha(0.6f));
        count.node.AddComponent(new LiveText { source = () => table.Seats.CardCountAt(seat) });
        // Shown once the game is on and somebody sits here.
        holder.SetActive(false);

        var medal = UiKit.MakeImage(seat, "medalUI", Medal(1), new Vector2(76, 76), new Vector2(-62, 70));
        medal.node.SetActive(false);
        // Over the picture, where no trick card lands, in a colour that reads as a warning.
        var gone = UiKit.MakeText(seat, "disconnectUI", "bot plays", 30, Color.FromBytes(255, 170, 80), new Vector2(240, 40), new Vector2(0, 112), bold: true,
            outline: Color.black.WithAlpha(0.7f));
        gone.node.SetActive(false);

        // The two clips are opposites: each one sets both the question mark and the picture, so
        // switching the flag cannot leave both showing or neither.
        var searching = seat.AddComponent<Animator>();
        searching.AddBool("searching",
            new AnimationClip
            {
                name = "Searching",
                length = 1.2f,
                loop = true,
                sample = (_, t) =>
                {
                    waiting.node.SetActive(true);
                    pic.node.SetActive(false);
                    // The alpha runs from 0.45 up to 0.9 at the middle and back to 0.45, so the
                    // loop joins without a jump.
                    waiting.color = UiKit.TextMuted.WithAlpha(0.45f + 0.45f * MathF.Sin(t * MathF.PI));
                },
            },
            new AnimationClip
            {
                name = "Seated",
                length = 0.01f,
                sample = (_, _) =>
                {
                    waiting.node.SetActive(false);
                    pic.node.SetActive(true);
                },
            });
        // Comes after AddBool, which defines the flag.
        searching.SetBool("searching", true);

        // The resting place is a world node, apart from the canvas seat, because played cards lie
        // in the world.
        var rest = table.hasView ? root.engine.CreateNode($"playerCardLocation{index}") : null;
        if (rest is not null)
        {
            rest.localPosition = FiveSeatRests[index];
        }
        // View 0 gets null for playerCardLocation although a node was made for its index, so code
        // that walks the views has to accept a missing one.
        return new GamePlayerView
        {
            view = seat,
            name = name,
            loader = ring,
            pic = pic,
            playerLocation = seat,
            playerCardLocation = index == 0 ? null : rest,
            disconnectUI = gone.node,
            medalUI = medal.node,
            cardHolderUI = holder,
            profileAnim = searching,
        };
    }

    private sealed class LaySeats : Component
    {
        public TableManager table = null!;

        /// <summary>
        /// Runs in LateUpdate, after the frame's Update calls, so the layout works from what they
        /// have already changed.
        /// </summary>
        protected override void LateUpdate() => table.Seats.Lay();
    }

    // The table's own widgets -------------------------------------------------------------------------------

    private static void BuildTableUi(Canvas ui, TableManager table)
    {
        var root = ui.node;
        // The label is empty because the cross drawn over the button stands in for words; the chat
        // buttons mirror this place at x 440.
        var close = Button(root, "CloseButton", "", new Vector2(120, 120), table.OnMenuClick, UiKit.ButtonStyle.Quiet, new Vector2(-440, 860));
        UiKit.MakeImage(close.node, "Cross", DuelArt.Cross, new Vector2(56, 56));

        var last = UiKit.MakeOperationButton(root, "lastTrickButton", "LAST TRICK", new Vector2(250, 84), table.Panels.ShowLastTrick, UiKit.ButtonStyle.Quiet,
            new Vector2(390, 60));
        last.Label.fontSize = 32;
        last.node.SetActive(false);
        table.Panels.lastTrickButton = last.node;

        (table.pushCardButton, table.pushCardArrow) = CardTableWorld.BuildDealControl(root, "pushButton", "pushCardArrow", 40, 290, table.PushCard);

        (table.dealMessage, table.dealAnimator) = Banner(root, "dealMessage", new Vector2(0, 250), 2.8f);
        // A length of zero picks the held kind of banner, which stays until its flag is cleared,
        // unlike the deal message that leaves after 2.8 seconds.
        var waiting = Banner(root, "waitingAnimator", new Vector2(0, 130), 0);
        table.Panels.waitingAnimatorMessage = waiting.Text;
        table.Panels.waitingAnimator = waiting.Animator;
    }

    /// <summary>A hint line: a trigger "move" shows it for a while; with no length a bool "stay" holds it.</summary>
    private static (Text Text, Animator Animator) Banner(Node root, string name, Vector2 at, float length)
    {
        var banner = root.CreateChild(name);
        banner.size = new Vector2(980, 124);
        banner.localPosition = new Vector3(at.X, at.Y, 0);
        var plate = banner.AddComponent<Image>();
        // Plate and text both start invisible, so a banner shows nothing until a clip first calls
        // Show.
        plate.color = UiKit.PanelDark.WithAlpha(0);
        plate.cornerRadius = 44;
        plate.raycastTarget = false;
        var text = UiKit.MakeText(banner, "Text", "", 40, UiKit.TextLight, new Vector2(940, 118), bold: true);
        text.node.SetActive(false);
        var animator = banner.AddComponent<Animator>();
        // The one place that sets the banner's visibility; 0 hides it and 1 shows it, with the
        // plate stopping at 0.92. The text node is switched off at zero rather than left as clear
        // text.
        void Show(float a)
        {
            plate.color = UiKit.PanelDark.WithAlpha(0.92f * a);
            text.color = UiKit.TextLight.WithAlpha(a);
            text.node.SetActive(a > 0);
        }
        // The animator gets either "move" or "stay", never both, so callers must use the name that
        // fits the length they passed.
        if (length > 0)
        {
            // The lower of two ramps wins: one rises over the first 7% of the clip, the other
            // falls over the last 12%. For the 2.8 second deal message that is about 0.2 seconds
            // in and 0.34 out, with full strength between. At the end the alpha is 0, so the
            // banner hides itself.
            animator.AddTrigger("move", new AnimationClip
            {
                name = "MessageMove",
                length = length,
                sample = (_, t) => Show(Math.Min(Math.Clamp(t / 0.07f, 0, 1), Math.Clamp((1 - t) / 0.12f, 0, 1))),
            });
        }
        else
        {
            // The first clip plays for true and the second for false, as with the seats'
            // "searching" flag. Both take 0.2 seconds and end on a steady value, so the banner
            // holds where the clip leaves it.
            animator.AddBool("stay",
                new AnimationClip { name = "Stay", length = 0.2f, sample = (_, t) => Show(Math.Clamp(t, 0, 1)) },
                new AnimationClip { name = "Go", length = 0.2f, sample = (_, t) => Show(1 - Math.Clamp(t, 0, 1)) });
        }
        return (text, animator);
    }

    // The search ---------------------------------------------------------------------------------------------

    private static void BuildSearch(Canvas panels, TableManager table)
    {
        var root = panels.node;
        var panel = root.CreateChild("searchingPanel");
        panel.size = root.size;
        var card = UiKit.MakePanel(panel, "Card", new Vector2(860, 420), CardPanel.WithAlpha(0.94f), 48, new Vector2(0, -40));
        var spinner = UiKit.MakeImage(card.node, "Spinner", Ring, new Vector2(110, 110), new Vector2(0, 110));
        spinner.type = ImageType.Radial360;
        // The missing 30% is what makes the turning visible; a whole ring would look still.
        spinner.fillAmount = 0.7f;
        spinner.color = UiKit.Gold;
        spinner.node.AddComponent(new Spin());
        table.Panels.searchingMessage = UiKit.MakeText(card.node, "searchingMessage", "Searching for players...", 54, UiKit.TextLight, new Vector2(800, 150), new Vector2(0, -10), bold: true);
        table.Panels.searchDetail = UiKit.MakeText(card.node, "searchDetail", "", 36, UiKit.GoldLight, new Vector2(800, 60), new Vector2(0, -120));
        // Left active, unlike the other panels, so a new table shows the search from the start.
        table.Panels.searchingPanel = panel;
    }

    // Results ---------------------------------------------------------------------------------------------------

    private static void BuildResults(Canvas panels, TableManager table)
    {
        var root = panels.node;
        var win = root.CreateChild("winView");
        win.size = root.size;
        UiKit.MakeText(win, "Title", "YOU FINISHED!", 120, UiKit.GoldLight, new Vector2(1000, 200), new Vector2(0, 300), bold: true, outline: UiKit.GoldDark);
        win.SetActive(false);
        table.Panels.winView = win;

        var over = Shade(root, "gameOverView");
        var card = UiKit.MakePanel(over, "Card", new Vector2(900, 1240), CardPanel, 56, new Vector2(0, 20));
        UiKit.MakeText(card.node, "Title", "GAME OVER", 84, UiKit.Gold, new Vector2(820, 110), new Vector2(0, 520), bold: true);
        // A row for every place a table can give, so the Drovak of a five-seat game is listed with the rest.
        var rows = new PlayerRank[TrickRules.MAX_SEATS];
        Node? third = null;
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 120 high and 134 apart, which leaves a gap of 14. The fifth is centred at
            // -136 and ends at -196, just above the ownResult text, whose box starts at -220; a
            // taller row or wider step would run into it.
            var row = UiKit.MakePanel(card.node, $"Rank{i + 1}", new Vector2(800, 120), Color.black.WithAlpha(0.28f), 30, new Vector2(0, 400 - i * 134));
            row.raycastTarget = false;
            UiKit.MakeImage(row.node, "Medal", Medal(i + 1), new Vector2(84, 84), new Vector2(-330, 0));
            var photo = UiKit.MakeImage(row.node, "playerPhoto", AvatarArt.Get(0), new Vector2(100, 100), new Vector2(-210, 0));
            photo.circular = true;
            var name = UiKit.MakeText(row.node, "playerName", "", 42, UiKit.TextLight, new Vector2(300, 70), new Vector2(10, 0), TextAlign.Left, bold: true);
            var reward = UiKit.MakeText(row.node, "reward", "", 40, UiKit.GoldLight, new Vector2(240, 70), new Vector2(270, 0), TextAlign.Right, bold: true);
            rows[i] = new PlayerRank { playerName = name, playerPhoto = photo, reward = reward, row = row.node };
            // The third row is also kept by itself, and it is the same node as rows[2].row, so
            // hiding it through either hides the one row.
            if (i == 2)
            {
                third = row.node;
            }
        }
        table.Panels.rankRows = rows;
        table.Panels.thirdRankPlayer = third;
        table.Panels.ownResultText = UiKit.MakeText(card.node, "ownResult", "", 48, UiKit.TextLight, new Vector2(820, 160), new Vector2(0, -300), bold: true);
        BuildGameOverButtons(over, card.node, table);
        over.SetActive(false);
        table.Panels.gameOverView = over;

        // Added after both result views, so the confetti falls in front of them.
        table.Panels.winParticle = CardTableWorld.BuildConfetti(root);
    }

    private static void BuildDialogs(Canvas panels, TableManager table)
    {
        var root = panels.node;
        table.Panels.continuePanel = Dialog(root, "continuePanel", TableManager.PUBLIC_CONTINUE_TEXT, out var continueText, out _,
            ("WATCH", UiKit.ButtonStyle.Primary, table.WinPanelOKClicked), ("LEAVE", UiKit.ButtonStyle.Quiet, table.GoBackToMenu));
        table.Panels.continueText = continueText;
        BuildQuit(root, table);
        // Uses the longer overload because this dialog's title is handed to the table as well as
        // its message; the others either have no title or keep it fixed.
        table.Panels.noInternetPanel = Dialog(root, "noInternetPanel", TableManager.UNREACHABLE_TEXT, out var unreachable, out _, out var unreachableTitle,
            ("MENU", UiKit.ButtonStyle.Primary, table.NoInternetOkClicked), ("OFFLINE", UiKit.ButtonStyle.Quiet, table.NoInternetOfflineClicked),
            TableManager.UNREACHABLE_TITLE);
        table.Panels.noInternetText = unreachable;
        BuildLastTrick(root, table);
        table.Panels.noInternetTitle = unreachableTitle;
        // The words never change, so both text references are dropped.
        table.Panels.roomJoinFailedPanel = Dialog(root, "roomJoinFailedPanel", "This room cannot be joined.\nCheck the code and try again.", out _, out _,
            ("MENU", UiKit.ButtonStyle.Primary, table.OnRoomError), ("CLOSE", UiKit.ButtonStyle.Quiet, table.CloseRoomJoinFailedPanel));
    }

    /// <summary>A layer over the whole table, dimming it: the ground of a dialog or a result.</summary>
    private static Node Shade(Node root, string name)
    {
        var layer = root.CreateChild(name);
        layer.size = root.size;
        // The root's size is only the size at build time; StretchToParent keeps the layer covering
        // its parent when the window changes shape. The layer is returned active, and each caller
        // hides it once its contents are in place.
        layer.AddComponent<Image>().color = Dim;
        layer.AddComponent<UiKit.StretchToParent>();
        return layer;
    }

    // The last trick that ended, on a card over the table, opened by its button beside the trick.
    private static void BuildLastTrick(Node root, TableManager table)
    {
        var panel = Shade(root, "lastTrickPanel");
        var card = UiKit.MakePanel(panel, "Card", new Vector2(980, 640), CardPanel, 48, new Vector2(0, 120));
        UiKit.MakeText(card.node, "Title", "LAST TRICK", 56, UiKit.Gold, new Vector2(900, 90), new Vector2(0, 250), bold: true);
        var faces = new Image[TrickRules.MAX_SEATS];
        var names = new Text[TrickRules.MAX_SEATS];
        for (var i = 0; i < faces.Length; i++)
        {
            // Centres five cards on the panel: x runs -368, -184, 0, 184, 368. Cards 150 wide
            // leave gaps of 34, and the outer edges at 443 stay inside the panel's half width of
            // 490. The offset of 2 is the middle index of five, so another seat count needs
            // another offset.
            var x = (i - 2) * 184;
            faces[i] = UiKit.MakeImage(card.node, $"Card{i}", CardArt.Back, new Vector2(150, 210), new Vector2(x, 60));
            names[i] = UiKit.MakeText(card.node, $"Name{i}", "", 30, UiKit.TextLight, new Vector2(180, 44), new Vector2(x, -80), bold: true);
            // The name box is 180 wide on a step of 184, so a long name must be cut short or it
            // would run into its neighbour's.
            names[i].ellipsis = true;
        }
        table.Panels.lastTrickText = UiKit.MakeText(card.node, "Taker", "", 38, UiKit.GoldLight, new Vector2(900, 60), new Vector2(0, -150), bold: true);
        Button(card.node, "CloseButton", "CLOSE", new Vector2(320, 110), table.Panels.CloseLastTrick, UiKit.ButtonStyle.Quiet, new Vector2(0, -250))
            .node.AddComponent<KeyboardFocus.Safe>();
        panel.SetActive(false);
        table.Panels.lastTrickPanel = panel;
        // Faces and names share an index: the name at i belongs under the card at i.
        table.Panels.lastTrickCards = faces;
        table.Panels.lastTrickNames = names;
    }

    /// <summary>
    /// The shorter form for dialogs whose title is fixed or absent; it builds the same dialog and
    /// drops the heading.
    /// </summary>
    private static Node Dialog(Node root, string name, string message, out Text text, out Text firstLabel, (string Label, UiKit.ButtonStyle Style, Action OnClick) first,
        (string Label, UiKit.ButtonStyle Style, Action OnClick) second, string? title = null) =>
        Dialog(root, name, message, out text, out firstLabel, out _, first, second, title);

    /// <summary>A dialog whose title (<paramref name="heading"/>, when it has one) the table may change, as it does its message.</summary>
    private static Node Dialog(Node root, string name, string message, out Text text, out Text firstLabel, out Text? heading, (string Label, UiKit.ButtonStyle Style, Action OnClick) first,
        (string Label, UiKit.ButtonStyle Style, Action OnClick) second, string? title = null)
    {
        var dialog = Shade(root, name);
        // A title adds 100 to the height to make room above the message. BuildQuit finds this node
        // by the name "Card" and the buttons by "Button0" and "Button1", so renaming them breaks
        // the game-ended notice.
        var card = UiKit.MakePanel(dialog, "Card", new Vector2(900, title is null ? 560 : 660), CardPanel, 48, new Vector2(0, 40));
        heading = title is null ? null : UiKit.MakeText(card.node, "Title", title, 56, UiKit.Gold, new Vector2(840, 90), new Vector2(0, 230), bold: true);
        text = UiKit.MakeText(card.node, "Message", message, 46, UiKit.TextLight, new Vector2(820, 240), new Vector2(0, 70), bold: true);
        // The first answer goes on the right and the second on the left, with 30 between them.
        // Only the first one's label is handed back, so an answer whose wording changes must be
        // passed first.
        var firstParts = UiKit.MakeOperationButton(card.node, "Button0", first.Label, new Vector2(360, 124), first.OnClick, first.Style, new Vector2(195, -180));
        firstLabel = firstParts.Label;
        var secondButton = Button(card.node, "Button1", second.Label, new Vector2(360, 124), second.OnClick, second.Style, new Vector2(-195, -180));
        // The keys start on the answer that loses nothing: the other one when the first is the dangerous one.
        (first.Style == UiKit.ButtonStyle.Danger ? secondButton.node : firstParts.node).AddComponent<KeyboardFocus.Safe>();
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// For callers that need only the button; those that also restyle or keep the label call
    /// MakeOperationButton themselves.
    /// </summary>
    private static Button Button(Node parent, string name, string label, Vector2 size, Action onClick, UiKit.ButtonStyle style, Vector2 position) =>
        UiKit.MakeOperationButton(parent, name, label, size, onClick, style, position).Button;

    // Pictures -------------------------------------------------------------------------------------------------

    private static Sprite TableSpot { get; } = Sprite.Procedural("table:spot", 280, 150, p =>
    {
        p.RadialGradient(p.Width / 2f, p.Height / 2f, p.Width / 2f, Color.white.WithAlpha(0.09f), Color.white.WithAlpha(0));
        // The outline is 240 by 118 with a corner radius of 59, half its height, so its two ends
        // are half circles.
        p.StrokeRoundedRect(20, 16, p.Width - 40, p.Height - 32, (p.Height - 32) / 2f, 2, UiKit.Gold.WithAlpha(0.22f));
    });

    /// <summary>
    /// Drawn in white so that each image's own colour tints it; the seats and the search spinner
    /// both make it gold.
    /// </summary>
    private static Sprite Ring { get; } = Sprite.Procedural("table:ring", 168, 168, p => p.StrokeCircle(84, 84, 78, 10, Color.white));

    /// <summary>
    /// The place is part of the sprite's key, so each medal has a key of its own. Places past third
    /// share the grey face and differ only in their number.
    /// </summary>
    private static Sprite Medal(int place) => Sprite.Procedural($"table:medal:{place}", 96, 96, p =>
    {
        var face = place switch
        {
            1 => UiKit.Gold,
            2 => Color.FromBytes(200, 206, 214),
            3 => Color.FromBytes(205, 127, 50),
            _ => Color.FromBytes(120, 120, 120),
        };
        // The dark disc is larger and 2 pixels lower than the face, so it shows 2 pixels at the
        // top and 6 at the bottom, like a shadow. It has to be painted first, or it would cover
        // the face.
        p.FillCircle(48, 48, 44, Color.black.WithAlpha(0.3f));
        p.FillCircle(48, 46, 40, face);
        p.StrokeCircle(48, 46, 32, 3, Color.white.WithAlpha(0.5f));
        p.DrawText(place.ToString(System.Globalization.CultureInfo.InvariantCulture), 48, 24, 40, UiKit.TextDark, TextAlign.Center);
    });

    /// <summary>Turns its node round, for the search spinner.</summary>
    private sealed class Spin : Component
    {
        // Left alone it holds still (the waiting time under it still counts): a window nobody watches is not redrawn for it.
        protected override void Update()
        {
            // The angle comes from the clock and is not added up frame by frame, so after a calm
            // spell the ring takes the angle of the current time instead of going on from where it
            // stopped.
            if (!engine.Calm)
            {
                // One turn takes 1.5 seconds at 240 degrees a second. The remainder keeps the
                // sign, so the angle stays above -360 and at most 0: at 2 seconds, -480 becomes
                // -120.
                node.localRotation = (float)(-Time.time * 240 % 360);
            }
        }
    }
}
