using Drovak.Rooms.Contracts;

namespace Drovak.Rooms;

/// <summary>
/// The outcome of one request to a room: either an error (and nothing changed, nothing to send) or success
/// with the deliveries the host must route, in list order.
/// </summary>
public class RoomResult
{
    protected static readonly IReadOnlyList<Addressed> NoDeliveries = [];

    protected RoomResult(RoomError? error, IReadOnlyList<Addressed> deliveries)
    {
        Error = error;
        Deliveries = deliveries;
    }

    public RoomError? Error { get; }

    public bool Ok => Error is null;

    public IReadOnlyList<Addressed> Deliveries { get; }

    public static RoomResult Success(IReadOnlyList<Addressed>? deliveries = null) => new(null, deliveries ?? NoDeliveries);

    public static RoomResult Fail(RoomErrorCode code, string message) => new(new RoomError(code, message), NoDeliveries);

    public static RoomResult Fail(RoomError error) => new(error, NoDeliveries);
}

/// <summary>A <see cref="RoomResult"/> that also hands back a value on success.</summary>
public sealed class RoomResult<T> : RoomResult
{
    private RoomResult(T? value, RoomError? error, IReadOnlyList<Addressed> deliveries)
        : base(error, deliveries)
    {
        Value = value;
    }

    public T? Value { get; }

    public static RoomResult<T> Success(T value, IReadOnlyList<Addressed>? deliveries = null) =>
        new(value, null, deliveries ?? NoDeliveries);

    public static new RoomResult<T> Fail(RoomErrorCode code, string message) => new(default, new RoomError(code, message), NoDeliveries);

    public static new RoomResult<T> Fail(RoomError error) => new(default, error, NoDeliveries);
}
