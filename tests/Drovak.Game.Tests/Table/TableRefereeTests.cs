/*
 * These tests run whole games on simulated time and compare what each table believes with what the
 * room's referee recorded. SimulatedGame seats the humans and PlayOut steps the rig from one due
 * moment to the next until every table is done; after that, ranks, payouts, refusals and failed
 * sends are compared. One test replays each client's event log through a fresh referee and expects
 * the room's own result. The last two set a Gate on the service, which answers a request with an
 * error or lets it pass by returning null, to show how a table takes back a refused card and sends
 * a lost one again.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Rooms.Contracts;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>The table under a room that refuses what is not the sender's to send, or not allowed now, and loses what a network loses.</summary>
public class TableRefereeTests : IDisposable
{
    public TableRefereeTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>A public game as the simulator plays it: humans arrive a second apart, the clock jumps to what is due next.</summary>
    private static TableRig SimulatedGame(int seats, int humans, int seed, double? reaction = null)
    {
        var rig = new TableRig(seats, 250, seed) { ReactionSeconds = reaction };
        for (var h = 0; h < humans; h++)
        {
            rig.AddHuman($"Player {h + 1}");
            var until = rig.Now + 1;
            while (rig.Now < until)
            {
                // The step is the shorter of the time to the next due event and the rest of this
                // second. The extra 1e-6 carries the clock past the limit despite rounding: from
                // 3.4 with a limit of 4.0 it lands on 4.000001 and the loop ends, instead of
                // creeping on in vanishing steps.
                rig.Step(Math.Min(rig.NextDue(60), until - rig.Now + 1e-6));
            }
        }
        return rig;
    }

    /// <summary>
    /// The limit of 21600 seconds is simulated time. Jumping to the next due moment keeps even a
    /// long game to few steps.
    /// </summary>
    private static void PlayOut(TableRig rig, double seconds = 6 * 3600)
    {
        var end = rig.Now + seconds;
        while (!rig.AllGameOver)
        {
            // Checked before each step, so a game that hangs fails here with a message instead of
            // looping forever.
            Assert.True(rig.Now < end, "the game did not end");
            rig.Step(rig.NextDue(60));
        }
    }

    [Theory]
    // Three humans and a bot: the last two emptied their hands at one trick end.
    [InlineData(4, 3, 10189)]
    [InlineData(4, 1, 3)]
    [InlineData(3, 2, 11)]
    [InlineData(5, 2, 12)]
    public void Only_the_master_begins_and_announces_turns_and_nothing_is_sent_for_a_game_that_is_over(int seats, int humans, int seed)
    {
        using var rig = SimulatedGame(seats, humans, seed);
        PlayOut(rig);
        // Five more seconds after the end give late sends time to reach the room, where they would
        // appear among the refusals checked next.
        rig.RunFor(5, 0.25);
        Assert.Empty(rig.Refusals);
        Assert.All(rig.Clients, c => Assert.Empty(c.Table.FailedSends));
        Assert.All(rig.Clients, c => Assert.Equal(rig.Clients[0].Table.Ranks(), c.Table.Ranks()));
        // Assert.Single also fails on a second result, so a game that was scored twice does not
        // pass.
        var result = Assert.Single(rig.Results);
        Assert.Equal(rig.Clients[0].Table.Ranks(), result.SeatResults.ToDictionary(r => r.PlayerId, r => r.Place));
        // Every table's own model followed the room to the same end.
        Assert.All(rig.Clients, c => Assert.Equal(0, c.Table.Model.Refusals));
        Assert.All(rig.Clients, c => Assert.Equal(result.SeatResults, c.Table.Model.Due.Result?.SeatResults));
    }

    // A private table is as big as its friends on every client: a non-master of four who ends the game ahead of the
    // Drovak is paid what the master and the referee pay him (the bet), not a five-seat table's payout.
    [Fact]
    public void Every_client_of_a_private_table_is_credited_what_the_referee_pays_its_seat()
    {
        // Each seed deals a different game, and each gets a rig of its own, so coins and results
        // do not carry over between rounds.
        for (var seed = 301; seed <= 306; seed++)
        {
            using var rig = DepartureRigs.Private(4, seed);
            PlayOut(rig);
            var result = Assert.Single(rig.Results);
            foreach (var c in rig.Clients)
            {
                var seat = result.SeatResults.Single(r => r.PlayerId == c.Table.joinedPlayerId);
                var change = Drovak.Game.Profile.Coins.Get(c.Engine.Prefs) - c.Table.coinsBeforeGame;
                // Payouts are counted in halves of the 250 bet, and the bet itself is taken off.
                // With 3 halves, 3 * 250 / 2 - 250 gives +125; with 2 halves the change is 0; with
                // none it is -250. Multiplying before dividing keeps odd halves exact in integers.
                Assert.True(seat.PayoutHalves * 250 / 2 - 250 == change, $"seed {seed}: seat {seat.PlayerId} (place {seat.Place}) paid {seat.PayoutHalves} halves, credited {change}");
            }
        }
    }

    [Theory]
    [InlineData(2, 2, 21)]
    [InlineData(3, 3, 22)]
    [InlineData(4, 2, 23)]
    [InlineData(5, 3, 24)]
    [InlineData(4, 3, 10189)]
    public void Every_clients_log_replayed_through_a_referee_of_its_own_gives_the_rooms_result(int seats, int humans, int seed)
    {
        using var rig = new TableRig(seats, 250, seed) { ReactionSeconds = 0 };
        var logs = new List<List<(int Sender, byte Code, object? Content)>>();
        for (var h = 0; h < humans; h++)
        {
            var log = new List<(int, byte, object?)>();
            logs.Add(log);
            // The handler is attached through configure, while the client is being added, so the
            // log can begin with its first event. Integer arrays are copied because the log is
            // read only after the game, when a reused array would show later values.
            rig.AddHuman($"Player {h + 1}", configure: t => t.EventRecorded += (code, content, sender, _) => log.Add((sender, code, content is int[] a ? a.ToArray() : content)));
            var until = rig.Now + 1;
            while (rig.Now < until)
            {
                rig.Step(Math.Min(rig.NextDue(60), until - rig.Now + 1e-6));
            }
        }
        PlayOut(rig);
        var room = Assert.Single(rig.Results);
        // Only the human clients are members. Bots get no PlayerJoined below, and their moves
        // appear in the log under the sender that raised them.
        var members = rig.Clients.Select(c => c.Table.joinedPlayerId).ToHashSet();
        foreach (var log in logs)
        {
            // The lowest member id stands as master for the whole replay, so this works only for
            // games in which the master does not change.
            var facts = new ReplayedRoom(members, members.Min(), seats);
            var referee = new Drovak.Rules.Referee.TableReferee(facts, options: new Drovak.Rules.Referee.TableRefereeOptions());
            // The joins must come before the events, since the referee has to know the players
            // before it can judge what they send.
            foreach (var id in members.Order())
            {
                referee.Observe(new Delivery { Kind = DeliveryKind.PlayerJoined, SenderId = id, Player = new PlayerInfo(id, "", new Dictionary<string, string>()), MasterId = facts.MasterId });
            }
            foreach (var (sender, code, content) in log)
            {
                // The log does not keep the receivers, so they are rebuilt from the code: chat
                // messages go to the others, everything else to all. A null answer means the
                // referee accepts the event.
                var why = referee.JudgeEvent(sender, new RaiseEventRequest(code, EventContent.OfValue(content), code == TableEvents.SEND_MESSAGE ? EventReceivers.Others : EventReceivers.All));
                Assert.True(why is null, $"event {code} from {sender} refused on replay: {why}");
            }
            var replayed = Assert.Single(referee.Results);
            Assert.Equal(room.FinishingOrder, replayed.FinishingOrder);
            Assert.Equal(room.SeatResults, replayed.SeatResults);
        }
    }

    /// <summary>The room as a client's log shows it: the same members and master from the deal on.</summary>
    private sealed class ReplayedRoom(HashSet<int> members, int master, int seats) : Drovak.Rooms.IRoomFacts
    {
        public string Name => "replay";

        public int MaxPlayers => seats;

        public int MasterId => master;

        public bool IsPrivate => false;

        public bool IsMember(int playerId) => members.Contains(playerId);

        /// <summary>
        /// Answers false for every secret; the replay hands over its members as already joined and
        /// has no secret to compare.
        /// </summary>
        public bool IsSeatSecret(int playerId, string? secret) => false;
    }

    /// <summary>Three humans on given hands who play only what a test tells them.</summary>
    private static TableRig Seat(List<int>[] hands)
    {
        var rig = new TableRig(3, 250, 1);
        for (var h = 0; h < 3; h++)
        {
            // Only the first client is built with its views, because the test reads that hand's
            // layout. presetDeal returns fresh copies of the lists on each call, so one table
            // changing its hand cannot alter another's or the test's own. AutoPlay is off, so no
            // card moves unless the test plays it.
            rig.AddHuman($"P{h + 1}", headless: h != 0, configure: t => t.presetDeal = _ => [.. hands.Select(x => x.ToList())]).AutoPlay = false;
            rig.RunFor(0.2);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 5), "the game did not start");
        return rig;
    }

    [Fact]
    public void A_card_the_room_refuses_goes_back_into_the_hand_with_nothing_selected_and_every_table_is_as_before()
    {
        using var rig = Seat([[0, 13, 2], [1, 14], [26, 27]]);
        var me = rig.Clients[0];
        var t = me.Table;
        Assert.True(rig.RunUntil(() => t.isPlayerTurn, 5));
        // Taken before the card is touched, so the later comparison covers both the order of the
        // cards and their exact positions.
        var layout = t.Hand.spadeContainer.children.Select(c => (TableManager.DeckIndexOf(c), c.localPosition)).ToList();
        var refused = 0;
        // The counter moves only for pushed cards, because && skips it for other requests. The
        // first try sees 0 and is refused; the second sees 1 and passes.
        rig.Service.Gate = (_, sender, request) => request is RaiseEventRequest { Code: TableEvents.PUSHED_CARD } && refused++ == 0
            ? new RoomError(RoomErrorCode.Refused, "not now") : null;

        Assert.True(t.TouchCard(t.FindHandCard(0)!));
        t.PushCard();
        Assert.True(t.OwnCardPending);
        rig.RunFor(1);

        // Exactly one try within the second: a refused card is not sent again by itself, unlike a
        // lost one.
        Assert.Equal(1, refused);
        Assert.False(t.OwnCardPending);
        // Dealt as 0, 13, 2 but expected as 0, 2, 13: the hand is kept sorted, and the returned
        // card takes its old place instead of going to the end.
        Assert.Equal([0, 2, 13], t.playerCards);
        Assert.Equal(layout, t.Hand.spadeContainer.children.Select(c => (TableManager.DeckIndexOf(c), c.localPosition)));
        Assert.Null(t.userTouchedCard);
        Assert.True(t.isPlayerTurn);
        Assert.True(t.pushCardButton!.activeSelf);
        Assert.Equal(TableManager.MOVE_REFUSED_TEXT, t.dealMessage!.text);
        // The other tables must not have seen the card at all: nothing thrown, no play counted in
        // the trick, and player 1's hand still complete in their own records.
        foreach (var c in rig.Clients)
        {
            Assert.Empty(c.Table.thrownCards);
            Assert.Equal(0, c.Table.trickGame!.Plays);
            Assert.Equal([0, 2, 13], c.Table.gamePlayersCards[1]);
        }

        // Played again, it goes: the game is whole.
        Assert.True(t.TouchCard(t.FindHandCard(0)!));
        t.PushCard();
        rig.RunFor(1);
        Assert.All(rig.Clients, c => Assert.Equal([0], c.Table.thrownCards.Select(i => TableManager.DeckIndexOf(i.card))));
        // Stays empty although the gate refused a card, so errors given by the gate are not
        // counted here.
        Assert.Empty(rig.Refusals);
    }

    [Theory]
    [InlineData(RoomErrorCode.NotDelivered)]
    [InlineData(RoomErrorCode.Unavailable)]
    [InlineData(RoomErrorCode.RateLimited)]
    public void Cards_and_turns_the_network_loses_are_sent_again_and_the_game_ends_in_agreement(RoomErrorCode loss)
    {
        using var rig = new TableRig(4, 250, 21) { ReactionSeconds = 0.5 };
        for (var h = 0; h < 2; h++)
        {
            rig.AddHuman($"P{h + 1}");
            rig.RunFor(0.3);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 60), "the game did not start");
        var watch = new TableWatch(rig);
        // Every card's and every turn's first try is lost, the human's own and the bots' alike.
        var tries = new HashSet<string>();
        var lost = 0;
        rig.Service.Gate = (_, sender, request) =>
        {
            // Each card gets a key of its own, such as "card 17". HashSet.Add returns true the
            // first time, which loses the send, and false on the retry, which passes.
            var key = request switch
            {
                RaiseEventRequest { Code: TableEvents.PUSHED_CARD } e => "card " + e.Content.Ints![0],
                BeginTurnRequest => null,
                _ => null,
            };
            // Turn requests go by parity rather than by key: tries 0, 2 and 4 are lost, 1 and 3
            // pass, so two in a row are never lost.
            if (request is BeginTurnRequest && lost++ % 2 == 0)
            {
                return new RoomError(loss, "lost");
            }
            return key is not null && tries.Add(key) ? new RoomError(loss, "lost") : null;
        };

        DepartureRigs.PlayToEndWatched(rig, watch);
        // Guards against an empty success: more than ten different cards must have had a first try
        // lost.
        Assert.True(tries.Count > 10, "few cards were played");
        // A send that got through on a later try must not be left behind as failed.
        Assert.All(rig.Clients, c => Assert.Empty(c.Table.FailedSends));
        Assert.All(rig.Clients, c => Assert.Equal(rig.Clients[0].Table.Ranks(), c.Table.Ranks()));
        Assert.Empty(rig.Refusals);
    }
}
