using Drovak.Rooms;
using Drovak.Rooms.Contracts;
using Drovak.Rules;
using Drovak.Rules.Referee;
using Drovak.Server.Online.Data;

namespace Drovak.Server.Tables;

/// <summary>
/// The table referee of a room, telling <see cref="ITableResults"/> when a game is dealt (the master's game start that
/// the referee let through) as well as its result, both under one id made at the deal, so the bets taken then and
/// the payouts of the result are entries of one game.
/// </summary>
internal sealed class DealingReferee : IRoomReferee
{
    private readonly TableReferee referee;
    private readonly ITableResults results;
    private readonly string version;
    private readonly IRoomFacts room;
    private string? game;

    public DealingReferee(IRoomFacts room, string version, ITableResults results)
    {
        this.room = room;
        this.version = version;
        this.results = results;
        referee = new TableReferee(room, Finished);
    }

    public bool HasStarted => referee.HasStarted;

    public string? JudgeEvent(int senderId, RaiseEventRequest request)
    {
        var playing = referee.IsPlaying;
        var why = referee.JudgeEvent(senderId, request);
        if (why is null && request.Code == TableEvents.GAME_STARTED && !playing && referee.IsPlaying)
        {
            game = Secrets.NewId();
            results.Dealt(version, room.Name, game, referee.SeatIds);
        }
        return why;
    }

    public string? JudgeCall(int senderId, RemoteCallRequest request) => referee.JudgeCall(senderId, request);

    public string? JudgeTurn(int senderId, BeginTurnRequest request) => referee.JudgeTurn(senderId, request);

    public void Observe(Delivery delivery) => referee.Observe(delivery);

    private void Finished(TableResult result)
    {
        // A game whose deal this room did not see (none, so far) is a game of its own.
        results.Record(version, game ?? Secrets.NewId(), result);
        game = null;
    }
}
