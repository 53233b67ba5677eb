using System.Collections;

namespace Drovak.Engine;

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

/// <summary>A running routine; keep it to stop that one routine later.</summary>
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
}

/// <summary>
/// Timed, resumable routines. A routine runs its first step when started, then resumes on later
/// frames as its yields say: null for the next frame, <see cref="WaitForSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, or another IEnumerator to run to its end first.
/// </summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> running = [];

    public int Count => running.Count;

    public Routine Start(object owner, IEnumerator body, double now, long frame)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, Flatten(body));
        running.Add(routine);
        Advance(routine, now, frame);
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
        foreach (var r in running.Where(r => ReferenceEquals(r.Owner, owner)).ToList())
        {
            Stop(r);
        }
    }

    /// <summary>Resumes routines waiting on time or on the next frame.</summary>
    public void ResumeTimed(double now, long frame, Action<Exception>? onError = null) => Resume(now, frame, endOfFrame: false, onError);

    /// <summary>Resumes routines that asked to wait for the end of the frame.</summary>
    public void ResumeEndOfFrame(double now, long frame, Action<Exception>? onError = null) => Resume(now, frame, endOfFrame: true, onError);

    private void Resume(double now, long frame, bool endOfFrame, Action<Exception>? onError)
    {
        foreach (var routine in running.ToArray())
        {
            if (!routine.IsRunning || routine.AtEndOfFrame != endOfFrame || routine.ResumeAt > now || routine.MinFrame > frame)
            {
                continue;
            }
            try
            {
                Advance(routine, now, frame);
            }
            catch (Exception ex) when (onError is not null)
            {
                Stop(routine);
                onError(ex);
            }
        }
    }

    private void Advance(Routine routine, double now, long frame)
    {
        if (!routine.Body.MoveNext())
        {
            Stop(routine);
            return;
        }
        switch (routine.Body.Current)
        {
            case WaitForSeconds wait:
                routine.AtEndOfFrame = false;
                routine.ResumeAt = now + wait.Seconds;
                routine.MinFrame = frame + 1;
                break;
            case WaitForEndOfFrame:
                routine.AtEndOfFrame = true;
                routine.ResumeAt = now;
                routine.MinFrame = frame;
                break;
            default:
                routine.AtEndOfFrame = false;
                routine.ResumeAt = double.NegativeInfinity;
                routine.MinFrame = frame + 1;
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
