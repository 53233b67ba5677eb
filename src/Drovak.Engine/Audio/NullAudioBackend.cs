using Drovak.Engine.Core;

namespace Drovak.Engine.Audio;

/// <summary>
/// The backend when no audio device is present. Sources keep their playing state (a one-shot clip
/// ends after its length on the given clock), so the game behaves the same with or without sound.
/// </summary>
public sealed class NullAudioBackend(IClock? clock = null) : IAudioBackend
{
    private readonly IClock clock = clock ?? new SystemClock();

    public bool IsAvailable => false;

    public IAudioClip CreateClip(string name, float[] samples, int sampleRate) =>
        new Clip(name, sampleRate <= 0 ? 0 : (float)samples.Length / sampleRate);

    public IAudioSource CreateSource(IAudioClip clip) => new Source(clip, this.clock);

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed record Clip(string name, float length) : IAudioClip;

    private sealed class Source(IAudioClip clip, IClock clock) : IAudioSource
    {
        private double startedAt = double.NaN;

        public IAudioClip clip { get; } = clip;

        public float volume { get; set; } = 1;

        public float pitch { get; set; } = 1;

        public bool loop { get; set; }

        public bool isPlaying => !double.IsNaN(startedAt) && (loop || clock.Seconds - startedAt < clip.length / Math.Max(0.01f, pitch));

        public void Play() => startedAt = clock.Seconds;

        public void Stop() => startedAt = double.NaN;
    }
}
