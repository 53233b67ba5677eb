using System.Numerics;
using Drovak.Engine.Scene;
using Drovak.Game.Services;

namespace Drovak.Game.Duel;

/// <summary>
/// Card flights to the table and the hit animation. All three share one clock (duration,
/// endDuration): starting any of them restarts it with its own length, so a flight that starts
/// while another runs carries both to their end together.
/// </summary>
public sealed partial class GameManager
{
    private const float TABLE_SCALE = 0.8f;

    // Each card that lands sits a little nearer than the one before, so the answer covers the lead.
    private const float TABLE_DEPTH = -2f;
    private const float DEPTH_STEP = 0.02f;
    private int landed;
    private float userFlightDepth = TABLE_DEPTH;
    private float compFlightDepth = TABLE_DEPTH;

    private float NextDepth() => TABLE_DEPTH - (landed++ % 100) * DEPTH_STEP;

    internal void StartUserFlight()
    {
        userFlightDepth = NextDepth();
        starAnimateUserCard = true;
        RestartClock(CARD_DRAG_DURATION);
        Play(AudioManager.PLAY_PLACE_CARD);
    }

    internal void StartCompFlight()
    {
        compFlightDepth = NextDepth();
        starAnimateCompCard = true;
        RestartClock(CARD_DRAG_DURATION);
        Play(AudioManager.PLAY_PLACE_CARD);
    }

    internal void StartHitAnimation(float length)
    {
        startHitDragging = true;
        RestartClock(length);
        Play(AudioManager.PLAY_HIT_CARD);
    }

    /// <summary>
    /// Seconds from now until the running card motion needs a frame: a frame that carries it past its end,
    /// then one more that sees the end (the end test comes before the step); null when nothing moves.
    /// </summary>
    public double? MotionDueIn(double minStep)
    {
        if (!starAnimateUserCard && !starAnimateCompCard && !startHitDragging)
        {
            return null;
        }
        return duration > endDuration ? 0 : endDuration - duration + minStep;
    }

    private void RestartClock(float length)
    {
        duration = 0;
        endDuration = length;
    }

    /// <summary>One frame of whichever card animations run; the end test comes before the step.</summary>
    private void AnimateCards()
    {
        if (starAnimateUserCard || starAnimateCompCard)
        {
            if (duration > endDuration)
            {
                var userLanded = starAnimateUserCard;
                var compLanded = starAnimateCompCard;
                starAnimateUserCard = false;
                starAnimateCompCard = false;
                if (compLanded)
                {
                    OnComputerCardLanded();
                }
                if (userLanded)
                {
                    processInput();
                }
            }
            else
            {
                duration += Time.deltaTime;
                var t = Math.Clamp(duration / endDuration, 0, 1);
                if (starAnimateUserCard && userMovedCardGO is { IsDestroyed: false } user)
                {
                    FlyStep(user, cardDesitnation.position with { Z = userFlightDepth }, t);
                }
                if (starAnimateCompCard && compMovedCardGO is { IsDestroyed: false } comp)
                {
                    FlyStep(comp, computerCardLocation.position with { Z = compFlightDepth }, t);
                }
            }
        }
        if (startHitDragging)
        {
            if (duration > endDuration)
            {
                startHitDragging = false;
                OnHitAnimationEnd();
            }
            else
            {
                duration += Time.deltaTime;
                var t = Math.Clamp(duration / endDuration, 0, 1);
                var scale = hittingUser ? 1f : TABLE_SCALE;
                if (compMovedCardGO is { IsDestroyed: false } comp)
                {
                    HitStep(comp, hitDesitnation, t, scale);
                }
                if (userMovedCardGO is { IsDestroyed: false } user)
                {
                    HitStep(user, hitUserDesitnation, t, scale);
                }
            }
        }
    }

    private static void FlyStep(Node card, Vector3 target, float t)
    {
        var current = card.position;
        card.position = current + (target - current) * t;
        ScaleToward(card, TABLE_SCALE, t);
    }

    private static void HitStep(Node card, Vector3 localTarget, float t, float scaleTarget)
    {
        var current = card.localPosition;
        card.localPosition = current + (localTarget - current) * t;
        ScaleToward(card, scaleTarget, t);
    }

    /// <summary>Moves scale x and y toward <paramref name="flat"/> and z toward 1 by the share t.</summary>
    private static void ScaleToward(Node card, float flat, float t)
    {
        var s = card.localScale;
        card.localScale = new Vector3(s.X + (flat - s.X) * t, s.Y + (flat - s.Y) * t, s.Z + (1 - s.Z) * t);
    }

    /// <summary>A world point in the local space of the card's parent (the space the hit animation moves in).</summary>
    private static Vector3 LocalTarget(Node card, Vector3 world) => card.parent?.InverseTransformPoint(world) ?? world;
}
