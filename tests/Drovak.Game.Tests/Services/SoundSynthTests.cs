/*
 * Checks the synthesised sound effects as data, with no audio device involved. The names come from
 * SoundSynth itself and are matched against the string constants on AudioManager, so a constant
 * without an effect, or an effect without a constant, fails. Rendered samples are then measured
 * for length, level and edges, and the WAV writer is checked byte by byte, first on four hand-made
 * samples and then through files on disk. The tests share no state, so they can run in any order.
 */
using System.Reflection;
using Drovak.Engine.Audio;
using Drovak.Engine.Core;
using Drovak.Game.Services;

namespace Drovak.Game.Tests.Services;

public class SoundSynthTests
{
    /// <summary>
    /// Feeds the theory below one row per name, so a newly added effect is measured without
    /// touching the test.
    /// </summary>
    public static TheoryData<string> EffectNames() => [.. SoundSynth.Names];

    [Fact]
    public void There_is_one_effect_for_every_name_callers_use_and_only_the_deal_and_the_clock_loop()
    {
        // Reflection picks up public string constants only; NODE_NAME is left out because it has
        // no matching effect.
        var constants = typeof(AudioManager).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(AudioManager.NODE_NAME))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        Assert.Equal(14, constants.Count);
        // Both sides are sorted the same way, so only the sets of names matter here, not their
        // order.
        Assert.Equal(constants.Order(StringComparer.Ordinal), SoundSynth.Names.Order(StringComparer.Ordinal));

        var sounds = SoundSynth.CreateSounds(new NullAudioBackend(new ManualClock()));
        Assert.Equal(SoundSynth.Names, sounds.Select(s => s.name));
        Assert.All(sounds, s => Assert.NotNull(s.clip));
        // This comparison does depend on order: the looping clips must come in the order
        // CreateSounds lists them.
        Assert.Equal([AudioManager.PLAY_ADD_CARD, AudioManager.PLAY_TICK], sounds.Where(s => s.loop).Select(s => s.name));
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Each_effect_is_short_audible_below_full_scale_and_starts_and_ends_quietly(string name)
    {
        var samples = SoundSynth.Render(name);
        var seconds = (double)samples.Length / SoundSynth.SAMPLE_RATE;
        Assert.InRange(seconds, 0.03, 2.0);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));

        var peak = samples.Max(Math.Abs);
        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (RMS {rms:F4})");

        // No click at either edge: a one-shot starts and ends at rest; a loop's end runs on into its start.
        var edge = SoundSynth.IsLooping(name) ? 0.2f : 0.01f;
        Assert.InRange(Math.Abs(samples[0]), 0, edge);
        Assert.InRange(Math.Abs(samples[^1]), 0, edge);
        if (SoundSynth.IsLooping(name))
        {
            // The wrap from last sample to first may be no larger than the biggest step between
            // neighbours inside the clip, so it stands out no more than the waveform itself.
            var biggestStep = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).Max();
            Assert.True(Math.Abs(samples[0] - samples[^1]) <= biggestStep, $"{name} jumps where it wraps");
        }
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        Assert.Equal(SoundSynth.Render(AudioManager.PLAY_HIT_CARD), SoundSynth.Render(AudioManager.PLAY_HIT_CARD));
    }

    [Fact]
    public void An_unknown_effect_name_is_refused_clearly()
    {
        var ex = Assert.Throws<ArgumentException>(() => SoundSynth.Render("Click"));
        Assert.Contains("\"Click\"", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Wav_output_is_16_bit_mono_pcm_with_consistent_sizes_and_clamped_samples()
    {
        using var ms = new MemoryStream();
        // Four samples of two bytes give 8 data bytes after a 44-byte header, 52 in total, so the
        // RIFF size at offset 4 is 52 - 8 = 44.
        SoundSynth.WriteWav(ms, [0f, 0.5f, -1f, 2f], 22050);
        var bytes = ms.ToArray();

        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        short[] pcm = [.. Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2))];
        // Full scale is 32767 in both directions: 0.5 becomes 16383.5 and rounds to 16384, -1
        // becomes -32767, and 2 is clamped to 32767.
        Assert.Equal([0, 16384, -32767, 32767], pcm);
    }

    /// <summary>Renders every effect to WAV; set DROVAK_SOUND_DIR to keep them for a listen.</summary>
    [Fact]
    public void Every_effect_can_be_written_out_for_a_listen_check()
    {
        var keep = Environment.GetEnvironmentVariable("DROVAK_SOUND_DIR");
        var dir = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), "drovak-sounds-" + Guid.NewGuid().ToString("N")) : keep;
        try
        {
            var files = SoundSynth.WriteAll(dir);
            Assert.Equal(SoundSynth.Names.Select(n => Path.Combine(dir, n + ".wav")), files);
            var click = File.ReadAllBytes(Path.Combine(dir, AudioManager.PLAY_CLICK + ".wav"));
            Assert.Equal(44 + SoundSynth.Render(AudioManager.PLAY_CLICK).Length * 2, click.Length);
        }
        finally
        {
            // Only the generated temporary folder is removed; one named by the variable keeps its
            // files.
            if (string.IsNullOrEmpty(keep))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
