namespace Drovak.Engine.Core;

/// <summary>Frame timing as the game sees it. Advanced only by <see cref="GameEngine.Step"/>.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds the current frame covers.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Seconds since the engine started, summed from frame steps.</summary>
    public double time { get; internal set; }

    public long frameCount { get; internal set; }
}
