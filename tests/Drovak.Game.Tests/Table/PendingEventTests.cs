/*
 * Checks that a player who drops out and comes back under a new id ends with the same event log
 * and the same ranks as the players who stayed. The first two theories hand single records to
 * `TableManager.UpdateEventID` and need no rig. The others play a private three-seat game on a
 * rig: one client is paused and dropped, the rest step on, he is resumed, and the test waits until
 * he is in the room and no longer catching up. The game is then played out under a `TableWatch`
 * and the logs are compared by their codes.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Core;
using Drovak.Game.Table;
using Drovak.Rooms;
using Drovak.Rules;

namespace Drovak.Game.Tests.Table;

/// <summary>The event log's id rewriting and the catch-up of a player who comes back while the others play on.</summary>
public class PendingEventTests : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes a new instance for each test case, so the reset runs between the
    /// rows of a theory as well as between methods.
    /// </summary>
    public PendingEventTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    // Player 3 came back as player 9; 3 is also a card and a seat position, which stay as they are.
    public static TheoryData<byte, object?, object?> Rewrites => new()
    {
        { TableEvents.SEND_PLAYER_CARDS, new[] { 3, 5, 6 }, new[] { 9, 5, 6 } },
        { TableEvents.SEND_PLAYER_CARDS, new[] { 5, 3 }, new[] { 5, 3 } },
        { TableEvents.PUSH_CARD, 3, 9 },
        { TableEvents.PUSH_CARD, 4, 4 },
        { TableEvents.PUSHED_CARD, new[] { 3, 3 }, new[] { 3, 9 } },
        { TableEvents.PUSHED_CARD, new[] { 7, 4 }, new[] { 7, 4 } },
        { TableEvents.HIT_PLAYER, new[] { 3, 3, 12 }, new[] { 9, 3, 12 } },
        { TableEvents.ROUND_COMPLETE, 3, 9 },
        { TableEvents.PLAYER_FINISHED_FIRST, 3, 9 },
        { TableEvents.GAME_OVER, new[] { 3, 4 }, new[] { 9, 4 } },
        { TableEvents.GAME_OVER, new[] { 4, 3 }, new[] { 4, 9 } },
        { TableEvents.MULTIPLE_PLAYERS_FINISHED, new[] { 4, 3 }, new[] { 4, 9 } },
        { TableEvents.SYCH_GAME_PLAYERS_ARRAY, new[] { 1, 3, 4 }, new[] { 1, 9, 4 } },
        { TableEvents.GAME_STARTED, 3, 3 },
        { TableEvents.SYCH_GAME_PLAYER_INDEX, 3, 3 },
        { TableEvents.SEND_MESSAGE, "3", "3" },
        { TableEvents.BOT_ADDED, new[] { "3", "Bot", "0" }, new[] { "3", "Bot", "0" } },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void A_record_names_the_returning_player_by_his_new_id_wherever_it_names_a_player(byte code, object? before, object? after)
    {
        var record = new GameEvent(code, before);

        // The new id comes first, then the old one: 9 replaces 3. True is expected even for rows
        // that change nothing, such as GAME_STARTED with 3, so the result says that the content
        // could be read, not that an id was replaced.
        Assert.True(TableManager.UpdateEventID(record, 9, 3));

        Assert.Equal(after, record.content);
    }

    /// <summary>
    /// Wrong shapes by code: a text or a single number where PUSHED_CARD has a pair, an array where
    /// PUSH_CARD has a plain number, and no content at all.
    /// </summary>
    [Theory]
    [InlineData(TableEvents.PUSHED_CARD, "text")]
    [InlineData(TableEvents.PUSHED_CARD, new[] { 1 })]
    [InlineData(TableEvents.PUSH_CARD, new[] { 3 })]
    [InlineData(TableEvents.GAME_OVER, null)]
    public void A_record_without_the_shape_of_its_code_cannot_be_rewritten_and_stays_as_it_was(byte code, object? content)
    {
        var record = new GameEvent(code, content);

        Assert.False(TableManager.UpdateEventID(record, 9, 3));

        Assert.Equal(content, record.content);
    }

    [Theory]
    [InlineData(121, 0)]
    [InlineData(122, 1)]
    [InlineData(123, 2)]
    [InlineData(124, 1)]
    [InlineData(125, 0)]
    public void A_friend_back_at_once_while_the_others_play_on_applies_what_he_missed_before_what_came_live(int seed, int away)
    {
        using var rig = DepartureRigs.Private(3, seed);
        var watch = new TableWatch(rig);
        var gone = rig.Clients[away];
        // The moment of leaving varies with the seed, so that the gap falls at different points of
        // a trick: seed 123 gives 3 + 3 = 6 plays, seed 124 gives 3 + 0 = 3.
        Assert.True(rig.RunUntil(() => rig.Clients[0].Table.trickGame!.Plays >= 3 + seed % 4, 300));
        var oldId = gone.Table.joinedPlayerId;

        gone.Engine.SetPaused(true);
        gone.Table.DropForBackground();
        // One frame passes while he is paused and dropped, which makes this the shortest absence
        // the rig can show.
        rig.Step(1.0 / 60);
        gone.Engine.SetPaused(false);
        Assert.True(rig.RunUntil(() => gone.RoomClient.InRoom && !gone.Table.IsCatchingUp, 5), "he did not get back in");

        gone.Table.TurnStartedForTests();
        DepartureRigs.PlayToEndWatched(rig, watch);
        // Had he kept his old id, the game could agree without any record being rewritten.
        Assert.NotEqual(oldId, gone.Table.joinedPlayerId);
        Assert.All(rig.Clients, c => Assert.Equal(DepartureRigs.Codes(rig.Clients[0].Table), DepartureRigs.Codes(c.Table)));
        // Ranks are sorted by player id because two tables may have filled their dictionaries in a
        // different order.
        Assert.All(rig.Clients, c => Assert.Equal(rig.Clients[0].Table.Ranks().OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
    }

    [Theory]
    [InlineData(131, 2)]
    [InlineData(132, 0)]
    public void A_card_played_while_the_returning_player_waits_for_what_he_missed_comes_after_it_on_his_table(int seed, int away)
    {
        using var rig = DepartureRigs.Private(3, seed);
        var watch = new TableWatch(rig);
        var gone = rig.Clients[away];
        var stay = rig.Clients.Where(c => c != gone).ToList();
        rig.ReactionSeconds = 1;
        // Waits for a turn of someone who stayed and who has a card to play, since the test makes
        // that very move by hand below.
        Assert.True(rig.RunUntil(() => stay[0].Table.trickGame!.Plays >= 3 && stay.Any(c => c.Table.isPlayerTurn && c.Table.AutoMoveChoice() is not null), 300));
        var mover = stay.First(c => c.Table.isPlayerTurn);
        // With automatic play off on every client, the card pushed below is the one that meets the
        // catch-up.
        foreach (var c in rig.Clients)
        {
            c.AutoPlay = false;
        }
        gone.Engine.SetPaused(true);
        gone.Table.DropForBackground();
        rig.Step(1.0 / 60);
        gone.Engine.SetPaused(false);
        Assert.True(rig.RunUntil(() => gone.RoomClient.InRoom, 2), "he did not get back in");
        // Guards the premise: once the catch-up is over, the card would be an ordinary live event
        // and its order would prove nothing.
        Assert.True(gone.Table.IsCatchingUp, "the catch-up was over before anyone could play");

        var card = mover.Table.AutoMoveChoice()!.Value;
        // The card has to be touched first, because `PushCard` takes no argument and plays what is
        // selected.
        Assert.True(mover.Table.TouchCard(mover.Table.FindHandCard(card)!));
        mover.Table.PushCard();
        Assert.True(rig.RunUntil(() => !gone.Table.IsCatchingUp, 2), "the catch-up never ended");

        foreach (var c in rig.Clients)
        {
            c.AutoPlay = true;
            c.Table.TurnStartedForTests();
        }
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.All(rig.Clients, c => Assert.Equal(DepartureRigs.Codes(rig.Clients[0].Table), DepartureRigs.Codes(c.Table)));
    }

    [Fact]
    public void A_friend_away_for_many_moves_gets_them_all_in_parts_the_room_allowance_lets_through()
    {
        // A small allowance stands for a long absence: what he misses is more than one burst of it.
        var limits = RoomLimits.Default with { RateBurst = 20, RatePerSecond = 8 };
        // Friend1 follows the Ace of spades with his only card and is out; the host and Friend2 play on.
        List<int>[] hands = [[0, .. Enumerable.Range(13, 12)], [1], [2, .. Enumerable.Range(26, 12)]];
        // The ranges give 13 to 24 and 26 to 37, so the host and Friend2 hold thirteen cards each
        // against Friend1's one.
        using var rig = DepartureRigs.Private(3, 141, deal: hands, limits: limits);
        var watch = new TableWatch(rig);
        var (host, away) = (rig.Clients[0], rig.Clients[1]);
        // With five events to a part, even the smallest gap accepted below, 21 events, takes five
        // parts.
        host.Table.PENDING_EVENTS_PER_PART = 5;
        Assert.True(rig.RunUntil(() => away.Table.IsUserFinished, 30), "Friend1 did not finish");
        // The number of records he holds on leaving; subtracting it from the host's later count
        // gives what he missed.
        var heldWhenGone = away.Table.GameRecordCount(away.Table.eventIndex);

        away.Engine.SetPaused(true);
        away.Table.DropForBackground();
        // His table stands still from here, so it is left out of the comparison until he has
        // caught up.
        watch.Among = c => c != away;
        // The game may end before 40 events are missed, which is why the count is checked again
        // against the burst of 20.
        Assert.True(rig.RunUntil(() => host.Table.GameRecordCount(host.Table.eventIndex) - heldWhenGone > 40 || host.Table.IsGameOver, 300));
        var missed = host.Table.GameRecordCount(host.Table.eventIndex) - heldWhenGone;
        Assert.True(missed > limits.RateBurst, $"he missed only {missed} events");
        away.Engine.SetPaused(false);
        Assert.True(rig.RunUntil(() => away.RoomClient.InRoom && !away.Table.IsCatchingUp, 60), "the catch-up never ended");

        watch.Among = _ => true;
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.All(rig.Clients, c => Assert.Equal(DepartureRigs.Codes(host.Table), DepartureRigs.Codes(c.Table)));
    }
}
