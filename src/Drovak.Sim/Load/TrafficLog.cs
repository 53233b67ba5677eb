using System.Diagnostics;

namespace Drovak.Sim.Load;

/// <summary>One message a room's driver sent, and who has received it.</summary>
internal sealed class SentMessage(byte code, int key, int senderSeat, bool toAll, long sentTicks)
{
    public byte Code { get; } = code;
    public int Key { get; } = key;
    public int SenderSeat { get; } = senderSeat;
    public bool ToAll { get; } = toAll;
    public long SentTicks { get; } = sentTicks;
    /// <summary>Bit per seat.</summary>
    public int ReceivedBy { get; set; }

    public bool IsFor(int seat) => ToAll || seat != SenderSeat;
}

/// <summary>
/// What one room sent, in order, and what each seat received. The driver sends one message at a time
/// and waits for the server to take it, so the list order is the room's order, and every seat must
/// receive the messages meant for it in exactly that order.
/// </summary>
internal sealed class TrafficLog(int seats, LoadStats stats)
{
    private readonly List<SentMessage> sent = [];
    private readonly int[] next = new int[seats];

    public int Seats { get; } = seats;

    public void Sent(SentMessage message)
    {
        lock (sent)
            sent.Add(message);
        Interlocked.Add(ref stats.Expected, message.ToAll ? Seats : Seats - 1);
        Interlocked.Increment(ref stats.Sent);
    }

    /// <summary>A seat received a message; matched against the first one it has not had yet.</summary>
    public void Received(int seat, byte code, int key)
    {
        var now = Stopwatch.GetTimestamp();
        lock (sent)
        {
            var i = next[seat];
            while (i < sent.Count && (!sent[i].IsFor(seat) || (sent[i].ReceivedBy & (1 << seat)) != 0))
                i++;
            var first = i;
            while (i < sent.Count && !(sent[i].IsFor(seat) && (sent[i].ReceivedBy & (1 << seat)) == 0 && sent[i].Code == code && sent[i].Key == key))
                i++;
            if (i == sent.Count)
            {
                // Nothing like it was sent to this seat, or it came twice.
                Interlocked.Increment(ref stats.OutOfOrder);
                return;
            }
            if (i != first)
                Interlocked.Increment(ref stats.OutOfOrder);
            var m = sent[i];
            m.ReceivedBy |= 1 << seat;
            if (i == first)
                next[seat] = i + 1;
            stats.Latency.Record((now - m.SentTicks) * 1_000_000 / Stopwatch.Frequency);
        }
        Interlocked.Increment(ref stats.Received);
    }
}
