using Drovak.Rooms.Contracts;

namespace Drovak.Game.Table.Net;

/// <summary>
/// Puts one member's deliveries back into the room's order. Each delivery names the sequence number of the one
/// before it for this member, so a delivery that overtook another waits until the gap is filled; duplicates are
/// dropped. Transports that do not keep order (grain observers) rely on this.
/// </summary>
public sealed class DeliverySequencer
{
    /// <summary>More waiting than this means a delivery was lost for good; the client should rejoin.</summary>
    public const int MAX_WAITING = 4096;

    private readonly Dictionary<long, Delivery> waiting = [];

    /// <summary>The sequence number of the last delivery released.</summary>
    public long LastSeq { get; private set; }

    public int Waiting => waiting.Count;

    public bool IsOverflowed => waiting.Count > MAX_WAITING;

    /// <summary>
    /// Starts counting from a join point. Deliveries that arrived before the join answer and follow it are kept;
    /// older ones are dropped. Returns those that are now in order.
    /// </summary>
    public IReadOnlyList<Delivery> Reset(long joinSeq)
    {
        LastSeq = joinSeq;
        foreach (var key in waiting.Keys.Where(k => k < joinSeq).ToList())
            waiting.Remove(key);
        return Release();
    }

    /// <summary>Takes one delivery and returns every delivery that can now be applied, in order.</summary>
    public IReadOnlyList<Delivery> Accept(Delivery delivery)
    {
        ArgumentNullException.ThrowIfNull(delivery);
        if (delivery.Seq <= LastSeq || delivery.PrevSeq >= delivery.Seq)
            return [];
        waiting.TryAdd(delivery.PrevSeq, delivery);
        return Release();
    }

    private List<Delivery> Release()
    {
        var ready = new List<Delivery>();
        while (waiting.Remove(LastSeq, out var next))
        {
            ready.Add(next);
            LastSeq = next.Seq;
        }
        return ready;
    }
}
