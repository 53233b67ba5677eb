using System.Numerics;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// One press of the pointer as the UI sees it, from the press to the release: where it went down,
/// where it is now, and whether it has moved far enough to count as a drag. Positions are screen pixels.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 pressPosition { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>How far the pointer has gone since the press.</summary>
    public Vector2 delta => position - pressPosition;

    /// <summary>The pointer moved more than <see cref="EventSystem.DRAG_THRESHOLD"/> from where it went down.</summary>
    public bool dragging { get; internal set; }

    /// <summary>The button is still held.</summary>
    public bool held { get; internal set; }
}

/// <summary>Told when a press starts on this component's node or anything below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Told every frame of a press it took, once the press has become a drag (before the release decides a click).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a press it took ends.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>
/// The press the event system is following for a pointer handler: the nearest handler at or above
/// the pressed node gets the press, its drag and its release, even when a button below it takes the click.
/// </summary>
internal sealed class PointerGesture
{
    private PointerEventData? data;
    private IPointerDownHandler? owner;

    public void Press(Node? hit, Vector2 at)
    {
        Release();
        for (var n = hit; n is not null; n = n.parent)
        {
            foreach (var c in n.Components)
            {
                if (c is IPointerDownHandler handler && c.isActiveAndEnabled)
                {
                    data = new PointerEventData { pressPosition = at, position = at, held = true };
                    owner = handler;
                    handler.OnPointerDown(data);
                    return;
                }
            }
        }
    }

    /// <summary>Follows the pointer; a drag is reported before the frame's release decides on a click.</summary>
    public void Track(Vector2 at, bool held)
    {
        if (data is null || owner is null)
        {
            return;
        }
        data.position = at;
        data.held = held;
        data.dragging |= Vector2.Distance(at, data.pressPosition) > EventSystem.DRAG_THRESHOLD;
        if (data.dragging && owner is IDragHandler drag && Alive(owner))
        {
            drag.OnDrag(data);
        }
    }

    public void Release()
    {
        var (d, o) = (data, owner);
        data = null;
        owner = null;
        if (d is not null && o is IPointerUpHandler up && Alive(o))
        {
            d.held = false;
            up.OnPointerUp(d);
        }
    }

    private static bool Alive(object handler) => handler is Component { IsDestroyed: false };
}
