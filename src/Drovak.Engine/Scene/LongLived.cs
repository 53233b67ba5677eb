namespace Drovak.Engine.Scene;

/// <summary>
/// The pattern of the objects that live for the whole run (game settings, sound, leaderboard, ads):
/// the first one created becomes the static instance and survives scene loads; a copy that a later
/// scene creates destroys itself at once, optionally after handing its fresh scene references over.
/// </summary>
public static class LongLived
{
    /// <summary>
    /// Makes <paramref name="candidate"/> the instance, or destroys it when a live one exists.
    /// Returns true when the candidate is now the instance.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T candidate, Action<T, T>? handOver = null) where T : Component
    {
        // An instance left by another engine (one that was never disposed) cannot serve this one.
        if (instance is { IsDestroyed: false } live && !ReferenceEquals(live, candidate) && ReferenceEquals(live.engine, candidate.engine))
        {
            handOver?.Invoke(live, candidate);
            candidate.engine.DestroyImmediate(candidate.node);
            return false;
        }
        instance = candidate;
        candidate.engine.DontDestroyOnLoad(candidate.node);
        return true;
    }

    /// <summary>Clears the instance when <paramref name="leaving"/> is it (call from OnDestroy).</summary>
    public static void Release<T>(ref T? instance, T leaving) where T : Component
    {
        if (ReferenceEquals(instance, leaving))
        {
            instance = null;
        }
    }
}
