/*
 * Crashes one client of a simulated private table and starts another client on the same two
 * stores, to check what the menu's return offer leads to. The tests create the preference and
 * secure stores themselves and hand them to the rig, so the return record outlives the crashed
 * client. The path is the same in each: play to a known point, crash, wait until the others have
 * noticed, call StartAgain, then wait for the new client to catch up or to report an ended table.
 * Values needed for comparison, such as the old seat id, the hand and the coins, have to be read
 * before the crash or the return changes them.
 */
using Drovak.Engine.Input;
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Game.Menu;
using Drovak.Game.Profile;
using Drovak.Game.Services;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>
/// A private player whose app died mid-game: a new app on the same profile finds the return record, the menu offers the
/// table, and RETURN takes his seat and hand back; or the table is gone and he is told so.
/// </summary>
public class CrashReturnTests : IDisposable
{
    /// <summary>
    /// The reset is static while xUnit builds a new instance for each test case, so pairing it with
    /// Dispose keeps one theory row's leftovers out of the next.
    /// </summary>
    public CrashReturnTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>The app started again on the crashed one's stores, at the menu; its offer is answered with <paramref name="key"/>.</summary>
    private static TableRig.Client StartAgain(TableRig rig, IPreferenceStore prefs, ISecureStore secrets, Key key = Key.Enter, bool headless = true)
    {
        // Handing over both stores is what makes this client the same player: the name is read
        // back from them, and so is the record behind the offer.
        var again = rig.AddHuman(prefs.GetString(PrefKeys.NAME, ""), headless, prefs: prefs, secrets: secrets, atMenu: true);
        rig.RunFor(0.1);
        var menu = again.Engine.FindObjectOfType<MenuManager>()!;
        // Checked before any key is sent, so a missing offer fails here with its own message and
        // not later as a timeout at the table.
        Assert.True(menu.ReturnOfferShown, "the new app did not offer the table");
        // The offer takes no keys in its first moment.
        rig.RunFor(KeyboardFocus.QUIET_SECONDS);
        again.Engine.Input.TapKey(key);
        // One frame lets the tapped key be handled. The table need not exist yet on return, so
        // callers wait on HasTable before they touch Table.
        rig.Step(1.0 / 60);
        return again;
    }

    /// <summary>
    /// The rows crash each of the three seats in turn. Index 0 is the client other tests here call
    /// the host, so losing that one is covered too.
    /// </summary>
    [Theory]
    [InlineData(1, 121)]
    [InlineData(2, 122)]
    [InlineData(0, 123)]
    public void A_player_whose_app_crashed_mid_game_takes_his_seat_and_hand_back_from_a_new_app_and_the_game_ends_agreed(int who, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        var secrets = new MemorySecureStore();
        using var rig = DepartureRigs.Private(3, seed, profileAt: (who, prefs, secrets));
        var watch = new TableWatch(rig);
        var gone = rig.Clients[who];
        var stay = rig.Clients.Where(c => c != gone).ToList();
        // Read now because the return gives him a new id. The old one is needed later to prove
        // that it has left each table.
        var oldId = gone.Table.joinedPlayerId;
        Assert.True(rig.RunUntil(() => stay[0].Table.trickGame!.Plays >= 5 && !stay[0].Table.FlightRunning, 300), "the game did not get going");
        // ToList takes a copy, so cards leaving the live hand afterwards do not change what is
        // compared.
        var handAtCrash = gone.Table.playerCards.ToList();
        var paid = Coins.Get(prefs);
        // The bet is already out of the stored coins when the app dies. That makes a second charge
        // during the replay visible as a lower balance.
        Assert.Equal(PrefKeys.START_COINS - rig.Bet, paid);

        rig.Crash(gone);
        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.privatePlayerDisconncectedCount == 1), 2), "the room did not see him go");
        rig.RunFor(8);
        // Eight seconds after the drop was noticed the record must still name the old seat, since
        // the new app has nothing else to return by. A missing entry would read as 0.
        Assert.Equal(oldId, prefs.GetInt(PrefKeys.TABLE_PLAYER_ID, 0));

        var back = StartAgain(rig, prefs, secrets);
        // HasTable comes first so that Table is not read too early. The empty main-thread queues
        // matter as well: a client with work still queued could show an older state than the
        // others in the comparisons below.
        Assert.True(rig.RunUntil(() => back.HasTable && back.Table.IsGameStarted && !back.Table.IsCatchingUp && back.Table.isCardDistributed
            && rig.Clients.All(c => c.Engine.MainThread.Count == 0), 60), "he did not get his seat back");
        watch.Hook(back);
        rig.Step(1.0 / 60);

        var newId = back.Table.joinedPlayerId;
        Assert.NotEqual(oldId, newId);
        // Assert.Subset takes the larger set first: each card he holds now must be one he held at
        // the crash, though he may hold fewer. Sets drop duplicates, so the next check compares
        // the count with the card objects in the hand.
        Assert.Subset(handAtCrash.ToHashSet(), back.Table.playerCards.ToHashSet());
        Assert.Equal(back.Table.playerCards.Count, back.Table.Hand.instantiatedCards.Count);
        // The returned client is in this loop too. His old id must be replaced and not merely
        // joined by the new one, and the away count must fall back to 0, on his own table as on
        // the others.
        foreach (var c in rig.Clients)
        {
            Assert.DoesNotContain(oldId, c.Table.gamePlayers);
            Assert.Contains(newId, c.Table.gamePlayers);
            Assert.Equal(back.Table.playerCards, c.Table.gamePlayersCards[newId]);
            Assert.Equal(0, c.Table.privatePlayerDisconncectedCount);
            Assert.Equal(DepartureRigs.Codes(stay[0].Table), DepartureRigs.Codes(c.Table));
        }
        // The deal was replayed on the new app: the bet it had paid is not taken again.
        Assert.Equal(paid, Coins.Get(prefs));
        // The catch-up has to restore the balance from before the bet, START_COINS, and not the
        // lower stored amount the new app started with.
        Assert.Equal(PrefKeys.START_COINS, back.Table.coinsBeforeGame);
        // The record must follow the seat to its new id and secret, or a second crash would leave
        // him with details of a seat that no longer exists.
        Assert.Equal(newId, prefs.GetInt(PrefKeys.TABLE_PLAYER_ID, 0));
        Assert.Equal(back.RoomClient.SeatSecret, secrets.Get(PrefKeys.TABLE_SEAT_SECRET));

        DepartureRigs.PlayToEndWatched(rig, watch);
        // Ranks are ordered by player id first, because two tables may hold the same places in a
        // different order.
        Assert.All(rig.Clients, c => Assert.Equal(stay[0].Table.Ranks().OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
        Assert.Equal([1, 2, 3], back.Table.Ranks().Values.Order());
        Assert.Empty(rig.Refusals);
        // The new app's model was fed the whole game in the catch-up and ends it with the room's result.
        Assert.All(rig.Clients, c => Assert.Equal(0, c.Table.Model.Refusals));
        // Single also proves that the room settled this game once. If the returned model had no
        // result, the left side would be compared with null and fail.
        Assert.Equal(rig.Results.Single().SeatResults, back.Table.Model.Due.Result?.SeatResults);
        var mine = rig.Results.Single().SeatResults.Single(s => s.PlayerId == newId);
        // Payouts are counted in half bets. With 4 halves he gets 4 * Bet / 2, two bets, and ends
        // one bet above START_COINS; with 0 he ends one bet below.
        Assert.Equal(PrefKeys.START_COINS - rig.Bet + mine.PayoutHalves * rig.Bet / 2, Coins.Get(prefs));
        // A finished game must clear the record, or the next start would offer a table that is
        // over.
        Assert.Equal("", prefs.GetString(PrefKeys.TABLE_ROOM, ""));
        Assert.Null(secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
    }

    [Fact]
    public void A_player_whose_app_crashed_in_a_rematch_gets_the_rematchs_seat_and_hand_back_not_the_last_games()
    {
        var prefs = new MemoryPreferenceStore();
        var secrets = new MemorySecureStore();
        using var rig = DepartureRigs.Private(3, 141, profileAt: (1, prefs, secrets));
        var watch = new TableWatch(rig);
        var (host, gone) = (rig.Clients[0], rig.Clients[1]);
        // The first game has to be finished before a rematch can be asked for. If the tables
        // disagreed on the way, up to five of the watch's failures become the message.
        Assert.True(watch.PlayToEnd(1500), string.Join("\n", watch.Failures.Take(5)));
        rig.RunFor(1);
        host.Table.ReplayMatch();
        // The property pattern is false for a null trickGame, so the wait copes with a table that
        // has none yet. Asking for IsGameStarted without IsGameOver keeps the finished first game
        // from counting.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted && !c.Table.IsGameOver) && host.Table.trickGame is { Plays: >= 4 }
            && !host.Table.FlightRunning, 300), "the rematch did not get going");
        var handAtCrash = gone.Table.playerCards.ToList();
        var stay = rig.Clients.Where(c => c != gone).ToList();
        // Taken during the rematch, so that the lookup in the room below asks for the id he holds
        // at the moment of the crash.
        var goneId = gone.Table.joinedPlayerId;

        rig.Crash(gone);
        Assert.True(rig.RunUntil(() => stay.All(c => c.RoomClient.FindPlayer(goneId) is null), 2), "the room did not see him go");
        rig.RunFor(8);
        var back = StartAgain(rig, prefs, secrets);
        Assert.True(rig.RunUntil(() => back.HasTable && back.Table.IsGameStarted && !back.Table.IsCatchingUp && back.Table.isCardDistributed
            && rig.Clients.All(c => c.Engine.MainThread.Count == 0), 60), "he did not get his seat back");
        watch.Hook(back);
        rig.Step(1.0 / 60);

        // Only the rematch was replayed on the new app: its hand is the rematch's, and the game plays to its end agreed.
        Assert.Subset(handAtCrash.ToHashSet(), back.Table.playerCards.ToHashSet());
        Assert.Equal(back.Table.playerCards, host.Table.gamePlayersCards[back.Table.joinedPlayerId]);
        DepartureRigs.PlayToEndWatched(rig, watch);
        Assert.All(rig.Clients, c => Assert.Equal(host.Table.Ranks().OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
        Assert.Empty(rig.Refusals);
        // One result for the first game and one for the rematch: the return must neither lose a
        // settlement nor cause another.
        Assert.Equal(2, rig.Results.Count);
    }

    [Fact]
    public void A_player_back_after_his_card_went_in_waits_for_the_next_turn_rather_than_getting_the_play_button_again()
    {
        var prefs = new MemoryPreferenceStore();
        var secrets = new MemorySecureStore();
        // With automatic play off, the test decides when a card goes in and can crash him exactly
        // between his turn and his friend's.
        using var rig = DepartureRigs.Private(2, 151, profileAt: (1, prefs, secrets), autoPlay: false);
        var (host, gone) = (rig.Clients[0], rig.Clients[1]);
        gone.AutoPlay = false;
        Assert.True(rig.RunUntil(() => host.Table.isPlayerTurn || gone.Table.isPlayerTurn, 30), "nobody's turn came");
        // Either player may be first on turn. If it is the host, he plays once so that both cases
        // reach the same point, with the turn on the player who will crash.
        if (host.Table.isPlayerTurn)
        {
            Assert.True(host.Table.TapAutomaticMove());
            Assert.True(rig.RunUntil(() => gone.Table.isPlayerTurn, 30), "his turn did not come");
        }
        // He plays, the room takes the card, and the app dies with the turn on his friend.
        Assert.True(gone.Table.TapAutomaticMove());
        Assert.True(rig.RunUntil(() => host.Table.isPlayerTurn, 30), "the friend's turn did not come");
        rig.Crash(gone);
        Assert.True(rig.RunUntil(() => host.Table.privatePlayerDisconncectedCount == 1, 2), "the room did not see him go");

        // The view is needed here because the play button is checked below, and that check
        // dereferences it.
        var back = StartAgain(rig, prefs, secrets, headless: false);
        Assert.True(rig.RunUntil(() => back.HasTable && back.Table.IsGameStarted && !back.Table.IsCatchingUp && back.Table.isCardDistributed
            && rig.Clients.All(c => c.Engine.MainThread.Count == 0), 60), "he did not get his seat back");
        back.AutoPlay = false;
        rig.Step(1.0 / 60);

        Assert.True(host.Table.isPlayerTurn);
        Assert.False(back.Table.isPlayerTurn, "the caught-up game still gave him the turn he had played");
        Assert.False(back.Table.pushCardButton!.activeSelf, "the play button showed on his friend's turn");
        // His turn comes round as it should once the friend has played.
        Assert.True(host.Table.TapAutomaticMove());
        Assert.True(rig.RunUntil(() => back.Table.isPlayerTurn || host.Table.isPlayerTurn, 30));
        Assert.Empty(rig.Refusals);
    }

    /// <summary>
    /// These texts are also the case labels in the test. The switch has no default, so a text
    /// changed here has to be changed there as well.
    /// </summary>
    public static TheoryData<string> Gone => new() { "the room is gone", "the game is over", "the secret is not the seat's" };

    [Theory]
    [MemberData(nameof(Gone))]
    public void A_return_to_a_table_that_cannot_be_taken_back_says_it_has_ended_and_forgets_the_record(string how)
    {
        var prefs = new MemoryPreferenceStore();
        var secrets = new MemorySecureStore();
        using var rig = DepartureRigs.Private(2, 131, profileAt: (1, prefs, secrets));
        var (host, gone) = (rig.Clients[0], rig.Clients[1]);
        Assert.True(rig.RunUntil(() => host.Table.trickGame!.Plays >= 2 && !host.Table.FlightRunning, 300));
        var paid = Coins.Get(prefs);
        rig.Crash(gone);
        Assert.True(rig.RunUntil(() => host.Table.privatePlayerDisconncectedCount == 1, 2));
        switch (how)
        {
            case "the room is gone":
                // The friend gives up too: the room empties and outlives its time to live.
                DepartureRigs.GiveUp(host);
                rig.RunFor(125);
                // The room name comes from the crashed player's own stores, which shows that his
                // record outlived the room it points to.
                Assert.False(rig.Service.HasRoom(host.RoomClient.GameVersion!, prefs.GetString(PrefKeys.TABLE_ROOM, "")));
                break;
            case "the game is over":
                // Away past the allowance: the master takes the seat out, and alone at the table he wins.
                Assert.True(rig.RunUntil(() => host.Table.GameOverShown, 400), "the game did not end without him");
                break;
            case "the secret is not the seat's":
                // Room and player id in the record stay as they were, so the secret is the single
                // thing that can make the room turn him down.
                secrets.Set(PrefKeys.TABLE_SEAT_SECRET, "bm52QYQzPG9zCDH7bm9bIYSzXXX");
                break;
        }
        // Counted before the new app starts, so that the checks at the end can tell refusals
        // caused by the return from earlier ones.
        var refusedBefore = rig.Refusals.Count;

        var back = StartAgain(rig, prefs, secrets, headless: false);
        Assert.True(rig.RunUntil(() => back.HasTable && back.Table.RecordedTableEnded, 30), "he was not told the table has ended");

        Assert.True(back.Table.Panels.gameEndedPanel!.activeSelf);
        Assert.Equal(TableManager.TABLE_ENDED_TEXT, back.Table.Panels.gameEndedText!.text);
        // A return that fails must read as a table that has ended, not as a failed attempt to join
        // a room.
        Assert.False(back.Table.Panels.roomJoinFailedPanel!.activeSelf);
        Assert.False(back.Table.IsGameStarted);
        Assert.True(rig.RunUntil(() => !back.RoomClient.InRoom, 1), "he stayed in the room");
        Assert.Equal("", prefs.GetString(PrefKeys.TABLE_ROOM, ""));
        Assert.Null(secrets.Get(PrefKeys.TABLE_SEAT_SECRET));
        // Trying to return costs nothing and gives nothing back: the balance stays where the bet
        // had left it.
        Assert.Equal(paid, Coins.Get(prefs));
        if (how == "the secret is not the seat's")
        {
            Assert.Contains(rig.Refusals.Skip(refusedBefore), r => r.Error.Message.Contains("no proof of seat", StringComparison.Ordinal));
            // The refusal may say that the proof failed but must not repeat the secret that was
            // sent. This looks through the whole list, not just the new entries.
            Assert.DoesNotContain(rig.Refusals, r => r.Error.Message.Contains("bm52QYQzPG9zCDH7bm9bIYSzXXX", StringComparison.Ordinal));
        }
        else
        {
            // Nothing was asked that the room had to refuse: the table saw for itself that there is nothing to take back.
            Assert.Equal(refusedBefore, rig.Refusals.Count);
        }
    }
}
