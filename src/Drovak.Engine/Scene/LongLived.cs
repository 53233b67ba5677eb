using System.Collections.Concurrent;
using Drovak.Engine.Core;

namespace Drovak.Engine.Scene;

/// <summary>
/// The objects that live for the whole run (game settings, sound, leaderboard, ads) and the one
/// place their static instances are kept: the first one created becomes the instance and survives
/// scene loads; a copy that a later scene creates destroys itself at once, optionally after handing
/// its fresh scene references over. Each such class reads its <c>instance</c> from here.
/// </summary>
public static class LongLived
{
    // One slot per type. Only the main thread claims and releases, but test hosts may run engines
    // on several threads, so the table itself must not tear.
    private static readonly ConcurrentDictionary<Type, Component> instances = new();

    /// <summary>The instance of <typeparamref name="T"/>, or null before one has woken (or after it is destroyed).</summary>
    public static T? Get<T>() where T : Component => instances.TryGetValue(typeof(T), out var live) ? (T)live : null;

    /// <summary>
    /// The instance of <typeparamref name="T"/> when it is alive and belongs to <paramref name="engine"/>;
    /// null otherwise. An instance left by another engine (one that was never disposed) cannot serve this one.
    /// </summary>
    public static T? Of<T>(GameEngine engine) where T : Component =>
        Get<T>() is { IsDestroyed: false } live && ReferenceEquals(live.engine, engine) ? live : null;

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance, or destroys it when this engine has a live one
    /// (after <paramref name="handOver"/> gave the live one the candidate's scene references).
    /// Call from Awake. Returns true when the candidate is now the instance.
    /// </summary>
    public static bool Claim<T>(T candidate, Action<T, T>? handOver = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (Of<T>(candidate.engine) is { } live && !ReferenceEquals(live, candidate))
        {
            handOver?.Invoke(live, candidate);
            candidate.engine.DestroyImmediate(candidate.node);
            return false;
        }
        instances[typeof(T)] = candidate;
        candidate.engine.DontDestroyOnLoad(candidate.node);
        return true;
    }

    /// <summary>Clears the instance when <paramref name="leaving"/> is it. Call from OnDestroy.</summary>
    public static void Release<T>(T leaving) where T : Component =>
        instances.TryRemove(new KeyValuePair<Type, Component>(typeof(T), leaving));

    /// <summary>
    /// The engine's live instance, or a new one made by <paramref name="create"/> on a root node called
    /// <paramref name="nodeName"/>. For scene builders that bring a long-lived object along.
    /// </summary>
    public static T Ensure<T>(GameEngine engine, string nodeName, Func<T> create) where T : Component
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(create);
        if (Of<T>(engine) is { } live)
        {
            return live;
        }
        var made = create();
        engine.CreateNode(nodeName).AddComponent(made);
        return made;
    }

    /// <summary>Forgets every instance, so one test's objects never reach the next.</summary>
    public static void Reset() => instances.Clear();
}
