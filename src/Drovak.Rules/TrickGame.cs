namespace Drovak.Rules;

/// <summary>
/// The rules of one game of Drovak for 2 to 5 seats, as plain data: the hands, the trick on the table and
/// whose turn it is. A play is answered with its outcome (followed or hit, the trick picked up and by whom,
/// who leads next, who finished) and applied at once; a play the rules do not allow is refused and changes
/// nothing. Pure: no engine, no clock, no I/O; chance only in the deal, from the random source it is given.
/// Seats are numbered 0 to Seats - 1 in turn order. Not thread safe.
/// </summary>
public sealed class TrickGame
{
    private readonly List<int>[] hands;
    private readonly SeatState[] states;
    private readonly List<TrickCard> trick = new(TrickRules.MAX_SEATS);
    private readonly List<int> finishOrder = [];
    private int? turn;
    private int? drovak;

    /// <summary>A game on the given hands; the holder of the Ace of spades leads unless a first leader is named.</summary>
    public TrickGame(TrickRules rules, IReadOnlyList<IReadOnlyList<int>> dealt, int? firstLeader = null)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(dealt);
        if (rules.Seats is < TrickRules.MIN_SEATS or > TrickRules.MAX_SEATS)
        {
            throw new ArgumentOutOfRangeException(nameof(rules), rules.Seats, $"A table has {TrickRules.MIN_SEATS} to {TrickRules.MAX_SEATS} seats.");
        }
        if (dealt.Count != rules.Seats)
        {
            throw new ArgumentException($"{dealt.Count} hands for {rules.Seats} seats.", nameof(dealt));
        }
        Rules = rules;
        hands = new List<int>[rules.Seats];
        states = new SeatState[rules.Seats];
        var seen = new bool[Deck.TOTAL_CARDS];
        for (var s = 0; s < rules.Seats; s++)
        {
            hands[s] = new List<int>(Deck.TOTAL_CARDS);
            foreach (var card in dealt[s])
            {
                if (card is < 0 or >= Deck.TOTAL_CARDS || seen[card])
                {
                    throw new ArgumentException($"Card {card} is not a deck index or is dealt twice.", nameof(dealt));
                }
                seen[card] = true;
                hands[s].Add(card);
            }
            hands[s].Sort();
        }
        var leader = firstLeader ?? HolderOf(Deck.ACE_OF_SPADES) ?? 0;
        if (leader < 0 || leader >= rules.Seats)
        {
            throw new ArgumentOutOfRangeException(nameof(firstLeader), leader, "No such seat.");
        }
        turn = leader;
        Leader = leader;
    }

    /// <summary>Deals with the given deal options and opens the game (see <see cref="Deals"/>).</summary>
    public static TrickGame Deal(TrickRules rules, Random random, DealOptions deal)
    {
        ArgumentNullException.ThrowIfNull(rules);
        return new TrickGame(rules, Deals.Deal(random, rules.Seats, deal));
    }

    public TrickRules Rules { get; }

    public int Seats => hands.Length;

    /// <summary>The seat to play now; null once the game is over.</summary>
    public int? Turn => turn;

    /// <summary>The seat that led, or is to lead, the current trick.</summary>
    public int Leader { get; private set; }

    /// <summary>The cards of the current trick in play order.</summary>
    public IReadOnlyList<TrickCard> Trick => trick;

    /// <summary>The suit to follow, or null when the trick is empty.</summary>
    public Suit? LedSuit => trick.Count == 0 ? null : Deck.SuitOf(trick[0].Card);

    public bool IsOver => turn is null;

    /// <summary>Seats that have finished, in finishing order.</summary>
    public IReadOnlyList<int> FinishOrder => finishOrder;

    /// <summary>Once the game is over: the last seat still holding cards (the loser), if any is left.</summary>
    public int? Drovak => drovak;

    /// <summary>Completed plays so far; handy for keeping a view in step.</summary>
    public int Plays { get; private set; }

    /// <summary>A seat's hand, sorted ascending (in a suit the highest card first).</summary>
    public IReadOnlyList<int> Hand(int seat) => hands[CheckSeat(seat)];

    public bool HasFinished(int seat) => states[CheckSeat(seat)] == SeatState.Finished;

    public bool HasLeft(int seat) => states[CheckSeat(seat)] == SeatState.Left;

    /// <summary>Still in the game: neither finished nor gone.</summary>
    public bool IsPlaying(int seat) => states[CheckSeat(seat)] == SeatState.Playing;

    /// <summary>The seats still in the game, in turn order from seat 0.</summary>
    public IReadOnlyList<int> PlayingSeats
    {
        get
        {
            var list = new List<int>(Seats);
            for (var s = 0; s < Seats; s++)
            {
                if (states[s] == SeatState.Playing)
                {
                    list.Add(s);
                }
            }
            return list;
        }
    }

    /// <summary>The seat holding a card, or null when it is in no hand.</summary>
    public int? HolderOf(int card)
    {
        for (var s = 0; s < hands.Length; s++)
        {
            if (hands[s].BinarySearch(card) >= 0)
            {
                return s;
            }
        }
        return null;
    }

    public bool HoldsSuit(int seat, Suit suit) => FirstOfSuit(hands[CheckSeat(seat)], suit) >= 0;

    /// <summary>The suit the seat must follow now, or null when it may play any card.</summary>
    public Suit? MustFollow(int seat) => LedSuit is { } led && HoldsSuit(seat, led) ? led : null;

    /// <summary>Why the seat may not play the card now, or null when it may.</summary>
    public string? WhyNot(int seat, int card)
    {
        if (seat < 0 || seat >= Seats)
        {
            return $"there is no seat {seat}";
        }
        if (turn is null)
        {
            return "the game is over";
        }
        if (states[seat] != SeatState.Playing)
        {
            return $"seat {seat} is out of the game";
        }
        if (turn != seat)
        {
            return $"it is seat {turn}'s turn, not seat {seat}'s";
        }
        if (card < 0 || card >= Deck.TOTAL_CARDS || hands[seat].BinarySearch(card) < 0)
        {
            return $"seat {seat} does not hold card {card}";
        }
        if (MustFollow(seat) is { } led && Deck.SuitOf(card) != led)
        {
            return $"seat {seat} must follow {led}";
        }
        return null;
    }

    public bool CanPlay(int seat, int card) => WhyNot(seat, card) is null;

    /// <summary>Plays a card: refused (nothing changes) unless the rules allow it now.</summary>
    public PlayOutcome Play(int seat, int card)
    {
        if (WhyNot(seat, card) is { } why)
        {
            return PlayOutcome.Refuse(seat, card, why);
        }
        hands[seat].Remove(card);
        trick.Add(new TrickCard(seat, card));
        Plays++;
        var led = Deck.SuitOf(trick[0].Card);
        if (trick.Count == 1)
        {
            turn = NextPlaying(seat);
            return new PlayOutcome { Kind = PlayKind.Led, Seat = seat, Card = card, LedSuit = led, NextTurn = turn };
        }
        if (Deck.SuitOf(card) != led)
        {
            return EndWithHit(seat, card, led);
        }
        if (EveryonePlayed())
        {
            return EndComplete(seat, card, led);
        }
        turn = NextPlaying(seat);
        return new PlayOutcome { Kind = PlayKind.Followed, Seat = seat, Card = card, LedSuit = led, NextTurn = turn };
    }

    /// <summary>
    /// A seat leaves the game: it no longer plays, and its cards stay where they are. When it was to play,
    /// the turn passes on; when everyone left has now played into the trick, the trick ends and its outcome
    /// is returned (null otherwise).
    /// </summary>
    public PlayOutcome? Leave(int seat)
    {
        if (states[CheckSeat(seat)] != SeatState.Playing || turn is null)
        {
            return null;
        }
        states[seat] = SeatState.Left;
        if (CountPlaying() <= 1)
        {
            EndGame(null);
            return null;
        }
        if (turn == seat)
        {
            turn = NextPlaying(seat);
            Leader = trick.Count == 0 ? turn.Value : Leader;
        }
        if (trick.Count > 0 && EveryonePlayed())
        {
            var last = trick[^1];
            return EndComplete(last.Seat, last.Card, Deck.SuitOf(trick[0].Card));
        }
        return null;
    }

    private PlayOutcome EndWithHit(int seat, int card, Suit led)
    {
        // The highest card before the hit picks the trick up; on equal values (never in one suit) the first.
        var best = 0;
        for (var i = 1; i < trick.Count - 1; i++)
        {
            if (Deck.ValueOf(trick[i].Card) > Deck.ValueOf(trick[best].Card))
            {
                best = i;
            }
        }
        var picker = trick[best].Seat;
        var cards = trick.ToArray();
        var into = hands[picker];
        foreach (var t in cards)
        {
            var at = into.BinarySearch(t.Card);
            into.Insert(~at, t.Card);
        }
        trick.Clear();
        var finished = FinishEmptyHands();
        // A picker who has left cannot lead; the seat after the hitter does.
        var leader = states[picker] == SeatState.Playing ? picker : NextPlaying(seat);
        return Ended(PlayKind.Hit, seat, card, led, cards, picker, leader, finished);
    }

    private PlayOutcome EndComplete(int seat, int card, Suit led)
    {
        var cards = trick.ToArray();
        trick.Clear();
        int? leader = Rules.NextLeader == NextLeaderRule.HighestCard ? HighestOwner(cards) : ScanForLeader(cards);
        var finished = FinishEmptyHands();
        // Nobody qualified (every candidate left or emptied his hand): the seat after the last card leads.
        if (leader is not { } l || states[l] != SeatState.Playing)
        {
            leader = NextPlaying(seat);
        }
        return Ended(PlayKind.Followed, seat, card, led, cards, null, leader, finished);
    }

    private PlayOutcome Ended(PlayKind kind, int seat, int card, Suit led, TrickCard[] cards, int? picker, int? leader, List<int> finished)
    {
        if (CountPlaying() <= 1)
        {
            EndGame(finished);
            return new PlayOutcome
            {
                Kind = kind,
                Seat = seat,
                Card = card,
                LedSuit = led,
                TrickEnded = true,
                Picker = picker,
                Trick = cards,
                Finished = finished,
                GameOver = true,
            };
        }
        Leader = leader!.Value;
        turn = Leader;
        return new PlayOutcome
        {
            Kind = kind,
            Seat = seat,
            Card = card,
            LedSuit = led,
            TrickEnded = true,
            Picker = picker,
            Trick = cards,
            NextLeader = Leader,
            NextTurn = Leader,
            Finished = finished,
        };
    }

    private void EndGame(List<int>? finishedNow)
    {
        turn = null;
        var left = -1;
        for (var s = 0; s < Seats; s++)
        {
            if (states[s] == SeatState.Playing)
            {
                left = s;
            }
        }
        if (left >= 0)
        {
            drovak = left;
        }
        else if (finishedNow is { Count: > 0 })
        {
            // Everyone emptied his hand on the same trick: the last of them in seat order is the one left over.
            drovak = finishedNow[^1];
            finishedNow.RemoveAt(finishedNow.Count - 1);
            finishOrder.RemoveAt(finishOrder.Count - 1);
            states[drovak.Value] = SeatState.Playing;
        }
    }

    private List<int> FinishEmptyHands()
    {
        var finished = new List<int>(0);
        for (var s = 0; s < Seats; s++)
        {
            if (states[s] == SeatState.Playing && hands[s].Count == 0)
            {
                states[s] = SeatState.Finished;
                finishOrder.Add(s);
                finished.Add(s);
            }
        }
        return finished;
    }

    private static int HighestOwner(TrickCard[] cards)
    {
        var best = 0;
        for (var i = 1; i < cards.Length; i++)
        {
            if (Deck.ValueOf(cards[i].Card) > Deck.ValueOf(cards[best].Card))
            {
                best = i;
            }
        }
        return cards[best].Seat;
    }

    private int? ScanForLeader(TrickCard[] cards)
    {
        TrickCard? best = null;
        foreach (var c in cards)
        {
            var gone = states[c.Seat] == SeatState.Left;
            var empty = hands[c.Seat].Count == 0;
            if (best is null)
            {
                if (!gone && !empty)
                {
                    best = c;
                }
            }
            else if (Deck.ValueOf(c.Card) > Deck.ValueOf(best.Value.Card))
            {
                if (empty)
                {
                    continue;
                }
                best = gone ? null : c;
            }
        }
        return best?.Seat;
    }

    private bool EveryonePlayed()
    {
        for (var s = 0; s < Seats; s++)
        {
            if (states[s] == SeatState.Playing && !PlayedIntoTrick(s))
            {
                return false;
            }
        }
        return true;
    }

    private bool PlayedIntoTrick(int seat)
    {
        foreach (var t in trick)
        {
            if (t.Seat == seat)
            {
                return true;
            }
        }
        return false;
    }

    private int CountPlaying()
    {
        var n = 0;
        foreach (var s in states)
        {
            n += s == SeatState.Playing ? 1 : 0;
        }
        return n;
    }

    /// <summary>The next seat after this one that is still in the game (the seat itself when it is the only one).</summary>
    private int NextPlaying(int seat)
    {
        for (var k = 1; k <= Seats; k++)
        {
            var s = (seat + k) % Seats;
            if (states[s] == SeatState.Playing)
            {
                return s;
            }
        }
        return seat;
    }

    internal static int FirstOfSuit(List<int> hand, Suit suit)
    {
        var start = Array.IndexOf(Deck.BlockOrder, suit) * Deck.SUIT_SIZE;
        var at = hand.BinarySearch(start);
        if (at < 0)
        {
            at = ~at;
        }
        return at < hand.Count && hand[at] < start + Deck.SUIT_SIZE ? at : -1;
    }

    private int CheckSeat(int seat) => seat >= 0 && seat < hands.Length ? seat : throw new ArgumentOutOfRangeException(nameof(seat), seat, "No such seat.");

    private enum SeatState : byte
    {
        Playing,
        Finished,
        Left,
    }
}
