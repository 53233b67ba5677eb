using System.Text;
using Drovak.Engine.Audio;

namespace Drovak.Game.Services;

/// <summary>
/// Every named effect, made by code at start-up: no sound files ship with the game. Clips are mono
/// floats at <see cref="SAMPLE_RATE"/>, normalised below full scale, with soft attacks and a short
/// fade at the end so nothing clicks. The two looping effects wrap seamlessly.
/// </summary>
public static class SoundSynth
{
    public const int SAMPLE_RATE = 44100;

    private const double Tau = Math.PI * 2;

    private static readonly Effect[] Effects =
    [
        new(AudioManager.PLAY_PLACE_CARD, 1f, false, PlaceCard),
        new(AudioManager.PLAY_HIT_CARD, 1f, false, Hit),
        new(AudioManager.PLAY_ADD_CARD, 0.8f, true, Shuffle),
        new(AudioManager.PLAY_WIN, 1f, false, Win),
        new(AudioManager.PLAY_LOSE, 1f, false, Lost),
        new(AudioManager.PLAY_CLICK, 1f, false, Click),
        new(AudioManager.PLAY_PLAYER_JOINED, 1f, false, Chime),
        new(AudioManager.PLAY_PLAYER_TURN, 1f, false, TurnPing),
        new(AudioManager.PLAY_TICK, 0.7f, true, Tick),
        new(AudioManager.PLAY_CHAT, 1f, false, BubblePop),
        new(AudioManager.PLAY_COIN_COLLECT, 1f, false, CoinSparkle),
        new(AudioManager.PLAYER_LEFT, 1f, false, LeftBlip),
        new(AudioManager.GAME_OVER, 1f, false, Fanfare),
        new(AudioManager.CARD_TOUCH, 1f, false, Tap),
    ];

    /// <summary>The effect names, in the order of the scene's sound list.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Effects.Select(e => e.Name)];

    // The effects are the same every run: made once, by the first to ask, and shared (nobody writes into them).
    private static readonly Lazy<float[][]> Rendered = new(() => [.. Effects.Select(e => e.Make())], LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Starts making every effect on a worker thread, so the tens of milliseconds it takes pass while the
    /// window opens instead of on the way to the first frame. Later calls do nothing.
    /// </summary>
    public static void Prepare()
    {
        if (!Rendered.IsValueCreated)
        {
            _ = Task.Run(() => Rendered.Value);
        }
    }

    /// <summary>The scene's sound list: one entry per named effect, clips made on <paramref name="audio"/> (waiting for <see cref="Prepare"/> if it is still at work).</summary>
    public static Sound[] CreateSounds(IAudioBackend audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var samples = Rendered.Value;
        return [.. Effects.Select((e, i) => new Sound(e.Name, audio.CreateClip(e.Name, samples[i], SAMPLE_RATE), e.Volume, e.Loop))];
    }

    /// <summary>The samples of one named effect.</summary>
    public static float[] Render(string name) => Find(name).Make();

    public static bool IsLooping(string name) => Find(name).Loop;

    /// <summary>Writes samples as a 16-bit mono PCM WAV file, for listening to the effects outside the game.</summary>
    public static void WriteWav(Stream output, float[] samples, int sampleRate = SAMPLE_RATE)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        using var w = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
    }

    /// <summary>Writes every effect as name.wav into <paramref name="directory"/>; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var files = new List<string>();
        foreach (var e in Effects)
        {
            var path = Path.Combine(directory, e.Name + ".wav");
            using (var file = File.Create(path))
            {
                WriteWav(file, e.Make());
            }
            files.Add(path);
        }
        return files;
    }

    private static Effect Find(string name) =>
        Array.Find(Effects, e => e.Name == name) ?? throw new ArgumentException($"No effect called \"{name}\".", nameof(name));

    // The effects ---------------------------------------------------------------------------------

    // A card sliding over felt, then settling with a soft pat.
    private static float[] PlaceCard()
    {
        var b = new float[Len(0.26)];
        var rng = new Random(11);
        Noise(b, rng, 0.0, 0.2, 0.5, attack: 0.035, tau: 0.05, highpass: 900, lowpass: 5500);
        Noise(b, rng, 0.15, 0.08, 0.6, attack: 0.002, tau: 0.015, highpass: 150, lowpass: 1600);
        Tone(b, 0.15, 0.09, _ => 140, 0.35, attack: 0.003, tau: 0.02, Wave.Sine);
        return Finish(b, 0.55f);
    }

    // A card slapped down hard on top of the trick.
    private static float[] Hit()
    {
        var b = new float[Len(0.28)];
        var rng = new Random(12);
        Noise(b, rng, 0.0, 0.22, 1.0, attack: 0.0015, tau: 0.03, highpass: 350, lowpass: 9000);
        Noise(b, rng, 0.0, 0.26, 0.2, attack: 0.002, tau: 0.08, highpass: 100, lowpass: 1800);
        Tone(b, 0.0, 0.18, t => 200 - 80 * Math.Min(1, t / 0.1), 0.7, attack: 0.002, tau: 0.04, Wave.Sine);
        return Finish(b, 0.9f);
    }

    // A riffle: quick card flaps over a soft swish, one second that loops while the deal runs.
    private static float[] Shuffle()
    {
        const double loop = 0.96;
        const double fade = 0.04;
        var b = new float[Len(loop + fade)];
        var rng = new Random(13);
        Noise(b, rng, 0.0, loop + fade, 0.12, attack: 0.0, tau: double.PositiveInfinity, highpass: 1200, lowpass: 4500, release: 0);
        for (var t = 0.01; t < loop + fade - 0.02; t += 0.038 + rng.NextDouble() * 0.006)
        {
            var amp = 0.55 + 0.45 * rng.NextDouble();
            Noise(b, rng, t, 0.016, amp, attack: 0.001, tau: 0.004, highpass: 1500, lowpass: 7000);
            var body = 900 + rng.NextDouble() * 300;
            Tone(b, t, 0.012, _ => body, amp * 0.15, attack: 0.001, tau: 0.003, Wave.Sine);
        }
        return Finish(Wrap(b, Len(loop), Len(fade)), 0.5f, loop: true);
    }

    // A bright rising arpeggio for a win.
    private static float[] Win()
    {
        var b = new float[Len(1.1)];
        double[] notes = [523.25, 659.26, 783.99, 1046.5];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = notes[i];
            var last = i == notes.Length - 1;
            Tone(b, i * 0.09, 1.1 - i * 0.09, _ => f, last ? 0.8 : 0.6, attack: 0.005, tau: last ? 0.4 : 0.22, Wave.Bright);
        }
        Tone(b, 0.36, 0.7, _ => 1318.5, 0.15, attack: 0.004, tau: 0.25, Wave.Sine);
        Tone(b, 0.40, 0.66, _ => 1568.0, 0.12, attack: 0.004, tau: 0.22, Wave.Sine);
        return Finish(b, 0.8f);
    }

    // A slow falling phrase in A minor for a lost duel.
    private static float[] Lost()
    {
        var b = new float[Len(1.5)];
        double[] notes = [329.63, 293.66, 261.63, 220.0];
        for (var i = 0; i < notes.Length; i++)
        {
            var f = notes[i];
            var start = i * 0.25;
            var last = i == notes.Length - 1;
            Func<double, double> freq = last ? t => f * (1 + 0.006 * Math.Sin(Tau * 5 * t) * Math.Min(1, t / 0.2)) : _ => f;
            Tone(b, start, last ? 1.5 - start : 0.34, freq, 0.6, attack: 0.02, tau: last ? 0.5 : 0.22, Wave.Soft);
        }
        return Finish(b, 0.55f);
    }

    // A short, dry button click.
    private static float[] Click()
    {
        var b = new float[Len(0.05)];
        var rng = new Random(16);
        Tone(b, 0.0, 0.045, _ => 1800, 0.8, attack: 0.0008, tau: 0.006, Wave.Sine);
        Noise(b, rng, 0.0, 0.02, 0.3, attack: 0.0008, tau: 0.002, highpass: 3000, lowpass: 10000);
        return Finish(b, 0.6f);
    }

    // Two small bells: somebody sat down at the table.
    private static float[] Chime()
    {
        var b = new float[Len(1.2)];
        Bell(b, 0.0, 1.2, 1046.5, 1.0);
        Bell(b, 0.12, 1.08, 1318.5, 0.8);
        return Finish(b, 0.6f);
    }

    // Two rising pings: it is your turn.
    private static float[] TurnPing()
    {
        var b = new float[Len(0.55)];
        Tone(b, 0.0, 0.3, _ => 880, 0.7, attack: 0.003, tau: 0.1, Wave.Bright);
        Tone(b, 0.14, 0.41, _ => 1318.5, 0.8, attack: 0.003, tau: 0.16, Wave.Bright);
        return Finish(b, 0.7f);
    }

    // A clock: tick and tock in one second that loops while the table searches for players.
    private static float[] Tick()
    {
        const double loop = 1.0;
        const double fade = 0.02;
        var b = new float[Len(loop + fade)];
        var rng = new Random(19);
        foreach (var (at, f) in new[] { (0.03, 2400.0), (0.53, 1700.0) })
        {
            Tone(b, at, 0.05, _ => f, 0.8, attack: 0.0008, tau: 0.007, Wave.Sine);
            Noise(b, rng, at, 0.015, 0.4, attack: 0.0008, tau: 0.003, highpass: 2000, lowpass: 9000);
        }
        return Finish(Wrap(b, Len(loop), Len(fade)), 0.5f, loop: true);
    }

    // A bubble popping up with a chat message.
    private static float[] BubblePop()
    {
        var b = new float[Len(0.12)];
        Tone(b, 0.0, 0.11, t => 300 * Math.Pow(1400.0 / 300, Math.Min(1, t / 0.05)), 0.8, attack: 0.002, tau: 0.03, Wave.Sine);
        return Finish(b, 0.6f);
    }

    // Two coin notes with a shimmer of sparkles on top.
    private static float[] CoinSparkle()
    {
        var b = new float[Len(0.7)];
        var rng = new Random(21);
        Tone(b, 0.0, 0.1, _ => 987.77, 0.5, attack: 0.002, tau: 0.2, Wave.Square);
        Tone(b, 0.08, 0.62, _ => 1318.5, 0.5, attack: 0.002, tau: 0.22, Wave.Square);
        for (var i = 0; i < 7; i++)
        {
            var f = 3000 + rng.NextDouble() * 3000;
            Tone(b, 0.1 + i * 0.065, 0.08, _ => f, 0.22 * (1 - i / 9.0), attack: 0.001, tau: 0.02, Wave.Sine);
        }
        return Finish(b, 0.65f);
    }

    // A falling blip: somebody left.
    private static float[] LeftBlip()
    {
        var b = new float[Len(0.36)];
        Tone(b, 0.0, 0.34, t => 900 * Math.Pow(300.0 / 900, Math.Min(1, t / 0.28)), 0.8, attack: 0.004, tau: 0.12, Wave.Bright);
        return Finish(b, 0.6f);
    }

    // A little brass jingle ending on a major chord: the game is over.
    private static float[] Fanfare()
    {
        var b = new float[Len(1.7)];
        (double At, double Dur, double Freq)[] run = [(0.0, 0.12, 392.0), (0.13, 0.12, 523.25), (0.26, 0.12, 659.26), (0.39, 0.24, 783.99), (0.66, 0.1, 659.26)];
        foreach (var (at, dur, f) in run)
        {
            Tone(b, at, dur, _ => f, 0.7, attack: 0.012, tau: 0.3, Wave.Brass);
        }
        foreach (var f in new[] { 523.25, 659.26, 783.99, 1046.5 })
        {
            Tone(b, 0.8, 0.9, _ => f, 0.4, attack: 0.015, tau: 0.5, Wave.Brass);
        }
        return Finish(b, 0.75f);
    }

    // A soft fingertip tap on a card in the hand.
    private static float[] Tap()
    {
        var b = new float[Len(0.07)];
        var rng = new Random(25);
        Noise(b, rng, 0.0, 0.04, 0.6, attack: 0.001, tau: 0.008, highpass: 100, lowpass: 1200);
        Tone(b, 0.0, 0.06, _ => 520, 0.5, attack: 0.0015, tau: 0.015, Wave.Sine);
        return Finish(b, 0.35f);
    }

    // Building blocks --------------------------------------------------------------------------

    private enum Wave
    {
        Sine,
        Soft,
        Bright,
        Square,
        Brass,
    }

    private sealed record Effect(string Name, float Volume, bool Loop, Func<float[]> Make);

    private static int Len(double seconds) => (int)Math.Round(seconds * SAMPLE_RATE);

    /// <summary>
    /// Gain at time t into a voice: a raised-cosine attack, an exponential decay and a short
    /// raised-cosine release at the voice's end, so every voice starts and stops at zero.
    /// </summary>
    private static double Envelope(double t, double dur, double attack, double tau, double release)
    {
        var g = 1.0;
        if (attack > 0 && t < attack)
        {
            g = 0.5 - 0.5 * Math.Cos(Math.PI * t / attack);
        }
        else if (!double.IsPositiveInfinity(tau))
        {
            g = Math.Exp(-(t - attack) / tau);
        }
        var r = Math.Min(release, dur * 0.3);
        if (r > 0 && t > dur - r)
        {
            g *= 0.5 + 0.5 * Math.Cos(Math.PI * (t - (dur - r)) / r);
        }
        return g;
    }

    private static double Shape(Wave wave, double phase) => wave switch
    {
        Wave.Soft => Math.Sin(phase) + 0.2 * Math.Sin(3 * phase) / 3,
        Wave.Bright => Math.Sin(phase) + 0.35 * Math.Sin(2 * phase) + 0.15 * Math.Sin(3 * phase),
        Wave.Square => Math.Sin(phase) + Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5 + Math.Sin(7 * phase) / 9,
        Wave.Brass => Math.Sin(phase) + 0.6 * Math.Sin(2 * phase) + 0.45 * Math.Sin(3 * phase) + 0.3 * Math.Sin(4 * phase) + 0.18 * Math.Sin(5 * phase) + 0.1 * Math.Sin(6 * phase),
        _ => Math.Sin(phase),
    };

    /// <summary>Adds a pitched voice; the frequency may move over the voice's time (sweeps, vibrato).</summary>
    private static void Tone(float[] b, double start, double dur, Func<double, double> freq, double amp, double attack, double tau, Wave wave, double release = 0.01)
    {
        var first = Len(start);
        var count = Math.Min(Len(dur), b.Length - first);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SAMPLE_RATE;
            b[first + i] += (float)(amp * Envelope(t, dur, attack, tau, release) * Shape(wave, phase));
            phase += Tau * freq(t) / SAMPLE_RATE;
        }
    }

    /// <summary>Adds band-limited noise: white noise through a one-pole high-pass and a two-pole low-pass.</summary>
    private static void Noise(float[] b, Random rng, double start, double dur, double amp, double attack, double tau, double highpass, double lowpass, double release = 0.005)
    {
        var first = Len(start);
        var count = Math.Min(Len(dur), b.Length - first);
        var hpA = 1 / (1 + Tau * highpass / SAMPLE_RATE);
        var lpA = 1 - Math.Exp(-Tau * lowpass / SAMPLE_RATE);
        double prevIn = 0, hp = 0, lp1 = 0, lp2 = 0;
        for (var i = 0; i < count; i++)
        {
            var x = rng.NextDouble() * 2 - 1;
            hp = hpA * (hp + x - prevIn);
            prevIn = x;
            lp1 += lpA * (hp - lp1);
            lp2 += lpA * (lp1 - lp2);
            var t = (double)i / SAMPLE_RATE;
            b[first + i] += (float)(amp * 2.5 * lp2 * Envelope(t, dur, attack, tau, release));
        }
    }

    /// <summary>A struck bell: inharmonic partials, the higher ones dying faster.</summary>
    private static void Bell(float[] b, double start, double dur, double f, double amp)
    {
        (double Ratio, double Amp, double Tau)[] partials = [(1, 1, 0.45), (2.0, 0.45, 0.3), (2.76, 0.3, 0.18), (5.4, 0.12, 0.07)];
        foreach (var (ratio, a, tau) in partials)
        {
            Tone(b, start, dur, _ => f * ratio, amp * a, attack: 0.002, tau: tau, Wave.Sine, release: 0.05);
        }
    }

    /// <summary>
    /// Makes a loop of <paramref name="length"/> samples from a render that runs <paramref name="fade"/>
    /// samples longer: the overhang is crossfaded into the head, so the end flows into the start.
    /// </summary>
    private static float[] Wrap(float[] b, int length, int fade)
    {
        var loop = new float[length];
        Array.Copy(b, loop, length);
        for (var i = 0; i < fade && length + i < b.Length; i++)
        {
            var w = (float)i / fade;
            loop[i] = b[i] * w + b[length + i] * (1 - w);
        }
        return loop;
    }

    /// <summary>Scales to <paramref name="peak"/> and, for one-shots, fades the last few milliseconds.</summary>
    private static float[] Finish(float[] b, float peak, bool loop = false)
    {
        var max = 0f;
        foreach (var x in b)
        {
            max = Math.Max(max, Math.Abs(x));
        }
        var gain = max > 0 ? peak / max : 0;
        var tail = loop ? 0 : Math.Min(b.Length / 4, Len(0.004));
        for (var i = 0; i < b.Length; i++)
        {
            var g = gain;
            var fromEnd = b.Length - 1 - i;
            if (fromEnd < tail)
            {
                g *= (float)fromEnd / tail;
            }
            b[i] *= g;
        }
        return b;
    }
}
