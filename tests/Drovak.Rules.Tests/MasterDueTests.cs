/*
 * Compares what the referee says the master owes next with what an honest table really says next.
 * The honest table first writes out a whole game as steps; these are then fed one at a time to the
 * referee, whose Due is read before each step and checked against it. A second test uses the
 * follower options, under which the sender is not judged but the rules still are, and takes a
 * player out in the middle of a trick.
 */
using Drovak.Rules.Referee;
using static Drovak.Rules.TableEvents;

namespace Drovak.Rules.Tests;

public sealed class MasterDueTests
{
    // Whatever an honest master says after the deal is what the referee said it owed, and nothing is owed twice. (The
    // last trick end of a game names nobody who leads: any name passes there.)
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void The_master_owes_exactly_what_an_honest_master_says_next(int seats, bool follower)
    {
        for (var seed = 1; seed <= 25; seed++)
        {
            var room = new FakeRoom(maxPlayers: seats);
            for (var id = 1; id <= seats; id++)
                room.Members.Add(id);
            // Only the follower uses the ready-made table options; the other referee keeps its
            // sender checks and has the deal sizes switched off.
            var referee = new TableReferee(room, options: follower ? TableRefereeOptions.Table : new TableRefereeOptions { DealSizes = false });
            var honest = new HonestTable([.. Enumerable.Range(1, seats)], () => room.MasterId, room.Members.Contains);
            var steps = honest.Deal(HonestTable.SeededDeal(seats, new Random(seed))).ToList();
            // The cap stops a game that never ends from hanging the run; the check for GameOver
            // after the loop then fails instead.
            for (var turn = 0; turn < 2000 && !honest.Over; turn++)
                steps.AddRange(honest.PlayOne());

            var started = false;
            foreach (var step in steps)
            {
                // Has to be read before Follow, which takes the step in and so changes what is
                // owed.
                var due = referee.Due;
                // Nothing is compared during the deal; checking begins once the start of the game
                // has been sent.
                started |= step.Code == GAME_STARTED;
                if (started && step.Code is HIT_PLAYER or ROUND_COMPLETE or PUSH_CARD)
                {
                    var expected = step.Code switch { HIT_PLAYER => DueKind.Hit, ROUND_COMPLETE => DueKind.TrickEnd, _ => DueKind.Turn };
                    Assert.Equal(expected, due.Kind);
                    if (step.Code == HIT_PLAYER)
                        Assert.Equal((int[])step.Content!, due.Content);
                    else if (referee.Model!.Turn is not null)
                        Assert.Equal((int)step.Content!, due.Player);
                }
                if (step.Code is PLAYER_FINISHED_FIRST)
                    Assert.Contains((int)step.Content!, due.Finished);
                // A follower judges the rules only: any sender passes.
                var sender = follower ? 0 : step.Sender;
                Assert.Null(referee.Follow(sender, step.Code, step.Content));
            }

            var end = referee.Due;
            // The finished game stays owed as GameOver and carries the very result object the
            // referee recorded, which must be the only one.
            Assert.Equal(DueKind.GameOver, end.Kind);
            Assert.Same(Assert.Single(referee.Results), end.Result);
        }
    }

    [Fact]
    public void A_follower_still_refuses_what_the_rules_do_not_allow_and_takes_out_whom_its_table_says()
    {
        var room = new FakeRoom(isPrivate: true, maxPlayers: 3);
        room.Members.UnionWith([1, 2, 3]);
        var referee = new TableReferee(room, options: TableRefereeOptions.Table);
        var honest = new HonestTable([1, 2, 3], () => 1, _ => true);
        foreach (var step in honest.Deal([Cards.Hand("AS 2S"), Cards.Hand("KS 3S"), Cards.Hand("QS 4S")]))
            Assert.Null(referee.Follow(0, step.Code, step.Content));

        Assert.Equal("it is not player 2's turn", referee.Follow(0, PUSH_CARD, 2));
        // Player 1 holds the Ace of spades and is on turn, so player 2's King is refused although
        // he holds it. The Ace then passes.
        Assert.NotNull(referee.Follow(0, PUSHED_CARD, new[] { Deck.IndexOf(Suit.SPADE, CardValue.KING), 2 }));
        Assert.Null(referee.Follow(0, PUSHED_CARD, new[] { Deck.ACE_OF_SPADES, 1 }));

        // Player 2 is on turn and gives up: the turn passes to 3, who is owed his announcement.
        Assert.Null(referee.TakeOut(2));
        // The pair is compared as one value, so both the kind and the player have to match.
        Assert.Equal((DueKind.Turn, 3), (referee.Due.Kind, referee.Due.Player));
        Assert.Null(referee.Follow(0, PUSH_CARD, 3));
        // Once player 3 has been told, the next move is his, so the master owes nothing until he
        // plays.
        Assert.Equal(DueKind.Nothing, referee.Due.Kind);
    }
}
