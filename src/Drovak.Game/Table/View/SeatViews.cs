using System.Globalization;
using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Table.Net;

namespace Drovak.Game.Table.View;

/// <summary>
/// The seats as this client shows them: the player views with their names, pictures, medals and marks, the
/// searching animations, the local seat's own widgets and the turn cue. The seat of the player at position g
/// seen from position m is (g − m) mod the table size. The scene builder sets the widgets; the table says who
/// sits where and when, and keeps the seat records here for everything else that draws at a seat.
/// </summary>
public sealed class SeatViews
{
    private readonly ISeatTable table;

    internal SeatViews(ISeatTable table) => this.table = table;

    // Scene objects, set by the scene builder -------------------------------------------------------------

    /// <summary>The seat views; view 0 is the local player's. Five are configured; the list is cut for three or four seats.</summary>
    public List<GamePlayerView> playerViews { get; set; } = [];
    public Sprite[] avatars { get; set; } = [];
    public Sprite[] medals { get; set; } = [];
    public Image? profilePic { get; set; }
    public Image? bottomCenterLoader { get; set; }
    public Node? chatMessageBottom { get; set; }
    public Node? bottomMedal { get; set; }
    public Text? bottomName { get; set; }

    /// <summary>The local player's turn cue.</summary>
    public Node? glow { get; set; }

    /// <summary>The size of a card resting in the trick; bigger at three and four seats.</summary>
    public float cardScale { get; set; } = 0.66f;

    // State --------------------------------------------------------------------------------------------

    /// <summary>The seat records by player id, built when the game starts.</summary>
    public Dictionary<int, GamePlayerInfo> gamePlayerInfos { get; set; } = [];

    /// <summary>The turn ring of the seat whose turn it is.</summary>
    public Image? currentLoader { get; set; }

    private readonly Dictionary<int, int> botAvatars = [];

    private GameEngine engine => table.Engine;

    /// <summary>The seat view of the player at position g, seen by the local player at position m.</summary>
    public static int SeatView(int g, int m, int maxPlayers) => maxPlayers <= 0 ? 0 : (((g + m * (maxPlayers - 1)) % maxPlayers) + maxPlayers) % maxPlayers;

    /// <summary>The views used by this table size: four and three seats use a part of the five configured.</summary>
    internal void LayoutForTableSize()
    {
        if (playerViews.Count < 5 || table.Mode != LevelManager.GameMode.MULTIPLAYER)
        {
            return;
        }
        if (table.MaxPlayers == 3)
        {
            (playerViews[2], playerViews[4]) = (playerViews[4], playerViews[2]);
            SetActive(playerViews[3].view, false);
            SetActive(playerViews[4].view, false);
            playerViews.RemoveRange(3, 2);
        }
        else if (table.MaxPlayers == 4)
        {
            SetActive(playerViews[3].view, false);
            playerViews.RemoveAt(3);
        }
    }

    // The table's shape ---------------------------------------------------------------------------------

    /// <summary>A canvas this much wider than tall is laid out as a landscape table, its seats spread over the width.</summary>
    public const float WIDE_ASPECT = 1.15f;

    /// <summary>How high the trick's middle is on the felt (world).</summary>
    public const float TRICK_Y = 1.65f;

    // The upper arc the other seats sit on (canvas units): half-width, middle height, half-height.
    private static (float Rx, float Cy, float Ry) Arc(Vector2 canvas, bool wide) => wide ? (canvas.X / 2 - 330, 190f, 470f) : (470f, 360f, 420f);

    // In a tall window the seats keep the places tuned for the phone-shaped layout, by table size.
    private static readonly Vector2[][] TallAnchors =
    [
        [new(0, 770)],
        [new(-400, 600), new(400, 600)],
        [new(-400, 600), new(0, 770), new(400, 600)],
        [new(-400, 600), new(-210, 770), new(210, 770), new(400, 600)],
    ];

    private static readonly Vector3[][] TallRests =
    [
        [new(0, 2.55f, 0)],
        [new(-1.3f, 1.85f, 0), new(1.3f, 1.85f, 0)],
        [new(-1.75f, 1.8f, 0), new(0, 2.6f, 0), new(1.75f, 1.8f, 0)],
        [new(-1.87f, 1.97f, 0), new(-0.92f, 2.07f, 0), new(0.92f, 2.07f, 0), new(1.87f, 1.97f, 0)],
    ];

    /// <summary>Where seat slot k of a table of n seats sits on a canvas of this size (canvas units from its middle).</summary>
    public static Vector2 SeatAnchor(int k, int n, Vector2 canvas)
    {
        var wide = canvas.X > canvas.Y * WIDE_ASPECT;
        if (k == 0)
        {
            // Beside the hand, at its left; in a wide window further out, clear of the columns.
            return wide ? new Vector2(-Math.Min(canvas.X / 2 - 220, 720), -800) : new Vector2(-405, -800);
        }
        if (!wide)
        {
            return TallAnchors[Math.Clamp(n, 2, 5) - 2][Math.Min(k, n - 1) - 1];
        }
        // A wide table opens the arc out towards its sides, so few seats still use the width; under the close and
        // chat buttons of the top corners, over the trick.
        var a = MathF.PI - k * MathF.PI / n;
        a = Math.Clamp(MathF.PI / 2 + (a - MathF.PI / 2) * 1.45f, 0.17f, MathF.PI - 0.17f);
        var (rx, cy, ry) = Arc(canvas, wide);
        return new Vector2(rx * MathF.Cos(a), Math.Min(cy + ry * MathF.Sin(a), canvas.Y / 2 - 180));
    }

    /// <summary>
    /// Where slot k's card rests in the trick (world): before that seat, in its direction from the middle of the table;
    /// the local player's at his side, below the middle.
    /// </summary>
    public static Vector3 TrickRest(int k, int n, Vector2 canvas, float visibleWidth)
    {
        var wide = canvas.X > canvas.Y * WIDE_ASPECT;
        if (!wide)
        {
            // A tall window has little room between the seats and the hand: places tuned to keep every card clear of
            // the seats' pictures and names and of each other.
            return k == 0 ? new Vector3(0, 0.85f, 0) : TallRests[Math.Clamp(n, 2, 5) - 2][Math.Min(k, n - 1) - 1];
        }
        var rx = Math.Clamp(visibleWidth * 0.2f, 1.75f, 4.2f);
        var a = -MathF.PI / 2;
        if (k > 0)
        {
            var at = SeatAnchor(k, n, canvas);
            var (arcX, cy, arcY) = Arc(canvas, wide);
            a = MathF.Atan2((at.Y - cy) / arcY, at.X / arcX);
        }
        // The larger cards of a smaller table need a little more room between the own card and the others'.
        var (y, ry) = n <= 4 ? (TRICK_Y + 0.15f, 0.9f) : (TRICK_Y, 0.8f);
        return new Vector3(rx * MathF.Cos(a), y + ry * MathF.Sin(a), 0);
    }

    /// <summary>
    /// Lays the seats round the table for its size and the window's shape, each seat's resting place in the trick before
    /// it, and notes where each seat now is, for the cards that fly from it. Run every frame (a window may be resized).
    /// </summary>
    internal void Lay()
    {
        if (playerViews.Count == 0 || playerViews[0].view is not { } own || Canvas.Of(own) is not { } canvas)
        {
            return;
        }
        var n = Math.Clamp(table.MaxPlayers, 2, playerViews.Count);
        cardScale = n <= 4 ? 0.81f : 0.66f;
        var width = Camera.Main(engine)?.visibleArea.X ?? 0;
        for (var k = 0; k < n; k++)
        {
            var v = playerViews[k];
            if (v.view is { } seat)
            {
                var at = SeatAnchor(k, n, canvas.node.size);
                seat.localPosition = new Vector3(at.X, at.Y, seat.localPosition.Z);
            }
            var rest = k == 0 ? table.OwnCardRest : v.playerCardLocation;
            if (rest is not null)
            {
                rest.position = TrickRest(k, n, canvas.node.size, width) with { Z = rest.position.Z };
            }
        }
        foreach (var info in gamePlayerInfos.Values)
        {
            if (info.playerViews is { } view && !ReferenceEquals(view, playerViews[0]))
            {
                info.playerLocation = SeatWorld(view);
            }
        }
        var takerNow = Taker;
        foreach (var (id, info) in gamePlayerInfos)
        {
            ShowTurnCue(info, id == takerNow);
        }
    }

    /// <summary>How long the seat that picks up a hit trick is marked, in seconds.</summary>
    public const float TAKER_SECONDS = 1.8f;

    private int taker;
    private double takerUntil;

    /// <summary>The seat that picks up the trick stands out for a moment, as the cards fly to it.</summary>
    internal void MarkTaker(int id)
    {
        taker = id;
        takerUntil = engine.Time.time + TAKER_SECONDS;
    }

    /// <summary>The player marked as the trick's taker now, if any.</summary>
    public int Taker => engine.Time.time < takerUntil ? taker : 0;

    private static readonly Color TakerRing = Color.FromBytes(235, 84, 64);
    private static readonly Color TurnRing = Color.FromBytes(255, 206, 64);
    private static readonly Color QuietRing = Color.white.WithAlpha(0.2f);

    // The seat whose turn it is stands out from the rest: its ring bright and larger, the others' faint.
    private void ShowTurnCue(GamePlayerInfo info, bool takes)
    {
        if (info.playerLoader is not { } ring)
        {
            return;
        }
        var on = ReferenceEquals(ring, currentLoader);
        ring.color = takes ? TakerRing : on ? TurnRing : QuietRing;
        if (takes)
        {
            // Full while it is marked, whatever part of a turn it showed.
            ring.fillAmount = 1;
        }
        var grow = takes ? 1.2f : on ? 1.14f : 1f;
        ring.node.localScale = new Vector3(grow, grow, 1);
    }

    public void ResetPlayerViews()
    {
        for (var i = 1; i < playerViews.Count; i++)
        {
            var v = playerViews[i];
            SetActive(v.pic?.node, false);
            v.profileAnim?.SetBool("searching", true);
            if (v.name is not null)
            {
                v.name.text = "";
            }
        }
    }

    /// <summary>The seats of the others empty until the room is back; the local seat stays its own.</summary>
    internal void EmptyOtherSeats()
    {
        for (var i = 1; i < playerViews.Count; i++)
        {
            var v = playerViews[i];
            if (v.name is null)
            {
                continue;
            }
            SetActive(v.pic?.node, false);
            v.name.text = "";
            v.profileAnim?.SetBool("searching", true);
        }
    }

    /// <summary>Redraws the other seated humans from the room's player list.</summary>
    public void AssignPlayerViews()
    {
        var seats = table.SeatOrder;
        var me = table.LocalPlayerId;
        var m = IndexOf(seats, me);
        if (m < 0)
        {
            return;
        }
        for (var i = 0; i < seats.Count; i++)
        {
            var id = seats[i];
            if (id == me || table.RoomPlayer(id) is not { } player)
            {
                continue;
            }
            if (ViewAt(SeatView(i, m, table.MaxPlayers)) is { } v)
            {
                Occupy(v, player.NickName);
                setProfilePicture(player, v.pic);
            }
        }
    }

    /// <summary>Redraws the bots seated so far, from their records (after a seat freed or a reconnect before the start).</summary>
    internal void SetExistingPlayerViews()
    {
        var seats = table.SeatOrder;
        var m = IndexOf(seats, table.LocalPlayerId);
        for (var i = 0; i < seats.Count && m >= 0; i++)
        {
            if (table.Bot(seats[i]) is { } bot && ViewAt(SeatView(i, m, table.MaxPlayers)) is { } v)
            {
                Occupy(v, bot.NickName);
                if (botAvatars.TryGetValue(bot.Id, out var avatarId) && v.pic is not null && avatarId + 1 < avatars.Length)
                {
                    v.pic.sprite = avatars[avatarId + 1];
                }
            }
        }
    }

    /// <summary>A new bot at its seat: the last position of the seat list, by the seat rule.</summary>
    public void SetBotNameAndAvatars(RoomPlayer record, int avatarId)
    {
        botAvatars[record.Id] = avatarId;
        var seats = table.SeatOrder;
        var g = seats.Count - 1;
        var m = IndexOf(seats, table.LocalPlayerId);
        if (m < 0 || ViewAt(SeatView(g, m, table.MaxPlayers)) is not { } v)
        {
            return;
        }
        Occupy(v, record.NickName);
        if (v.pic is not null && avatarId + 1 < avatars.Length)
        {
            v.pic.sprite = avatars[avatarId + 1];
        }
    }

    /// <summary>Builds the seat records and the final seat views when the game starts.</summary>
    public void SetPlayerViews()
    {
        var seats = table.SeatOrder;
        var me = table.LocalPlayerId;
        var maxPlayers = table.MaxPlayers;
        var m = IndexOf(seats, me);
        if (m < 0)
        {
            return;
        }
        gamePlayerInfos = [];
        // The seats stand where this table size puts them before anyone's place is noted.
        Lay();
        var local = new GamePlayerInfo(bottomName, bottomCenterLoader, profilePic, chatMessageBottom, bottomMedal, glow)
        {
            playerViews = ViewAt(0),
        };
        if (bottomName is not null)
        {
            bottomName.text = table.PlayerName(me);
        }
        gamePlayerInfos[me] = local;
        SetActive(table.OwnCardRest, true);
        SetActive(profilePic?.node, true);
        for (var i = 0; i < maxPlayers; i++)
        {
            var v = SeatView(i, m, maxPlayers);
            var view = ViewAt(v);
            if (i >= seats.Count)
            {
                SetActive(view?.view, false);
                continue;
            }
            if (i == m)
            {
                continue;
            }
            var id = seats[i];
            var name = table.PlayerName(id);
            SetActive(view?.playerCardLocation, true);
            var info = new GamePlayerInfo(view?.name, view?.loader, view?.pic, SeatWorld(view), view?.playerCardLocation, view?.disconnectUI, view?.chatMessageUI, view?.medalUI)
            {
                playerViews = view,
            };
            gamePlayerInfos[id] = info;
            table.Diagnostic("Inserted Key:" + id);
            if (view is not null)
            {
                Occupy(view, name);
                SetActive(view.cardHolderUI, true);
                if (table.BotsAdded && table.Bot(id) is { } bot)
                {
                    if (botAvatars.TryGetValue(id, out var avatarId) && view.pic is not null && avatarId + 1 < avatars.Length)
                    {
                        view.pic.sprite = avatars[avatarId + 1];
                    }
                    setProfilePicture(bot, view.pic);
                }
                else
                {
                    setProfilePicture(table.RoomPlayer(id), view.pic);
                }
            }
            table.Diagnostic("Inserted End:" + id);
        }
        for (var i = maxPlayers; i < playerViews.Count; i++)
        {
            var view = playerViews[i];
            SetActive(view.view, false);
        }
    }

    /// <summary>At the start: the searching animations of the seats stop.</summary>
    public void stopPlayerTickers()
    {
        foreach (var view in playerViews)
        {
            view.profileAnim?.SetBool("searching", false);
        }
    }

    /// <summary>How many cards the player shown in a seat view holds, as text; empty before the game.</summary>
    public string CardCountAt(Node seatView) => CardsShownAt(seatView) is { } shown ? shown.ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>How many cards the player shown in a seat view holds, as far as the deal has gone; null before the game.</summary>
    public int? CardsShownAt(Node seatView)
    {
        foreach (var (id, info) in gamePlayerInfos)
        {
            if (info.playerViews?.view == seatView && table.CardsHeld(id) is { } count)
            {
                // Dealt round the table in step with the local hand: the others' fans fill as the deck goes out.
                return table.DealtSoFar is { } dealt ? Math.Min(count, dealt) : count;
            }
        }
        return null;
    }

    /// <summary>Shows a room player's picture: a built-in avatar ("Empty:n"), or the social-network picture of the user id it holds.</summary>
    public void setProfilePicture(RoomPlayer? player, Image? widget)
    {
        if (player?.GetProperty("pic") is not { Length: > 0 } pic || widget is null)
        {
            return;
        }
        if (pic.Contains("Empty", StringComparison.Ordinal))
        {
            var parts = pic.Split(':');
            if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < avatars.Length)
            {
                widget.sprite = avatars[n];
            }
            return;
        }
        loadFacebookProfile(pic, widget);
    }

    /// <summary>Another player's social-network picture into a seat's widget; a failed request leaves the widget as it was.</summary>
    public void loadFacebookProfile(string userId, Image widget)
    {
        table.Diagnostic("loadFacebookProfile");
        if (ProfilePicture.Social is not { } social)
        {
            table.LogFeedback(ProfilePicture.ERROR_LINE);
            return;
        }
        ProfilePicture.Into(social, engine.Log, ProfilePicture.PathOf(userId), widget);
    }

    internal void ShowOwnPicture()
    {
        if (profilePic is null || avatars.Length == 0)
        {
            return;
        }
        var stored = engine.Prefs.GetInt(PrefKeys.AVATAR, 0);
        var social = ProfilePicture.Social;
        if (social is not null && AvatarRule.UsesProfilePicture(stored, social.IsLoggedIn))
        {
            ProfilePicture.Into(social, engine.Log, ProfilePicture.OWN_TABLE_PICTURE, profilePic);
            return;
        }
        var index = AvatarRule.Effective(stored, signedInToSocial: false);
        profilePic.sprite = avatars[index >= 0 && index < avatars.Length ? index : 0];
    }

    /// <summary>The medal of the place a finished player took, at his seat.</summary>
    internal void ShowMedalAt(int id, int place)
    {
        if (!gamePlayerInfos.TryGetValue(id, out var info) || info.medalUI is not { } medal)
        {
            return;
        }
        medal.SetActive(true);
        if (medal.GetComponent<Image>() is { } image && place >= 0 && place < medals.Length)
        {
            image.sprite = medals[place];
        }
    }

    /// <summary>The mark under a seat (a bot plays it, the player is away), with its text.</summary>
    internal void ShowMarkAt(int id, string text)
    {
        if (!gamePlayerInfos.TryGetValue(id, out var info) || info.disconnectUI is not { } mark)
        {
            return;
        }
        if (mark.GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
        mark.SetActive(true);
    }

    /// <summary>The player of the seat is back: its mark goes.</summary>
    internal void HideMarkAt(int id)
    {
        if (gamePlayerInfos.TryGetValue(id, out var info))
        {
            SetActive(info.disconnectUI, false);
        }
    }

    /// <summary>A rematch starts with no medals and no marks at the seats.</summary>
    internal void ClearMedalsAndMarks()
    {
        foreach (var info in gamePlayerInfos.Values)
        {
            SetActive(info.medalUI, false);
            SetActive(info.disconnectUI, false);
        }
    }

    // The turn cue ----------------------------------------------------------------------------------------

    /// <summary>A turn has ended: the ring that ran is full again, for the next time it runs.</summary>
    internal void FillTurnRing()
    {
        if (currentLoader is { } ring)
        {
            ring.fillAmount = 1;
        }
    }

    /// <summary>The ring of the player whose turn it is now; none for a seat without a record.</summary>
    internal void TurnRingAt(int id) => currentLoader = gamePlayerInfos.TryGetValue(id, out var info) ? info.playerLoader : null;

    internal void ClearTurnRing()
    {
        FillTurnRing();
        currentLoader = null;
    }

    internal bool TurnRingRunning => currentLoader is not null;

    /// <summary>The running ring shows the part of the turn that is left.</summary>
    internal void ShowTurnLeft(float part)
    {
        if (currentLoader is { } ring)
        {
            ring.fillAmount = part;
        }
    }

    private GamePlayerView? ViewAt(int index) => index >= 0 && index < playerViews.Count ? playerViews[index] : null;

    private static void Occupy(GamePlayerView v, string name)
    {
        SetActive(v.view, true);
        SetActive(v.pic?.node, true);
        v.profileAnim?.SetBool("searching", false);
        if (v.name is not null)
        {
            v.name.text = name;
        }
    }

    /// <summary>Where a seat is in the world: its anchor seen through the canvas and the main camera.</summary>
    private Vector3 SeatWorld(GamePlayerView? view)
    {
        if (view?.playerLocation is not { } anchor || Canvas.Of(anchor) is not { } canvas || Camera.Main(engine) is not { } camera)
        {
            return Vector3.Zero;
        }
        return camera.ScreenToWorldPoint(canvas.CanvasToScreen(anchor.position)) with { Z = 0 };
    }

    private static int IndexOf(IReadOnlyList<int> seats, int id)
    {
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i] == id)
            {
                return i;
            }
        }
        return -1;
    }

    private static void SetActive(Node? node, bool on) => node?.SetActive(on);
}
