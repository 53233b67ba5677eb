using System.Numerics;
using Drovak.Engine.Core;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Services;

/// <summary>
/// The keyboard's place among the buttons of what is on top (a dialog, a panel, a screen), drawn as the button's
/// ring so a keyboard player sees what Enter presses. A layer opens with its safe button lit (marked
/// <see cref="Safe"/>: the one whose press loses nothing), or its first; Up, Down, Left, Right and Tab move the ring,
/// the pointer moving onto a button or pressing one takes it there, and Enter or Space press the lit button. For a
/// moment after a layer opens its keys press nothing: keys mashed on the last screen must not answer this one.
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>How long a layer that just opened takes no keys.</summary>
    public const float QUIET_SECONDS = 0.4f;

    private readonly List<Button> buttons = [];
    private readonly bool readingOrder;
    private Node? layer;
    private Button? lit;
    private double quietUntil = double.NegativeInfinity;
    private Vector2 pointer;

    /// <param name="readingOrder">The keys walk the buttons top to bottom, left to right; false keeps the order the
    /// builder made them in (a screen that lists its main choices first).</param>
    public KeyboardFocus(bool readingOrder = true) => this.readingOrder = readingOrder;

    /// <summary>Marks the button a layer lights first: the one whose press loses nothing.</summary>
    public sealed class Safe : Component;

    /// <summary>Marks a button the keys never land on (the shade that closes a menu when touched).</summary>
    public sealed class Skip : Component;

    /// <summary>The button Enter presses now, if any.</summary>
    public Button? Lit => lit;

    /// <summary>The layer the focus is on.</summary>
    public Node? Layer => layer;

    /// <summary>Whether the layer opened too recently for its keys to count (Escape included).</summary>
    public bool Quiet(GameEngine engine) => engine.Time.time < quietUntil;

    /// <summary>Starts a quiet moment without a new layer: a screen change, or the deal.</summary>
    public void Hush(GameEngine engine, float seconds = QUIET_SECONDS) => quietUntil = Math.Max(quietUntil, engine.Time.time + seconds);

    /// <summary>
    /// This frame's keys and pointer on <paramref name="top"/> (null: nothing is up, the ring goes). Returns whether
    /// Enter or Space pressed the lit button. <paramref name="arrows"/> false leaves Left and Right to a row that pages
    /// with them, <paramref name="upDown"/> false leaves Up and Down to a list that scrolls with them.
    /// </summary>
    /// <param name="start">Where the ring starts on this layer when nothing is lit, in place of its safe button.</param>
    public bool Step(GameEngine engine, Node? top, bool arrows = true, bool upDown = true, Button? start = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        if (top != layer)
        {
            Light(null);
            layer = top;
            pointer = input.mousePosition;
            if (top is not null)
            {
                Hush(engine);
            }
        }
        if (top is null || !top.activeInHierarchy)
        {
            Light(null);
            return false;
        }
        Collect(top);
        if (buttons.Count == 0)
        {
            Light(null);
            return false;
        }
        var at = lit is null ? -1 : buttons.IndexOf(lit);
        if (at < 0 && lit is not null)
        {
            // The lit button went with the screen it was on: another screen of the same layer is up.
            Hush(engine);
            pointer = input.mousePosition;
        }
        if (at < 0)
        {
            at = start is not null && buttons.IndexOf(start) is >= 0 and var s ? s : Math.Max(0, buttons.FindIndex(b => b.node.GetComponent<Safe>() is not null));
        }
        // The ring follows the pointer: where it moves onto a button, and where it presses one.
        if ((input.GetMouseButtonDown(0) || input.mousePosition != pointer) && Under(engine, input.mousePosition) is { } hovered)
        {
            at = buttons.IndexOf(hovered);
        }
        pointer = input.mousePosition;
        var quiet = Quiet(engine) || engine.EventSystem.IsTyping || engine.EventSystem.EnterEndedTyping;
        if (!quiet)
        {
            if ((upDown && input.GetKeyDown(Key.Down)) || input.GetKeyDown(Key.Tab) || (arrows && input.GetKeyDown(Key.Right)))
            {
                at = (at + 1) % buttons.Count;
            }
            else if ((upDown && input.GetKeyDown(Key.Up)) || (arrows && input.GetKeyDown(Key.Left)))
            {
                at = (at + buttons.Count - 1) % buttons.Count;
            }
        }
        Light(buttons[at]);
        if (!quiet && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            return buttons[at].Click();
        }
        return false;
    }

    /// <summary>Takes the ring off and forgets the layer (the owner goes, or hands the keys to something else).</summary>
    public void Clear()
    {
        Light(null);
        layer = null;
    }

    /// <summary>The buttons the keys walk on a layer, in their order (the focus's own list: copy it to keep it).</summary>
    public List<Button> ButtonsOf(Node top)
    {
        ArgumentNullException.ThrowIfNull(top);
        Collect(top);
        return buttons;
    }

    private void Collect(Node top)
    {
        buttons.Clear();
        foreach (var b in top.GetComponentsInChildren<Button>())
        {
            if (b.interactable && b.node.GetComponent<Skip>() is null)
            {
                buttons.Add(b);
            }
        }
        if (readingOrder)
        {
            // So Right goes to the button on the right whatever order the builder made them in.
            buttons.Sort((a, b) =>
            {
                var (pa, pb) = (a.node.position, b.node.position);
                return MathF.Abs(pa.Y - pb.Y) > 1e-3f ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
            });
        }
    }

    private Button? Under(GameEngine engine, Vector2 at)
    {
        for (var n = engine.EventSystem.RaycastUI(at); n is not null; n = n.parent)
        {
            if (n.GetComponent<Button>() is { } b && buttons.Contains(b))
            {
                return b;
            }
        }
        return null;
    }

    private void Light(Button? button)
    {
        if (lit == button)
        {
            return;
        }
        if (lit is { IsDestroyed: false })
        {
            lit.isHighlighted = false;
        }
        lit = button;
        if (button is not null)
        {
            button.isHighlighted = true;
        }
    }
}
