/*
 * Runs an AudioManager inside a real TestGame engine and reads the outcome from the Sound entries
 * it was given, whose source shows whether they play. Most tests go through Manager, which adds
 * the component and runs the engine's frames, so start-up has already handed out the sources when
 * the first call is made. The setting is checked from both ends, through the manager and through
 * the stored preference. The tests about a second manager and about Ensure also use the static
 * AudioManager.instance, which has to survive a scene load.
 */
using Drovak.Engine.Audio;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Services;

public sealed class AudioManagerTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The sample rate is 1000, so the array length equals the duration in milliseconds: 0.5 s
    /// gives 500 samples and 0.1 s gives 100. Tests that wait for a clip to end depend on this
    /// length.
    /// </summary>
    private IAudioClip Clip(string name, float seconds = 0.5f) =>
        game.Audio.CreateClip(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The entries are assigned in the setup callback and frames are run before returning, so
    /// callers can use the source of an entry with a clip straight away.
    /// </summary>
    private AudioManager Manager(params Sound[] sounds)
    {
        var manager = game.Add<AudioManager>("audio", m => m.sounds = sounds);
        game.Frames();
        return manager;
    }

    /// <summary>
    /// An entry without a source yields null here, and null == true is false, so it counts as not
    /// playing instead of throwing.
    /// </summary>
    private static bool Playing(Sound s) => s.source?.isPlaying == true;

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_stored_setting_decides_and_only_1_means_on(int? stored, bool plays)
    {
        // A null case leaves the key unwritten and so covers the default, which is on. Of the
        // stored values only 1 plays; 2 and -1 are off just like 0.
        if (stored is { } v)
        {
            game.Prefs.SetInt(PrefKeys.AUDIO, v);
        }
        var click = new Sound(AudioManager.PLAY_CLICK, Clip("c"));
        var manager = Manager(click);

        manager.PlaySound(AudioManager.PLAY_CLICK);

        Assert.Equal(plays, manager.IsEnabled());
        Assert.Equal(plays, Playing(click));
        // Holds in all five cases, so the flag tells that the setting was looked up, not that a
        // value was found or that sound is on.
        Assert.True(manager.retriedFromPref);
    }

    [Fact]
    public void Switching_off_silences_the_next_effect_at_once_and_switching_on_brings_it_back()
    {
        // The clip is kept to 0.1 s so that the 0.2 s run at the end of the test outlasts it.
        var click = new Sound(AudioManager.PLAY_CLICK, Clip("c", 0.1f));
        var manager = Manager(click);
        Assert.True(manager.IsEnabled());

        manager.SetAudioPreference(AudioManager.MUTE_VOLUME);
        manager.PlaySound(AudioManager.PLAY_CLICK);
        Assert.False(Playing(click));
        // The fallback passed here is 1, so reading 0 proves that the switch was written to the
        // preferences and not just remembered by the manager.
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.AUDIO, 1));

        manager.SetAudioPreference(AudioManager.UNMUTE_VOLUME);
        manager.PlaySound(AudioManager.PLAY_CLICK);
        Assert.True(Playing(click));
        game.RunFor(0.2);
        Assert.False(Playing(click));
    }

    [Fact]
    public void The_setting_is_cached_until_reset()
    {
        var manager = Manager();
        Assert.True(manager.IsEnabled());

        // Writes past the manager, straight to the preferences. The cached answer must stay on
        // until ResetAudioPref drops it, after which IsEnabled reads the stored 0.
        game.Prefs.SetInt(PrefKeys.AUDIO, 0);
        Assert.True(manager.IsEnabled());

        manager.ResetAudioPref();
        Assert.False(manager.IsEnabled());
    }

    [Fact]
    public void A_looping_effect_is_stopped_even_with_the_setting_off()
    {
        var tick = new Sound(AudioManager.PLAY_TICK, Clip("t"), loop: true);
        var manager = Manager(tick);
        manager.PlaySound(AudioManager.PLAY_TICK);
        // Two seconds is four times the length of the 0.5 s clip, so a sound still playing
        // afterwards must have looped.
        game.RunFor(2);
        Assert.True(Playing(tick));

        // StopSound must not be held back by the setting the way PlaySound is, or a loop begun
        // earlier could not be stopped once sound is off.
        manager.SetAudioPreference(0);
        manager.StopSound(AudioManager.PLAY_TICK);

        Assert.False(Playing(tick));
    }

    [Fact]
    public void Start_up_gives_every_entry_with_a_clip_its_own_configured_source()
    {
        var a = new Sound("a", Clip("a"), volume: 0.4f, loop: true, pitch: 1.5f);
        var b = new Sound("b", Clip("b"));
        var none = new Sound("none", null);
        // The manager itself is not needed here, because start-up leaves its results on the
        // entries.
        Manager(a, b, none);

        Assert.NotNull(a.source);
        Assert.Same(a.clip, a.source!.clip);
        Assert.Equal((0.4f, true, 1.5f), (a.source.volume, a.source.loop, a.source.pitch));
        Assert.Equal((1f, false, 1f), (b.source!.volume, b.source.loop, b.source.pitch));
        Assert.NotSame(a.source, b.source);
        Assert.Null(none.source);
    }

    [Fact]
    public void An_effect_asked_for_before_the_managers_first_frame_still_plays()
    {
        var click = new Sound(AudioManager.PLAY_CLICK, Clip("c"));
        // Added without running a frame, unlike in Manager, so PlaySound has to provide the source
        // itself.
        var manager = game.Add<AudioManager>("audio", m => m.sounds = [click]);

        manager.PlaySound(AudioManager.PLAY_CLICK);
        Assert.True(Playing(click));

        // Start-up comes later and must keep this source. A new one would leave the sound already
        // playing out of reach of StopSound.
        var source = click.source;
        game.Frames();
        Assert.Same(source, click.source);
    }

    [Fact]
    public void The_first_entry_of_the_exact_name_that_has_a_source_plays_and_no_other()
    {
        // The order matters: the first "win" has no source and is passed over, the second one
        // plays, the third comes too late, and "Win" differs in case.
        var silent = new Sound("win", null);
        var first = new Sound("win", Clip("w1"));
        var second = new Sound("win", Clip("w2"));
        var other = new Sound("Win", Clip("w3"));
        var manager = Manager(silent, first, second, other);

        manager.PlaySound("win");
        Assert.Equal([false, true, false, false], new[] { silent, first, second, other }.Select(Playing));

        // Silenced first, so that anything playing below could only come from "WIN" or "nope".
        // Neither matches an entry, and neither throws.
        first.source!.Stop();
        manager.PlaySound("WIN");
        manager.PlaySound("nope");
        Assert.DoesNotContain(new[] { silent, first, second, other }, Playing);
    }

    [Fact]
    public void Stopping_skips_entries_that_are_not_playing_and_stops_only_the_first_that_is()
    {
        var idle = new Sound("tick", Clip("t1"), loop: true);
        var busy = new Sound("tick", Clip("t2"), loop: true);
        var alsoBusy = new Sound("tick", Clip("t3"), loop: true);
        var manager = Manager(idle, busy, alsoBusy);
        // The sources are started directly because PlaySound would pick the first entry, which has
        // to stay idle here.
        busy.source!.Play();
        alsoBusy.source!.Play();

        manager.StopSound("tick");
        Assert.Equal([false, false, true], new[] { idle, busy, alsoBusy }.Select(Playing));

        // With busy now silent, the same call moves on to alsoBusy.
        manager.StopSound("tick");
        Assert.DoesNotContain(new[] { idle, busy, alsoBusy }, Playing);
    }

    [Fact]
    public void A_second_manager_leaves_the_first_in_charge_across_scene_loads_and_plays_nothing()
    {
        var firstClick = new Sound("click", Clip("c1"));
        Sound? secondClick = null;
        AudioManager? second = null;
        game.Load("menu", e => e.CreateNode("audio").AddComponent(new AudioManager { sounds = [firstClick] }));
        game.Frames();
        var first = AudioManager.getInstance();
        Assert.NotNull(first);

        game.Load("offline", e =>
        {
            secondClick = new Sound("click", Clip("c2"));
            second = new AudioManager { sounds = [secondClick] };
            e.CreateNode("audio").AddComponent(second);
        });
        // The second manager gives way within these frames, while the first one has lived through
        // the load.
        game.Frames(2);

        Assert.Same(first, AudioManager.instance);
        Assert.False(first!.IsDestroyed);
        Assert.True(second!.IsDestroyed);
        Assert.Single(game.Engine.AllNodes(), n => n.GetComponent<AudioManager>() is not null);

        // A destroyed component is still an ordinary object that can be called, so the call must
        // neither play nor create a source for its entry.
        second.PlaySound("click");
        Assert.Null(secondClick!.source);
        first.PlaySound("click");
        Assert.True(Playing(firstClick));
    }

    [Fact]
    public void Ensure_adds_one_manager_with_every_named_effect_and_reuses_it_in_later_scenes()
    {
        AudioManager? inMenu = null;
        AudioManager? inTable = null;
        game.Load("menu", e => inMenu = AudioManager.Ensure(e));
        game.Load("multiplayer", e => inTable = AudioManager.Ensure(e));
        game.Frames();

        Assert.Same(inMenu, inTable);
        Assert.Same(inMenu, AudioManager.instance);
        // Compares order as well as content: the entries follow SoundSynth.Names one for one.
        Assert.Equal(SoundSynth.Names, inMenu!.sounds.Select(s => s.name));
        Assert.All(inMenu.sounds, s => Assert.NotNull(s.source));

        // Ready as soon as it is made, before its first frame.
        var fresh = new TestGame();
        try
        {
            AudioManager.Ensure(fresh.Engine).PlaySound(AudioManager.GAME_OVER);
            Assert.True(AudioManager.instance!.sounds.Single(s => s.name == AudioManager.GAME_OVER).source!.isPlaying);
        }
        finally
        {
            fresh.Dispose();
        }
    }
}
