using System.Numerics;
using Drovak.Engine.Scene;

namespace Drovak.Game.Table.View;

/// <summary>
/// The backs of another player's cards at his seat, a small fan of as many backs as he holds (up to
/// <see cref="MAX_BACKS"/>): a back he is dealt swings out of the ones before it and grows to its size, so the
/// fans fill with the deal rather than appearing whole. Cards he plays go at once.
/// </summary>
public sealed class SeatFan : Component
{
    public const int MAX_BACKS = 5;

    /// <summary>How long a dealt back takes to swing into its place, in seconds.</summary>
    public const float SWING_SECONDS = 0.22f;

    private const float SPREAD_DEGREES = 9;

    /// <summary>How many cards the seat shows now; 0 before the game.</summary>
    public Func<int>? count;

    /// <summary>The backs, first at the bottom, each turning about the foot of the fan; made by the scene builder.</summary>
    public Node[] backs = [];

    private readonly float[] since = new float[MAX_BACKS];
    private readonly float[] angle = new float[MAX_BACKS];
    private int shown;

    /// <summary>How far into its swing each back is, 0 to 1 (1: at rest).</summary>
    public float SwingOf(int index) => index < shown ? Math.Clamp(since[index] / SWING_SECONDS, 0, 1) : 0;

    public int Shown => shown;

    protected override void Update()
    {
        var want = Math.Clamp(count?.Invoke() ?? 0, 0, Math.Min(MAX_BACKS, backs.Length));
        // One back after another, even when several are due at once (the seat came to the table mid-deal).
        if (want > shown && (shown == 0 || SwingOf(shown - 1) >= 0.5f))
        {
            since[shown] = 0;
            // Out of the back below it.
            angle[shown] = shown > 0 ? angle[shown - 1] : 0;
            shown++;
        }
        else if (want < shown)
        {
            shown = want;
        }
        var dt = Time.deltaTime;
        for (var i = 0; i < backs.Length; i++)
        {
            var back = backs[i];
            back.SetActive(i < shown);
            if (i >= shown)
            {
                continue;
            }
            since[i] = Math.Min(SWING_SECONDS, since[i] + dt);
            var t = SwingOf(i);
            // Fast out of the pile, settling into its place; the backs already there spread to make room.
            var e = 1 - (1 - t) * (1 - t);
            var rest = (i - (shown - 1) / 2f) * SPREAD_DEGREES;
            angle[i] = t >= 1 ? MoveTowards(angle[i], rest, 60 * dt) : angle[i] + (rest - angle[i]) * e;
            back.localRotation = angle[i];
            var grow = 0.6f + 0.4f * e;
            back.localScale = new Vector3(grow, grow, 1);
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        Math.Abs(to - from) <= step ? to : from + Math.Sign(to - from) * step;
}
