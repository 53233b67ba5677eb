using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Duel.View;
using Drovak.Game.Scenes;
using Drovak.Game.Services;
using Drovak.Rules;

namespace Drovak.Game.Ads;

/// <summary>
/// The house video on screen: a short film of cards over the felt, a ring that counts down to
/// the reward, and a close control. Closing early forfeits the reward; closing after the count
/// (or the scene going away under it) closes the video. Each of the two reports fires once.
/// </summary>
public sealed class HouseVideoPlayer : Component
{
    public const string NODE_NAME = "HouseVideo";
    public const string EARNED_TEXT = "Reward earned!";
    public const int SORTING_ORDER = 100;

    /// <summary>
    /// Refresh divides by this, so it must stay above zero; Open puts 5 in place of a zero,
    /// negative or non-finite length.
    /// </summary>
    public float seconds = 5;
    public Action? onEarned;
    public Action? onClosed;
    public Text? countdown;
    public Image? ring;
    public Node? film;
    public Button? closeButton;
    public Text? caption;

    /// <summary>
    /// Keeps growing after the reward is earned, so Refresh has to clamp what it derives from it.
    /// </summary>
    private float elapsed;
    private bool earned;
    private bool closed;

    public bool IsEarned => earned;

    /// <summary>The video on show in <paramref name="engine"/>, if any.</summary>
    public static HouseVideoPlayer? Showing(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The film is always a root of its own (see Open): the menu asks every frame, so only the roots are looked at.
        return engine.FindOnRoots<HouseVideoPlayer>();
    }

    /// <summary>Opens the video full screen above everything the scene shows.</summary>
    public static HouseVideoPlayer Open(GameEngine engine, float seconds, Action onEarned, Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UiKit.MakeCanvas(engine, NODE_NAME, SORTING_ORDER);
        var root = canvas.node;
        var black = UiKit.MakePanel(root, "Screen", root.size, Color.black);
        black.node.AddComponent<UiKit.StretchToParent>();

        var film = root.CreateChild("Film");
        film.size = new Vector2(1080, 1100);
        var stage = UiKit.MakeImage(film, "Stage", UiKit.TableGradient, new Vector2(1080, 1100), preserveAspect: false);
        stage.raycastTarget = false;
        (Suit Suit, CardValue Value)[] hand = [(Suit.SPADE, CardValue.ACE), (Suit.HEART, CardValue.KING), (Suit.CLUB, CardValue.QUEEN), (Suit.DIAMOND, CardValue.JACK)];
        for (var i = 0; i < hand.Length; i++)
        {
            // Centres fall at x = -330, -110, 110 and 330: the step equals the card width, so the
            // four cards sit edge to edge around the middle.
            UiKit.MakeImage(film, $"Card {i}", CardArt.Face(hand[i].Suit, hand[i].Value), new Vector2(220, 308), new Vector2(-330 + i * 220, 80));
        }
        UiKit.MakeText(film, "Title", "Drovak", UiKit.TITLE_SIZE, UiKit.Gold, new Vector2(1000, 200), new Vector2(0, 380), bold: true, outline: Color.FromBytes(40, 24, 0, 200));
        UiKit.MakeText(film, "Tagline", "Follow suit. Empty your hand.\nDon’t be the Drovak.", UiKit.BODY_SIZE, UiKit.TextLight, new Vector2(1000, 160), new Vector2(0, -230));

        var clock = root.CreateChild("Countdown");
        clock.size = new Vector2(150, 150);
        clock.anchor = new Vector2(-0.5f, 0.5f);
        clock.localPosition = new Vector3(110, -110, 0);
        var back = UiKit.MakePanel(clock, "Back", new Vector2(150, 150), Color.white.WithAlpha(0.15f), 75);
        back.raycastTarget = false;
        var ring = UiKit.MakePanel(clock, "Ring", new Vector2(150, 150), UiKit.Gold, 75);
        ring.type = ImageType.Radial360;
        ring.circular = true;
        ring.raycastTarget = false;
        // Covers the middle of the gold disc, leaving a band (150 - 124) / 2 = 13 units wide; it
        // must be created after the ring to lie over it.
        var hole = UiKit.MakePanel(clock, "Hole", new Vector2(124, 124), Color.black, 62);
        hole.raycastTarget = false;
        var count = UiKit.MakeText(clock, "Seconds", "", UiKit.HEADING_SIZE - 12, UiKit.TextLight, new Vector2(150, 150), bold: true);
        var caption = UiKit.MakeText(root, "Caption", "Watch to the end for your reward", UiKit.SMALL_SIZE, UiKit.TextMuted, new Vector2(900, 70), new Vector2(0, 140));
        caption.node.anchor = new Vector2(0, -0.5f);

        var close = UiKit.MakeOperationButton(root, "CloseButton", "", new Vector2(130, 130), null, UiKit.ButtonStyle.Quiet).Button;
        close.node.anchor = new Vector2(0.5f, 0.5f);
        close.node.localPosition = new Vector3(-100, -100, 0);
        UiKit.MakeImage(close.node, "Cross", DuelArt.Cross, new Vector2(60, 60));

        var player = new HouseVideoPlayer
        {
            seconds = float.IsFinite(seconds) && seconds > 0 ? seconds : 5,
            onEarned = onEarned,
            onClosed = onClosed,
            countdown = count,
            ring = ring,
            film = film,
            closeButton = close,
            caption = caption,
        };
        // Close plays the click itself.
        close.AddListener(player.Close);
        // The player lives on the canvas root, so destroying its own node in Close takes the whole
        // screen with it.
        root.AddComponent(player);
        // The count text was created empty; this fills it in before the first Update.
        player.Refresh();
        return player;
    }

    protected override void Update()
    {
        if (closed)
        {
            return;
        }
        elapsed += Time.deltaTime;
        // Tested before Escape, so when both fall in one frame the reward is reported first and
        // the close second.
        if (!earned && elapsed >= seconds)
        {
            earned = true;
            onEarned?.Invoke();
        }
        if (engine.Input.GetKeyDown(Key.Escape))
        {
            Close();
            // Skips the redraw, since Close has just handed the node over for destruction.
            return;
        }
        Refresh();
    }

    /// <summary>Ends the video: the close report goes out once, and the screen goes away.</summary>
    public void Close()
    {
        if (closed)
        {
            return;
        }
        // Set ahead of the callback and Destroy: a repeated Close then returns at once, and
        // OnDestroy does not report again.
        closed = true;
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        onClosed?.Invoke();
        engine.Destroy(node);
    }

    protected override void OnDestroy()
    {
        // A scene change under the video closes it too, so the next one is still requested.
        if (!closed)
        {
            closed = true;
            onClosed?.Invoke();
        }
    }

    private void Refresh()
    {
        var left = Math.Max(0, seconds - elapsed);
        if (countdown is not null)
        {
            // Rounds up, so 3.8 seconds left reads 4 and the last second reads 1 rather than 0.
            countdown.text = earned ? "" : Math.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (ring is not null)
        {
            // Drains from 1 towards 0, for example 3.8 / 5 = 0.76, then jumps back to a full ring
            // once earned.
            ring.fillAmount = earned ? 1 : left / seconds;
        }
        if (film is not null)
        {
            // A slow push-in, so the film moves.
            var s = 1 + 0.06f * Math.Min(1, elapsed / seconds);
            // Grows evenly from 1 to 1.06, with 1.03 at half time, and holds there once the length
            // is reached.
            film.localScale = new Vector3(s, s, 1);
        }
        if (earned && caption is not null)
        {
            caption.text = EARNED_TEXT;
        }
    }
}
