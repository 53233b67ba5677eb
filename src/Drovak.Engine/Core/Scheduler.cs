namespace Drovak.Engine;

/// <summary>
/// Named delayed calls. Scheduling a name again adds another pending call, cancelling a name drops
/// all of its calls, and calls due at the same moment run in the order they were scheduled: the
/// duel's trick timing depends on that last rule.
/// </summary>
public sealed class Scheduler
{
    private readonly List<Entry> entries = [];
    private long nextSequence;

    public int PendingCount => entries.Count;

    /// <summary>Schedules <paramref name="action"/> under <paramref name="name"/> at time <paramref name="due"/>.</summary>
    public void Schedule(object owner, string name, double due, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        entries.Add(new Entry(owner, name, due, nextSequence++, action));
    }

    public void Cancel(object owner, string name) =>
        entries.RemoveAll(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    public void CancelAll(object owner) => entries.RemoveAll(e => ReferenceEquals(e.Owner, owner));

    public bool IsPending(object owner, string name) =>
        entries.Exists(e => ReferenceEquals(e.Owner, owner) && e.Name == name);

    public bool IsPending(object owner) => entries.Exists(e => ReferenceEquals(e.Owner, owner));

    /// <summary>
    /// Runs every call due at or before <paramref name="now"/> that was scheduled before this pass
    /// began. Calls scheduled while the pass runs wait for the next one, so a call that schedules
    /// itself with no delay cannot spin a frame forever.
    /// </summary>
    public int RunDue(double now, Action<Exception>? onError = null)
    {
        var horizon = nextSequence;
        var ran = 0;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Due > now || e.Sequence >= horizon)
                {
                    continue;
                }
                if (best < 0 || e.Due < entries[best].Due || (e.Due == entries[best].Due && e.Sequence < entries[best].Sequence))
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                return ran;
            }
            var entry = entries[best];
            entries.RemoveAt(best);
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

    private sealed record Entry(object Owner, string Name, double Due, long Sequence, Action Action);
}
