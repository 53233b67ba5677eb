using System.Numerics;
using Drovak.Engine.Input;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A vertical list in a window of its own (this node's rectangle): the rows are the children of
/// <see cref="content"/>, top down, one every <see cref="rowHeight"/>. Only the rows that fit the
/// window wholly are shown, the rest are hidden, so nothing is ever drawn half outside and no
/// clipping is needed. It scrolls by whole rows: the wheel while the pointer is over it, a drag
/// anywhere on it, and Up, Down, Home and End while nothing covers it and there is more than fits.
/// Its position, 1 at the top and 0 at the bottom like a scroll bar's, goes to
/// <see cref="onValueChanged"/> whenever it moves. Give the node a graphic that catches the pointer
/// so a drag between rows is followed too.
/// </summary>
public sealed class ScrollList : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IUpDownScroller
{
    /// <summary>The rows' parent, a child of this node; it is kept against the window's top edge.</summary>
    public Node content = null!;

    public float rowHeight = 100;

    public bool arrowKeys = true;

    public bool mouseWheel = true;

    private PointerEventData? drag;
    private int dragStartRow;

    /// <summary>Told the new position (1 = top, 0 = bottom) each time the list moves.</summary>
    public event Action<float>? onValueChanged;

    /// <summary>The row shown at the top of the window.</summary>
    public int firstRow { get; private set; }

    public int RowCount => content.childCount;

    /// <summary>How many rows fit the window.</summary>
    public int VisibleRows => Math.Max(1, (int)Math.Floor(node.size.Y / rowHeight + 0.001f));

    /// <summary>The top row when the list is scrolled to its bottom.</summary>
    public int LastFirstRow => Math.Max(0, RowCount - VisibleRows);

    public float normalizedPosition => LastFirstRow == 0 ? 1 : 1 - (float)Math.Min(firstRow, LastFirstRow) / LastFirstRow;

    public bool TakesUpDownKeys => arrowKeys && isActiveAndEnabled && LastFirstRow > 0;

    /// <summary>Scrolls so that <paramref name="row"/> is at the top, as far as the rows allow.</summary>
    public void ScrollTo(int row)
    {
        var clamped = Math.Clamp(row, 0, LastFirstRow);
        var moved = clamped != firstRow;
        firstRow = clamped;
        Layout();
        if (moved)
        {
            onValueChanged?.Invoke(normalizedPosition);
        }
    }

    public void ScrollBy(int rows) => ScrollTo(firstRow + rows);

    /// <summary>Places the rows for the current position and shows only those in the window; runs every frame too.</summary>
    public void Layout()
    {
        if (content is null || content.IsDestroyed)
        {
            return;
        }
        // Fewer rows than before (a list filled again) pull the position back in range, quietly.
        firstRow = Math.Clamp(firstRow, 0, LastFirstRow);
        content.anchor = new Vector2(0, 0.5f);
        content.localPosition = new Vector3(content.localPosition.X, -content.size.Y / 2, content.localPosition.Z);
        var visible = VisibleRows;
        for (var i = 0; i < content.childCount; i++)
        {
            var row = content.GetChild(i);
            var slot = i - firstRow;
            var shown = slot >= 0 && slot < visible;
            if (row.activeSelf != shown)
            {
                row.SetActive(shown);
            }
            if (shown)
            {
                row.anchor = new Vector2(0, 0.5f);
                row.localPosition = new Vector3(row.localPosition.X, -(slot + 0.5f) * rowHeight, row.localPosition.Z);
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        drag = eventData;
        dragStartRow = firstRow;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData != drag)
        {
            return;
        }
        // A finger moving up brings later rows up.
        var rows = (int)Math.Round(SwipeRow.PixelsToLocal(node, eventData.delta.Y) / rowHeight);
        ScrollTo(dragStartRow - rows);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData == drag)
        {
            drag = null;
        }
    }

    protected override void OnDisable() => drag = null;

    protected override void Update()
    {
        var input = engine.Input;
        if (mouseWheel && input.scrollDelta != 0 && SwipeRow.Contains(SwipeRow.ScreenRect(node), input.mousePosition) && SwipeRow.OnTop(node, input.mousePosition))
        {
            // Wheel away from the player: towards the top.
            var notches = Math.Max(1, (int)Math.Round(Math.Abs(input.scrollDelta)));
            ScrollBy(input.scrollDelta > 0 ? -notches : notches);
        }
        if (TakesUpDownKeys && !engine.EventSystem.IsTyping && KeyStep(input) is { } target)
        {
            var rect = SwipeRow.ScreenRect(node);
            if (SwipeRow.OnTop(node, (rect.Min + rect.Max) / 2))
            {
                ScrollTo(target);
            }
        }
    }

    protected override void LateUpdate() => Layout();

    private int? KeyStep(InputState input) =>
        input.GetKeyDown(Key.Up) ? firstRow - 1
        : input.GetKeyDown(Key.Down) ? firstRow + 1
        : input.GetKeyDown(Key.Home) ? 0
        : input.GetKeyDown(Key.End) ? LastFirstRow
        : null;
}

/// <summary>A list that scrolls with Up and Down, so a screen's own key handling leaves those keys to it while it does.</summary>
public interface IUpDownScroller
{
    bool TakesUpDownKeys { get; }
}
