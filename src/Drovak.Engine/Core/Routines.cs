using System.Collections;

namespace Drovak.Engine.Core;

/// <summary>Yield this from a routine to wait a number of seconds of frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume after the frame's updates have all run.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this from a routine to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield this from a routine to resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>A running routine; keep it to stop that one routine later, or yield it to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(object owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public object Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal bool AtEndOfFrame { get; set; }

    internal long MinFrame { get; set; }

    /// <summary>What the routine waits on besides time: a <see cref="Routine"/>, <see cref="WaitUntil"/> or <see cref="WaitWhile"/>.</summary>
    internal object? WaitingOn { get; set; }

    internal static Routine Stopped(object owner) => new(owner, Array.Empty<object>().GetEnumerator()) { IsRunning = false };
}

/// <summary>
/// Timed, resumable routines. A routine runs its first step when started, then resumes on later
/// frames as its yields say: null for the next frame, <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>/<see cref="WaitWhile"/>, another
/// <see cref="Routine"/> to wait for its end, or another IEnumerator to run to its end first.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = [];
    private readonly List<Routine> pass = [];

    public int Count => running.Count;

    /// <summary>
    /// The earliest time a running routine may resume, or null when none runs. A routine that waits for
    /// the next frame, the end of a frame, a condition or another routine needs the very next frame: that
    /// gives <paramref name="now"/>.
    /// </summary>
    public double? NextResume(double now)
    {
        double? next = null;
        foreach (var r in running)
        {
            var at = r.WaitingOn is not null || r.AtEndOfFrame ? now : Math.Max(now, r.ResumeAt);
            if (next is not { } n || at < n)
            {
                next = at;
            }
        }
        return next;
    }

    /// <summary>
    /// Starts <paramref name="body"/> and runs its first step now. When that step throws, the routine
    /// ends and <paramref name="onError"/> hears of it (the exception goes to the caller without one).
    /// </summary>
    public Routine Start(object owner, IEnumerator body, double now, long frame, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, Flatten(body));
        running.Add(routine);
        try
        {
            Advance(routine, now, frame);
        }
        catch (Exception ex) when (onError is not null)
        {
            Stop(routine);
            onError(ex);
        }
        catch
        {
            Stop(routine);
            throw;
        }
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine is null)
        {
            return;
        }
        routine.IsRunning = false;
        running.Remove(routine);
    }

    public void StopAll(object owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(running[i].Owner, owner))
            {
                running[i].IsRunning = false;
                running.RemoveAt(i);
            }
        }
    }

    public bool IsRunning(object owner)
    {
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Resumes routines waiting on time, on a condition or another routine, or on the next frame.</summary>
    public void ResumeTimed(double now, long frame, Action<Exception>? onError = null) => Resume(now, frame, endOfFrame: false, onError);

    /// <summary>Resumes routines that asked to wait for the end of the frame.</summary>
    public void ResumeEndOfFrame(double now, long frame, Action<Exception>? onError = null) => Resume(now, frame, endOfFrame: true, onError);

    private void Resume(double now, long frame, bool endOfFrame, Action<Exception>? onError)
    {
        if (running.Count == 0)
        {
            return;
        }
        // A kept buffer rather than a copy per frame; routines started during the pass wait for the next.
        pass.Clear();
        pass.AddRange(running);
        try
        {
            foreach (var routine in pass)
            {
                if (!routine.IsRunning || routine.AtEndOfFrame != endOfFrame || routine.ResumeAt > now + Scheduler.Epsilon || routine.MinFrame > frame)
                {
                    continue;
                }
                try
                {
                    if (!Ready(routine))
                    {
                        continue;
                    }
                    Advance(routine, now, frame);
                }
                catch (Exception ex) when (onError is not null)
                {
                    Stop(routine);
                    onError(ex);
                }
            }
        }
        finally
        {
            pass.Clear();
        }
    }

    private static bool Ready(Routine routine)
    {
        switch (routine.WaitingOn)
        {
            case Routine other when other.IsRunning:
                return false;
            case WaitUntil until when !until.Condition():
                return false;
            case WaitWhile whilst when whilst.Condition():
                return false;
            default:
                routine.WaitingOn = null;
                return true;
        }
    }

    private void Advance(Routine routine, double now, long frame)
    {
        if (!routine.Body.MoveNext())
        {
            Stop(routine);
            return;
        }
        if (!routine.IsRunning)
        {
            // It stopped itself during the step.
            return;
        }
        routine.AtEndOfFrame = false;
        routine.ResumeAt = double.NegativeInfinity;
        routine.MinFrame = frame + 1;
        routine.WaitingOn = null;
        switch (routine.Body.Current)
        {
            case WaitForSeconds wait:
                routine.ResumeAt = now + Math.Max(0, wait.Seconds);
                break;
            case WaitForEndOfFrame:
                routine.AtEndOfFrame = true;
                routine.ResumeAt = now;
                routine.MinFrame = frame;
                break;
            case Routine other when !ReferenceEquals(other, routine):
                routine.WaitingOn = other;
                break;
            case WaitUntil or WaitWhile:
                // Checked from the next frame on, once a frame after the updates.
                routine.WaitingOn = routine.Body.Current;
                break;
        }
    }

    private static IEnumerator Flatten(IEnumerator body)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }
}
