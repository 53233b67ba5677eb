using Drovak.Engine.Input;

namespace Drovak.Engine.Ui;

/// <summary>
/// A swipe row read from raw touches (the mouse is the first finger): a touch that begins on the
/// row drags it, and a drag past the threshold pages it once. Only a lone touch counts.
/// </summary>
public sealed class Carousel : CarouselBase
{
    public float inputPositionStart;
    public float inputPositionEnd;

    protected override bool EasingGlide => false;

    protected override bool TrackGesture()
    {
        if (!UserInteractionEnabled)
        {
            processInput = false;
            return false;
        }
        var input = engine.Input;
        if (input.touchCount == 1)
        {
            var touch = input.touches[0];
            var x = touch.position.X;
            switch (touch.phase)
            {
                case TouchPhase.Began when SwipeRow.Contains(SwipeRow.ScreenRect(node), touch.position) && SwipeRow.OnTop(node, touch.position):
                    inputPositionStart = x;
                    inputPositionEnd = x;
                    processInput = true;
                    positionDelta = 0;
                    HoldRow();
                    break;
                case TouchPhase.Moved when processInput:
                    inputPositionEnd = x;
                    positionDelta = x - inputPositionStart;
                    position = SwipeRow.PixelsToLocal(Row, positionDelta) + lastPosition;
                    break;
                case TouchPhase.Ended when processInput:
                    processInput = false;
                    if (Math.Abs(positionDelta) <= SwipeThreshold)
                    {
                        // Too short for a swipe: the row glides back to its panel.
                        RestartGlide();
                    }
                    break;
                default:
                    break;
            }
        }
        if (processInput)
        {
            Swipe(positionDelta);
        }
        return true;
    }
}
