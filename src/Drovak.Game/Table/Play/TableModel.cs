using Drovak.Game.Table.Net;
using Drovak.Rooms;
using Drovak.Rules;
using Drovak.Rules.Referee;

namespace Drovak.Game.Table.Play;

/// <summary>What the table's model asks of its table: the room as the table knows it now.</summary>
internal interface IModelTable
{
    IRoomClient? Room { get; }

    bool IsPrivate { get; }

    int MaxPlayers { get; }

    void LogFeedback(string line);
}

/// <summary>
/// The table's one copy of the game: a referee of its own (<see cref="TableReferee"/> as a follower of the room, which
/// has judged who sent what), fed every table event the table applies in the order it applies them, live, held or
/// replayed in a catch-up, and told the departures the table takes out. It outlives a change of room (a player who
/// lost his table goes on in a room of his own with the same game). The table reads the hands, the trick and whose
/// turn it is from it, and the master asks it what it owes next.
/// </summary>
public sealed class TableModel : IRoomFacts
{
    private readonly IModelTable table;

    internal TableModel(IModelTable table)
    {
        this.table = table;
        Referee = new TableReferee(this, options: TableRefereeOptions.Table);
    }

    public TableReferee Referee { get; }

    /// <summary>The rules model of the game in play, once it has started.</summary>
    public TrickGame? Game => Referee.Model;

    /// <summary>What the last card accepted did.</summary>
    public PlayOutcome? LastPlay => Referee.LastPlay;

    /// <summary>What the master owes the table now.</summary>
    public MasterDue Due => Referee.Due;

    /// <summary>Table events this model refused though the room had let them through: each one a divergence to look into.</summary>
    public int Refusals { get; private set; }

    /// <summary>Follows one table event; its refusal (null: accepted) is logged and counted.</summary>
    public string? Follow(byte code, object? content, int sender)
    {
        if (code == TableEvents.SEND_MESSAGE)
        {
            return null;
        }
        var why = Referee.Follow(sender, code, content);
        if (why is not null)
        {
            Refusals++;
            table.LogFeedback($"model: event {code} from {sender} refused: {why}");
        }
        return why;
    }

    /// <summary>A seat is out of the game in play; the answer is what its going did to the trick.</summary>
    public PlayOutcome? TakeOut(int id) => Referee.TakeOut(id);

    public void Rekeyed(int oldId, int newId) => Referee.Rekeyed(oldId, newId);

    /// <summary>The table is cleared for a new deal.</summary>
    public void Clear() => Referee.Clear();

    // The room's facts as this client sees them; the seat secrets are the room's to check.
    string IRoomFacts.Name => table.Room?.RoomName ?? "";

    int IRoomFacts.MaxPlayers => table.MaxPlayers;

    int IRoomFacts.MasterId => table.Room?.MasterClient?.Id ?? 0;

    bool IRoomFacts.IsPrivate => table.IsPrivate;

    bool IRoomFacts.IsMember(int playerId) => table.Room?.FindPlayer(playerId) is not null;

    bool IRoomFacts.IsSeatSecret(int playerId, string? secret) => true;
}
