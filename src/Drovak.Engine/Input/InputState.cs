using System.Numerics;

namespace Drovak.Engine.Input;

public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,
    F2,
    F12,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// What the player did this frame. The window (or a test) feeds it before each frame; the
/// "this frame" flags are cleared when the frame ends. Positions are screen pixels from the top left.
/// Presses and releases may also be queued as they happen (<see cref="QueuePointer"/>,
/// <see cref="QueueKey"/>): each frame takes them in order, and one that would undo a change the
/// frame already took waits for the next frame, so a press and release that arrived together
/// still read as a press in one frame and a release in the next - a click, never nothing.
/// </summary>
public sealed class InputState
{
    private readonly Queue<Queued> queued = new();
    private readonly HashSet<Key> changedThisFrame = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];
    private readonly List<Touch> touchList = [];
    private bool pointerHeld;
    private bool pointerDown;
    private bool pointerUp;
    private bool pointerMoved;

    public Vector2 mousePosition { get; private set; }

    /// <summary>Scroll wheel movement this frame (positive = away from the player).</summary>
    public float scrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string inputString { get; private set; } = "";

    public IReadOnlyList<Touch> touches => touchList;

    public int touchCount => touchList.Count;

    /// <summary>The pointer went down over a UI element this frame, so world taps should be left alone.</summary>
    public bool pointerOverUI { get; internal set; }

    public bool GetMouseButtonDown(int button) => button == 0 && pointerDown;

    public bool GetMouseButton(int button) => button == 0 && pointerHeld;

    public bool GetMouseButtonUp(int button) => button == 0 && pointerUp;

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>Reports the pointer's position and whether its primary button (or finger) is down.</summary>
    public void SetPointer(Vector2 position, bool isHeld)
    {
        var moved = position != mousePosition;
        pointerMoved |= moved;
        mousePosition = position;
        if (isHeld && !pointerHeld)
        {
            pointerDown = true;
            PointerTouch(new Touch(0, position, TouchPhase.Began));
        }
        else if (!isHeld && pointerHeld)
        {
            pointerUp = true;
            PointerTouch(new Touch(0, position, TouchPhase.Ended));
        }
        else if (isHeld)
        {
            PointerTouch(new Touch(0, position, moved ? TouchPhase.Moved : TouchPhase.Stationary));
        }
        pointerHeld = isHeld;
    }

    /// <summary>
    /// The pointer is one finger: a frame that takes several queued reports of it shows it once,
    /// at its latest place, keeping the frame's strongest phase (a press stays a press).
    /// </summary>
    private void PointerTouch(Touch touch)
    {
        var i = touchList.FindIndex(t => t.fingerId == 0);
        if (i < 0)
        {
            touchList.Add(touch);
            return;
        }
        var before = touchList[i].phase;
        var phase = touch.phase == TouchPhase.Stationary && before != TouchPhase.Ended ? before
            : touch.phase == TouchPhase.Moved && before == TouchPhase.Began ? TouchPhase.Began
            : touch.phase;
        touchList[i] = touch with { phase = phase };
    }

    /// <summary>Queues a change of the pointer's button as it happened, for the next frame that can take it.</summary>
    public void QueuePointer(Vector2 position, bool isHeld) => queued.Enqueue(new Queued(Key.None, true, position, isHeld));

    /// <summary>Queues a key going down or up as it happened.</summary>
    public void QueueKey(Key key, bool isHeld) => queued.Enqueue(new Queued(key, false, default, isHeld));

    /// <summary>Changes queued and not yet taken by a frame.</summary>
    public int QueuedCount => queued.Count;

    /// <summary>Called by the engine as a frame starts: takes the queued changes this frame can show.</summary>
    internal void BeginFrame()
    {
        var pointerChanged = false;
        changedThisFrame.Clear();
        while (queued.TryPeek(out var next))
        {
            if (next.IsPointer)
            {
                if (next.Held != pointerHeld)
                {
                    if (pointerChanged)
                    {
                        break;
                    }
                    pointerChanged = true;
                }
                SetPointer(next.Position, next.Held);
            }
            else if (next.Held != held.Contains(next.Key))
            {
                if (!changedThisFrame.Add(next.Key))
                {
                    break;
                }
                SetKey(next.Key, next.Held);
            }
            queued.Dequeue();
        }
    }

    private readonly record struct Queued(Key Key, bool IsPointer, Vector2 Position, bool Held);

    /// <summary>Adds a raw touch from a touch screen (beside the mouse-as-touch pointer).</summary>
    public void AddTouch(Touch touch) => touchList.Add(touch);

    public void SetKey(Key key, bool isHeld)
    {
        if (isHeld && held.Add(key))
        {
            down.Add(key);
        }
        else if (!isHeld && held.Remove(key))
        {
            up.Add(key);
        }
    }

    /// <summary>Presses and releases a key within one frame, as a quick tap does.</summary>
    public void TapKey(Key key)
    {
        down.Add(key);
        up.Add(key);
    }

    public void AddText(string text) => inputString += text;

    public void AddScroll(float delta) => scrollDelta += delta;

    internal void ClearCapture() => pointerOverUI = false;

    /// <summary>
    /// Whether the player did anything this frame: moved or pressed the pointer, pressed or let go a key,
    /// typed, scrolled or touched. A pointer or key merely held still is no activity.
    /// </summary>
    public bool Active
    {
        get
        {
            if (pointerMoved || pointerDown || pointerUp || down.Count > 0 || up.Count > 0 || inputString.Length > 0 || scrollDelta != 0)
            {
                return true;
            }
            foreach (var touch in touchList)
            {
                if (touch.phase != TouchPhase.Stationary)
                {
                    return true;
                }
            }
            return false;
        }
    }

    internal void EndFrame()
    {
        pointerMoved = false;
        pointerDown = false;
        pointerUp = false;
        down.Clear();
        up.Clear();
        touchList.Clear();
        inputString = "";
        scrollDelta = 0;
    }
}
