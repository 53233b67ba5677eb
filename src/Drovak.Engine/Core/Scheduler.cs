using Drovak.Engine.Scene;

namespace Drovak.Engine.Core;

/// <summary>
/// Named delayed calls. Scheduling a name again adds another pending call, cancelling a name drops
/// all of its calls, and calls due at the same moment run in the order they were scheduled: the
/// duel's trick timing depends on that last rule.
/// </summary>
public sealed class Scheduler
{
    /// <summary>
    /// Frame time sums float steps, so two delays meant to end together can differ in the last
    /// bits; times this close count as the same moment.
    /// </summary>
    public const double Epsilon = 1e-6;

    private readonly List<Entry> entries = [];
    private long nextSequence;

    public int PendingCount => entries.Count;

    /// <summary>When the earliest pending call is due, or null when none is pending.</summary>
    public double? NextDue
    {
        get
        {
            double? next = null;
            foreach (var e in entries)
            {
                if (next is not { } n || e.Due < n)
                {
                    next = e.Due;
                }
            }
            return next;
        }
    }

    /// <summary>Schedules <paramref name="action"/> under <paramref name="name"/> at time <paramref name="due"/>.</summary>
    public void Schedule(object owner, string name, double due, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        if (double.IsNaN(due))
        {
            throw new ArgumentOutOfRangeException(nameof(due), "A delayed call needs a due time.");
        }
        entries.Add(new Entry(owner, name, due, nextSequence++, action));
    }

    public void Cancel(object owner, string name)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(entries[i].Owner, owner) && entries[i].Name == name)
            {
                entries.RemoveAt(i);
            }
        }
    }

    public void CancelAll(object owner)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(entries[i].Owner, owner))
            {
                entries.RemoveAt(i);
            }
        }
    }

    public bool IsPending(object owner, string name)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner) && e.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    public bool IsPending(object owner)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs every call due at or before <paramref name="now"/> that was scheduled before this pass
    /// began, earliest first and, at the same moment, in scheduling order. Calls scheduled while the
    /// pass runs wait for the next one, so a call that schedules itself with no delay cannot spin a
    /// frame forever. A call cancelled by an earlier one in the pass does not run.
    /// </summary>
    public int RunDue(double now, Action<Exception>? onError = null)
    {
        var horizon = nextSequence;
        var ran = 0;
        while (true)
        {
            var earliest = double.PositiveInfinity;
            foreach (var e in entries)
            {
                if (e.Sequence < horizon && e.Due <= now + Epsilon && e.Due < earliest)
                {
                    earliest = e.Due;
                }
            }
            if (double.IsPositiveInfinity(earliest))
            {
                return ran;
            }
            var best = -1;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Sequence < horizon && e.Due <= earliest + Epsilon && (best < 0 || e.Sequence < entries[best].Sequence))
                {
                    best = i;
                }
            }
            var entry = entries[best];
            entries.RemoveAt(best);
            if (entry.Owner is Component { IsDestroyed: true })
            {
                // A destroyed owner's calls never run.
                continue;
            }
            ran++;
            try
            {
                entry.Action();
            }
            catch (Exception ex) when (onError is not null)
            {
                onError(ex);
            }
        }
    }

    private readonly record struct Entry(object Owner, string Name, double Due, long Sequence, Action Action);
}
