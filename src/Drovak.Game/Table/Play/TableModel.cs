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

    public TableReferee Referee { get; private set; }

    /// <summary>The rules model of the game in play, once it has started.</summary>
    public TrickGame? Game => Referee.Model;

    /// <summary>What the last card accepted did.</summary>
    public PlayOutcome? LastPlay => Referee.LastPlay;

    /// <summary>What the master owes the table now.</summary>
    public MasterDue Due => Referee.Due;

    /// <summary>
    /// Each seated player's hand as the table shows it, by id, in deck order: as dealt during the deal, then as the rules
    /// hold it; players whose finish was said are left out, and a hit's cards stay on the table (out of the picker's
    /// hand) until the hit is said. One copy per change of the game: read, never changed.
    /// </summary>
    public IReadOnlyDictionary<int, List<int>> Hands
    {
        get
        {
            if (hands is null || handsVersion != version)
            {
                hands = BuildHands();
                handsVersion = version;
            }
            return hands;
        }
    }

    /// <summary>Each seated player's seat in <see cref="Game"/>, by the id he has now.</summary>
    public IReadOnlyDictionary<int, int> Seats
    {
        get
        {
            if (seats is null || seatsVersion != version)
            {
                var ids = Referee.SeatIds;
                seats = [];
                for (var s = 0; s < ids.Count; s++)
                {
                    seats[ids[s]] = s;
                }
                seatsVersion = version;
            }
            return seats;
        }
    }

    /// <summary>The player of a seat of the game (0: no such seat).</summary>
    public int PlayerAt(int seat) => Referee.SeatIds is var ids && seat >= 0 && seat < ids.Count ? ids[seat] : 0;

    // Bumped by every change the model takes: the views are built again only then.
    private int version;
    private int handsVersion = -1;
    private Dictionary<int, List<int>>? hands;
    private int seatsVersion = -1;
    private Dictionary<int, int>? seats;

    private Dictionary<int, List<int>> BuildHands()
    {
        var built = new Dictionary<int, List<int>>();
        var due = Referee.Due;
        var hit = due.Kind == DueKind.Hit ? due.Content : null;
        foreach (var id in Referee.SeatIds)
        {
            if (Referee.HasAnnouncedFinish(id) || Referee.HandOf(id) is not { } held)
            {
                continue;
            }
            var hand = new List<int>(held);
            if (hit is not null && hit[0] == id)
            {
                for (var i = 1; i < hit.Count; i++)
                {
                    hand.Remove(hit[i]);
                }
            }
            hand.Sort();
            built[id] = hand;
        }
        return built;
    }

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
        if (why is null)
        {
            version++;
        }
        else
        {
            Refusals++;
            table.LogFeedback($"model: event {code} from {sender} refused: {why}");
        }
        return why;
    }

    /// <summary>A seat is out of the game in play; the answer is what its going did to the trick.</summary>
    public PlayOutcome? TakeOut(int id)
    {
        version++;
        return Referee.TakeOut(id);
    }

    public void Rekeyed(int oldId, int newId)
    {
        version++;
        Referee.Rekeyed(oldId, newId);
    }

    /// <summary>
    /// The table sits down in another room before anything was dealt: nothing of the last room (its bots, who sat and
    /// who quit) carries over.
    /// </summary>
    public void StartOver()
    {
        version++;
        Referee = new TableReferee(this, options: TableRefereeOptions.Table);
    }

    /// <summary>The table is cleared for a new deal.</summary>
    public void Clear()
    {
        version++;
        Referee.Clear();
    }

    // The room's facts as this client sees them; the seat secrets are the room's to check.
    string IRoomFacts.Name => table.Room?.RoomName ?? "";

    int IRoomFacts.MaxPlayers => table.MaxPlayers;

    int IRoomFacts.MasterId => table.Room?.MasterClient?.Id ?? 0;

    bool IRoomFacts.IsPrivate => table.IsPrivate;

    bool IRoomFacts.IsMember(int playerId) => table.Room?.FindPlayer(playerId) is not null;

    bool IRoomFacts.IsSeatSecret(int playerId, string? secret) => true;
}
