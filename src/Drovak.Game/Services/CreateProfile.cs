using System.Numerics;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;
using Drovak.Game.Profile;

namespace Drovak.Game.Services;

/// <summary>
/// The welcome pages a new player swipes through: the primary button (or a finger) drags the row,
/// a drag past the threshold turns one page, and the row glides so the page in focus stands where
/// the first one stood, larger and opaque while the others shrink and fade. The arrow keys and the
/// wheel turn pages too. Closing the pages stores that they were seen.
/// </summary>
public sealed class CreateProfile : Component, IArrowKeyPager
{
    /// <summary>Set once the pages have been closed, so they greet a player only once.</summary>
    public const string WELCOME_SEEN = PrefKeys.WELCOME_SEEN;

    public const float FOCUSED_SCALE = 1.2f;
    public const float OTHER_SCALE = 0.7f;

    private bool glideDone = true;

    /// <summary>The pages, left to right.</summary>
    public Image[] introImages = [];

    /// <summary>The window whose width is the page width.</summary>
    public Node cartoonWindow = null!;

    /// <summary>What the pages stand on; hidden when they close.</summary>
    public Node welcomePanel = null!;

    /// <summary>The player's picture on the first page.</summary>
    public Image userPic = null!;

    public float wide;
    public int spaceBetweenProfileImages = 30;
    public int swipeThrustHold = 30;
    public int pageCount = 1;
    public string side = "";
    public bool startWelcomeScreen;
    public bool canSwipe;
    public float mousePositionStartX;
    public float mousePositionEndX;
    public float dragAmount;
    public float screenPosition;
    public float lastScreenPosition;
    public float lerpTimer = SwipeRow.GLIDE_TIME;
    public float lerpPage;

    /// <summary>Told the new page's index whenever the page in focus changes.</summary>
    public event Action<int>? onPageChanged;

    /// <summary>Told when the player closes the pages.</summary>
    public event Action? onClosed;

    public int focusedIndex => SwipeRow.Focus(pageCount, side == "right");

    public bool TakesArrowKeys => startWelcomeScreen && isActiveAndEnabled && introImages.Length > 1;

    /// <summary>A player who has no name yet and has not seen the pages.</summary>
    public static bool IsNewPlayer(Drovak.Engine.Storage.IPreferenceStore prefs) =>
        string.IsNullOrWhiteSpace(prefs.GetString(PrefKeys.NAME, "")) && prefs.GetInt(WELCOME_SEEN, 0) != 1;

    protected override void Start()
    {
        wide = cartoonWindow.size.X;
        for (var i = 0; i < introImages.Length; i++)
        {
            introImages[i].node.localPosition = new Vector3(i * Pitch, 0, 0);
        }
        startWelcomeScreen = true;
        side = "right";
        pageCount = 1;
    }

    private float Pitch => wide + spaceBetweenProfileImages;

    protected override void Update()
    {
        if (!startWelcomeScreen || introImages.Length == 0)
        {
            return;
        }
        Glide(Time.deltaTime);
        Track(engine.Input);
        if (canSwipe && Math.Abs(dragAmount) > swipeThrustHold)
        {
            canSwipe = false;
            lastScreenPosition = screenPosition;
            Step(dragAmount);
        }
        PageByKeys(engine.Input);
        Place();
        Scale(Time.deltaTime);
    }

    private void Glide(float deltaTime)
    {
        lerpTimer += deltaTime;
        if (lerpTimer < SwipeRow.GLIDE_TIME)
        {
            screenPosition = Lerp(lastScreenPosition, -lerpPage, lerpTimer * 3);
            lastScreenPosition = screenPosition;
        }
        else if (!glideDone)
        {
            screenPosition = -lerpPage;
            lastScreenPosition = screenPosition;
            glideDone = true;
        }
    }

    private void Track(InputState input)
    {
        var x = input.mousePosition.X;
        if (input.GetMouseButtonDown(0) && SwipeRow.OnTop(welcomePanel, input.mousePosition))
        {
            canSwipe = true;
            mousePositionStartX = x;
            mousePositionEndX = x;
            dragAmount = 0;
            // Catching the row stops its glide where it is.
            lastScreenPosition = screenPosition;
            lerpTimer = SwipeRow.GLIDE_TIME;
            glideDone = true;
        }
        if (input.GetMouseButton(0) && canSwipe)
        {
            mousePositionEndX = x;
            dragAmount = x - mousePositionStartX;
            screenPosition = SwipeRow.PixelsToLocal(Row, dragAmount) + lastScreenPosition;
        }
        if (input.GetMouseButtonUp(0) && canSwipe)
        {
            canSwipe = false;
            if (Math.Abs(dragAmount) <= swipeThrustHold)
            {
                // Too short for a swipe: the row glides back to its page.
                RestartGlide();
            }
        }
    }

    /// <summary>Turns one page as a drag in that direction would (negative: the next page).</summary>
    public void Step(float direction)
    {
        var before = focusedIndex;
        if (before >= introImages.Length - 1 && direction < 0)
        {
            RestartGlide();
            return;
        }
        var focus = SwipeRow.Next(before, introImages.Length, direction);
        var right = direction < 0;
        side = right ? "right" : "left";
        pageCount = SwipeRow.Selection(focus, right);
        lerpPage = focus * Pitch;
        RestartGlide();
        if (focus != before)
        {
            onPageChanged?.Invoke(focus);
        }
    }

    /// <summary>The next page (the NEXT button).</summary>
    public void NextPage() => Step(-1);

    /// <summary>Closes the pages for good and shows what lies beneath.</summary>
    public void Close()
    {
        if (!startWelcomeScreen)
        {
            return;
        }
        AudioManager.getInstance()?.PlaySound(AudioManager.PLAY_CLICK);
        startWelcomeScreen = false;
        engine.Prefs.SetInt(WELCOME_SEEN, 1);
        welcomePanel.SetActive(false);
        onClosed?.Invoke();
    }

    private void RestartGlide()
    {
        lastScreenPosition = screenPosition;
        lerpTimer = 0;
        glideDone = false;
    }

    private void PageByKeys(InputState input)
    {
        if (introImages.Length < 2 || engine.EventSystem.IsTyping)
        {
            return;
        }
        var left = input.GetKeyDown(Key.Left);
        var right = input.GetKeyDown(Key.Right);
        var wheel = input.scrollDelta != 0;
        if ((left || right || wheel) && SwipeRow.OnTop(welcomePanel, new Vector2(engine.Screen.width / 2f, engine.Screen.height / 2f)))
        {
            Step(left ? 1 : right ? -1 : input.scrollDelta);
        }
    }

    private Node Row => introImages[0].node.parent ?? node;

    private void Place()
    {
        for (var i = 0; i < introImages.Length; i++)
        {
            introImages[i].node.localPosition = new Vector3(screenPosition + i * Pitch, 0, 0);
        }
    }

    private void Scale(float deltaTime)
    {
        var share = SwipeRow.ScaleStep(deltaTime);
        var focus = focusedIndex;
        for (var i = 0; i < introImages.Length; i++)
        {
            var page = introImages[i];
            var target = i == focus ? FOCUSED_SCALE : OTHER_SCALE;
            page.node.localScale = Vector3.Lerp(page.node.localScale, new Vector3(target, target, 1), share);
            page.color = page.color.WithAlpha(i == focus ? 1f : 0.5f);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
