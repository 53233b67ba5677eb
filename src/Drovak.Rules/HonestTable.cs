namespace Drovak.Rules;

/// <summary>One table event as a client sends it to the whole table: who sends it, its code and its content.</summary>
public readonly record struct TableStep(int Sender, byte Code, object? Content);

/// <summary>
/// The events an honest table sends, without a table: the master deals, announces every turn and decides each
/// trick end, every player plays the automatic move's card himself (the master plays bots and seats whose players
/// are gone), finishers announce themselves and the last two end the game. For load runs and for tests that drive
/// a referee the way real tables talk.
/// </summary>
public sealed class HonestTable
{
    private readonly int[] seats;
    private readonly Func<int> master;
    private readonly Func<int, bool> playsHimself;
    private readonly List<int> playing = [];
    private int playingAtTrickEnd;
    private TrickGame? game;

    /// <param name="seats">Player ids in turn order.</param>
    /// <param name="master">The room's master now.</param>
    /// <param name="playsHimself">True for a player who sends his own cards and finish (a human in the room).</param>
    public HonestTable(IReadOnlyList<int> seats, Func<int> master, Func<int, bool> playsHimself)
    {
        ArgumentNullException.ThrowIfNull(seats);
        this.seats = [.. seats];
        this.master = master;
        this.playsHimself = playsHimself;
    }

    public IReadOnlyList<int> Seats => seats;

    public TrickGame Game => game ?? throw new InvalidOperationException("Nothing is dealt yet.");

    public bool Over { get; private set; }

    /// <summary>The player on turn.</summary>
    public int OnTurn => seats[Game.Turn!.Value];

    /// <summary>Who sends a seat's card and finish.</summary>
    public int SenderFor(int id) => playsHimself(id) ? id : master();

    /// <summary>The start: the seats, every hand, the first seat and its turn.</summary>
    public IEnumerable<TableStep> Deal(IReadOnlyList<IReadOnlyList<int>> hands)
    {
        ArgumentNullException.ThrowIfNull(hands);
        var m = master();
        var steps = new List<TableStep> { new(m, TableEvents.SYCH_GAME_PLAYERS_ARRAY, seats.ToArray()) };
        for (var s = 0; s < seats.Length; s++)
            steps.Add(new TableStep(m, TableEvents.SEND_PLAYER_CARDS, (int[])[seats[s], .. hands[s]]));
        game = new TrickGame(TrickRules.Table(seats.Length), hands);
        playing.Clear();
        playing.AddRange(seats);
        playingAtTrickEnd = playing.Count;
        Over = false;
        steps.Add(new TableStep(m, TableEvents.GAME_STARTED, game.Turn!.Value));
        steps.Add(new TableStep(m, TableEvents.PUSH_CARD, OnTurn));
        return steps;
    }

    /// <summary>A seeded deal of the table's sizes.</summary>
    public static List<int>[] SeededDeal(int seats, Random random) =>
        Deals.Deal(random, seats, DealOptions.Table(seats, seats == 2 ? Deals.DrawTotal(random, Deals.TWO_SEAT_LOW, Deals.TWO_SEAT_HIGH) : Deck.TOTAL_CARDS));

    /// <summary>
    /// The player on turn plays the automatic move's card, and what follows from it: the master's next turn, or the
    /// trick's end (the hit, the trick end, the next turn) and every finish it brings.
    /// </summary>
    public IEnumerable<TableStep> PlayOne()
    {
        var seat = Game.Turn!.Value;
        var id = seats[seat];
        var card = AutoMove.Choose(Game);
        var steps = new List<TableStep> { new(SenderFor(id), TableEvents.PUSHED_CARD, new[] { card, id }) };
        var outcome = Game.Play(seat, card);
        var m = master();
        if (!outcome.TrickEnded)
        {
            steps.Add(new TableStep(m, TableEvents.PUSH_CARD, seats[outcome.NextTurn!.Value]));
            return steps;
        }
        if (outcome.Kind == PlayKind.Hit)
            steps.Add(new TableStep(m, TableEvents.HIT_PLAYER, (int[])[seats[outcome.Picker!.Value], .. outcome.Trick.Select(t => t.Card)]));
        var leader = Game.Turn is { } next ? seats[next] : seats[outcome.Seat];
        steps.Add(new TableStep(m, TableEvents.ROUND_COMPLETE, leader));
        if (!outcome.GameOver)
            steps.Add(new TableStep(m, TableEvents.PUSH_CARD, leader));
        playingAtTrickEnd = playing.Count;
        // Everyone whose hand is now empty says so, in seat order, as the tables check at a trick end.
        foreach (var finisher in playing.Where(p => Game.Hand(Array.IndexOf(seats, p)).Count == 0).ToList())
            Finished(finisher, steps);
        return steps;
    }

    /// <summary>
    /// A private player gave up: out of the game, and the master says so with the seats left and, when his going
    /// ended the trick or passed his turn on, with the trick's end and whose turn it is.
    /// </summary>
    public IEnumerable<TableStep> TakeOut(int id)
    {
        var m = master();
        var turnBefore = Game.Turn;
        var outcome = Game.Leave(Array.IndexOf(seats, id));
        playing.Remove(id);
        var steps = new List<TableStep> { new(m, TableEvents.SYCH_GAME_PLAYERS_ARRAY, playing.ToArray()) };
        if (playing.Count == 1)
        {
            steps.Add(new TableStep(m, TableEvents.GAME_OVER, new[] { playing[0], id }));
            Over = true;
            return steps;
        }
        if (outcome is { TrickEnded: true })
        {
            steps.Add(new TableStep(m, TableEvents.ROUND_COMPLETE, OnTurn));
            steps.Add(new TableStep(m, TableEvents.PUSH_CARD, OnTurn));
        }
        else if (Game.Turn != turnBefore)
        {
            steps.Add(new TableStep(m, TableEvents.PUSH_CARD, OnTurn));
        }
        return steps;
    }

    private void Finished(int id, List<TableStep> steps)
    {
        if (Over)
            return;
        if (playingAtTrickEnd == 2 && playsHimself(id))
        {
            steps.Add(new TableStep(id, TableEvents.GAME_OVER, new[] { id, playing.Single(p => p != id) }));
            Over = true;
            return;
        }
        steps.Add(new TableStep(SenderFor(id), TableEvents.PLAYER_FINISHED_FIRST, id));
        playing.Remove(id);
        if (playing.Count == 1)
        {
            steps.Add(new TableStep(master(), TableEvents.MULTIPLE_PLAYERS_FINISHED, new[] { id, playing[0] }));
            Over = true;
        }
        else if (playing.Count == 0)
        {
            Over = true;
        }
    }
}
