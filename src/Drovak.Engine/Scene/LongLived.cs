using System.Collections.Concurrent;
using Drovak.Engine.Core;

namespace Drovak.Engine.Scene;

/// <summary>
/// The objects that live for the whole run (game settings, sound, leaderboard, ads) and the one
/// place their static instances are kept: the first one created in an engine becomes that engine's
/// instance and survives scene loads; a copy that a later scene creates destroys itself at once,
/// optionally after handing its fresh scene references over. Each such class reads its
/// <c>instance</c> from <see cref="Get{T}"/>, so several engines in one process (simulations, a
/// table of clients in one test) never read each other's.
/// </summary>
public static class LongLived
{
    // Only the main thread of an engine claims and releases, but test hosts and simulations run
    // engines on several threads, so the tables themselves must not tear.
    private static readonly ConcurrentDictionary<(GameEngine Engine, Type Type), Component> instances = new();

    // The instance claimed last, for code that runs outside every engine's frame (a test's checks).
    private static readonly ConcurrentDictionary<Type, Component> latest = new();

    /// <summary>
    /// The instance of <typeparamref name="T"/> of the engine running on this thread (<see cref="GameEngine.Running"/>);
    /// outside every frame and scene load, the one claimed last. Null when there is none.
    /// </summary>
    public static T? Get<T>() where T : Component =>
        GameEngine.Running is { } engine ? Of<T>(engine) : latest.TryGetValue(typeof(T), out var last) && !last.IsDestroyed ? (T)last : null;

    /// <summary>The one check: the instance of <typeparamref name="T"/> when it is alive and belongs to <paramref name="engine"/>; null otherwise.</summary>
    public static T? Of<T>(GameEngine engine) where T : Component =>
        instances.TryGetValue((engine, typeof(T)), out var live) && !live.IsDestroyed ? (T)live : null;

    /// <summary>
    /// Makes <paramref name="candidate"/> its engine's instance, or destroys it when that engine has a
    /// live one (after <paramref name="handOver"/> gave the live one the candidate's scene references).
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
        instances[(candidate.engine, typeof(T))] = candidate;
        latest[typeof(T)] = candidate;
        candidate.engine.DontDestroyOnLoad(candidate.node);
        return true;
    }

    /// <summary>Clears the instance when <paramref name="leaving"/> is it. Call from OnDestroy; true when it was.</summary>
    public static bool Release<T>(T leaving) where T : Component
    {
        ArgumentNullException.ThrowIfNull(leaving);
        latest.TryRemove(new KeyValuePair<Type, Component>(typeof(T), leaving));
        return instances.TryRemove(new KeyValuePair<(GameEngine, Type), Component>((leaving.engine, typeof(T)), leaving));
    }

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

    /// <summary>
    /// For tests: forgets the instances of <paramref name="engine"/>, or every instance when it is null,
    /// so one test's objects never reach the next (a disposed engine has already released its own).
    /// </summary>
    public static void Reset(GameEngine? engine = null)
    {
        foreach (var (key, live) in instances)
        {
            if (engine is null || ReferenceEquals(key.Engine, engine))
            {
                instances.TryRemove(new KeyValuePair<(GameEngine, Type), Component>(key, live));
                latest.TryRemove(new KeyValuePair<Type, Component>(key.Type, live));
            }
        }
        if (engine is null)
        {
            latest.Clear();
        }
    }
}
