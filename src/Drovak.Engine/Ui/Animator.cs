using System.Reflection;

namespace Drovak.Engine;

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
/// Named triggers and booleans that start clips. A trigger set while the animator is disabled waits
/// until it is enabled again. An entry clip, if any, plays each time the animator is enabled.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> triggerClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimationClip? OnTrue, AnimationClip? OnFalse)> boolClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> pendingTriggers = new(StringComparer.Ordinal);
    private float elapsed;

    public AnimationClip? entryClip { get; set; }

    public AnimationClip? currentClip { get; private set; }

    public float normalizedTime => currentClip is null ? 0 : Math.Clamp(elapsed / Math.Max(1e-6f, currentClip.length), 0, 1);

    public Animator AddTrigger(string trigger, AnimationClip clip)
    {
        triggerClips[trigger] = clip;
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
            Play(clip);
        }
        else
        {
            pendingTriggers.Add(trigger);
        }
    }

    public void ResetTrigger(string trigger) => pendingTriggers.Remove(trigger);

    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out var v) && v;

    public void SetBool(string parameter, bool value)
    {
        var changed = GetBool(parameter) != value;
        bools[parameter] = value;
        if (changed && boolClips.TryGetValue(parameter, out var clips) && (value ? clips.OnTrue : clips.OnFalse) is { } clip)
        {
            Play(clip);
        }
    }

    public void Play(AnimationClip clip)
    {
        currentClip = clip;
        elapsed = 0;
        clip.sample?.Invoke(node, 0);
    }

    protected override void OnEnable()
    {
        if (entryClip is not null)
        {
            Play(entryClip);
        }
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
        var before = elapsed;
        elapsed += Time.deltaTime;
        var length = Math.Max(1e-6f, clip.length);
        clip.sample?.Invoke(node, Math.Clamp(elapsed / length, 0, 1));
        foreach (var (at, method) in clip.events)
        {
            if (at > before && at <= elapsed)
            {
                SendMessage(method);
            }
        }
        if (elapsed >= length)
        {
            if (clip.loop)
            {
                elapsed %= length;
            }
            else if (ReferenceEquals(currentClip, clip))
            {
                currentClip = null;
            }
        }
    }

    /// <summary>Calls a parameterless method of that name on every component of the node.</summary>
    private void SendMessage(string method)
    {
        foreach (var c in node.Components.ToArray())
        {
            c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(c, null);
        }
    }
}
