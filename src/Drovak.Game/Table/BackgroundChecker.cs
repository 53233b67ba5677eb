using System.Globalization;
using Drovak.Engine.Scene;

namespace Drovak.Game.Table;

/// <summary>
/// Measures how long the app has been away: on the desktop, the window hidden or minimised (the engine's pause).
/// It remembers the moment of the last move to the background on the engine's clock and never forgets it, so
/// the question "away longer than N minutes?" is about the time since the last time the app went away.
/// </summary>
public sealed class BackgroundChecker : Component
{
    /// <summary>Whole seconds since the app started when it last went to the background; 0 until it first does.</summary>
    public int backgroundTIme;

    /// <summary>Whole seconds since the app started, on the engine's clock.</summary>
    public int SecondsSinceStart => (int)Math.Floor(engine.Clock.Seconds);

    /// <summary>True when the app went to the background more than <paramref name="minutes"/> ago.</summary>
    public bool IsInBackgroundForLongTIme(int minutes) => backgroundTIme != 0 && minutes * 60 < SecondsSinceStart - backgroundTIme;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            backgroundTIme = SecondsSinceStart;
            engine.Log.Info("backgroundTIme :" + backgroundTIme.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            var now = SecondsSinceStart;
            engine.Log.Info("Foreground :" + now.ToString(CultureInfo.InvariantCulture));
            engine.Log.Info("Sleep :" + (now - backgroundTIme).ToString(CultureInfo.InvariantCulture));
        }
    }
}
