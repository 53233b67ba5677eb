using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// Routes the pointer and the keyboard to canvas widgets before the frame's updates: the topmost
/// raycast target under the pointer catches a press (so a panel blocks what lies beneath it); a
/// release over the same button clicks it; a press on a text box gives it the keyboard; a press
/// on a dropdown opens or closes its list, and a press anywhere else closes open lists. The second
/// press of a double click only ever presses the button the first one clicked: when that click
/// changed the screen, it does not fall through to whatever came up under the pointer.
/// </summary>
public sealed class EventSystem
{
    /// <summary>The longest gap between the two presses of a double click.</summary>
    public const double DOUBLE_CLICK_TIME = 0.4;

    /// <summary>How far, in screen pixels, the pointer may drift between the two presses of a double click.</summary>
    public const float DOUBLE_CLICK_SLOP = 12;

    /// <summary>How far, in screen pixels, a held pointer moves before its press counts as a drag.</summary>
    public const float DRAG_THRESHOLD = 10;

    private readonly GameEngine engine;
    private readonly List<Canvas> canvases = [];
    private readonly List<Dropdown> openDropdowns = [];
    private Button? pressedButton;
    private (Button Button, Vector2 At, double Time)? lastClick;
    private readonly PointerGesture gesture = new();

    internal EventSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    public InputField? focused { get; private set; }

    /// <summary>The button the pointer went down on and still holds, if any.</summary>
    public Button? pressed => pressedButton;

    /// <summary>Whether the keyboard belongs to a text box this frame (so game keys should be ignored).</summary>
    public bool IsTyping => focused is { isFocused: true, isActiveAndEnabled: true };

    /// <summary>
    /// Whether this frame's Enter ended the typing in a text box (and pressed its <see cref="InputField.submitButton"/>):
    /// that Enter is spent, and presses nothing else.
    /// </summary>
    public bool EnterEndedTyping { get; private set; }

    public void Process()
    {
        var input = engine.Input;
        EnterEndedTyping = false;
        if (input.GetMouseButtonDown(0))
        {
            Press(input);
        }
        else if (!input.GetMouseButton(0) && !input.GetMouseButtonUp(0))
        {
            input.pointerOverUI = false;
        }
        gesture.Track(input.mousePosition, input.GetMouseButton(0));
        if (input.GetMouseButtonUp(0) && pressedButton is { } button)
        {
            pressedButton = null;
            button.isPressed = false;
            var hit = RaycastUI(input.mousePosition);
            if (hit is not null && IsInside(hit, button.node))
            {
                lastClick = (button, input.mousePosition, engine.Time.time);
                button.Click();
            }
        }
        if (input.GetMouseButtonUp(0))
        {
            gesture.Release();
        }
        if (focused is { } f)
        {
            if (!f.isActiveAndEnabled)
            {
                f.isFocused = false;
                focused = null;
            }
            else
            {
                EnterEndedTyping = f.ApplyTyping(input);
                if (!f.isFocused)
                {
                    focused = null;
                }
                if (EnterEndedTyping)
                {
                    f.submitButton?.Click();
                }
            }
        }
    }

    private void Press(InputState input)
    {
        var hit = RaycastUI(input.mousePosition);
        input.pointerOverUI = hit is not null;
        gesture.Press(hit, input.mousePosition);
        if (pressedButton is not null)
        {
            pressedButton.isPressed = false;
        }
        // The nearest button at or above the hit takes the press; a disabled one swallows it.
        pressedButton = Nearest<Button>(hit) is { interactable: true, isActiveAndEnabled: true } b && !EndsDoubleClickElsewhere(b, input.mousePosition) ? b : null;
        if (pressedButton is not null)
        {
            pressedButton.isPressed = true;
        }
        var field = Nearest<InputField>(hit);
        if (field != focused)
        {
            focused?.Blur();
            focused = field;
            field?.Focus();
        }
        var dropdownHit = Nearest<Dropdown>(hit);
        foreach (var d in openDropdowns.ToArray())
        {
            if (d != dropdownHit && (hit is null || d.expandedList is not { } list || !IsInside(hit, list)))
            {
                d.Hide();
            }
        }
        if (dropdownHit is { interactable: true, isActiveAndEnabled: true } && (hit is null || dropdownHit.expandedList is not { } own || !IsInside(hit, own)))
        {
            if (dropdownHit.isExpanded)
            {
                dropdownHit.Hide();
            }
            else
            {
                dropdownHit.Show();
            }
        }
    }

    private bool EndsDoubleClickElsewhere(Button button, Vector2 at) =>
        lastClick is { } last && last.Button != button && engine.Time.time - last.Time < DOUBLE_CLICK_TIME
        && Vector2.Distance(at, last.At) <= DOUBLE_CLICK_SLOP;

    /// <summary>A text box took the keyboard: the one that had it lets it go.</summary>
    internal void Focused(InputField field)
    {
        if (focused == field)
        {
            return;
        }
        var previous = focused;
        focused = field;
        previous?.Blur();
    }

    /// <summary>Forgets the press and the keyboard focus (a scene switch, or the focused box went away).</summary>
    internal void Reset()
    {
        if (pressedButton is not null)
        {
            pressedButton.isPressed = false;
            pressedButton = null;
        }
        if (focused is not null)
        {
            focused.isFocused = false;
            focused = null;
        }
        openDropdowns.RemoveAll(d => d.IsDestroyed || !d.isExpanded);
    }

    internal void Opened(Dropdown dropdown)
    {
        if (!openDropdowns.Contains(dropdown))
        {
            openDropdowns.Add(dropdown);
        }
    }

    internal void Closed(Dropdown dropdown) => openDropdowns.Remove(dropdown);

    /// <summary>The topmost canvas node under a screen point that catches the pointer.</summary>
    public Node? RaycastUI(Vector2 screen)
    {
        Canvas.CollectInDrawOrder(engine, canvases);
        Node? top = null;
        foreach (var canvas in canvases)
        {
            // The window may have been resized since the canvas last laid itself out.
            canvas.Fit();
            var p = canvas.ScreenToCanvas(screen);
            Visit(canvas.node, new Vector2(p.X, p.Y), ref top);
        }
        canvases.Clear();
        return top;
    }

    private static void Visit(Node n, Vector2 p, ref Node? top)
    {
        if (!n.activeInHierarchy)
        {
            return;
        }
        if (n.parent is not null && CatchesPointer(n))
        {
            var (min, max) = n.WorldRect;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y)
            {
                top = n;
            }
        }
        foreach (var child in n.children)
        {
            Visit(child, p, ref top);
        }
    }

    private static bool CatchesPointer(Node n)
    {
        foreach (var c in n.Components)
        {
            if (c is Graphic { raycastTarget: true, enabled: true, IsDestroyed: false })
            {
                return true;
            }
        }
        return false;
    }

    private static T? Nearest<T>(Node? n) where T : Component
    {
        for (var p = n; p is not null; p = p.parent)
        {
            if (p.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static bool IsInside(Node n, Node ancestor)
    {
        for (var p = n; p is not null; p = p.parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
