/*
 * Tests how a card table treats its numbered events and the moves a player makes by touch or key.
 * One theory feeds single contents to TableEvents.Check; the facts seat two human clients in a
 * TableRig, switch their AutoPlay off and advance the game through Step, RunFor or RunUntil. What
 * a move did is read back from the clients' tables: the event log up to eventIndex, the cards
 * thrown and the turn flags. LongLived holds static state, so it is reset before and after a test.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

public class TableEventsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for a test case, so this reset comes before its rig exists and
    /// Dispose clears up after it.
    /// </summary>
    public TableEventsTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>
    /// A row is an event code, a content and whether the content is acceptable. Refused rows mostly
    /// break one rule of an accepted one: in SEND_PLAYER_CARDS the first number is the player and
    /// the rest are cards from 0 to 51 without repeats, so { 2, 0, 51 } passes while { 2, 52 } and
    /// { 2, 7, 7 } fail.
    /// </summary>
    public static TheoryData<byte, object?, bool> Contents => new()
    {
        { TableEvents.SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, -998 }, true },
        { TableEvents.SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 1 }, false },
        { TableEvents.SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 2, 3, 4, 5, 6 }, false },
        { TableEvents.SEND_PLAYER_CARDS, new[] { 2, 0, 51 }, true },
        { TableEvents.SEND_PLAYER_CARDS, new[] { 2, 52 }, false },
        { TableEvents.SEND_PLAYER_CARDS, new[] { 2, 7, 7 }, false },
        { TableEvents.PUSH_CARD, 3, true },
        { TableEvents.PUSH_CARD, 0, false },
        { TableEvents.PUSH_CARD, "3", false },
        { TableEvents.PUSHED_CARD, new[] { 12, 3 }, true },
        { TableEvents.PUSHED_CARD, new[] { 12 }, false },
        { TableEvents.PUSHED_CARD, new[] { -1, 3 }, false },
        { TableEvents.GAME_STARTED, 4, true },
        { TableEvents.GAME_STARTED, 5, false },
        { TableEvents.HIT_PLAYER, new[] { 1, 0, 26 }, true },
        { TableEvents.HIT_PLAYER, new[] { 1 }, false },
        { TableEvents.GAME_OVER, new[] { 1, 2 }, true },
        { TableEvents.GAME_OVER, new[] { 1 }, false },
        { TableEvents.MULTIPLE_PLAYERS_FINISHED, 1, false },
        { TableEvents.BOT_ADDED, new[] { "-998", "Mira", "0" }, true },
        { TableEvents.BOT_ADDED, new[] { "5", "Mira", "0" }, false },
        { TableEvents.BOT_ADDED, new[] { "-998", "Mira" }, false },
        { TableEvents.BOT_ADDED, new[] { "-998", "Mira", "x" }, false },
        { TableEvents.SEND_MESSAGE, "hi", true },
        { TableEvents.IS_DRAW, null, true },
    };

    /// <summary>
    /// Check returns null for content it accepts, so the expected flag is compared with the null
    /// test and not with a message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contents))]
    public void Every_code_checks_the_type_and_length_of_its_content(byte code, object? content, bool ok) =>
        Assert.Equal(ok, TableEvents.Check(code, content) is null);

    [Fact]
    public void A_malformed_event_is_logged_and_changes_nothing_and_codes_outside_the_table_are_only_logged()
    {
        // The table's own checks, behind a room that lets anything through (a referee would stop these first).
        using var rig = new TableRig(2, 250, 9, refereed: false);
        rig.AddHuman("A").AutoPlay = false;
        rig.RunFor(0.2);
        rig.AddHuman("B").AutoPlay = false;
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5));
        var b = rig.Clients[1].Table;
        // Taken as values before the bad events: the seats are joined to a string and the hand
        // reduced to its count, because the table's own collections could change underneath a kept
        // reference.
        var before = (b.eventIndex, b.lastPlayedPlayer, string.Join(",", b.gamePlayers), b.gamePlayersCards[1].Count);

        var a = rig.Clients[0].RoomClient;
        // Three known codes with the wrong shape (one string instead of three, an array instead of
        // a number, a string instead of an array), then code 7, which the table does not know.
        a.RaiseEvent(TableEvents.BOT_ADDED, new[] { "-998" }, true);
        a.RaiseEvent(TableEvents.PUSH_CARD, new[] { 2 }, true);
        a.RaiseEvent(TableEvents.SYCH_GAME_PLAYERS_ARRAY, "1,2", true);
        a.RaiseEvent(7, 1, true);
        rig.RunFor(0.2);

        // The log grows by four, so refused events are still recorded; eventIndex is the next free
        // slot, which puts the last event, code 7, at eventIndex - 1.
        Assert.Equal(before.eventIndex + 4, b.eventIndex);
        Assert.Equal((before.lastPlayedPlayer, before.Item3, before.Item4), (b.lastPlayedPlayer, string.Join(",", b.gamePlayers), b.gamePlayersCards[1].Count));
        Assert.Equal((byte)7, b.gameEvents[b.eventIndex - 1].eventcode);
    }

    [Fact]
    public void The_hand_refuses_a_card_out_of_turn_or_off_suit_and_DEAL_without_a_card_sends_nothing()
    {
        using var rig = new TableRig(2, 250, 10);
        var first = rig.AddHuman("A", headless: false);
        first.AutoPlay = false;
        rig.RunFor(0.2);
        var second = rig.AddHuman("B", headless: false);
        second.AutoPlay = false;
        // Waits for isCardDistributed and not just for the start, because a game can have started
        // while its cards are still being dealt.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 5));
        var onTurn = rig.Clients.Single(c => c.Table.isPlayerTurn);
        var waiting = rig.Clients.Single(c => c != onTurn);

        var anyCard = waiting.Table.HandInOrder()[0];
        Assert.False(waiting.Table.TouchCard(anyCard));
        Assert.Null(waiting.Table.userTouchedCard);

        // No card is chosen yet, so DEAL may only show the hint: the log index has to stand still
        // and the turn has to stay open.
        var events = onTurn.Table.eventIndex;
        onTurn.Table.PushCard();
        rig.RunFor(0.3);
        Assert.Equal(events, onTurn.Table.eventIndex);
        Assert.Equal("Choose a card before pressing ‘DEAL’", onTurn.Table.dealMessage!.text);
        Assert.True(onTurn.Table.isPlayerTurn);

        // The leader plays the Ace of spades; the other holds spades and may not answer with another suit.
        Assert.True(onTurn.Table.TouchCard(onTurn.Table.FindHandCard(0)!));
        Assert.False(onTurn.Table.animateUserPushedCard);
        // The second push comes while the first card is already flying. The single thrown card
        // asserted at the end shows that it added nothing.
        onTurn.Table.PushCard();
        onTurn.Table.PushCard();
        Assert.True(onTurn.Table.animateUserPushedCard);
        Assert.False(onTurn.Table.animateNetworkUserPushedCard || onTurn.Table.animateHitCard || onTurn.Table.animateLocalHitCard);
        Assert.True(rig.RunUntil(() => waiting.Table.isPlayerTurn, 5));
        var t = waiting.Table;
        // The hands come from the seed, so the refusal is checked only if this player holds both a
        // spade (below 13) and something else. With [2, 15], other becomes 15; with spades only,
        // -1 fails the pattern and the block is skipped.
        if (t.playerCards.Any(c => c < 13) && t.playerCards.FirstOrDefault(c => c >= 13, -1) is var other and >= 0)
        {
            Assert.False(t.TouchCard(t.FindHandCard(other)!));
            Assert.Equal("Choose a Spade <color=yellow>(♠)</color> card and press 'DEAL'", t.dealMessage!.text);
            Assert.Null(t.userTouchedCard);
        }
        Assert.Single(t.thrownCards);
    }

    [Fact]
    public void A_repeated_turn_announcement_is_ignored_and_a_new_trick_lets_the_same_player_be_announced_again()
    {
        using var rig = new TableRig(2, 250, 12);
        rig.AddHuman("A").AutoPlay = false;
        rig.RunFor(0.2);
        rig.AddHuman("B").AutoPlay = false;
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5));
        rig.RunFor(0.5);
        var onTurn = rig.Clients.Single(c => c.Table.isPlayerTurn);
        var turn = onTurn.RoomClient.Turn;

        // Announces the player who is already on turn, to all receivers. If a table took it as a
        // new turn, the Turn value compared below would move.
        rig.Clients[0].RoomClient.RaiseEvent(TableEvents.PUSH_CARD, onTurn.Table.joinedPlayerId, true, Rooms.Contracts.EventReceivers.All);
        rig.RunFor(0.5);

        Assert.Equal(turn, onTurn.RoomClient.Turn);
        Assert.True(onTurn.Table.isPlayerTurn);
        // The player on turn has not played a card yet, so lastPlayedPlayer follows the
        // announcement of a turn and not the card.
        Assert.All(rig.Clients, c => Assert.Equal(onTurn.Table.joinedPlayerId, c.Table.lastPlayedPlayer));
    }

    [Fact]
    public void The_arrow_keys_pick_only_cards_that_may_be_played_and_Enter_plays_the_pick_once()
    {
        using var rig = new TableRig(2, 250, 14);
        rig.AddHuman("A", headless: false).AutoPlay = false;
        rig.RunFor(0.2);
        rig.AddHuman("B", headless: false).AutoPlay = false;
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.isCardDistributed), 5));
        var leader = rig.Clients.Single(c => c.Table.isPlayerTurn);
        var other = rig.Clients.Single(c => c != leader);
        // Holds the key for one frame and releases it for another, so that the next call counts as
        // a fresh press even for the same key.
        void Press(TableRig.Client c, Engine.Input.Key key)
        {
            c.Engine.Input.SetKey(key, true);
            rig.Step(1.0 / 60);
            c.Engine.Input.SetKey(key, false);
            rig.Step(1.0 / 60);
        }

        Press(leader, Engine.Input.Key.Right);
        Assert.NotNull(leader.Table.userTouchedCard);
        Press(leader, Engine.Input.Key.Enter);
        Press(leader, Engine.Input.Key.Enter);
        Assert.True(rig.RunUntil(() => other.Table.isPlayerTurn, 5));
        Assert.Single(other.Table.thrownCards);
        var led = Deck.SuitOf(TableManager.DeckIndexOf(other.Table.thrownCards[0].card));

        // One press more than there are cards, switching between right and left, so the pick is
        // checked after moves in both directions. It must be legal after any of them, and of the
        // led suit as long as the hand has one.
        for (var i = 0; i < other.Table.playerCards.Count + 1; i++)
        {
            Press(other, i % 2 == 0 ? Engine.Input.Key.Right : Engine.Input.Key.Left);
            var picked = TableManager.DeckIndexOf(other.Table.userTouchedCard!);
            Assert.True(other.Table.IsLegalNow(picked));
            if (other.Table.playerCards.Any(c => Deck.SuitOf(c) == led))
            {
                Assert.Equal(led, Deck.SuitOf(picked));
            }
        }
        Press(other, Engine.Input.Key.Space);
        rig.RunFor(0.2);
        Assert.False(other.Table.isPlayerTurn);
        // Each card once in every log: the double Enter played nothing more.
        Assert.Equal(2, Log(leader.Table));
        Assert.Equal(2, Log(other.Table));
    }

    /// <summary>
    /// Counts played cards among the filled slots only, those below eventIndex. One card from the
    /// leader and one from the other player make the expected 2.
    /// </summary>
    private static int Log(TableManager t) => Enumerable.Range(0, t.eventIndex).Count(i => t.gameEvents[i].eventcode == TableEvents.PUSHED_CARD);
}
