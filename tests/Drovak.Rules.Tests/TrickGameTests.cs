using static Drovak.Rules.Tests.Cards;

namespace Drovak.Rules.Tests;

public sealed class TrickGameTests
{
    /// <summary>Hands as "AS 5S | KH 3S | ...", one group per seat.</summary>
    private static TrickGame Game(TrickRules rules, string hands, int? firstLeader = null) =>
        new(rules, [.. hands.Split('|').Select(h => (IReadOnlyList<int>)Hand(h))], firstLeader);

    /// <summary>Plays "0:AS 1:3S ..." (seat:card) and returns the last outcome; every earlier play must be accepted.</summary>
    private static PlayOutcome Run(TrickGame game, string plays)
    {
        PlayOutcome? last = null;
        foreach (var step in plays.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (last is { Kind: PlayKind.Refused })
            {
                Assert.Fail($"an earlier play was refused: {last.Refusal}");
            }
            var seat = step[0] - '0';
            last = game.Play(seat, C(step[2..]));
        }
        return last!;
    }

    private static string Seats(IEnumerable<int> seats) => string.Join(",", seats);

    public static TheoryData<string, string, string, PlayKind, bool, int?, int?, string, bool> Tricks => new()
    {
        // seats hands | plays | kind of the last play, trick ended, picker, next leader, finished, game over
        // The duel: the higher card of a followed trick leads next.
        { "duel", "AS 5S 3H | KS 2H", "0:AS 1:KS", PlayKind.Followed, true, null, 0, "", false },
        { "duel", "5S 3H 2C | AS 2S 4H", "1:AS 0:5S", PlayKind.Followed, true, null, 1, "", false },
        { "duel", "3S 3H | AS 4H", "1:AS 0:3S 1:4H 0:3H", PlayKind.Followed, true, null, null, "0", true },
        // A hit: the leader picks up both cards and leads.
        { "duel", "AS 3H | KH 2C", "0:AS 1:KH", PlayKind.Hit, true, 0, 0, "", false },
        // Hitting with the last card finishes the hitter; with one seat left the game is over.
        { "duel", "AS 3H | KH", "0:AS 1:KH", PlayKind.Hit, true, 0, null, "1", true },
        // The duel's both-hands-empty case: the user (seat 0) wins whoever led.
        { "duel", "AS | KS", "0:AS 1:KS", PlayKind.Followed, true, null, null, "0", true },
        { "duel", "KS | AS", "1:AS 0:KS", PlayKind.Followed, true, null, null, "0", true },
        // Three seats: the trick goes on until everyone has played, turn passes to the next seat.
        { "table3", "AS 2H | KS 3H | QS 4H", "0:AS 1:KS", PlayKind.Followed, false, null, null, "", false },
        { "table3", "AS 2H | KS 3H | QS 4H", "0:AS 1:KS 2:QS", PlayKind.Followed, true, null, 0, "", false },
        { "table3", "2S 2H | KS 3H | AS 4H", "2:AS 0:2S 1:KS", PlayKind.Followed, true, null, 2, "", false },
        // A hit ends the trick at once; the highest card before it picks up, even when it was not the lead.
        { "table3", "5S 2H | KS 3H | 4H AS", "2:AS 0:5S", PlayKind.Followed, false, null, null, "", false },
        { "table4", "5S 2H | 3H 2D | 4H AS | 7S 9D", "2:AS 3:7S 0:5S 1:3H", PlayKind.Hit, true, 2, 2, "", false },
        { "table4", "3D 5C | 3S 3H | AS 4H | KH 9D", "2:4H 3:KH 0:3D", PlayKind.Hit, true, 3, 3, "", false },
        // The highest card's owner emptied his hand: the highest among those still holding cards leads.
        { "table3", "AS | KS 2H | QS 3H", "0:AS 1:KS 2:QS", PlayKind.Followed, true, null, 1, "0", false },
        { "table3", "AS 3H | KS | QS 2H", "0:AS 1:KS 2:QS", PlayKind.Followed, true, null, 0, "1", false },
        // Two finish at one trick end: both leave, the last holder is left alone and the game is over.
        { "table3", "AS | KS | QS 2H", "0:AS 1:KS 2:QS", PlayKind.Followed, true, null, null, "0,1", true },
        // Five seats round the table.
        { "table5", "AS 2H | 3S 3H | 4S 4H | 5S 5H | 6S 6H", "0:AS 1:3S 2:4S 3:5S 4:6S", PlayKind.Followed, true, null, 0, "", false },
        { "table5", "AS 2H | 3S 3H | 4S 4H | 5S 5H | 6S KS", "0:AS 1:3S 2:4S 3:5S 4:6S 0:2H", PlayKind.Led, false, null, null, "", false },
    };

    private static TrickRules RulesOf(string name) => name switch
    {
        "duel" => TrickRules.Duel,
        "table3" => TrickRules.Table(3),
        "table4" => TrickRules.Table(4),
        _ => TrickRules.Table(5),
    };

    [Theory]
    [MemberData(nameof(Tricks))]
    public void Plays_are_answered_with_their_outcome(string rules, string hands, string plays, PlayKind kind, bool ended, int? picker, int? next, string finished, bool over)
    {
        var game = Game(RulesOf(rules), hands);
        var all = game.Seats;
        var cardsBefore = Enumerable.Range(0, all).Sum(s => game.Hand(s).Count);
        var outcome = Run(game, plays);

        Assert.Equal(kind, outcome.Kind);
        Assert.Equal(ended, outcome.TrickEnded);
        Assert.Equal(picker, outcome.Picker);
        Assert.Equal(next, outcome.NextLeader);
        Assert.Equal(finished, Seats(outcome.Finished));
        Assert.Equal(over, outcome.GameOver);
        Assert.Equal(over, game.IsOver);
        Assert.Equal(over ? null : outcome.NextLeader ?? outcome.NextTurn, game.Turn);
        if (ended)
        {
            Assert.Empty(game.Trick);
            // The trick returned ends with the play that ended it.
            Assert.Equal(new TrickCard(outcome.Seat, outcome.Card), outcome.Trick[^1]);
        }
        if (picker is { } p)
        {
            // The picker holds every card of the hit trick, sorted into his hand.
            Assert.All(outcome.Trick, t => Assert.Contains(t.Card, game.Hand(p)));
            Assert.Equal(game.Hand(p).Order(), game.Hand(p));
        }
    }

    [Fact]
    public void The_holder_of_the_ace_of_spades_leads_and_may_lead_any_card()
    {
        var game = Game(TrickRules.Table(3), "KH 2C | 5D AS | 3H");
        Assert.Equal(1, game.Turn);
        Assert.Equal(1, game.Leader);
        var outcome = game.Play(1, C("5D"));
        Assert.Equal(PlayKind.Led, outcome.Kind);
        Assert.Equal(2, outcome.NextTurn);
        Assert.Equal(Suit.DIAMOND, game.LedSuit);
    }

    [Theory]
    // Out of turn, including a second card into the same trick.
    [InlineData("0:AS", 0, "5S", "turn")]
    [InlineData("", 1, "KS", "turn")]
    // A card the seat does not hold, or no card at all.
    [InlineData("", 0, "KS", "does not hold")]
    // Holding the led suit, another suit is refused.
    [InlineData("0:AS", 1, "2H", "must follow")]
    [InlineData("0:AS 1:KS", 1, "2H", "turn")]
    public void Plays_the_rules_do_not_allow_are_refused_and_change_nothing(string before, int seat, string card, string why)
    {
        var game = Game(TrickRules.Duel, "AS 5S 3H | KS 2H 4C");
        Run(game, before == "" ? "" : before);
        var hands = Enumerable.Range(0, 2).Select(s => game.Hand(s).ToList()).ToList();
        var trick = game.Trick.ToList();
        var turn = game.Turn;

        var outcome = game.Play(seat, C(card));
        Assert.Equal(PlayKind.Refused, outcome.Kind);
        Assert.Contains(why, outcome.Refusal);
        Assert.False(game.CanPlay(seat, C(card)));
        Assert.Equal(hands, Enumerable.Range(0, 2).Select(s => game.Hand(s).ToList()));
        Assert.Equal(trick, game.Trick);
        Assert.Equal(turn, game.Turn);
    }

    [Fact]
    public void Nothing_is_played_once_the_game_is_over_and_bad_seats_are_refused()
    {
        var game = Game(TrickRules.Duel, "AS 2S | KS");
        Run(game, "0:AS 1:KS");
        Assert.True(game.IsOver);
        Assert.Equal([1], game.FinishOrder);
        Assert.Equal(1, game.FinishOrder[0]);
        Assert.Equal(0, game.Drovak);
        Assert.Contains("over", game.Play(0, C("2S")).Refusal);
        Assert.Contains("no seat", game.Play(7, C("2S")).Refusal);
        Assert.Contains("no seat", game.WhyNot(-1, 0));
    }

    [Fact]
    public void A_hitter_who_is_not_followed_cannot_play_twice_in_the_trick()
    {
        // The duel's fault: a second push in one trick after a hit. The model has no such second play.
        var game = Game(TrickRules.Duel, "AS 3H 2H | KS 4C 3C");
        Run(game, "0:AS 1:KS 0:3H");
        Assert.Equal(1, game.Turn);
        var hit = game.Play(1, C("4C"));
        Assert.Equal(PlayKind.Hit, hit.Kind);
        Assert.Equal(0, hit.Picker);
        Assert.Equal(0, game.Turn);
        Assert.Equal(PlayKind.Refused, game.Play(1, C("3C")).Kind);
        Assert.Equal(Hand("2H 3H 4C"), game.Hand(0));
        Assert.Equal(Hand("3C"), game.Hand(1));
    }

    public static TheoryData<string, string, string, int> Scans => new()
    {
        // hands | plays | seats that left (after the plays, before the last) | expected next leader
        // Left before the trick ended: his higher card empties the running best, the next higher one takes it.
        { "3S 2H | 4S 3H | AS 4H | KS 5H", "0:3S 1:4S 2:AS", "2", 3 },
        { "3S 2H | 4S 3H | KS 4H | 2S 5H", "0:3S 1:4S 2:KS", "2", 3 },
        // The first card's player left: the best stays empty until a card of a player still in the game.
        { "AS 2H | 4S 3H | 3S 4H", "0:AS 1:4S", "0", 1 },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void The_table_scan_passes_over_players_who_left(string hands, string plays, string left, int leader)
    {
        var game = Game(TrickRules.Table(hands.Split('|').Length), hands, firstLeader: 0);
        Run(game, plays);
        PlayOutcome? ended = null;
        foreach (var seat in left.Split(',').Select(int.Parse))
        {
            ended = game.Leave(seat) ?? ended;
        }
        if (ended is null)
        {
            var seat = game.Turn!.Value;
            ended = game.Play(seat, game.Hand(seat).First(c => Deck.SuitOf(c) == game.LedSuit));
        }
        Assert.True(ended.TrickComplete);
        Assert.Equal(leader, ended.NextLeader);
        Assert.True(game.HasLeft(int.Parse(left.Split(',')[0])));
    }

    [Fact]
    public void A_seat_that_leaves_on_its_turn_passes_the_turn_and_may_end_the_game()
    {
        var game = Game(TrickRules.Table(3), "AS 2H | KS 3H | QS 4H");
        Run(game, "0:AS");
        Assert.Null(game.Leave(1));
        Assert.Equal(2, game.Turn);
        Assert.Equal([0, 2], game.PlayingSeats);
        var end = game.Play(2, C("QS"));
        Assert.True(end.TrickComplete);
        Assert.Equal(0, end.NextLeader);
        Assert.Null(game.Leave(2));
        Assert.True(game.IsOver);
        Assert.Equal(0, game.Drovak);
    }

    [Fact]
    public void Bad_hands_and_seat_counts_are_refused_when_the_game_is_made()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Game(TrickRules.Table(6), "AS|KS|QS|JS|10S|9S"));
        Assert.Throws<ArgumentException>(() => Game(TrickRules.Duel, "AS KS | KS"));
        Assert.Throws<ArgumentException>(() => Game(TrickRules.Table(3), "AS | KS"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Whole_games_of_random_legal_plays_keep_every_card_in_one_place_and_end(int seats)
    {
        for (var seed = 0; seed < 200; seed++)
        {
            var random = new Random(seed);
            var rules = seats == 2 ? TrickRules.Duel : TrickRules.Table(seats);
            var deal = seats == 2 ? DealOptions.Duel(Deals.DrawTotal(random, 39, 46), seed % 2 == 0) : DealOptions.Table(seats);
            var game = TrickGame.Deal(rules, random, deal);
            var inPlay = Enumerable.Range(0, seats).SelectMany(game.Hand).Order().ToList();
            var discarded = new List<int>();
            for (var plays = 0; !game.IsOver; plays++)
            {
                Assert.True(plays < 5000, $"seed {seed}: the game does not end");
                var seat = game.Turn!.Value;
                var legal = game.Hand(seat).Where(c => game.CanPlay(seat, c)).ToList();
                Assert.NotEmpty(legal);
                var card = random.Next(3) == 0 ? AutoMove.Choose(game) : legal[random.Next(legal.Count)];
                var outcome = game.Play(seat, card);
                Assert.NotEqual(PlayKind.Refused, outcome.Kind);
                if (outcome.TrickComplete)
                {
                    discarded.AddRange(outcome.Trick.Select(t => t.Card));
                }
                // Every card is in exactly one place: a hand, the trick, or a discarded trick.
                var now = Enumerable.Range(0, seats).SelectMany(game.Hand).Concat(game.Trick.Select(t => t.Card)).Concat(discarded).Order().ToList();
                Assert.Equal(inPlay, now);
            }
            Assert.Equal(seats - 1, game.FinishOrder.Count);
            Assert.NotNull(game.Drovak);
            Assert.DoesNotContain(game.Drovak!.Value, game.FinishOrder);
        }
    }
}
