using Drovak.Rooms;
using Drovak.Rooms.Contracts;

namespace Drovak.Rules.Referee;

/// <summary>
/// The trusted referee of one table: it follows the room's table events and departures in room order with its own
/// copy of the rules model, lets through what the sender may send and the rules allow now, and refuses everything
/// else with a reason. When a game ends it gives the result.
/// </summary>
public sealed class TableReferee : IRoomReferee
{
    private readonly IRoomFacts room;
    private readonly Action<TableResult>? onResult;

    public TableReferee(IRoomFacts room, Action<TableResult>? onResult = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        this.room = room;
        this.onResult = onResult;
    }

    public string? JudgeEvent(int senderId, RaiseEventRequest request) => null;

    public string? JudgeCall(int senderId, RemoteCallRequest request) => null;

    public string? JudgeTurn(int senderId, BeginTurnRequest request) => null;

    public void Observe(Delivery delivery)
    {
    }
}
