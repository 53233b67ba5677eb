namespace Drovak.Server.Grains;

/// <summary>
/// The room's side of <see cref="Hubs.DeliveryOrder"/>: one numbered stream of batches per node it sends to.
/// A stream silent for <see cref="RestartAfterMs"/> starts over under a new id, so the node may forget
/// streams that went quiet without ever mistaking a carried-on one for a new one.
/// </summary>
internal sealed class RoomStreams
{
    public const long RestartAfterMs = 30_000;

    private readonly Dictionary<IRoomDeliveryObserver, Stream> streams = [];

    public DeliveryStamp Next(IRoomDeliveryObserver node, long nowMs)
    {
        if (!streams.TryGetValue(node, out var s) || nowMs - s.LastMs >= RestartAfterMs)
            streams[node] = s = new Stream { Id = Random.Shared.NextInt64() };
        s.LastMs = nowMs;
        return new DeliveryStamp(s.Id, ++s.Batch);
    }

    private sealed class Stream
    {
        public long Id;
        public long Batch;
        public long LastMs;
    }
}
