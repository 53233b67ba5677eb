using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Profile;

namespace Drovak.Game.Services;

/// <summary>
/// The one sound-effect player. It lives for the whole run; callers ask it for an effect by name
/// and it honours the player's sound setting ("audio", 1 = on). The first one created wins; the
/// copy that each later scene brings destroys itself at once.
/// </summary>
public sealed class AudioManager : Component
{
    public const string PLAY_PLACE_CARD = "place_card";
    public const string PLAY_HIT_CARD = "hit";
    public const string PLAY_ADD_CARD = "add_cards";
    public const string PLAY_WIN = "win";
    public const string PLAY_LOSE = "lost";
    public const string PLAY_CLICK = "click";
    public const string PLAY_PLAYER_JOINED = "player_joined";
    public const string PLAY_PLAYER_TURN = "player_turn";
    public const string PLAY_TICK = "tick";
    public const string PLAY_CHAT = "chat";
    public const string PLAY_COIN_COLLECT = "coin_collect";
    public const string PLAYER_LEFT = "player_left";
    public const string GAME_OVER = "gameover";
    public const string CARD_TOUCH = "cardtouch";

    public const int MUTE_VOLUME = 0;
    public const int UNMUTE_VOLUME = 1;

    /// <summary>Name of the node <see cref="Ensure"/> creates.</summary>
    public const string NODE_NAME = "AudioManager";

    public static AudioManager? instance => LongLived.Get<AudioManager>();

    /// <summary>The configured effects, in configured order; the scan takes the first match.</summary>
    public Sound[] sounds = [];

    /// <summary>The sound setting has been read from the store and cached in <see cref="audioStatus"/>.</summary>
    public bool retriedFromPref;

    public bool audioStatus;

    private bool sourcesCreated;

    public static AudioManager? getInstance() => instance;

    /// <summary>
    /// Gives the scene its sound player: the live one when there is one (so the effects are not
    /// synthesised again), otherwise a new object carrying every named effect.
    /// </summary>
    public static AudioManager Ensure(GameEngine engine)
    {
        var manager = LongLived.Ensure(engine, NODE_NAME, () => new AudioManager { sounds = SoundSynth.CreateSounds(engine.Audio) });
        // Sources are ready at once so a scene's own Start may already play.
        manager.CreateSources();
        return manager;
    }

    protected override void Awake() => LongLived.Claim(this);

    protected override void Start() => CreateSources();

    protected override void OnDestroy()
    {
        // A copy that never became the instance has no sources of its own to stop.
        if (LongLived.Release(this))
        {
            foreach (var s in sounds)
            {
                s.source?.Stop();
            }
        }
    }

    /// <summary>Plays the first entry of that name (exact, case-sensitive) that has a source, from the beginning.</summary>
    public void PlaySound(string soundName)
    {
        if (!IsEnabled())
        {
            return;
        }
        // A controller's Start may run before ours in the scene's first frame.
        CreateSources();
        foreach (var s in sounds)
        {
            if (string.Equals(s.name, soundName, StringComparison.Ordinal) && s.source is { } source)
            {
                source.Play();
                return;
            }
        }
    }

    /// <summary>Stops the first entry of that name that is playing; entries that are not playing are skipped.</summary>
    public void StopSound(string soundName)
    {
        foreach (var s in sounds)
        {
            if (string.Equals(s.name, soundName, StringComparison.Ordinal) && s.source is { isPlaying: true } source)
            {
                source.Stop();
                return;
            }
        }
    }

    /// <summary>Whether effects are on; the stored setting is read once and cached until reset.</summary>
    public bool IsEnabled()
    {
        if (retriedFromPref)
        {
            return audioStatus;
        }
        retriedFromPref = true;
        audioStatus = engine.Prefs.GetInt(PrefKeys.AUDIO, 1) == 1;
        return audioStatus;
    }

    /// <summary>Stores the setting (1 on, 0 off) and drops the cached value so the next call sees it.</summary>
    public void SetAudioPreference(int status)
    {
        engine.Prefs.SetInt(PrefKeys.AUDIO, status);
        ResetAudioPref();
    }

    public void ResetAudioPref() => retriedFromPref = false;

    /// <summary>Attaches one source per entry, with the entry's clip, volume, loop flag and pitch. Runs once.</summary>
    internal void CreateSources()
    {
        if (sourcesCreated || IsDestroyed || !ReferenceEquals(LongLived.Of<AudioManager>(engine), this))
        {
            return;
        }
        sourcesCreated = true;
        foreach (var s in sounds)
        {
            if (s.clip is null)
            {
                continue;
            }
            var source = engine.Audio.CreateSource(s.clip);
            source.volume = s.volume;
            source.loop = s.loop;
            source.pitch = s.pitch;
            s.source = source;
        }
    }
}
