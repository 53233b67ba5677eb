using Drovak.Server.Grains;

namespace Drovak.Server.Hubs;

/// <summary>
/// Puts the batches a room sends to this node back into the order the room sent them. The cluster does not
/// promise that one-way calls arrive in the order they were made, so every batch is numbered per room and
/// node (a stream: a random id and a count from 1), and a batch that arrives early waits here for the ones
/// before it. A gap that stays open for <see cref="GapMs"/> is given up on (its batch is lost), so one missing
/// message never holds a room's members for longer than that. Pure: the writer that owns it gives the time;
/// one instance per writer, never shared between threads.
/// </summary>
internal sealed class DeliveryOrder(long gapMs = DeliveryOrder.DefaultGapMs, long forgetMs = DeliveryOrder.DefaultForgetMs)
{
    public const long DefaultGapMs = 1_000;

    /// <summary>
    /// How long a room's stream is remembered after its last batch. Rooms start a new stream after
    /// <see cref="RoomStreams.RestartAfterMs"/> of silence toward a node, well inside this, so a forgotten
    /// stream is never one that carries on.
    /// </summary>
    public const long DefaultForgetMs = 60_000;

    private readonly Dictionary<string, Stream> rooms = new(StringComparer.Ordinal);

    public long GapMs { get; } = gapMs;

    /// <summary>Batches held behind a gap, over all rooms.</summary>
    public int Held { get; private set; }

    /// <summary>Takes one batch and adds to <paramref name="ready"/> what may be written now, in room order.</summary>
    public void Accept(string roomKey, DeliveryStamp stamp, RoutedDelivery[] deliveries, long nowMs, List<(string RoomKey, RoutedDelivery[] Deliveries)> ready)
    {
        if (!rooms.TryGetValue(roomKey, out var s))
            rooms[roomKey] = s = new Stream(stamp.Stream);
        s.LastMs = nowMs;
        if (s.Id != stamp.Stream)
        {
            // A straggler of a stream already ended: nothing after it to keep in line.
            if (s.Retired.Contains(stamp.Stream))
            {
                ready.Add((roomKey, deliveries));
                return;
            }
            // The room started over (a new stream after silence, or a new room of the same name): what the old
            // stream still held goes first.
            Release(roomKey, s, all: true, ready);
            s.Retire();
            s.Id = stamp.Stream;
            s.Next = 1;
        }
        if (stamp.Batch < s.Next)
        {
            // Given up on at a gap, and here after all: better late than never.
            ready.Add((roomKey, deliveries));
            return;
        }
        if (stamp.Batch > s.Next)
        {
            if (s.Held.Count == 0)
                s.GapSinceMs = nowMs;
            if (s.Held.TryAdd(stamp.Batch, deliveries))
                Held++;
            return;
        }
        ready.Add((roomKey, deliveries));
        s.Next++;
        Release(roomKey, s, all: false, ready);
        if (s.Held.Count > 0)
            s.GapSinceMs = nowMs;
    }

    /// <summary>Gives up on gaps open too long and forgets rooms silent too long.</summary>
    public void Expire(long nowMs, List<(string RoomKey, RoutedDelivery[] Deliveries)> ready)
    {
        List<string>? silent = null;
        foreach (var (key, s) in rooms)
        {
            if (s.Held.Count > 0 && nowMs - s.GapSinceMs >= GapMs)
            {
                // Skip to the first batch held, then release whatever follows it without a gap.
                s.Next = s.Held.Keys[0];
                Release(key, s, all: false, ready);
                if (s.Held.Count > 0)
                    s.GapSinceMs = nowMs;
            }
            else if (s.Held.Count == 0 && nowMs - s.LastMs >= forgetMs)
            {
                (silent ??= []).Add(key);
            }
        }
        foreach (var key in silent ?? [])
            rooms.Remove(key);
    }

    /// <summary>How many rooms' streams are remembered.</summary>
    public int Rooms => rooms.Count;

    /// <summary>Releases the held batches that follow on without a gap, or all of them.</summary>
    private void Release(string roomKey, Stream s, bool all, List<(string, RoutedDelivery[])> ready)
    {
        if (all)
        {
            foreach (var batch in s.Held.Values)
                ready.Add((roomKey, batch));
            Held -= s.Held.Count;
            s.Held.Clear();
            return;
        }
        while (s.Held.Remove(s.Next, out var next))
        {
            Held--;
            ready.Add((roomKey, next));
            s.Next++;
        }
    }

    private sealed class Stream(long id)
    {
        public long Id = id;
        public long Next = 1;
        public long LastMs;
        public long GapSinceMs;
        public readonly SortedList<long, RoutedDelivery[]> Held = [];
        // A few ended streams, so that their late batches do not start them again.
        public readonly Queue<long> Retired = new();

        public void Retire()
        {
            if (Retired.Count == 4)
                Retired.Dequeue();
            Retired.Enqueue(Id);
        }
    }
}
