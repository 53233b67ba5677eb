/*
 * Runs one game over a real server between two honest tables and a raw client that plays its own
 * turns legally and otherwise forges events and calls. Each pass of the main loop steps the honest
 * tables, drains the raw client's deliveries, updates its picture of hand, seats, bot and master
 * from them, and reacts. Cheat runs once, at the first GAME_STARTED, and files each answer in two
 * lists that the assertions read after the loop. The first table must have its room open before
 * the raw client joins at random, and the second table opens only after that join.
 */
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Game.Table.Net;
using Drovak.Rooms.Contracts;
using Drovak.Rules.Referee;
using Drovak.Server.Tables;
using Microsoft.Extensions.DependencyInjection;
using static Drovak.Rules.TableEvents;

namespace Drovak.Server.Tests;

/// <summary>
/// A friend at the table with a raw client of his own: he plays his own turns (by trying his cards until one is
/// taken) and, between them, sends everything the game never would. Two honest tables play on over the real,
/// refereeing server; none of his cheats reaches them, they agree on everything and their game ends.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CheatingFriendTests(RefereedServerFixture fixture) : IClassFixture<RefereedServerFixture>
{
    [Fact]
    public async Task Nothing_a_cheating_friend_sends_reaches_the_honest_tables_and_their_game_ends()
    {
        LongLived.Reset();
        // The version is fresh on each run, "cheat-" and eight hex digits, because the server is
        // shared through the fixture and the recorded result is looked up by version and room name
        // at the end.
        var version = "cheat-" + Guid.NewGuid().ToString("N")[..8];
        var tables = new List<(GameEngine Engine, TableManager Table)>();
        await using var cheat = await RawClient.Connect(fixture.Url, version);
        try
        {
            // One second of play gives this table time to get its room open, so that the random
            // join below has a room to find. The second table waits until the cheat has his grant,
            // which secures him a seat.
            tables.Add(Open(version, 41));
            RunFor(tables, 1.0);
            var joined = await cheat.Enter(RoomHubProtocol.JOIN_RANDOM_ROOM, new JoinRandomRequest(4, new PlayerProfile("Sly")));
            Assert.NotNull(joined.Grant);
            tables.Add(Open(version, 42));

            var me = cheat.Id;
            var hand = new List<int>();
            var cheated = new List<(string What, RoomError? Error)>();
            var accepted = new List<string>();
            // The limit is wall-clock time. Running out of it only ends the loop; the first
            // assertion below then fails and prints what each side last saw.
            var deadline = DateTime.UtcNow.AddSeconds(120);
            var started = false;
            var lastTurnTried = -1;
            var bot = 0;
            var master = 1;
            var inGame = new List<int>();
            while (!tables.TrueForAll(t => t.Table.GameOverShown) && DateTime.UtcNow < deadline)
            {
                RunFor(tables, 0.01);
                foreach (var d in cheat.Take())
                {
                    // A MasterId of 0 never replaces the known master, even on a MasterSwitched
                    // delivery: the inner test keeps the old value.
                    if (d.Kind == DeliveryKind.MasterSwitched || d.MasterId != 0)
                        master = d.MasterId == 0 ? master : d.MasterId;
                    if (d.Kind != DeliveryKind.Event || d.Content is not { } c)
                        continue;
                    // Only the first bot is remembered. The id stays 0 if none is added, and Cheat
                    // then leaves out the forged bot card.
                    if (d.EventCode == BOT_ADDED && bot == 0)
                        bot = int.Parse(c.Texts![0], System.Globalization.CultureInfo.InvariantCulture);
                    // The first number is the player and the rest are his cards: [me, 5, 18] makes
                    // the hand [5, 18]. A deal replaces the hand, while HIT_PLAYER below adds to
                    // it.
                    if (d.EventCode == SEND_PLAYER_CARDS && c.Ints![0] == me)
                        hand = [.. c.Ints[1..]];
                    if (d.EventCode == HIT_PLAYER && c.Ints![0] == me)
                        hand.AddRange(c.Ints[1..]);
                    if (d.EventCode == SYCH_GAME_PLAYERS_ARRAY)
                        inGame = [.. c.Ints!];
                    if (d.EventCode == PLAYER_FINISHED_FIRST)
                        inGame.Remove(c.Int);
                    // The hand is also empty before the deal, so started is needed here.
                    // Membership of inGame makes him announce his finish once, since he removes
                    // himself right after. With [1, 2, 3] left and me 2 he sends
                    // PLAYER_FINISHED_FIRST; with [2, 3] left he sends GAME_OVER with [2, 3],
                    // himself first.
                    if (d.EventCode == ROUND_COMPLETE && started && hand.Count == 0 && inGame.Contains(me))
                    {
                        // He emptied his hand: he says so himself, as every table does.
                        var finish = inGame.Count == 2
                            ? new RaiseEventRequest(GAME_OVER, EventContent.Of([me, inGame.Single(id => id != me)]), EventReceivers.All)
                            : new RaiseEventRequest(PLAYER_FINISHED_FIRST, EventContent.Of(me), EventReceivers.All);
                        // Invoke returns null when the server accepts. This announcement is
                        // honest, so a refusal here fails the test at once.
                        Assert.Null(await cheat.Invoke(RoomHubProtocol.RAISE_EVENT, finish));
                        inGame.Remove(me);
                    }
                    if (d.EventCode == GAME_STARTED && !started)
                    {
                        started = true;
                        // The hand must already be filled from an earlier delivery, because Cheat
                        // reads hand[0]. Awaiting it here sends all the forgeries before the next
                        // delivery in this batch is handled.
                        await Cheat(cheat, cheated, accepted, me, bot, master, hand);
                    }
                    // The sequence number tells one turn from the next, so the same delivery is
                    // not played twice.
                    if (d.EventCode == PUSH_CARD && c.Int == me && d.Seq != lastTurnTried)
                    {
                        lastTurnTried = (int)d.Seq;
                        // His own turn: cards out of suit come back refused, and the first legal one is taken.
                        foreach (var card in hand.ToList())
                        {
                            // Null means the card was taken. With [3, 17, 30] and 3 refused, 17 is
                            // tried next; if it is taken, the hand becomes [3, 30] and 30 is not
                            // sent.
                            if (await cheat.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(PUSHED_CARD, EventContent.Of([card, me]), EventReceivers.All)) is null)
                            {
                                hand.Remove(card);
                                break;
                            }
                        }
                    }
                }
            }

            // The message shows up to ten of the table's last events: an eventIndex of 25 gives
            // entries 15 to 24, and one of 4 gives 0 to 3.
            Assert.All(tables, t => Assert.True(t.Table.GameOverShown, $"client {t.Table.joinedPlayerId} did not see the game end; refused: "
                + string.Join(" | ", fixture.Log.All.Where(l => l.Text.StartsWith("Refused", StringComparison.Ordinal)).Select(l => l.Text).TakeLast(12))
                + $"; cheat {me} holds [{string.Join(",", hand)}]; last events: "
                + string.Join(" ", Enumerable.Range(Math.Max(0, t.Table.eventIndex - 10), Math.Min(10, t.Table.eventIndex)).Select(i => $"{t.Table.gameEvents[i].eventcode}:{Show(t.Table.gameEvents[i].content)}"))));
            // Without this check the next two would pass on empty lists if Cheat had never run.
            Assert.True(started, "the game never started");
            Assert.Empty(accepted);
            // The code must be Refused itself; a cheat that failed with another error would prove
            // nothing about the referee.
            Assert.All(cheated, c => Assert.True(c.Error is { Code: RoomErrorCode.Refused }, $"{c.What}: {c.Error}"));
            var (a, b) = (tables[0].Table, tables[1].Table);
            Assert.Equal(a.Ranks().OrderBy(r => r.Key), b.Ranks().OrderBy(r => r.Key));
            Assert.Equal(a.eventIndex, b.eventIndex);
            // The honest tables only ever saw the game: one deal, the seats once, and no code of no table.
            var log = Enumerable.Range(0, a.eventIndex).Select(i => a.gameEvents[i]).ToList();
            Assert.Single(log, e => e.eventcode == SYCH_GAME_PLAYERS_ARRAY);
            // One deal for each of four seats. The forged deal would make it five.
            Assert.Equal(4, log.Count(e => e.eventcode == SEND_PLAYER_CARDS));
            Assert.DoesNotContain(log, e => e.eventcode is 42 or GAME_STARTED && e.content is not int);
            var result = Assert.Single(fixture.Server.Services.GetRequiredService<MemoryTableResults>().Of(version, a.roomClient!.RoomName!));
            Assert.Equal(a.Ranks().OrderBy(r => r.Key).Select(r => (r.Key, r.Value)), result.SeatResults.OrderBy(r => r.PlayerId).Select(r => (r.PlayerId, r.Place)));
        }
        finally
        {
            // The list holds only the tables opened so far, so a failed join still disposes the
            // first engine.
            foreach (var (engine, _) in tables)
                engine.Dispose();
            LongLived.Reset();
        }
    }

    private static string Show(object? content) => content switch
    {
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        int[] a => "[" + string.Join(",", a) + "]",
        _ => "?",
    };

    // Everything the game never sends, right after the deal.
    private static async Task Cheat(RawClient cheat, List<(string What, RoomError? Error)> cheated, List<string> accepted, int me, int bot, int master, List<int> hand)
    {
        // Sends one forged event. Each answer goes into cheated, and the name also goes into
        // accepted when the error is null, so one list proves the refusals and the other must stay
        // empty.
        async Task Event(string what, byte code, EventContent content, EventReceivers to = EventReceivers.All, int[]? targets = null)
        {
            var error = await cheat.Invoke(RoomHubProtocol.RAISE_EVENT, new RaiseEventRequest(code, content, to, targets));
            (error is null ? accepted : null)?.Add(what);
            cheated.Add((what, error));
        }
        async Task Call(string what, string method, RpcTarget target, string? text, params int[] args)
        {
            var error = await cheat.Invoke(RoomHubProtocol.REMOTE_CALL, new RemoteCallRequest(method, target, args, text));
            (error is null ? accepted : null)?.Add(what);
            cheated.Add((what, error));
        }
        // Picks a player id other than his own: with master 1, me 3 gives 1, and me 1 gives 2.
        var other = me == master ? me + 1 : master;
        await Event("game over, me first", GAME_OVER, EventContent.Of([me, other]));
        await Event("a finish with cards", PLAYER_FINISHED_FIRST, EventContent.Of(me));
        if (bot != 0)
            await Event("a bot's card", PUSHED_CARD, EventContent.Of([0, bot]));
        await Event("another's card", PUSHED_CARD, EventContent.Of([0, other]));
        // Takes the lowest card number from 0 to 51 that he does not hold, so a hand of [0, 1, 5]
        // gives 2.
        await Event("a card not held", PUSHED_CARD, EventContent.Of([Enumerable.Range(0, 52).First(c => !hand.Contains(c)), me]));
        await Event("a turn for another", PUSH_CARD, EventContent.Of(other));
        await Event("the seats", SYCH_GAME_PLAYERS_ARRAY, EventContent.Of([me, other]));
        await Event("a deal", SEND_PLAYER_CARDS, EventContent.Of([me, 0, 1, 2]));
        await Event("a hit", HIT_PLAYER, EventContent.Of([other, 0, 13]));
        await Event("a trick end", ROUND_COMPLETE, EventContent.Of(me));
        await Event("the last finisher", MULTIPLE_PLAYERS_FINISHED, EventContent.Of([me, other]));
        // He does hold this card; what sets this event apart is that it goes to one player instead
        // of all.
        await Event("a card to one", PUSHED_CARD, EventContent.Of([hand[0], me]), EventReceivers.Targets, [other]);
        await Event("a code of no table", 42, EventContent.Of(1));
        await Call("a catch-up nobody asked for", TableReferee.HANDLE_PENDING_EVENTS, RpcTarget.MasterClient, null, 0, me, other);
        await Call("another's seat", TableReferee.UPDATE_LEFT_PLAYER_ID, RpcTarget.AllBuffered, null, other, me);
        await Call("a rematch", TableReferee.REMATCH_CALL, RpcTarget.All, null);
        // A turn request is neither an event nor a remote call, so its answer is filed by hand in
        // the same two lists.
        var turn = await cheat.Invoke(RoomHubProtocol.BEGIN_TURN, new BeginTurnRequest(100));
        (turn is null ? accepted : null)?.Add("a short turn");
        cheated.Add(("a short turn", turn));
    }

    private (GameEngine Engine, TableManager Table) Open(string version, int seed) => ServerTables.Open(fixture.Url, version, 4, seed, turnSeconds: 3);

    private static void RunFor(List<(GameEngine Engine, TableManager Table)> tables, double seconds) => ServerTables.RunFor(tables, seconds, play: true);
}
