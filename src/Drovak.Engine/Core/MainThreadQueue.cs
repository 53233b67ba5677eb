using System.Collections.Concurrent;

namespace Drovak.Engine.Core;

/// <summary>
/// Callbacks from network, HTTP and SDK threads are posted here and run on the main thread at the
/// start of the next frame, before any Update. Game code never takes a lock because of this.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly SemaphoreSlim posted = new(0);
    private int expected;
    private long promised;

    public int Count => pending.Count;

    /// <summary>Answers that work on another thread has promised (<see cref="Expect"/>) and not yet posted.</summary>
    public int Expected => Volatile.Read(ref expected);

    /// <summary>Work started elsewhere will post its answer here; <see cref="Arrived"/> once it has (after its <see cref="Post"/>).</summary>
    public void Expect()
    {
        Interlocked.Increment(ref promised);
        Interlocked.Increment(ref expected);
    }

    /// <summary>How many answers have ever been promised: a change tells that new work started.</summary>
    public long Promised => Interlocked.Read(ref promised);

    public void Arrived() => Interlocked.Decrement(ref expected);

    /// <summary>
    /// Blocks until every promised answer has been posted, for at most <paramref name="budget"/>, without running
    /// anything: for the way out, once the scene whose last requests they answer is gone. True when none is left.
    /// </summary>
    public bool WaitForPromised(TimeSpan budget)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Expected > 0)
        {
            if (watch.Elapsed >= budget)
            {
                return false;
            }
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Queues an action from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
        // Wakes a window loop resting in WaitForPost, so a network event is shown at once.
        if (posted.CurrentCount == 0)
        {
            posted.Release();
        }
    }

    /// <summary>
    /// Blocks until something is posted or <paramref name="timeout"/> passes: the window's loop rests here
    /// between ticks instead of sleeping blind. True when there is something to run.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        if (!pending.IsEmpty)
        {
            return true;
        }
        posted.Wait(timeout);
        // A release that raced an empty queue is spent here, so the next rest waits its full time.
        while (posted.CurrentCount > 0 && posted.Wait(0))
        {
        }
        return !pending.IsEmpty;
    }

    /// <summary>Runs everything queued so far. Actions posted while draining wait for the next frame.</summary>
    public int Drain(Action<Exception>? onError = null)
    {
        var count = pending.Count;
        var ran = 0;
        while (ran < count && pending.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex) when (onError is not null)
            {
                onError(ex);
            }
        }
        return ran;
    }
}
