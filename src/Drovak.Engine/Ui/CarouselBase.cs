using System.Numerics;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A row of panels paged by swipes: one panel is in focus, a swipe longer than the threshold moves
/// the focus one panel left or right, the row glides so that the focused panel takes the first one's
/// place, and the focused panel grows to full size while the others shrink. The arrow keys and the
/// mouse wheel page it too while nothing covers it. How a swipe is read is the subclass's.
/// </summary>
public abstract class CarouselBase : Component, IArrowKeyPager
{
    private float baseX;
    private bool glideDone = true;

    /// <summary>The panels, left to right.</summary>
    public Node[] Elements { get; set; } = [];

    public float ScaleMin { get; set; } = 0.7f;

    public float ScaleMax { get; set; } = 1f;

    /// <summary>The gap between panels; only x is used.</summary>
    public Vector2 Spacing { get; set; } = new(30, 0);

    /// <summary>The shortest horizontal drag, in screen pixels, that counts as a swipe (a drag of exactly this much does not).</summary>
    public int SwipeThreshold { get; set; } = 30;

    public int currentSelection = 1;
    public bool moveRight;
    public bool processInput;

    /// <summary>Seconds since the current glide began.</summary>
    public float time = SwipeRow.GLIDE_TIME;

    /// <summary>The row's horizontal offset, in the panels' units.</summary>
    public float position;

    /// <summary>The offset the current glide (or drag) started from.</summary>
    public float lastPosition;

    /// <summary>The distance from the first panel to the focused one: the glide's target is minus this.</summary>
    public float offset;

    /// <summary>The horizontal drag of the current gesture, in screen pixels.</summary>
    public float positionDelta;

    public bool UserInteractionEnabled;

    /// <summary>Left and Right page the row while it is shown and uncovered.</summary>
    public bool arrowKeys { get; set; } = true;

    /// <summary>The wheel pages the row while the pointer is over it.</summary>
    public bool mouseWheel { get; set; } = true;

    /// <summary>Told the new focused panel's index whenever the focus moves.</summary>
    public event Action<int>? onFocusChanged;

    public int focusedIndex => SwipeRow.Focus(currentSelection, moveRight);

    public bool TakesArrowKeys => arrowKeys && UserInteractionEnabled && isActiveAndEnabled && Elements.Length > 1;

    public float ScrollDelta() => Math.Abs(positionDelta);

    protected override void Start()
    {
        if (Elements.Length == 0)
        {
            engine.Log.Warning($"{GetType().Name} on {node.name} has no panels");
        }
        else
        {
            baseX = Elements[0].localPosition.X - Elements[0].size.X / 2;
            for (var i = 1; i < Elements.Length; i++)
            {
                Elements[i].localScale = new Vector3(ScaleMin, ScaleMin, Elements[i].localScale.Z);
            }
        }
        Place();
        moveRight = true;
        currentSelection = 1;
        UserInteractionEnabled = true;
    }

    protected override void Update()
    {
        if (Elements.Length == 0)
        {
            return;
        }
        Glide(Time.deltaTime);
        if (TrackGesture())
        {
            PageByKeys();
        }
        Place();
        Scale(Time.deltaTime);
    }

    /// <summary>Reads the frame's gesture; false skips the rest of the frame's input.</summary>
    protected abstract bool TrackGesture();

    /// <summary>When the glide copies its progress into <see cref="lastPosition"/> (an easing glide) instead of keeping its start (a straight one).</summary>
    protected abstract bool EasingGlide { get; }

    private void Glide(float deltaTime)
    {
        time += deltaTime;
        if (time < SwipeRow.GLIDE_TIME)
        {
            position = Lerp(lastPosition, -offset, time * 3);
            if (EasingGlide)
            {
                lastPosition = position;
            }
        }
        else if (!glideDone)
        {
            // However coarse the frames, a glide ends exactly on its panel, and a drag starts from there.
            position = -offset;
            lastPosition = position;
            glideDone = true;
        }
    }

    /// <summary>Starts a glide from where the row is now to the focused panel.</summary>
    protected void RestartGlide()
    {
        lastPosition = position;
        time = 0;
        glideDone = false;
    }

    /// <summary>Stops a running glide where the row is, so a new drag starts from there.</summary>
    protected void HoldRow()
    {
        lastPosition = position;
        time = SwipeRow.GLIDE_TIME;
        glideDone = true;
    }

    /// <summary>Takes the step a drag asks for once it is longer than the threshold; true when it was.</summary>
    protected bool Swipe(float drag)
    {
        if (Math.Abs(drag) <= SwipeThreshold)
        {
            return false;
        }
        processInput = false;
        lastPosition = position;
        Step(drag);
        return true;
    }

    /// <summary>One step of the focus as a drag in that direction would take it (negative: to the right-hand neighbour).</summary>
    public void Step(float direction)
    {
        var before = focusedIndex;
        if (before >= Elements.Length - 1 && direction < 0)
        {
            RestartGlide();
            return;
        }
        var focus = SwipeRow.Next(before, Elements.Length, direction);
        moveRight = direction < 0;
        currentSelection = SwipeRow.Selection(focus, moveRight);
        offset = OffsetOf(focus);
        RestartGlide();
        if (focus != before)
        {
            onFocusChanged?.Invoke(focus);
        }
    }

    /// <summary>The distance from the first panel to panel <paramref name="index"/>.</summary>
    public float OffsetOf(int index)
    {
        var sum = 0f;
        for (var j = 0; j < index && j < Elements.Length; j++)
        {
            sum += Elements[j].size.X + Spacing.X;
        }
        return sum;
    }

    private void PageByKeys()
    {
        var input = engine.Input;
        if (Elements.Length < 2 || engine.EventSystem.IsTyping)
        {
            return;
        }
        var left = arrowKeys && input.GetKeyDown(Key.Left);
        var right = arrowKeys && input.GetKeyDown(Key.Right);
        var wheel = mouseWheel && input.scrollDelta != 0 && SwipeRow.Contains(SwipeRow.ScreenRect(node), input.mousePosition);
        if (!left && !right && !wheel)
        {
            return;
        }
        var rect = SwipeRow.ScreenRect(node);
        var at = wheel ? input.mousePosition : (rect.Min + rect.Max) / 2;
        if (!SwipeRow.OnTop(node, at))
        {
            return;
        }
        if (left || right)
        {
            Step(left ? 1 : -1);
        }
        else
        {
            // Wheel towards the player: the next panel.
            Step(input.scrollDelta);
        }
    }

    private void Place()
    {
        var x = baseX + position;
        for (var i = 0; i < Elements.Length; i++)
        {
            var e = Elements[i];
            e.localPosition = new Vector3(x + e.size.X / 2, e.localPosition.Y, e.localPosition.Z);
            x += e.size.X + Spacing.X;
        }
    }

    private void Scale(float deltaTime)
    {
        var share = SwipeRow.ScaleStep(deltaTime);
        var focus = focusedIndex;
        for (var i = 0; i < Elements.Length; i++)
        {
            var target = i == focus ? ScaleMax : ScaleMin;
            Elements[i].localScale = Vector3.Lerp(Elements[i].localScale, new Vector3(target, target, 0), share);
        }
    }

    /// <summary>The node the panels are laid out in: drags are turned into its units.</summary>
    protected Node Row => Elements.Length > 0 && Elements[0].parent is { } p ? p : node;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
