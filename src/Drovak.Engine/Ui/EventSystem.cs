using System.Numerics;

namespace Drovak.Engine;

/// <summary>
/// Routes the pointer and the keyboard to canvas widgets before the frame's updates: the topmost
/// raycast target under the pointer catches a press; a release over the same button clicks it;
/// a press on a text box gives it the keyboard.
/// </summary>
public sealed class EventSystem
{
    private readonly GameEngine engine;
    private Button? pressedButton;

    internal EventSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    public InputField? focused { get; private set; }

    public void Process()
    {
        var input = engine.Input;
        if (input.GetMouseButtonDown(0))
        {
            var hit = RaycastUI(input.mousePosition);
            input.pointerOverUI = hit is not null;
            pressedButton = hit?.GetComponent<Button>() is { interactable: true } b ? b : FindButtonAbove(hit);
            if (pressedButton is not null)
            {
                pressedButton.isPressed = true;
            }
            var field = hit?.GetComponent<InputField>();
            if (field != focused)
            {
                focused?.Blur();
                focused = field;
                field?.Focus();
            }
            var dropdownHit = hit?.GetComponent<Dropdown>();
            foreach (var d in engine.AllNodes().Select(n => n.GetComponent<Dropdown>()).OfType<Dropdown>())
            {
                if (d != dropdownHit && d.isExpanded && (hit is null || !IsInside(hit, d.node)))
                {
                    d.Hide();
                }
            }
            if (dropdownHit is { interactable: true })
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
        else if (!input.GetMouseButton(0) && !input.GetMouseButtonUp(0))
        {
            input.pointerOverUI = false;
        }
        if (input.GetMouseButtonUp(0) && pressedButton is { } button)
        {
            pressedButton = null;
            button.isPressed = false;
            var hit = RaycastUI(input.mousePosition);
            if (hit is not null && (hit == button.node || IsInside(hit, button.node)))
            {
                button.Click();
            }
        }
        if (focused is { } f)
        {
            if (!f.isActiveAndEnabled)
            {
                focused = null;
            }
            else
            {
                f.ApplyTyping(input);
                if (!f.isFocused)
                {
                    focused = null;
                }
            }
        }
    }

    /// <summary>Whether the keyboard belongs to a text box this frame (so game keys should be ignored).</summary>
    public bool IsTyping => focused is { isFocused: true };

    /// <summary>The topmost canvas node under a screen point that catches the pointer.</summary>
    public Node? RaycastUI(Vector2 screen)
    {
        Node? top = null;
        foreach (var canvas in engine.Roots.Select(r => r.GetComponent<Canvas>()).OfType<Canvas>().Where(c => c.isActiveAndEnabled).OrderBy(c => c.sortingOrder))
        {
            var p = canvas.ScreenToCanvas(screen);
            Visit(canvas.node, new Vector2(p.X, p.Y), ref top);
        }
        return top;
    }

    private static void Visit(Node n, Vector2 p, ref Node? top)
    {
        if (!n.activeInHierarchy)
        {
            return;
        }
        if (n.parent is not null && n.Components.OfType<Graphic>().Any(g => g.raycastTarget && g.enabled))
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

    private static Button? FindButtonAbove(Node? n)
    {
        for (var p = n?.parent; p is not null; p = p.parent)
        {
            if (p.GetComponent<Button>() is { } b)
            {
                return b.interactable ? b : null;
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
