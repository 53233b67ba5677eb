using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Menu;

/// <summary>
/// A coin figure that counts up to a larger one over a moment instead of jumping, so a reward is seen arriving; a
/// smaller figure (a bet taken) shows at once. It writes its text only while counting.
/// </summary>
public sealed class CountUp : Component
{
    /// <summary>How long a rise takes to count up, in seconds.</summary>
    public const float SECONDS = 0.9f;

    public Func<int, string> format = v => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private int from;
    private int target;
    private float elapsed = SECONDS;

    /// <summary>The figure on show now.</summary>
    public int Shown { get; private set; }

    public bool Counting => elapsed < SECONDS;

    /// <summary>Shows <paramref name="value"/>: counted up to from the figure on show, or at once.</summary>
    public void To(int value, bool atOnce = false)
    {
        if (atOnce || value <= Shown)
        {
            from = target = Shown = value;
            elapsed = SECONDS;
            Write();
            return;
        }
        from = Shown;
        target = value;
        elapsed = 0;
    }

    protected override void LateUpdate()
    {
        if (!Counting)
        {
            return;
        }
        elapsed += Time.deltaTime;
        var t = Math.Clamp(elapsed / SECONDS, 0, 1);
        // Quick at first, slowing into the new figure.
        var e = 1 - (1 - t) * (1 - t) * (1 - t);
        Shown = t >= 1 ? target : from + (int)Math.Round((target - from) * (double)e);
        Write();
    }

    private void Write()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.text = format(Shown);
        }
    }
}
