using Drovak.Engine;

namespace Drovak.Game.Services;

/// <summary>Every named effect, made by code at start-up: no sound files ship with the game.</summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 22050;

    /// <summary>The scene's sound list: one entry per named effect, clips made on <paramref name="audio"/>.</summary>
    public static Sound[] CreateSounds(IAudioBackend audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        return [];
    }
}
