/*
 * Plays whole games or single tricks with human clients and compares what their tables then hold:
 * the event log, hands, ranks, coins, XP and, where a client has a view, its panels and cards.
 * Most tests call Seat to start a game on given hands, then Play for one card at a time in turn
 * order, then read Log, Coins or the table. Cards are numbers in blocks of 13, spades from 0,
 * hearts from 13, clubs from 26 and diamonds from 39, with the Ace first and a lower number
 * ranking higher. Whoever holds card 0 leads the first trick.
 */
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Table;
using Drovak.Game.Table.View;
using Drovak.Game.Tests.Support;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>The start, the deal, tricks and finishes, played card by card by human clients on given hands.</summary>
public class TableFlowTests : IDisposable
{
    /// <summary>
    /// Static LongLived state would otherwise carry over from one test's rig to the next; Dispose
    /// does the same once the test is done.
    /// </summary>
    public TableFlowTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>Seats <paramref name="humans"/> clients who play only what a test tells them; all deal <paramref name="hands"/> if given.</summary>
    private static TableRig Seat(int humans, List<int>[]? hands = null, int seed = 1, bool withView = false)
    {
        // 250 is the bet. It leaves every player's coins at the start, which the coin checks below
        // build on.
        var rig = new TableRig(humans, 250, seed);
        for (var h = 0; h < humans; h++)
        {
            // The hands are copied on each call because the lists would otherwise be shared by the
            // clients' tables, and one table playing a card would empty the others' hands. Only
            // the first client can get a view.
            rig.AddHuman($"P{h + 1}", headless: !(withView && h == 0), configure: t => t.presetDeal = hands is null ? null : _ => [.. hands.Select(x => x.ToList())]).AutoPlay = false;
            // Lets this client join before the next one is added, so P1 gets id 1, P2 id 2 and so
            // on; the tests address players by these ids.
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5), "the game did not start");
        return rig;
    }

    private static TableRig.Client ById(TableRig rig, int id) => rig.Clients.Single(c => c.Table.joinedPlayerId == id);

    /// <summary>The player of <paramref name="id"/> plays <paramref name="card"/> as soon as he may, then the table settles.</summary>
    private static void Play(TableRig rig, int id, int card)
    {
        var client = ById(rig, id);
        // Being on turn is not enough: FindHandCard gives null until the card is in the hand, so
        // both are awaited.
        Assert.True(rig.RunUntil(() => client.Table.isPlayerTurn && client.Table.FindHandCard(card) is not null, 10), $"{id} never got to play {Deck.Name(card)}");
        Assert.True(client.Table.TouchCard(client.Table.FindHandCard(card)!), $"{id} may not play {Deck.Name(card)}");
        client.Table.PushCard();
        // Gives the card time to land and a finished trick time to be settled, so a caller can
        // assert on the table or play the next card straight away.
        rig.RunFor(1.5);
    }

    /// <summary>
    /// Copies the filled part of the log, from the first event up to but not including eventIndex.
    /// </summary>
    private static List<(byte Code, object? Content)> Log(TableManager t) =>
        [.. Enumerable.Range(0, t.eventIndex).Select(i => (t.gameEvents[i].eventcode, t.gameEvents[i].content))];

    /// <summary>
    /// Falls back to START_COINS, so a client whose coins were never stored counts as holding the
    /// starting amount.
    /// </summary>
    private static int Coins(TableRig.Client c) => c.Engine.Prefs.GetInt(PrefKeys.COINS, PrefKeys.START_COINS);

    [Fact]
    public void The_start_sends_the_seats_then_every_hand_in_seat_order_then_the_start_and_the_turn_of_the_Ace_of_spades()
    {
        using var rig = Seat(4);
        rig.RunFor(0.5);
        var log = Log(rig.Clients[2].Table);
        // Events logged while players were joining come before the seats, so positions are counted
        // from the seats event: four hands at +1 to +4, the start at +5 and the turn at +6.
        var start = log.FindIndex(e => e.Code == TableEvents.SYCH_GAME_PLAYERS_ARRAY);
        var seats = (int[])log[start].Content!;
        Assert.Equal([1, 2, 3, 4], seats);
        Assert.Equal([TableEvents.SEND_PLAYER_CARDS, TableEvents.SEND_PLAYER_CARDS, TableEvents.SEND_PLAYER_CARDS, TableEvents.SEND_PLAYER_CARDS,
            TableEvents.GAME_STARTED, TableEvents.PUSH_CARD], log.Skip(start + 1).Take(6).Select(e => e.Code));
        var hands = log.Skip(start + 1).Take(4).Select(e => (int[])e.Content!).ToList();
        Assert.Equal(seats, hands.Select(h => h[0]));
        var holder = hands.Single(h => h.Skip(1).Contains(Deck.ACE_OF_SPADES))[0];
        // The two events name the same player differently: GAME_STARTED carries his index among
        // the seats, PUSH_CARD his id. If player 3 holds the Ace of spades they carry 2 and 3.
        Assert.Equal(seats.ToList().IndexOf(holder), (int)log[start + 5].Content!);
        Assert.Equal(holder, (int)log[start + 6].Content!);
        Assert.All(rig.Clients, c => Assert.Equal(Coins(rig.Clients[0]), Coins(c)));
        Assert.Equal(PrefKeys.START_COINS - 250, Coins(rig.Clients[0]));
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(3, 6)]
    [InlineData(4, 7)]
    [InlineData(5, 8)]
    public void Every_table_size_is_dealt_by_the_rules(int seats, int seed)
    {
        using var rig = Seat(seats, seed: seed);
        var t = rig.Clients[0].Table;
        // Sizes are read in seat order, so the lists below also say who gets the longer hands:
        // with three seats 18 + 17 + 17 = 52, with five 11 + 11 + 10 + 10 + 10 = 52.
        var sizes = t.gameTemp.Select(id => t.gamePlayersCards[id].Count).ToList();
        var all = t.gamePlayersCards.Values.SelectMany(h => h).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Contains(Deck.ACE_OF_SPADES, all);
        switch (seats)
        {
            case 2:
                // Two players get only part of the deck, and how much depends on the seed, hence
                // ranges instead of exact sizes. The Ace of spades must be in that part, since its
                // holder leads.
                Assert.InRange(all.Count, 39, 46);
                Assert.All(sizes, n => Assert.InRange(n, 19, 24));
                break;
            case 3:
                Assert.Equal([18, 17, 17], sizes);
                break;
            case 4:
                Assert.Equal([13, 13, 13, 13], sizes);
                break;
            default:
                Assert.Equal([11, 11, 10, 10, 10], sizes);
                break;
        }
        foreach (var c in rig.Clients)
        {
            // The comparison minds the order too, so a player's own hand must be sorted just as
            // the table's record of it is.
            Assert.Equal(c.Table.gamePlayersCards[c.Table.joinedPlayerId], c.Table.playerCards);
        }
    }

    [Fact]
    public void A_hit_ends_the_trick_at_once_and_the_picker_takes_it_and_leads()
    {
        // A leads the Ace of spades; B has no spade and hits before C has played.
        List<int>[] hands = [[0, 13], [26, 27], [1, 39]];
        using var rig = Seat(3, hands);
        Play(rig, 1, 0);
        Play(rig, 2, 26);
        foreach (var c in rig.Clients)
        {
            var log = Log(c.Table);
            var hit = log.FindIndex(e => e.Code == TableEvents.HIT_PLAYER);
            // The picker's id comes first, then the cards of the trick in the order they were
            // played. P3's King of spades is missing because the hit ended the trick before his
            // turn.
            Assert.Equal([1, 0, 26], (int[])log[hit].Content!);
            Assert.Equal((TableEvents.ROUND_COMPLETE, (object?)1), (log[hit + 1].Code, log[hit + 1].Content));
            Assert.Equal((TableEvents.PUSH_CARD, (object?)1), (log[hit + 2].Code, log[hit + 2].Content));
            // The picker gets his own Ace back together with the club, in sorted order. The hitter
            // is remembered as having no spades.
            Assert.Equal([0, 13, 26], c.Table.gamePlayersCards[1]);
            Assert.False(c.Table.playerMemory[2][Suit.SPADE]);
        }
        Assert.Equal([0, 13, 26], ById(rig, 1).Table.playerCards);
        Assert.True(ById(rig, 1).Table.isPlayerTurn);
    }

    [Fact]
    public void A_trick_whose_highest_card_emptied_its_hand_is_led_next_by_the_highest_card_still_held()
    {
        // B leads the Ace of spades, his last card; A's King is the highest card of a player who still holds cards.
        List<int>[] hands = [[1, 13], [0], [2, 14, 40]];
        using var rig = Seat(3, hands);
        Play(rig, 2, 0);
        Play(rig, 3, 2);
        Play(rig, 1, 1);
        foreach (var c in rig.Clients)
        {
            var log = Log(c.Table);
            var end = log.FindIndex(e => e.Code == TableEvents.ROUND_COMPLETE);
            // The Ace won, but its player P2 is out. Of the two who still hold cards, P1's King
            // (1) beats P3's Queen (2), so P1 leads and P2 is gone from gamePlayers.
            Assert.Equal(1, (int)log[end].Content!);
            Assert.Contains(log, e => e.Code == TableEvents.PLAYER_FINISHED_FIRST && (int)e.Content! == 2);
            Assert.Equal([1, 3], c.Table.gamePlayers);
        }
        Assert.True(ById(rig, 1).Table.isPlayerTurn);
    }

    [Fact]
    public void Two_of_four_finishing_at_one_trick_end_both_take_twice_the_bet_and_the_last_two_end_by_game_over()
    {
        // The first trick empties P2 and P3. P1 won it with the Ace and leads 14; P4 answers with
        // 16, his last card, and P1 is left holding 15.
        List<int>[] hands = [[0, 14, 15], [1], [2], [3, 16]];
        using var rig = Seat(4, hands);
        Play(rig, 1, 0);
        Play(rig, 2, 1);
        Play(rig, 3, 2);
        Play(rig, 4, 3);
        Play(rig, 1, 14);
        Play(rig, 4, 16);
        Assert.True(rig.RunUntil(() => rig.AllGameOver, 5));
        foreach (var c in rig.Clients)
        {
            Assert.Equal(new Dictionary<int, int> { [2] = 1, [3] = 2, [4] = 3, [1] = 4 }, c.Table.Ranks());
        }
        // From 10000 each paid 250. P2 and P3 get 500 back and end on 10250, P4 gets 250 and ends
        // on 10000, and P1, who is left with a card, gets nothing. The tied two are ranked in seat
        // order.
        Assert.Equal([9750, 10250, 10250, 10000], rig.Clients.Select(Coins));
        Assert.Equal([LeaderBoardManager.WIN_MATCH_XP_4, LeaderBoardManager.WIN_MATCH_XP, LeaderBoardManager.WIN_MATCH_XP, LeaderBoardManager.WIN_MATCH_XP_3], rig.Clients.Select(c => c.Table.xpAwarded));
        Assert.Contains(Log(rig.Clients[0].Table), e => e.Code == TableEvents.GAME_OVER && ((int[])e.Content!).SequenceEqual([4, 1]));
    }

    [Fact]
    public void Two_of_three_finishing_at_one_trick_end_take_one_and_a_half_bets_and_the_master_names_the_last_one()
    {
        // P4 goes out alone in the first trick. P1 then leads 13, P2 and P3 empty their hands on
        // it with 15 and 16, and P1 is left with 14.
        List<int>[] hands = [[0, 13, 14], [1, 15], [2, 16], [3]];
        using var rig = Seat(4, hands, withView: true);
        Play(rig, 1, 0);
        Play(rig, 2, 1);
        Play(rig, 3, 2);
        Play(rig, 4, 3);
        Play(rig, 1, 13);
        Play(rig, 2, 15);
        // Rows a game before this one filled.
        foreach (var r in rig.Clients[0].Table.Panels.rankRows)
        {
            r.playerName!.text = "Stale";
            r.row!.SetActive(true);
        }
        Play(rig, 3, 16);
        Assert.True(rig.RunUntil(() => rig.AllGameOver, 5));
        foreach (var c in rig.Clients)
        {
            Assert.Equal(new Dictionary<int, int> { [4] = 1, [2] = 2, [3] = 3, [1] = 4 }, c.Table.Ranks());
            Assert.Contains(Log(c.Table), e => e.Code == TableEvents.MULTIPLE_PLAYERS_FINISHED && ((int[])e.Content!).SequenceEqual([3, 1]));
        }
        // P2 and P3 get 375 each, one and a half bets, which takes them from 9750 to 10125. The
        // view shows the net change against the 10000 before the game, so the same payout reads
        // +125 there.
        Assert.Equal([9750, 10125, 10125, 10250], rig.Clients.Select(Coins));
        Assert.Equal([LeaderBoardManager.WIN_MATCH_XP_3, LeaderBoardManager.WIN_MATCH_XP_2, LeaderBoardManager.WIN_MATCH_XP_2 + LeaderBoardManager.WIN_MATCH_XP, LeaderBoardManager.WIN_MATCH_XP],
            rig.Clients.Select(c => c.Table.xpAwarded));
        // The game-over view lists this game's places and no others, the Drovak with his cards included, each row by
        // what the game changed that seat's coins by, as the line under them does.
        var view = rig.Clients[0].Table;
        Assert.True(view.Panels.gameOverView!.activeSelf);
        Assert.Equal([("P4", "+250 Coins"), ("P2", "+125 Coins"), ("P3", "+125 Coins"), ("P1", "-250 Coins")], ShownRows(view));
        Assert.True(view.Panels.thirdRankPlayer!.activeSelf);
        Assert.EndsWith("-250 coins   " + LeaderBoardManager.WIN_MATCH_XP_3 + " XP", view.Panels.ownResultText!.text, StringComparison.Ordinal);
        Assert.StartsWith("You are the Drovak", view.Panels.ownResultText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_card_out_of_turn_or_not_held_is_refused_on_every_client_and_changes_nothing()
    {
        using var rig = Seat(3, [[0, 13], [26, 27], [1, 39]]);
        var master = rig.Clients[0];
        // Player 3 claims a card while it is player 1's turn; player 2 claims a card he does not hold.
        rig.Clients[2].RoomClient.RaiseEvent(TableEvents.PUSHED_CARD, new[] { 1, 3 }, true, Rooms.Contracts.EventReceivers.Others);
        rig.Clients[1].RoomClient.RaiseEvent(TableEvents.PUSHED_CARD, new[] { 40, 2 }, true, Rooms.Contracts.EventReceivers.Others);
        rig.Clients[1].RoomClient.RaiseEvent(TableEvents.PUSHED_CARD, "not a card", true, Rooms.Contracts.EventReceivers.Others);
        rig.RunFor(1);
        Assert.Empty(master.Table.thrownCards);
        Assert.Equal([1, 39], master.Table.gamePlayersCards[3]);
        Assert.True(master.Table.isPlayerTurn);
        // The rightful player can still play, and the one card on the table afterwards is his.
        Play(rig, 1, 0);
        Assert.Single(rig.Clients[1].Table.thrownCards);
    }

    [Fact]
    public void When_the_turn_time_runs_out_the_automatic_move_plays_the_highest_card_of_the_suit_to_follow_or_of_the_longest_suit()
    {
        // P1 leads: clubs is his longest suit. P2 then answers clubs with his highest club.
        List<int>[] hands = [[0, 27, 30, 33], [1, 2, 28, 35, 50]];
        using var rig = Seat(2, hands);
        var turnTime = rig.Clients[0].Table.TURN_DELAY;
        Play(rig, 1, 0);
        Play(rig, 2, 1);
        // Play has already let 1.5 seconds pass, so this point is half a second more than the turn
        // time after P2's card. P1 is still on turn because his turn opened only once the trick
        // was settled; the two seconds after this carry him past the limit.
        rig.RunFor(turnTime - 1);
        Assert.True(ById(rig, 1).Table.isPlayerTurn);
        rig.RunFor(2);
        Assert.Equal([27, 1], (int[])Log(rig.Clients[1].Table).Last(e => e.Code == TableEvents.PUSHED_CARD).Content!);
        rig.RunFor(turnTime + 1);
        Assert.Equal([28, 2], (int[])Log(rig.Clients[0].Table).Last(e => e.Code == TableEvents.PUSHED_CARD).Content!);
        Assert.All(rig.Clients, c => Assert.Equal(rig.Clients[0].Table.gamePlayersCards[2], c.Table.gamePlayersCards[2]));
    }

    [Fact]
    public void A_card_still_flying_in_when_its_trick_is_picked_up_lands_in_its_place_in_the_pickers_hand()
    {
        // P2 leads the Ace of spades and P3 hits it: P2 picks up while his own, slower view still flies the hit card in.
        List<int>[] hands = [[1, 40], [0, 14], [13, 27]];
        using var rig = new TableRig(3, 250, 2);
        for (var h = 0; h < 3; h++)
        {
            // Only P2, the picker, has a view, and his card flights take 3 seconds. That outlasts
            // the 1.5 seconds Play waits, so the trick is picked up while the hit card is in the
            // air.
            var slow = h == 1;
            rig.AddHuman($"P{h + 1}", headless: !slow, configure: t =>
            {
                t.presetDeal = _ => [.. hands.Select(x => x.ToList())];
                t.Hand.flightDuration = slow ? 3f : t.Hand.flightDuration;
            }).AutoPlay = false;
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 5));
        var picker = ById(rig, 2);
        Play(rig, 2, 0);
        Play(rig, 3, 13);
        Assert.True(picker.Table.FlightRunning);
        // Longer than the slowed flight, so the card has landed when its place is checked.
        rig.RunFor(5);

        Assert.Equal([0, 13, 14], picker.Table.playerCards);
        foreach (var column in new[] { picker.Table.Hand.spadeContainer, picker.Table.Hand.heartContainer })
        {
            // The card at index i of a column belongs i offsets from its start and exactly on its
            // axis; a card left where its flight was interrupted would fail this.
            for (var i = 0; i < column.childCount; i++)
            {
                var p = column.GetChild(i).localPosition;
                Assert.Equal(TableManager.CARD_VERTICAL_OFFSET * i, p.Y, 3);
                Assert.Equal(0, p.X, 3);
            }
        }
        Assert.Equal(["A♥", "K♥"], picker.Table.Hand.heartContainer.children.Select(c => c.GetComponent<Card>()!.ToString()));
        Assert.True(picker.Table.isPlayerTurn);
    }

    [Fact]
    public void When_the_last_two_empty_their_hands_at_one_trick_end_the_first_in_seat_order_alone_ends_the_game_and_alone_is_paid()
    {
        // P3 goes out in the first trick. The second, 13 and 14, empties P1 and P2 together, so
        // nobody is left holding cards.
        List<int>[] hands = [[0, 13], [1, 14], [2]];
        using var rig = Seat(3, hands);
        Play(rig, 1, 0);
        Play(rig, 2, 1);
        Play(rig, 3, 2);
        Play(rig, 1, 13);
        Play(rig, 2, 14);
        Assert.True(rig.RunUntil(() => rig.AllGameOver, 5));
        var first = (int[])Log(rig.Clients[0].Table).First(e => e.Code == TableEvents.GAME_OVER).Content!;
        Assert.Equal([1, 2], first);
        foreach (var c in rig.Clients)
        {
            Assert.Equal(new Dictionary<int, int> { [3] = 1, [first[0]] = 2, [first[1]] = 3 }, c.Table.Ranks());
            // P2's hand is empty as well, yet he must not send a second GAME_OVER. P1 gets 500 and
            // ends on 10250, P2 stays on 9750, and P3 has 375 from going out earlier.
            Assert.Equal(1, Log(c.Table).Count(e => e.Code == TableEvents.GAME_OVER));
        }
        Assert.Equal(10250, Coins(ById(rig, first[0])));
        Assert.Equal(9750, Coins(ById(rig, first[1])));
        Assert.Equal(10125, Coins(ById(rig, 3)));
    }

    /// <summary>
    /// Takes only the active rows, in panel order, so a comparison covers which rows are visible as
    /// well as their text.
    /// </summary>
    private static List<(string, string)> ShownRows(TableManager table) =>
        [.. table.Panels.rankRows.Where(r => r.row!.activeSelf).Select(r => (r.playerName!.text, r.reward!.text))];

    [Fact]
    public void The_others_fans_fill_back_by_back_during_the_deal_each_swinging_into_place()
    {
        List<int>[] hands = [[.. Enumerable.Range(0, 13)], [.. Enumerable.Range(13, 13)], [.. Enumerable.Range(26, 13)]];
        using var rig = Seat(3, hands, withView: true);
        var me = rig.Clients[0];
        var fans = new List<SeatFan>();
        var seen = new Dictionary<SeatFan, List<int>>();
        var swinging = false;
        // The condition doubles as a sampler: whenever it is evaluated during the deal it notes
        // how many backs each fan shows and whether the newest one is still swinging.
        Assert.True(rig.RunUntil(() =>
        {
            fans = [.. me.Table.Seats.playerViews.Skip(1).Where(v => v.cardHolderUI is { activeInHierarchy: true }).Select(v => v.cardHolderUI!.GetComponent<SeatFan>()!)];
            foreach (var fan in fans)
            {
                var shown = seen.TryGetValue(fan, out var list) ? list : seen[fan] = [];
                shown.Add(fan.Shown);
                // A swing of 1 means the back is in place, as the last assertion of this test
                // expects, so a value strictly between 0 and 1 is a back on its way.
                swinging |= fan.Shown > 0 && fan.SwingOf(fan.Shown - 1) is > 0 and < 1;
            }
            return me.Table.IsGameStarted && me.Table.isCardDistributed;
        }, 10), "the deal did not finish");
        rig.RunFor(1);

        Assert.Equal(2, fans.Count);
        foreach (var (_, shown) in seen)
        {
            // Never all at once: one back after another, never fewer again during the deal.
            Assert.Equal(shown.Order(), shown);
            Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
            Assert.True(shown.Distinct().Count() >= 3, $"the fan went {string.Join(' ', shown.Distinct())}");
        }
        Assert.True(swinging, "no back was seen on its way into the fan");
        Assert.All(fans, f => Assert.Equal(SeatFan.MAX_BACKS, f.Shown));
        Assert.All(fans, f => Assert.Equal(1, f.SwingOf(SeatFan.MAX_BACKS - 1)));
    }

    [Fact]
    public void Keys_and_taps_while_the_hand_is_being_dealt_play_nothing()
    {
        // P1 holds the Ace of spades and leads at once, while his thirteen cards are still landing.
        List<int>[] hands = [[0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], [13, 14], [26, 27]];
        using var rig = Seat(3, hands, withView: true);
        var me = rig.Clients[0];
        // Catches the moment when the turn is open and the DEAL button visible but cards are still
        // landing, the only time when early input could do harm.
        Assert.True(rig.RunUntil(() => me.Table.IsGameStarted && me.Table.pushCardButton is { activeSelf: true } && !me.Table.isCardDistributed, 5),
            "the turn did not open during the deal");
        var held = me.Table.playerCards.Count;
        // Cards are still on their way from the deck, smaller than in the hand.
        var gliding = me.Table.playerCards.Select(me.Table.FindHandCard).Where(c => c?.GetComponent<DealIn>() is not null).ToList();
        Assert.NotEmpty(gliding);
        Assert.True(gliding[0]!.localScale.X < 1);
        me.Engine.Input.TapKey(Key.Enter);
        rig.Step(1.0 / 60);
        if (me.Table.FindHandCard(0) is { } ace && Engine.Ui.Camera.Main(me.Engine) is { } camera)
        {
            var at = camera.WorldToScreenPoint(ace.position);
            // Presses and releases the pointer where the Ace is on the screen, with a frame
            // between, as a real tap would.
            me.Engine.Input.SetPointer(at, true);
            rig.Step(1.0 / 60);
            me.Engine.Input.SetPointer(at, false);
        }
        me.Engine.Input.TapKey(Key.Space);
        rig.Step(1.0 / 60);
        // Guards the next line: had the deal ended meanwhile, an unchanged hand would say nothing
        // about input during the deal.
        Assert.False(me.Table.isCardDistributed);
        Assert.Equal(held, me.Table.playerCards.Count);

        // Dealt, every card in its place, and Enter plays the chosen Ace.
        Assert.True(rig.RunUntil(() => me.Table.isCardDistributed, 5));
        Assert.All(me.Table.playerCards, c => Assert.Null(me.Table.FindHandCard(c)!.GetComponent<DealIn>()));
        rig.RunFor(0.5);
        // Enter plays only a chosen card. The Ace is touched here if nothing is chosen yet.
        Assert.True(me.Table.userTouchedCard is not null || me.Table.TouchCard(me.Table.FindHandCard(0)!));
        me.Engine.Input.TapKey(Key.Enter);
        Assert.True(rig.RunUntil(() => me.Table.playerCards.Count == held - 1, 2), "Enter after the deal did not play");
    }

    [Fact]
    public void A_hit_says_in_one_line_who_hit_and_who_picks_up_marks_the_taker_and_becomes_the_last_trick()
    {
        // P1 leads the Ace of spades; P2 has no spade and hits with the Ace of hearts: P1 picks the trick up.
        List<int>[] hands = [[0, 14, 27], [13, 28], [1, 15]];
        using var rig = Seat(3, hands, withView: true);
        var me = rig.Clients[0].Table;
        Play(rig, 1, 0);
        var p2 = ById(rig, 2);
        // The hit is played by hand and not through Play, whose waiting time would run before the
        // message and the taker's mark are checked; both are looked at as soon as the trick has
        // ended.
        Assert.True(rig.RunUntil(() => p2.Table.isPlayerTurn, 10));
        Assert.True(p2.Table.TouchCard(p2.Table.FindHandCard(13)!));
        p2.Table.PushCard();
        Assert.True(rig.RunUntil(() => me.Panels.LastTrick.Count > 0, 5), "the hit did not end the trick");

        Assert.Equal("P2 had no ♠ and hit with ♥: you pick up the trick", me.dealMessage!.text);
        Assert.Equal(me.joinedPlayerId, me.Seats.Taker);
        // Pairs of player id and card, in playing order. P3 never got his turn, so the third card
        // place of the panel stays hidden.
        Assert.Equal([(1, 0), (2, 13)], me.Panels.LastTrick);
        Assert.Equal(1, me.Panels.LastTrickTaker);
        Assert.True(me.Panels.lastTrickButton!.activeSelf);
        me.Panels.ShowLastTrick();
        Assert.Equal(("You", "P2", "You picked it up."), (me.Panels.lastTrickNames[0].text, me.Panels.lastTrickNames[1].text, me.Panels.lastTrickText!.text));
        Assert.False(me.Panels.lastTrickCards[2].node.activeSelf);
        // Escape is sent only after the quiet time of the keyboard focus has passed.
        rig.RunFor(KeyboardFocus.QUIET_SECONDS);
        rig.Clients[0].Engine.Input.TapKey(Key.Escape);
        rig.Step(1.0 / 60);
        Assert.False(me.Panels.LastTrickOpen);
        rig.RunFor(SeatViews.TAKER_SECONDS);
        // The mark lasts for a limited time, and 0 stands for no taker.
        Assert.Equal(0, me.Seats.Taker);
    }

    [Fact]
    public void The_chosen_card_rises_in_front_of_its_column_and_the_next_so_none_of_it_is_hidden()
    {
        // P1 leads: the 10 of clubs sits in the middle of its column, the diamonds' column beside it.
        List<int>[] hands = [[0, 26, 30, 35, 39, 40, 41], [1, 13], [2, 14]];
        using var rig = Seat(3, hands, withView: true);
        var me = rig.Clients[0];
        Assert.True(rig.RunUntil(() => me.Table.isCardDistributed && me.Table.isPlayerTurn, 10));
        rig.RunFor(0.5);
        var ten = me.Table.FindHandCard(30)!;
        // The result is not used; the next assertion shows that the card was chosen. The leader is
        // free to pick a club although he holds the Ace of spades.
        me.Table.TouchCard(ten);
        Assert.Same(ten, me.Table.userTouchedCard);
        // The draw order is compared after one more frame, once the view has had a step to raise
        // the chosen card.
        rig.Step(1.0 / 60);
        // Every other hand card it touches is drawn before it, beneath.
        Assert.Empty(me.Engine.DrawnOver(ten, me.Table.playerCards.Select(me.Table.FindHandCard)));
    }
}
