namespace Drovak.Engine.Ui;

/// <summary>
/// A swipe row read from the UI's pointer events, for panels that hold buttons of their own: a
/// press anywhere on the row is followed, and once it becomes a drag the panels stop catching the
/// pointer, so the release pages the row instead of clicking what lies under it. A press that does
/// not move still clicks. The row's own picture keeps catching the pointer.
/// </summary>
public sealed class Carousel2 : CarouselBase, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private readonly List<Graphic> switchedOff = [];

    public PointerEventData? pointerEventData;

    protected override bool EasingGlide => true;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!UserInteractionEnabled)
        {
            return;
        }
        pointerEventData = eventData;
        if (!eventData.dragging)
        {
            processInput = true;
            positionDelta = 0;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData != pointerEventData || switchedOff.Count > 0)
        {
            return;
        }
        foreach (var graphic in node.GetComponentsInChildren<Graphic>())
        {
            if (graphic.node != node && graphic.raycastTarget)
            {
                graphic.raycastTarget = false;
                switchedOff.Add(graphic);
            }
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData != pointerEventData)
        {
            return;
        }
        if (processInput && Math.Abs(positionDelta) <= SwipeThreshold)
        {
            RestartGlide();
        }
        processInput = false;
        pointerEventData = null;
        RestoreTargets();
    }

    protected override bool TrackGesture()
    {
        if (processInput && pointerEventData is { } gesture)
        {
            positionDelta = gesture.delta.X;
            Swipe(positionDelta);
        }
        return true;
    }

    protected override void OnDisable()
    {
        // A row hidden mid-drag gives its panels their targets back.
        processInput = false;
        pointerEventData = null;
        RestoreTargets();
    }

    private void RestoreTargets()
    {
        foreach (var graphic in switchedOff)
        {
            if (!graphic.IsDestroyed)
            {
                graphic.raycastTarget = true;
            }
        }
        switchedOff.Clear();
    }
}
