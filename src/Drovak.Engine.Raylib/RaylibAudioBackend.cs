/*
 * Turns float samples into playable sounds and keeps looping ones going. Create opens the device
 * and gives out either this backend or the silent one; after that CreateClip encodes samples as an
 * in-memory WAV and loads it, and CreateSource makes an alias that plays the clip's data. Looping
 * is not left to raylib: each source records whether it should be sounding, and Update, called
 * regularly, starts finished ones again. The backend holds the clips and sources it makes until
 * Dispose releases them.
 */
using System.Buffers.Binary;
using Drovak.Engine.Audio;
using Drovak.Engine.Core;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is one sound built from synthesised samples; each
/// source is an alias of it, so sources of one clip keep their own volume and pitch. Machines
/// without an audio device get the silent backend instead (see <see cref="Create"/>).
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly List<Source> sources = [];
    private readonly List<Clip> clips = [];
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the audio device; when there is none, quietly returns the null backend.</summary>
    public static IAudioBackend Create(IClock clock, EngineLog log)
    {
        try
        {
            AlsaQuiet.Install();
            InitAudioDevice();
            // InitAudioDevice does not throw when no device opens, so readiness has to be asked
            // for separately.
            if (IsAudioDeviceReady())
            {
                return new RaylibAudioBackend();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Falls through to the silent backend below, so a missing library logs this line and
            // the next.
            log.Info($"audio unavailable: {ex.Message}");
        }
        log.Info("no audio device; effects are silent");
        return new NullAudioBackend(clock);
    }

    public bool IsAvailable => !disposed;

    public IAudioClip CreateClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var wav = ToWav(samples, sampleRate);
        var wave = LoadWaveFromMemory(".wav", wav);
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        // The length is in seconds: 22050 samples at 44100 Hz give 0.5.
        var clip = new Clip(name, (float)samples.Length / sampleRate, sound);
        clips.Add(clip);
        return clip;
    }

    public IAudioSource CreateSource(IAudioClip clip)
    {
        // A null clip fails this test too and gets the same exception.
        if (clip is not Clip own)
        {
            throw new ArgumentException("The clip was made by another audio backend.", nameof(clip));
        }
        var source = new Source(own, LoadSoundAlias(own.sound));
        sources.Add(source);
        return source;
    }

    /// <summary>Restarts looping sources that reached their end.</summary>
    public void Update()
    {
        foreach (var s in sources)
        {
            // A sound that ends by itself leaves wanted set, which tells it apart from one that
            // was stopped. The restart waits for the next call, so rare calls leave audible gaps.
            if (s.loop && s.wanted && !IsSoundPlaying(s.alias))
            {
                PlaySound(s.alias);
            }
        }
    }

    /// <summary>16-bit mono PCM in a WAV container, the form raylib loads from memory.</summary>
    internal static byte[] ToWav(float[] samples, int sampleRate)
    {
        // Two bytes a sample after a 44-byte header: 100 samples make 200 data bytes and a
        // 244-byte array.
        var data = samples.Length * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 236 for those 100 samples.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamp passes NaN through, so it is turned into silence first; infinities end at full
            // scale.
            var v = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }
        return bytes;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // Aliases share their clip's sample data, so they go before the sounds, and the device
        // closes last.
        foreach (var s in sources)
        {
            StopSound(s.alias);
            UnloadSoundAlias(s.alias);
        }
        foreach (var c in clips)
        {
            UnloadSound(c.sound);
        }
        sources.Clear();
        clips.Clear();
        CloseAudioDevice();
    }

    private sealed record Clip(string name, float length, Raylib_cs.Sound sound) : IAudioClip;

    private sealed class Source(Clip clip, Raylib_cs.Sound alias) : IAudioSource
    {
        private float volumeValue = 1;
        private float pitchValue = 1;

        public readonly Raylib_cs.Sound alias = alias;
        /// <summary>
        /// Set by Play and cleared only by Stop, not by the sound reaching its end.
        /// </summary>
        public bool wanted;

        public IAudioClip clip { get; } = clip;

        public float volume
        {
            get => volumeValue;
            set
            {
                volumeValue = Math.Clamp(value, 0, 1);
                SetSoundVolume(alias, volumeValue);
            }
        }

        public float pitch
        {
            get => pitchValue;
            set
            {
                // The lower bound keeps the pitch above zero; the getter returns the clamped
                // value.
                pitchValue = Math.Clamp(value, 0.1f, 4f);
                SetSoundPitch(alias, pitchValue);
            }
        }

        public bool loop { get; set; }

        /// <summary>
        /// A looping source counts as playing even between its end and the restart in Update.
        /// </summary>
        public bool isPlaying => IsSoundPlaying(alias) || (loop && wanted);

        public void Play()
        {
            wanted = true;
            StopSound(alias);
            PlaySound(alias);
        }

        public void Stop()
        {
            // Cleared so that Update does not start a looping source again.
            wanted = false;
            StopSound(alias);
        }
    }
}
