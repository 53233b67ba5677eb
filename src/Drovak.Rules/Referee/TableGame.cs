namespace Drovak.Rules.Referee;

internal enum GamePhase
{
    /// <summary>The seats are set and the hands are being dealt.</summary>
    Dealing,

    /// <summary>The game has started (it may be over).</summary>
    Playing,
}

/// <summary>
/// One game as the referee follows it: the seats, the deal, the rules model, the decision each trick end still
/// owes, the finishing announcements in room order, the departures and what each seat is paid. The tables read
/// the end of a game from the announcements (who said first that he finished), so the referee does too.
/// </summary>
internal sealed class TableGame
{
    private readonly int[] seats;
    private readonly List<int>?[] dealt;
    private readonly int maxPlayers;

    // The players still in the game as every table lists them: announced finishers and departures leave it.
    private readonly List<int> remaining;
    private readonly List<int> finishOrder = [];
    private readonly List<int> takenOut = [];

    // Taken out, in the order they went, and not yet left out of a seat list: the room has not been told of them.
    private readonly List<int> untold = [];
    private readonly HashSet<int> playedOn = [];
    private readonly Dictionary<int, int> halves = [];
    private readonly Dictionary<int, int> xp = [];
    private readonly Dictionary<int, int> places = [];
    private int nextPlace = 1;
    private int nextLastPlace;

    // The trick end still to be announced: a hit first, then the trick's end.
    private PlayOutcome? pending;
    private bool hitAnnounced;

    // Finishes announced since the last trick end, and how many were playing when it ended.
    private int playingAtTrickEnd;

    // The seat named on turn since the last card or trick end; null while nobody has been.
    private int? announced;

    public TableGame(int[] seats, int maxPlayers)
    {
        this.seats = [.. seats];
        dealt = new List<int>?[seats.Length];
        this.maxPlayers = maxPlayers;
        remaining = [.. seats];
        nextLastPlace = seats.Length;
    }

    public GamePhase Phase { get; private set; } = GamePhase.Dealing;

    public TrickGame? Model { get; private set; }

    public bool Over { get; private set; }

    public bool ResultGiven { get; set; }

    /// <summary>What the last card accepted did.</summary>
    public PlayOutcome? LastPlay { get; private set; }

    public int SeatCount => seats.Length;

    /// <summary>The table's size the payouts go by: a private table's seats, a public one's search size.</summary>
    public int TableSize => maxPlayers;

    public IReadOnlyList<int> Remaining => remaining;

    public bool IsSeated(int id) => Array.IndexOf(seats, id) >= 0;

    /// <summary>The seats' players in turn order, by the ids they have now.</summary>
    public IReadOnlyList<int> SeatIds => seats;

    /// <summary>A seat's hand: as dealt while the deal goes on (null before its hand), then as the rules hold it.</summary>
    public IReadOnlyList<int>? HandOf(int id)
    {
        var seat = SeatOf(id);
        return seat < 0 ? null : Model is { } model ? model.Hand(seat) : dealt[seat];
    }

    /// <summary>His finish has been announced.</summary>
    public bool HasAnnouncedFinish(int id) => finishOrder.Contains(id);

    /// <summary>Still playing: seated, not finished, not taken out.</summary>
    public bool IsInGame(int id) => remaining.Contains(id);

    private int SeatOf(int id) => Array.IndexOf(seats, id);

    public void Rekey(int oldId, int newId)
    {
        void Swap(List<int> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] == oldId)
                    list[i] = newId;
            }
        }
        for (var i = 0; i < seats.Length; i++)
        {
            if (seats[i] == oldId)
                seats[i] = newId;
        }
        Swap(remaining);
        Swap(finishOrder);
        Swap(takenOut);
        Swap(untold);
        if (playedOn.Remove(oldId))
            playedOn.Add(newId);
        foreach (var map in new[] { halves, xp, places })
        {
            if (map.Remove(oldId, out var v))
                map[newId] = v;
        }
    }

    // Dealing ---------------------------------------------------------------------------------------------

    public string? DealHand(int[] content)
    {
        var next = Array.FindIndex(dealt, h => h is null);
        if (next < 0)
            return "every hand is dealt";
        if (content[0] != seats[next])
            return $"the next hand is seat {next}'s, player {seats[next]}";
        var hand = new List<int>(content.Length - 1);
        for (var i = 1; i < content.Length; i++)
        {
            var card = content[i];
            if (hand.Contains(card) || Array.Exists(dealt, h => h is not null && h.Contains(card)))
                return $"card {card} is dealt twice";
            hand.Add(card);
        }
        dealt[next] = hand;
        return null;
    }

    public string? Start(int first, bool strictSizes)
    {
        if (Array.Exists(dealt, h => h is null))
            return "a hand is still to be dealt";
        var hands = dealt.Select(h => h!).ToArray();
        if (hands.Any(h => h.Count == 0))
            return "a seat was dealt no cards";
        if (strictSizes && WhyNotTheDeal(hands) is { } why)
            return why;
        if (first < 0 || first >= seats.Length)
            return $"no seat {first}";
        var holder = Array.FindIndex(hands, h => h.Contains(Deck.ACE_OF_SPADES));
        if (holder >= 0 && first != holder)
            return $"the holder of the Ace of spades leads, seat {holder}";
        Model = new TrickGame(TrickRules.Table(seats.Length), hands, first);
        Phase = GamePhase.Playing;
        return null;
    }

    // The table's deal: the whole deck one card at a time round the seats from seat 0; at two seats 39 to 45 cards, the
    // Ace of spades added to seat 0 or 1 when it was not drawn.
    private string? WhyNotTheDeal(List<int>[] hands)
    {
        var total = hands.Sum(h => h.Count);
        if (!hands.Any(h => h.Contains(Deck.ACE_OF_SPADES)))
            return "nobody holds the Ace of spades";
        if (seats.Length == 2)
        {
            if (total < Deals.TWO_SEAT_LOW || total > Deals.TWO_SEAT_HIGH)
                return $"{total} cards dealt at two seats";
            return Math.Abs(hands[0].Count - hands[1].Count) <= 2 ? null : $"hands of {hands[0].Count} and {hands[1].Count} cards";
        }
        if (total != Deck.TOTAL_CARDS)
            return $"{total} cards dealt, not the deck";
        for (var s = 0; s < hands.Length; s++)
        {
            var size = Deck.TOTAL_CARDS / hands.Length + (s < Deck.TOTAL_CARDS % hands.Length ? 1 : 0);
            if (hands[s].Count != size)
                return $"seat {s} was dealt {hands[s].Count} cards, not {size}";
        }
        return null;
    }

    // Play ------------------------------------------------------------------------------------------------

    public string? Announce(int id)
    {
        if (pending is not null)
            return "the trick's end is still to be announced";
        var seat = SeatOf(id);
        if (seat < 0)
            return $"player {id} has no seat";
        if (Model!.Turn != seat)
            return $"it is not player {id}'s turn";
        announced = seat;
        return null;
    }

    public string? PlayCard(int id, int card)
    {
        if (pending is not null)
            return "the trick's end is still to be announced";
        var seat = SeatOf(id);
        if (seat < 0)
            return $"player {id} has no seat";
        if (Model!.WhyNot(seat, card) is { } why)
            return why;
        var outcome = Model.Play(seat, card);
        LastPlay = outcome;
        announced = null;
        if (outcome.TrickEnded)
        {
            pending = outcome;
            hitAnnounced = false;
        }
        return null;
    }

    public string? Hit(int[] content)
    {
        if (pending is not { Kind: PlayKind.Hit } hit || hitAnnounced)
            return "no hit is to be announced";
        var expected = new int[hit.Trick.Count + 1];
        expected[0] = seats[hit.Picker!.Value];
        for (var i = 0; i < hit.Trick.Count; i++)
            expected[i + 1] = hit.Trick[i].Card;
        if (!content.AsSpan().SequenceEqual(expected))
            return $"the hit is [{string.Join(",", expected)}]";
        hitAnnounced = true;
        return null;
    }

    public string? EndTrick(int leaderId)
    {
        if (pending is not { } ended)
            return "no trick has ended";
        if (ended.Kind == PlayKind.Hit && !hitAnnounced)
            return "the hit is still to be announced";
        var leader = SeatOf(leaderId);
        if (leader < 0)
            return $"player {leaderId} has no seat";
        // Once the game is over nobody leads; the trick end only tells the tables to look at their hands.
        if (Model!.Turn is { } turn && leader != turn)
            return $"player {seats[turn]} leads next";
        pending = null;
        announced = null;
        playingAtTrickEnd = remaining.Count;
        return null;
    }

    public string? Finish(int id, bool byHimself)
    {
        if (pending is not null)
            return "the trick's end is still to be announced";
        if (!remaining.Contains(id))
            return $"player {id} is not playing";
        if (Model!.Hand(SeatOf(id)).Count > 0)
            return $"player {id} still holds cards";
        var playing = playingAtTrickEnd > 0 ? playingAtTrickEnd : remaining.Count;
        // A player of the last two ends the game himself with the last two's announcement; bots and seats the
        // master plays on announce their finish, and the master then names the one left over.
        if (playing <= 2 && byHimself)
            return "one of the last two ends the game";
        remaining.Remove(id);
        finishOrder.Add(id);
        Place(id);
        Pay(id, Payouts.ForFinish(playing));
        if (remaining.Count == 0)
            Over = true;
        return null;
    }

    public string? LastTwo(int ahead, int drovak, int sender, int master, Func<int, bool> isHumanMember)
    {
        if (ahead == drovak)
            return "two different players end the game";
        if (remaining.Count != 2 || !remaining.Contains(ahead) || !remaining.Contains(drovak))
        {
            return TakenOutLast(ahead, drovak, sender, master);
        }
        if (pending is not null)
            return "the trick's end is still to be announced";
        if (Model!.Hand(SeatOf(ahead)).Count > 0)
            return $"player {ahead} still holds cards";
        if (isHumanMember(ahead) ? sender != ahead : sender != master)
            return $"{sender} does not finish for {ahead}";
        var before = finishOrder.Count > 0;
        Pay(ahead, Payouts.ForLastTwoAhead(maxPlayers, before));
        Pay(drovak, Payouts.ForDrovak(maxPlayers, before));
        finishOrder.Add(ahead);
        remaining.Clear();
        Place(ahead);
        Place(drovak);
        Over = true;
        return null;
    }

    // The master's word that the one left plays on alone: every other was taken out.
    private string? TakenOutLast(int ahead, int drovak, int sender, int master)
    {
        if (sender != master)
            return $"{sender} does not end this game";
        if (remaining.Count != 1 || remaining[0] != ahead || !takenOut.Contains(drovak))
            return $"players {ahead} and {drovak} are not the last two";
        remaining.Clear();
        Place(ahead);
        Over = true;
        return null;
    }

    public string? LastFinisher(int last, int drovak)
    {
        if (remaining.Count != 1 || remaining[0] != drovak || finishOrder.Count == 0 || finishOrder[^1] != last)
            return $"player {last} is not the last to finish before {drovak}";
        Pay(last, new Payout(0, Payouts.LAST_FINISHER_EXTRA_GRADE));
        Pay(drovak, Payouts.DrovakAfterLastFinisher);
        remaining.Clear();
        Place(drovak);
        Over = true;
        return null;
    }

    /// <summary>A public player left mid-game: his seat plays on under the master.</summary>
    public void PlayedOn(int id) => playedOn.Add(id);

    /// <summary>
    /// A player gives up (or is taken out for staying away): out of the game, placed last of those playing. The
    /// answer is what his going did to the trick (null: nothing ended).
    /// </summary>
    public PlayOutcome? TakeOut(int id)
    {
        var seat = SeatOf(id);
        if (!remaining.Remove(id) || seat < 0)
            return null;
        takenOut.Add(id);
        untold.Add(id);
        places[id] = nextLastPlace--;
        var outcome = Model!.Leave(seat);
        if (outcome is { TrickEnded: true } ended)
        {
            // Everyone left in the game had played into the trick: it ends, and the master announces its end.
            pending = ended;
            hitAnnounced = false;
        }
        if (remaining.Count == 1 && Model.IsOver)
        {
            // Nobody to play against: the one left wins on the master's word (or at once when he is alone).
            pending = null;
        }
        return outcome;
    }

    /// <summary>What the master owes the table now (see <see cref="MasterDue"/>).</summary>
    public MasterDue Due(TableResult? result)
    {
        if (Model is not { } model)
            return MasterDue.Nothing;
        if (Over)
            return new MasterDue { Kind = DueKind.GameOver, Result = result };
        var finished = remaining.Where(id => model.HasFinished(SeatOf(id))).ToList();
        if (pending is { Kind: PlayKind.Hit } hit && !hitAnnounced)
        {
            var content = new int[hit.Trick.Count + 1];
            content[0] = seats[hit.Picker!.Value];
            for (var i = 0; i < hit.Trick.Count; i++)
                content[i + 1] = hit.Trick[i].Card;
            return new MasterDue { Kind = DueKind.Hit, Content = content, Leader = model.Turn is { } t ? seats[t] : null, Finished = finished };
        }
        if (pending is { } ended)
            return new MasterDue { Kind = DueKind.TrickEnd, Player = LeaderAfter(ended), Finished = finished };
        if (model.Turn is { } turn && announced != turn)
            return new MasterDue { Kind = DueKind.Turn, Player = seats[turn], Finished = finished };
        return finished.Count == 0 ? MasterDue.Nothing : new MasterDue { Kind = DueKind.Nothing, Finished = finished };
    }

    // The rules' turn leads, unless the game is over: then the trick end names who would have led (or the last one
    // standing, or the one who played last), as the tables always did.
    private int LeaderAfter(PlayOutcome ended) =>
        Model!.Turn is { } now ? seats[now]
        : ended.NextLeader is { } next ? seats[next]
        : Model.Drovak is { } last ? seats[last]
        : seats[ended.Seat];

    /// <summary>Everyone else has gone from a private table: the one left takes the game (twice his bet) at once.</summary>
    public void AloneAtTheTable(int id)
    {
        if (Over)
            return;
        if (remaining.Contains(id) && !finishOrder.Contains(id))
        {
            Pay(id, Payouts.AloneAfterGiveUps);
            finishOrder.Add(id);
        }
        Place(id);
        remaining.Clear();
        pending = null;
        Over = true;
    }

    /// <summary>Taken out of the game, in the order they went, whom no seat list has left out since.</summary>
    public IReadOnlyList<int> Untold => untold;

    /// <summary>
    /// A seat list during the game: whoever it leaves out must be gone from the room, and is taken out. It may still
    /// name players taken out whom no list has left out yet, so that several take-outs are told one list each, in
    /// the order they went: a friend who missed them places them as everyone else did.
    /// </summary>
    public string? Reconcile(int[] ids, Func<int, bool> isGone, Action afterwards)
    {
        var named = ids.Where(id => !untold.Contains(id));
        var kept = remaining.Where(ids.Contains);
        var seatOrder = ids.Select(SeatOf).ToArray();
        var inOrder = seatOrder.Zip(seatOrder.Skip(1)).All(pair => pair.First < pair.Second);
        if (!named.SequenceEqual(kept) || !inOrder)
            return "during a game the seats only lose players";
        foreach (var id in remaining.Where(id => !ids.Contains(id)).ToList())
        {
            if (!isGone(id))
                return $"player {id} is still at the table";
        }
        foreach (var id in remaining.Where(id => !ids.Contains(id)).ToList())
            TakeOut(id);
        untold.RemoveAll(id => !ids.Contains(id));
        afterwards();
        return null;
    }

    private void Place(int id)
    {
        if (!places.ContainsKey(id))
            places[id] = nextPlace++;
    }

    private void Pay(int id, Payout payout)
    {
        halves[id] = halves.GetValueOrDefault(id) + payout.Halves;
        xp[id] = xp.GetValueOrDefault(id) + Payouts.Xp(payout.XpGrade);
    }

    /// <summary>The game's result; <paramref name="paysXp"/> false (a private room) earns no experience, as the game pays it only at public tables.</summary>
    public TableResult Result(string room, IReadOnlySet<int> bots, bool paysXp = true)
    {
        var lines = seats.Select(id => new SeatResult(
            id,
            bots.Contains(id),
            places.GetValueOrDefault(id),
            bots.Contains(id) ? 0 : halves.GetValueOrDefault(id),
            bots.Contains(id) || !paysXp ? 0 : xp.GetValueOrDefault(id),
            takenOut.Contains(id) ? Departure.GaveUp : playedOn.Contains(id) ? Departure.PlayedOn : Departure.None)).ToList();
        return new TableResult(room, maxPlayers, [.. seats], [.. finishOrder], lines, seats.Length == maxPlayers);
    }
}
