/*
 * Plays whole games through the referee and checks what it lets pass, what it refuses and the
 * result it gives. RefereeTable supplies the players: Deal, PlayOne and PlayOut send honest steps
 * and fail at once if one is refused, while Send and Call return the refusal, null meaning
 * accepted. Tests usually deal, play a card or two, then cheat, leave or return, and finally play
 * on to see that the referee still agrees with the honest table. Leave only takes a player out of
 * the room; giving up also needs the quit call before it.
 */
using Drovak.Rooms.Contracts;
using Drovak.Rules.Referee;
using static Drovak.Rules.TableEvents;

namespace Drovak.Rules.Tests;

public sealed class TableRefereeTests
{
    /// <summary>
    /// Each row is seats, then humans; the remaining seats are bots with negative ids, whose cards
    /// the master sends.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 2)]
    [InlineData(5, 5)]
    public void Honest_games_pass_whole_and_end_with_one_result_that_places_every_seat(int seats, int humans)
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            // Deal sizes are enforced here, which the seeded deals are made to satisfy.
            var t = new RefereeTable(humans, seats, dealSizes: true);
            t.Deal(RefereeTable.SeededDeal(seats, seed));
            t.PlayOut();

            // Results arrive through the callback given to the referee. Single fails both when
            // none came and when the game was reported twice.
            var result = Assert.Single(t.Results);
            Assert.Equal(t.Seats, result.Seats);
            // The ordered places must be exactly 1 to the number of seats, so no place is shared
            // or left out.
            Assert.Equal(Enumerable.Range(1, seats), result.SeatResults.Select(r => r.Place).Order());
            Assert.True(result.Counted);
            Assert.True(t.Referee.IsGameOver);
            // Nothing more is said about a game that is over.
            Assert.NotNull(t.Send(t.Master, PLAYER_FINISHED_FIRST, EventContent.Of(t.Seats[^1])));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_four_seat_game_pays_twice_one_and_a_half_and_one_bet_and_the_drovak_nothing_and_experience_only_in_public(bool isPrivate)
    {
        // Deal sizes are not enforced by default, which allows the short uneven hands below.
        var t = new RefereeTable(4, 4, isPrivate);
        // Each seat holds one suit's run, so the tricks are followed in turn and hands empty one after another.
        t.Deal([C("AS KS 3H"), C("QS JS 2H"), C("10S 9S"), C("8S 7S 6S 5S 4S")]);
        t.PlayOut();

        // Payouts are counted in half bets, so that one and a half stays a whole number: 4 is two
        // bets, 3 is one and a half, 2 is one bet.
        var paid = Assert.Single(t.Results).SeatResults.OrderBy(r => r.Place).Select(r => (r.Place, r.PayoutHalves, r.Xp)).ToList();
        // Only the experience depends on the kind of room; the places and payouts expected are the
        // same in both runs.
        int Xp(int amount) => isPrivate ? 0 : amount;
        Assert.Equal([(1, 4, Xp(Payouts.WIN_MATCH_XP)), (2, 3, Xp(Payouts.WIN_MATCH_XP_2)), (3, 2, Xp(Payouts.WIN_MATCH_XP_3)), (4, 0, Xp(Payouts.WIN_MATCH_XP_4))], paid);
    }

    /// <summary>
    /// Gives a sorted hand, not the single card that the helper of the same name in Cards gives.
    /// </summary>
    private static List<int> C(string names) => Cards.Hand(names);

    /// <summary>One cheat against a four-seat table of two humans and two bots, just after the first card was played.</summary>
    public static TheoryData<string> Cheats => new()
    {
        "a non-master sends the seats",
        "a non-master deals",
        "a non-master starts the game",
        "a non-master seats a bot",
        "a non-master decides a hit",
        "a non-master ends a trick",
        "a non-master ends the game for the last finisher",
        "a non-master plays a bot's card",
        "a player plays another player's card",
        "a card out of turn",
        "a card not held",
        "a card that does not follow suit",
        "a game over from a player with cards",
        "a finish with cards in hand",
        "a turn given to someone not on turn",
        "a turn announced by a player for someone else",
        "a table event to the others only",
        "a table event to one player",
        "a reserved event",
        "a code that is not the table's",
        "a begun turn from a non-master",
        "a catch-up asked by one who did not come back",
        "a re-key of an away seat without its secret",
        "a re-key of an away seat with another seat's secret",
        "a re-key of a seat to somebody else",
        "a rematch from a non-master",
    };

    /// <summary>
    /// The cheats travel as names, and the switch below turns each into a send. Most differ from an
    /// honest send in one detail, so that the refusal can be put down to that detail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cheats))]
    public void Every_cheat_is_refused_and_the_honest_game_goes_on_as_if_it_had_never_been_sent(string cheat)
    {
        // The re-key cheats are tried in a private room, the others in a public one.
        var t = new RefereeTable(2, 4, isPrivate: cheat.Contains("re-key"));
        // Player 1 holds the Ace of spades in this deal and so leads. After his card player 2 is
        // on turn, with both clubs and hearts in hand.
        t.Deal(TwoSuitDeal());
        t.PlayOne();
        var turn = t.OnTurn;
        // The human who is not on turn, used for the cheats that act out of turn or for somebody
        // else.
        var other = turn == 1 ? 2 : 1;
        var bot = t.Seats.First(id => id < 0);
        // Shadow is the honest table's own game, read here to build cheats that fit the moment.
        // Its Turn is a seat index, while t.OnTurn is a player id; Array.IndexOf on Seats turns an
        // id into an index.
        var hand = t.Shadow.Hand(t.Shadow.Turn!.Value);
        var led = t.Shadow.LedSuit!.Value;
        // Neither in the mover's hand nor lying in the current trick, so the card is refused for
        // not being his and not for having been played.
        var notHeld = Enumerable.Range(0, Deck.TOTAL_CARDS).First(c => !hand.Contains(c) && t.Shadow.Trick.All(x => x.Card != c));
        if (cheat.Contains("away"))
        {
            // Player 2 drops out and comes back as id 3. The new id has a secret of its own,
            // "secret-3", which must not open seat 2.
            t.Leave(2);
            t.Join(3);
        }
        // Cards sent to the wrong receivers are legal moves picked by AutoMove, so only the
        // receivers are at fault. The throwing last arm makes a name without a case fail, so a new
        // cheat cannot pass untested.
        var why = cheat switch
        {
            "a non-master sends the seats" => t.Send(2, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of(t.Seats)),
            "a non-master deals" => t.Send(2, SEND_PLAYER_CARDS, EventContent.Of([1, 5, 6])),
            "a non-master starts the game" => t.Send(2, GAME_STARTED, EventContent.Of(0)),
            "a non-master seats a bot" => t.Send(2, BOT_ADDED, EventContent.Of(["-990", "Bot", "1"])),
            "a non-master decides a hit" => t.Send(2, HIT_PLAYER, EventContent.Of([2, 0, 13])),
            "a non-master ends a trick" => t.Send(2, ROUND_COMPLETE, EventContent.Of(2)),
            "a non-master ends the game for the last finisher" => t.Send(2, MULTIPLE_PLAYERS_FINISHED, EventContent.Of([2, 1])),
            "a non-master plays a bot's card" => t.Send(2, PUSHED_CARD, EventContent.Of([t.Shadow.Hand(Array.IndexOf(t.Seats, bot))[0], bot])),
            "a player plays another player's card" => t.Send(other, PUSHED_CARD, EventContent.Of([hand[0], turn])),
            "a card out of turn" => t.Send(other, PUSHED_CARD, EventContent.Of([t.Shadow.Hand(Array.IndexOf(t.Seats, other))[0], other])),
            "a card not held" => t.Send(t.SenderFor(turn), PUSHED_CARD, EventContent.Of([notHeld, turn])),
            "a card that does not follow suit" => t.Send(t.SenderFor(turn), PUSHED_CARD, EventContent.Of([hand.First(c => Deck.SuitOf(c) != led), turn])),
            "a game over from a player with cards" => t.Send(2, GAME_OVER, EventContent.Of([2, 1])),
            "a finish with cards in hand" => t.Send(2, PLAYER_FINISHED_FIRST, EventContent.Of(2)),
            "a turn given to someone not on turn" => t.Send(1, PUSH_CARD, EventContent.Of(t.Seats.First(id => id != turn))),
            "a turn announced by a player for someone else" => t.Send(2, PUSH_CARD, EventContent.Of(turn == 2 ? 1 : turn)),
            "a table event to the others only" => t.Send(t.SenderFor(turn), PUSHED_CARD, EventContent.Of([AutoMove.Choose(t.Shadow), turn]), EventReceivers.Others),
            "a table event to one player" => t.Send(t.SenderFor(turn), PUSHED_CARD, EventContent.Of([AutoMove.Choose(t.Shadow), turn]), EventReceivers.Targets, [other]),
            "a reserved event" => t.Send(1, GAME_DRAW, EventContent.None),
            "a code that is not the table's" => t.Send(1, 7, EventContent.Of(1)),
            "a begun turn from a non-master" => t.Referee.JudgeTurn(2, new BeginTurnRequest(100)),
            "a catch-up asked by one who did not come back" => t.Call(2, TableReferee.HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, null, 10, 2, 2),
            "a re-key of an away seat without its secret" => t.Call(3, TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, null, 2, 3),
            "a re-key of an away seat with another seat's secret" => t.Call(3, TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, "secret-3", 2, 3),
            "a re-key of a seat to somebody else" => t.Call(1, TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, "secret-2", 2, 3),
            "a rematch from a non-master" => t.Call(2, TableReferee.REMATCH_CALL, RpcTarget.All, null),
            _ => throw new ArgumentException(cheat),
        };
        Assert.NotNull(why);

        if (cheat.Contains("away"))
        {
            // The seat is still his to take back, with its own secret.
            Assert.Null(t.Call(3, TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, "secret-2", 2, 3));
            // The honest table still lists id 2 while the seat has just been re-keyed to 3, so
            // these cases end here instead of playing on.
            return;
        }
        // Each further honest step is judged, so any trace the refused cheat had left in the
        // referee would show as a refusal here.
        t.PlayOut();
        Assert.Single(t.Results);
    }

    /// <summary>
    /// Leaving and quitting are different things here: player 2 only leaves and keeps his seat,
    /// while player 1 says he quits and then leaves.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_private_master_left_alone_while_a_friend_is_away_plays_on_until_he_is_back_or_taken_out(bool friendComesBack)
    {
        var t = new RefereeTable(3, 3, isPrivate: true);
        t.Deal(RefereeTable.SeededDeal(3, 9));
        t.PlayOne();
        t.Leave(2);
        Assert.Null(t.Call(1, TableReferee.PLAYER_QUIT_ROOM, RpcTarget.All, null));
        t.Leave(1);

        // Player 3 is alone in the room, but the friend away may still come back: the game is not his yet.
        Assert.Equal(3, t.Master);
        Assert.False(t.Referee.IsGameOver);
        // A seat list without 1, who gave up, but still with 2, who is merely away.
        Assert.Null(t.Send(3, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([2, 3])));
        if (friendComesBack)
        {
            t.Join(4);
            // The returning friend has a new id, 4, and takes seat 2 with that seat's secret. Two
            // players are then in the game, so it goes on.
            Assert.Null(t.Call(4, TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, "secret-2", 2, 4));
            Assert.False(t.Referee.IsGameOver);
            return;
        }
        // Past his allowance the master's seat list takes him out, and the one left takes the game.
        Assert.Null(t.Send(3, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([3])));
        Assert.True(t.Referee.IsGameOver);
        var result = Assert.Single(t.Results);
        // Departures are ranked from the bottom: 1 went first and is third, 2 was taken out next
        // and is second, 3 is left and wins.
        Assert.Equal([(1, 3), (2, 2), (3, 1)], result.SeatResults.Select(r => (r.PlayerId, r.Place)));
    }

    [Fact]
    public void Two_give_ups_before_a_seat_list_are_told_one_list_each_and_ranked_in_the_order_they_went()
    {
        var t = new RefereeTable(5, 5, isPrivate: true);
        t.Deal(RefereeTable.SeededDeal(5, 3));
        t.PlayOne();
        // Leaves without the quit call, so he is only away and still belongs in the seat lists
        // that follow.
        t.Leave(2);
        // Player 5 gives up, then the master does, before either's going is told.
        foreach (var id in new[] { 5, 1 })
        {
            Assert.Null(t.Call(id, TableReferee.PLAYER_QUIT_ROOM, RpcTarget.All, null));
            t.Leave(id);
        }
        // Kept in the order they went, because each departure must be told by its own list, the
        // earliest first.
        Assert.Equal([5, 1], t.Referee.UntoldTakeOuts);
        // The right four players after 5's going, but 2 stands before 1. A list has to keep the
        // seat order.
        Assert.NotNull(t.Send(3, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([2, 1, 3, 4])));

        // The new master's lists: [1, 2, 3, 4], then [2, 3, 4]; once told, a take-out is not named again.
        t.TellTakeOut(5);
        t.TellTakeOut(1);
        Assert.Empty(t.Referee.UntoldTakeOuts);
        // Player 1's going has been told by now, so a list that still names him is refused.
        Assert.NotNull(t.Send(3, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([1, 2, 3, 4])));
        t.PlayOut();

        var places = Assert.Single(t.Results).SeatResults.ToDictionary(r => r.PlayerId, r => r.Place);
        // The first to give up gets the last place, 5, and the next gets 4, however the rest of
        // the game goes.
        Assert.Equal((5, 4), (places[5], places[1]));
    }

    /// <summary>
    /// The order matters: the new id must first take the old seat with its secret, then it may ask
    /// to catch up, and then the master may send it the records.
    /// </summary>
    [Fact]
    public void A_returning_player_takes_his_seat_back_once_and_is_sent_only_what_the_table_has_had()
    {
        var t = new RefereeTable(3, 3, isPrivate: true);
        var deal = RefereeTable.SeededDeal(3, 7);
        t.Deal(deal);
        t.PlayOne();
        t.Leave(3);
        t.Join(4);

        // Refused because id 4 has not yet taken seat 3. The same call passes two lines down,
        // after the re-key.
        Assert.NotNull(t.Call(4, TableReferee.HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, null, 3, 4, 3));
        Assert.Null(t.Call(4, TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, "secret-3", 3, 4));
        Assert.Null(t.Call(4, TableReferee.HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, null, 3, 4, 3));
        // The catch-up has been asked for already; one return allows it once.
        Assert.NotNull(t.Call(4, TableReferee.HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, null, 3, 4, 3));
        Assert.Null(t.Call(1, TableReferee.LEFT_PLAYER_HANDLE_EVENT, RpcTarget.Others, null, 4, 10, 3, 10));

        // The master sends him the records he missed, his old id replaced: those pass, an invented one does not.
        Assert.Null(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([4, .. deal[2]]), EventReceivers.Targets, [4]));
        // The seat list the table had, with 4 standing where 3 was.
        Assert.Null(t.Send(1, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([1, 2, 4]), EventReceivers.Targets, [4]));
        // No such hit took place, so the master cannot slip it in among the missed records.
        Assert.NotNull(t.Send(1, HIT_PLAYER, EventContent.Of([4, 0, 1, 2]), EventReceivers.Targets, [4]));
        // The list the master was just allowed to send is refused from player 2: only the master
        // brings a returning player up to date.
        Assert.NotNull(t.Send(2, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([1, 2, 4]), EventReceivers.Targets, [4]));
    }

    [Theory]
    [InlineData(false, Departure.PlayedOn)]
    [InlineData(true, Departure.GaveUp)]
    public void A_result_says_how_each_departure_was_ranked(bool isPrivate, Departure expected)
    {
        var t = new RefereeTable(4, 4, isPrivate);
        t.Deal(RefereeTable.SeededDeal(4, 5));
        t.PlayOne();
        t.PlayOne();
        // Player 3 goes: a public seat is played on by the master; a private one who said he quits has given up.
        if (isPrivate)
            t.GiveUp(3);
        else
            t.Leave(3);
        // In the public run the master sends player 3's cards from here on; in the private run the
        // seat is already out.
        t.PlayOut();

        var line = Assert.Single(t.Results).SeatResults.Single(r => r.PlayerId == 3);
        Assert.Equal(expected, line.Departure);
        // The first of four to give up is placed last and paid nothing. In the public run the
        // place depends on the cards played for him, so it is not checked.
        if (isPrivate)
            Assert.Equal((4, 0), (line.Place, line.PayoutHalves));
    }

    /// <summary>
    /// Built without RefereeTable, because that always deals through the table and this room must
    /// never see a deal.
    /// </summary>
    [Fact]
    public void A_player_going_on_alone_in_a_room_of_his_own_is_let_be_but_nobody_else_is_and_no_result_comes()
    {
        var room = new FakeRoom(isPrivate: false, maxPlayers: 1);
        var results = new List<TableResult>();
        var referee = new TableReferee(room, results.Add);
        room.Members.Add(5);
        referee.Observe(new Delivery { Kind = DeliveryKind.PlayerJoined, SenderId = 5, Player = new PlayerInfo(5, "P5", new Dictionary<string, string>()), MasterId = 5 });

        // His game goes on from the room he lost: a bot's card and a trick end, with no deal in this room.
        Assert.Null(referee.JudgeEvent(5, new RaiseEventRequest(PUSHED_CARD, EventContent.Of([12, -998]), EventReceivers.All)));
        // Accepted, yet it yields no result, as the last line checks: the referee saw neither a
        // deal nor a start here.
        Assert.Null(referee.JudgeEvent(5, new RaiseEventRequest(GAME_OVER, EventContent.Of([5, -998]), EventReceivers.All)));
        room.Members.Add(6);
        referee.Observe(new Delivery { Kind = DeliveryKind.PlayerJoined, SenderId = 6, Player = new PlayerInfo(6, "P6", new Dictionary<string, string>()), MasterId = 5 });
        // Player 6 only names himself, but the leave to go on is player 5's and does not reach a
        // second member.
        Assert.NotNull(referee.JudgeEvent(6, new RaiseEventRequest(PUSH_CARD, EventContent.Of(6), EventReceivers.All)));
        Assert.Empty(results);
    }

    /// <summary>
    /// A hand is sent as the player's id followed by his cards, so [2, 3, 4] gives player 2 the
    /// cards 3 and 4.
    /// </summary>
    [Fact]
    public void A_deal_must_be_the_tables_when_sizes_are_held_to()
    {
        var t = new RefereeTable(4, 4, dealSizes: true);
        Assert.Null(t.Send(1, SYCH_GAME_PLAYERS_ARRAY, EventContent.Of(t.Seats)));
        Assert.Null(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([1, 0, 1, 2])));
        // Player 3 is dealt before player 2. The cards are free, since the same two pass for
        // player 2 below, so it is the seat order that is broken.
        Assert.NotNull(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([3, 3, 4])));
        // Card 2 already went to player 1.
        Assert.NotNull(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([2, 2, 4])));
        Assert.Null(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([2, 3, 4])));
        Assert.Null(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([3, 5])));
        Assert.Null(t.Send(1, SEND_PLAYER_CARDS, EventContent.Of([4, 6])));
        // Hands of 3, 2, 1 and 1 cards each passed when sent. Their sizes are held against the
        // table's deal only when the game is to start, and the refusal must name the cards dealt.
        Assert.Contains("cards dealt", t.Send(1, GAME_STARTED, EventContent.Of(0)));
    }

    // Clubs and hearts only at first, so the first trick is followed and a suit can be refused.
    private static List<int>[] TwoSuitDeal() =>
    [
        C("AS 2C 3C 4H 5H 6D"),
        C("KS 7C 8C 9H 10H JD"),
        C("QS JC 10C 8H 7H QD"),
        C("JS 9C 6C 6H 5D 4D"),
    ];
}
