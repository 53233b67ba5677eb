namespace Drovak.Engine.Core;

/// <summary>
/// Decides, tick by tick, whether the window draws and how long it rests before the next tick. A
/// frame is drawn when its look (<see cref="Drawing.DrawLook"/>) differs from the last one drawn, when
/// the last one drawn still missed pictures, when the window asks (a resize, a screenshot, a shake) or
/// when nothing was drawn for <see cref="RefreshSeconds"/>. While things change or the player acts the
/// game ticks at the full frame rate; once all has been still for <see cref="LingerSeconds"/> it ticks
/// <see cref="RestTickSeconds"/> apart (sooner when a delayed call is due), and a hidden window ticks
/// <see cref="HiddenTickSeconds"/> apart and draws nothing. Times are the window's clock, in seconds.
/// </summary>
public sealed class FramePacer
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>After a change the next one is usually a frame away (an animation): keep the full rate this long.</summary>
    public const double LingerSeconds = 0.5;

    /// <summary>At rest the game still ticks this often, for timers, bots and the network, drawing only what changed.</summary>
    public const double RestTickSeconds = 1.0 / 30;

    /// <summary>Hidden or minimised: the game keeps time, the master keeps its duties, nothing is drawn.</summary>
    public const double HiddenTickSeconds = 0.1;

    /// <summary>A still picture is drawn again this often, in case the desktop lost it (a window dragged over ours).</summary>
    public const double RefreshSeconds = 5;

    private bool drawnOnce;
    private ulong drawnLook;
    private bool drawnComplete;
    private double drawnAt;
    private ulong lastLook;
    private double changedAt = double.NegativeInfinity;

    /// <summary>Ticks whose frame was not drawn because it looked like the one on screen.</summary>
    public long Skipped { get; private set; }

    /// <summary>
    /// Takes what this tick produced: its look, whether the player did anything, and whether the window
    /// needs a frame whatever the look. True when the frame must be drawn.
    /// </summary>
    public bool Decide(double now, ulong look, bool active, bool force = false)
    {
        if (look != lastLook || active)
        {
            changedAt = now;
        }
        lastLook = look;
        var draw = force || !drawnOnce || look != drawnLook || !drawnComplete || now - drawnAt >= RefreshSeconds;
        if (!draw)
        {
            Skipped++;
        }
        return draw;
    }

    /// <summary>The frame was drawn; <paramref name="complete"/> false when some of its pictures were still being painted.</summary>
    public void Drawn(double now, ulong look, bool complete)
    {
        drawnOnce = true;
        drawnLook = look;
        drawnComplete = complete;
        drawnAt = now;
    }

    /// <summary>What is on screen can no longer be trusted (the window was shown again): the next frame is drawn.</summary>
    public void Invalidate()
    {
        drawnOnce = false;
        changedAt = double.NegativeInfinity;
    }

    /// <summary>Whether everything has been still long enough to tick at the resting rate.</summary>
    public bool Resting(double now) => now - changedAt >= LingerSeconds;

    /// <summary>
    /// How long to rest after a tick that was not drawn before the next one (a drawn frame is paced by the
    /// window's swap). <paramref name="dueIn"/> is how soon the engine has a delayed call or routine due.
    /// </summary>
    public double RestBeforeNextTick(double now, bool hidden, double? dueIn = null)
    {
        if (hidden)
        {
            return HiddenTickSeconds;
        }
        if (!Resting(now))
        {
            return FrameSeconds;
        }
        return dueIn is { } due ? Math.Clamp(due, 0, RestTickSeconds) : RestTickSeconds;
    }
}
