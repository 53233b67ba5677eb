namespace Drovak.Engine.Audio;

/// <summary>Sound data ready to play.</summary>
public interface IAudioClip
{
    string name { get; }

    float length { get; }
}

/// <summary>One playback channel for one clip.</summary>
public interface IAudioSource
{
    IAudioClip clip { get; }

    float volume { get; set; }

    float pitch { get; set; }

    bool loop { get; set; }

    bool isPlaying { get; }

    /// <summary>Plays from the beginning.</summary>
    void Play();

    void Stop();
}

/// <summary>Makes clips from samples and sources to play them.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when there is no audio device: everything still works, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>A clip from mono samples in -1..1.</summary>
    IAudioClip CreateClip(string name, float[] samples, int sampleRate);

    IAudioSource CreateSource(IAudioClip clip);

    /// <summary>Called once a frame so streaming backends can keep their buffers filled.</summary>
    void Update();
}
