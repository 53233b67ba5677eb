using System.Numerics;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// The bookkeeping every swipe row shares. The focus is kept as a selection number and the
/// direction of the last step: after a step right the focused panel is selection − 1, after a step
/// left it is the selection itself. A drag to the left (negative) shows the right-hand neighbour.
/// </summary>
public static class SwipeRow
{
    /// <summary>How long a glide to the focused panel takes, in seconds.</summary>
    public const float GLIDE_TIME = 0.333f;

    /// <summary>How fast panels grow and shrink towards their size: this share of the way per second.</summary>
    public const float SCALE_SPEED = 5;

    public static int Focus(int selection, bool movedRight) => movedRight ? selection - 1 : selection;

    /// <summary>The focus after a drag: one panel towards the drag's far side, never past either end.</summary>
    public static int Next(int focus, int count, float drag) =>
        drag < 0 ? Math.Min(focus + 1, Math.Max(count - 1, 0)) : Math.Max(focus - 1, 0);

    /// <summary>The selection number that keeps <see cref="Focus"/> true for a focus reached by a step in that direction.</summary>
    public static int Selection(int focus, bool movedRight) => movedRight ? focus + 1 : focus;

    /// <summary>The share of the way a panel's scale moves this frame.</summary>
    public static float ScaleStep(float deltaTime) => Math.Clamp(deltaTime * SCALE_SPEED, 0f, 1f);

    /// <summary>Screen pixels as units of <paramref name="row"/>'s children, so a dragged row stays under the finger.</summary>
    public static float PixelsToLocal(Node row, float pixels)
    {
        var canvasScale = Canvas.Of(row)?.scaleFactor ?? 1f;
        var scale = canvasScale * Math.Abs(row.lossyScale.X);
        return scale > 0 ? pixels / scale : pixels;
    }

    /// <summary>Where a node's rectangle is on the screen, in pixels from the top left.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(Node node)
    {
        var (min, max) = node.WorldRect;
        if (Canvas.Of(node) is not { } canvas)
        {
            return (min, max);
        }
        var a = canvas.CanvasToScreen(new Vector3(min, 0));
        var b = canvas.CanvasToScreen(new Vector3(max, 0));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public static bool Contains((Vector2 Min, Vector2 Max) rect, Vector2 p) =>
        p.X >= rect.Min.X && p.X <= rect.Max.X && p.Y >= rect.Min.Y && p.Y <= rect.Max.Y;

    /// <summary>Nothing drawn above <paramref name="node"/> catches the pointer at that screen point (an open panel over a row keeps its keys and wheel).</summary>
    public static bool OnTop(Node node, Vector2 screen)
    {
        var hit = node.engine.EventSystem.RaycastUI(screen);
        for (var n = hit; n is not null; n = n.parent)
        {
            if (n == node)
            {
                return true;
            }
        }
        return hit is null;
    }
}

/// <summary>A row that pages with the arrow keys, so a screen's own key handling leaves Left and Right to it.</summary>
public interface IArrowKeyPager
{
    bool TakesArrowKeys { get; }
}
