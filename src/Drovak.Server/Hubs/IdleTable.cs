using System.Collections.Concurrent;
using Drovak.Rooms;

namespace Drovak.Server.Hubs;

/// <summary>Something the node keeps per client (an address, an account) while it has connections open or allowances used up.</summary>
internal abstract class IdleEntry
{
    /// <summary>Open connections; changed under the table's lock.</summary>
    public int Connections { get; set; }

    /// <summary>Nothing open and nothing used up: forgetting the entry loses nothing.</summary>
    public abstract bool IsIdle { get; }

    /// <summary>A bucket that has grown back whole, or none (no limit).</summary>
    protected static bool Full(TokenBucket? bucket) => bucket is null || bucket.Available >= bucket.Burst;
}

/// <summary>
/// Entries made on first use and forgotten once idle. The idle ones are swept as the table grows, so it holds
/// about what is in use however many clients come and go.
/// </summary>
internal sealed class IdleTable<TKey, TEntry>(Func<TKey, TEntry> make, IEqualityComparer<TKey>? comparer = null)
    where TKey : notnull
    where TEntry : IdleEntry
{
    /// <summary>How large the table grows before its first sweep.</summary>
    public const int FirstSweep = 1024;

    private readonly ConcurrentDictionary<TKey, TEntry> entries = new(comparer);
    private readonly Lock gate = new();
    private int sweepAt = FirstSweep;

    public int Count => entries.Count;

    /// <summary>Counts a new connection of <paramref name="key"/>, or refuses it (null) when <paramref name="admit"/> says no.</summary>
    public TEntry? TryOpen(TKey key, Func<TEntry, bool>? admit = null)
    {
        lock (gate)
        {
            var entry = entries.GetOrAdd(key, make);
            if (admit is not null && !admit(entry))
                return null;
            entry.Connections++;
            SweepIfGrown();
            return entry;
        }
    }

    public void Close(TEntry entry)
    {
        lock (gate)
            entry.Connections--;
    }

    /// <summary>The entry of <paramref name="key"/> without counting a connection.</summary>
    public TEntry Get(TKey key)
    {
        if (entries.TryGetValue(key, out var known))
            return known;
        lock (gate)
        {
            var entry = entries.GetOrAdd(key, make);
            SweepIfGrown();
            return entry;
        }
    }

    private void SweepIfGrown()
    {
        if (entries.Count < sweepAt)
            return;
        foreach (var (key, entry) in entries)
        {
            if (entry.IsIdle)
                entries.TryRemove(key, out _);
        }
        sweepAt = Math.Max(FirstSweep, entries.Count * 2);
    }
}
