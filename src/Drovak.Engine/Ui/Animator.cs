using System.Reflection;
using Drovak.Engine.Scene;

namespace Drovak.Engine.Ui;

/// <summary>
/// A short clip: <see cref="sample"/> poses the node at normalised time 0..1, and events call a
/// method by name on the node's components when the clip passes their time.
/// </summary>
public sealed class AnimationClip
{
    public required string name { get; init; }

    public float length { get; init; } = 0.5f;

    public bool loop { get; init; }

    public Action<Node, float>? sample { get; init; }

    public IReadOnlyList<(float Time, string Method)> events { get; init; } = [];
}

/// <summary>
/// Named triggers and booleans that start clips. A trigger set while the animator is disabled (or
/// not yet registered) waits until it can play. An entry clip, if any, plays each time the animator
/// is enabled; a boolean changed while disabled plays its clip after it. Events fire once each time
/// the clip passes their moment, an event at 0 included, also on every turn of a looping clip.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = [];
    private readonly Dictionary<string, AnimationClip> triggerClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimationClip? OnTrue, AnimationClip? OnFalse)> boolClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly List<string> pendingTriggers = [];
    private readonly List<string> boolsChangedWhileOff = [];
    // Frame steps are floats: five frames of 0.02 s fall a hair short of 0.1 s.
    private const float Slack = 1e-5f;
    private float elapsed;
    private bool fromStart;
    private bool resting;
    private int plays;

    public AnimationClip? entryClip { get; set; }

    public AnimationClip? currentClip { get; private set; }

    public float normalizedTime => currentClip is null ? 0 : Math.Clamp(elapsed / Math.Max(1e-6f, currentClip.length), 0, 1);

    public Animator AddTrigger(string trigger, AnimationClip clip)
    {
        triggerClips[trigger] = clip ?? throw new ArgumentNullException(nameof(clip));
        return this;
    }

    public Animator AddBool(string parameter, AnimationClip? whenTrue, AnimationClip? whenFalse)
    {
        boolClips[parameter] = (whenTrue, whenFalse);
        bools.TryAdd(parameter, false);
        return this;
    }

    public void SetTrigger(string trigger)
    {
        if (isActiveAndEnabled && triggerClips.TryGetValue(trigger, out var clip))
        {
            pendingTriggers.Remove(trigger);
            Play(clip);
        }
        else if (!pendingTriggers.Contains(trigger))
        {
            pendingTriggers.Add(trigger);
        }
    }

    public void ResetTrigger(string trigger) => pendingTriggers.Remove(trigger);

    /// <summary>Whether a trigger is waiting to play.</summary>
    public bool IsTriggerPending(string trigger) => pendingTriggers.Contains(trigger);

    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out var v) && v;

    public void SetBool(string parameter, bool value)
    {
        var changed = GetBool(parameter) != value;
        bools[parameter] = value;
        if (!changed)
        {
            return;
        }
        if (!isActiveAndEnabled)
        {
            if (!boolsChangedWhileOff.Remove(parameter))
            {
                boolsChangedWhileOff.Add(parameter);
            }
            return;
        }
        PlayBool(parameter);
    }

    private void PlayBool(string parameter)
    {
        if (boolClips.TryGetValue(parameter, out var clips) && (GetBool(parameter) ? clips.OnTrue : clips.OnFalse) is { } clip)
        {
            Play(clip);
        }
    }

    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        currentClip = clip;
        resting = false;
        elapsed = 0;
        fromStart = true;
        plays++;
        clip.sample?.Invoke(node, 0);
    }

    protected override void OnEnable()
    {
        if (entryClip is not null)
        {
            Play(entryClip);
        }
        foreach (var parameter in boolsChangedWhileOff.ToArray())
        {
            PlayBool(parameter);
        }
        boolsChangedWhileOff.Clear();
        foreach (var trigger in pendingTriggers.ToArray())
        {
            if (triggerClips.TryGetValue(trigger, out var clip))
            {
                pendingTriggers.Remove(trigger);
                Play(clip);
            }
        }
    }

    protected override void Update()
    {
        if (currentClip is not { } clip)
        {
            return;
        }
        var play = plays;
        var length = Math.Max(1e-6f, clip.length);
        if (clip.loop && clip.events.Count == 0 && engine.Calm)
        {
            // A purely visual loop nobody is watching ends its turn and rests there until input comes.
            if (resting)
            {
                return;
            }
            if (elapsed + Time.deltaTime >= length - Slack)
            {
                clip.sample?.Invoke(node, 1);
                elapsed = 0;
                fromStart = true;
                resting = true;
                return;
            }
        }
        resting = false;
        var before = elapsed;
        elapsed += Time.deltaTime;
        // A long frame may cover several turns of a looping clip; each turn's events fire.
        for (var turn = 0; clip.loop && elapsed >= length - Slack && turn < 16; turn++)
        {
            clip.sample?.Invoke(node, 1);
            if (!FireEvents(clip, before, length, play))
            {
                return;
            }
            elapsed = Math.Max(0, elapsed - length);
            before = 0;
            fromStart = true;
        }
        if (clip.loop && elapsed >= length)
        {
            elapsed %= length;
        }
        var end = elapsed >= length - Slack ? length : elapsed;
        clip.sample?.Invoke(node, Math.Clamp(end / length, 0, 1));
        if (!FireEvents(clip, before, end, play))
        {
            return;
        }
        fromStart = false;
        if (!clip.loop && elapsed >= length - Slack)
        {
            currentClip = null;
        }
    }

    /// <summary>Fires the events in (from, to], or [from, to] on a fresh start; false when one of them started another clip.</summary>
    private bool FireEvents(AnimationClip clip, float from, float to, int play)
    {
        foreach (var (at, method) in clip.events)
        {
            if ((at > from || (fromStart && at >= from)) && at <= to)
            {
                SendMessage(method);
                if (plays != play || !isActiveAndEnabled)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Calls a parameterless method of that name on every component of the node.</summary>
    private void SendMessage(string method)
    {
        foreach (var c in node.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            MethodInfo? target;
            var key = (c.GetType(), method);
            lock (EventMethods)
            {
                if (!EventMethods.TryGetValue(key, out target))
                {
                    target = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    EventMethods[key] = target;
                }
            }
            target?.Invoke(c, null);
        }
    }
}
