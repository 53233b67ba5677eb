using Drovak.Engine.Audio;

namespace Drovak.Game.Services;

/// <summary>
/// One configured effect of the scene's sound list. The <see cref="source"/> is the channel the
/// sound player attaches for it at start-up; entries without a clip never get one.
/// </summary>
public sealed record Sound(string name, IAudioClip? clip, float volume = 1f, bool loop = false, float pitch = 1f)
{
    public IAudioSource? source { get; set; }
}
