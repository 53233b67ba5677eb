/*
 * Plays games to their end and then follows the ways on from the game-over view: a rematch,
 * sharing, leaving, or a new search in open matchmaking. `Seat` builds a started private table
 * with the helpers of `PrivateMatchTests`, and a `TableWatch` compares the tables while they play.
 * The rematch belongs to the master: his client shows the replay button and the others a notice,
 * and a guest's call clears nothing. `AssertEmptyTable` runs inside the `RematchCleared` event,
 * between the clearing of a table and its next deal.
 */
using Drovak.Engine.Scene;
using Drovak.Engine.Storage;
using Drovak.Game.Profile;
using Drovak.Game.Table;
using Drovak.Rules;
using static Drovak.Game.Tests.Table.PrivateMatchTests;

namespace Drovak.Game.Tests.Table;

/// <summary>A private game played again at the same table, and the game-over view's other ways on.</summary>
public class RematchTests : IDisposable
{
    public RematchTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>A private table of <paramref name="players"/>, started by the host's button (or by the fifth arrival).</summary>
    private static List<TableRig.Client> Seat(TableRig rig, int players)
    {
        var host = Host(rig);
        rig.RunFor(0.5);
        // Counts from 1 because the host already has a seat. The half second after each friend
        // lets him join before the next, so the returned list is in joining order with the host at
        // index 0.
        for (var i = 1; i < players; i++)
        {
            Friend(rig, $"F{i}", host.Table.roomId);
            rig.RunFor(0.5);
        }
        // A fifth player starts the game by arriving, so there is no button to press at a full
        // table.
        if (players < 5)
        {
            Tap(rig, host, host.Table.startButton!);
        }
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 5));
        return [.. rig.Clients];
    }

    /// <summary>
    /// The state every table must be in between two games. It is checked from within the clearing
    /// event because the next deal fills the hands again soon after.
    /// </summary>
    private static void AssertEmptyTable(TableManager t)
    {
        var where = $"client {t.joinedPlayerId}";
        Assert.False(t.Panels.gameOverView!.activeSelf, where);
        Assert.False(t.Panels.winView!.activeSelf, where);
        Assert.False(t.Panels.continuePanel!.activeSelf, where);
        Assert.False(t.Panels.winParticle!.activeSelf, where);
        Assert.False(t.RematchAlertShown, where);
        Assert.False(t.pushCardButton!.activeSelf, where);
        Assert.False(t.glow!.activeSelf, where);
        Assert.All(t.playerViews, v => Assert.False(v.medalUI!.activeSelf, where + " medal"));
        Assert.All(t.playerViews, v => Assert.False(v.disconnectUI!.activeSelf, where + " disconnect marker"));
        // A seat may have no medal widget; the pattern counts a missing one as not shown instead
        // of throwing.
        Assert.All(t.gamePlayerInfos.Values, i => Assert.False(i.medalUI is { activeSelf: true }, where + " seat medal"));
        Assert.All(new[] { t.Hand.spadeContainer, t.Hand.heartContainer, t.Hand.clubesContainer, t.Hand.diamondContainer }, c => Assert.Equal(0, c.childCount));
        Assert.Empty(t.playerCards);
        Assert.Empty(t.gamePlayersCards);
        Assert.Empty(t.thrownCards);
        Assert.Empty(t.Hand.instantiatedCards);
        Assert.Empty(t.discardedCards);
        Assert.Empty(t.playerMemory);
        Assert.False(t.isPlayerTurn || t.IsUserFinished, where);
        // `winPlayerIndex` goes back to 1 while `firstFinishedPlayer` goes back to 0, so setting
        // all the counters to zero would fail here.
        Assert.Equal((1, 0, TableManager.NOBODY), (t.winPlayerIndex, t.firstFinishedPlayer, t.lastPlayedPlayer));
    }

    /// <summary>
    /// The second value is the index of the player who leaves midway, with -1 for nobody. It is
    /// never 0, so the host stays and remains first in `stay`.
    /// </summary>
    [Theory]
    [InlineData(2, -1, 51)]
    [InlineData(3, -1, 52)]
    [InlineData(3, 2, 53)]
    [InlineData(5, -1, 54)]
    [InlineData(5, 3, 55)]
    public void After_a_private_game_the_rematch_clears_every_table_and_is_played_to_its_end_in_agreement(int players, int leaver, int seed)
    {
        using var rig = new TableRig(4, 0, seed);
        var all = Seat(rig, players);
        var host = all[0];
        // With -1 no index matches and everyone is kept.
        var stay = all.Where((_, i) => i != leaver).ToList();
        // Watches only those who stay, as the leaver's table stops following the game when he goes
        // to the menu.
        var watch = new TableWatch(rig, stay);
        if (leaver >= 0)
        {
            // Gone for good halfway through: the game goes on without his seat, and the rematch does not wait for him.
            Assert.True(rig.RunUntil(() => host.Table.trickGame!.Plays >= 12, 300));
            // Automatic play is switched off first, so that the rig makes no more moves for a
            // client that has left the table.
            all[leaver].AutoPlay = false;
            all[leaver].Table.GoToMenuScene();
        }
        Assert.True(watch.PlayToEnd(1500), string.Join("\n", watch.Failures.Take(5)));
        rig.RunFor(1);

        var firstRanks = host.Table.Ranks();
        Assert.True(host.Table.Private.ReplayButton!.activeSelf);
        Assert.False(host.Table.Private.ShareButton!.activeSelf);
        Assert.False(host.Table.Private.playAgainButton!.activeSelf);
        // `Skip(1)` passes over the host, who has the button; the guests get the notice in its
        // place.
        Assert.All(stay.Skip(1), c => Assert.True(c.Table.RematchAlertShown));
        Assert.All(stay.Skip(1), c => Assert.False(c.Table.Private.ReplayButton!.activeSelf));
        // A medal goes to a finisher while at least two others still play; the one who left is out of the game.
        if (stay.Count > 2)
        {
            Assert.Contains(stay, c => c.Table.playerViews.Any(v => v.medalUI!.activeSelf));
        }
        if (leaver >= 0)
        {
            Assert.All(stay, c => Assert.Contains(c.Table.playerViews, v => v.disconnectUI!.activeSelf));
        }

        // Collects an id for each clearing, so both a table left uncleared and one cleared twice
        // will show.
        var cleared = new List<int>();
        foreach (var c in stay)
        {
            // Subscribed after the first game and before the replay click; later, the clearing
            // could already have passed.
            c.Table.RematchCleared += () =>
            {
                AssertEmptyTable(c.Table);
                cleared.Add(c.Table.joinedPlayerId);
            };
        }
        // An impatient double click: one rematch.
        Tap(rig, host, host.Table.Private.ReplayButton);
        Tap(rig, host, host.Table.Private.ReplayButton);
        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.trickGame is { Plays: > 0 }), 30));
        // A second rematch from the double click would give 1, 1, 2, 2 against the expected 1, 2.
        Assert.Equal(stay.Select(c => c.Table.joinedPlayerId).Order(), cleared.Order());

        var seats = stay.Select(c => c.Table.joinedPlayerId).ToList();
        // The new game seats those who stayed and nobody else, so the leaver's old seat is not
        // dealt to.
        Assert.All(stay, c => Assert.Equal(seats.Order(), c.Table.gamePlayers.Order()));
        Assert.True(watch.PlayToEnd(1500), string.Join("\n", watch.Failures.Take(5)));
        // A watch that had compared next to nothing would report no failures either, so a minimum
        // number of comparisons is required.
        Assert.True(watch.AgreementsChecked > 20, $"agreement was checked only {watch.AgreementsChecked} times");

        var ranks = host.Table.Ranks();
        // Ranks run from 1 without gaps or ties: five players with one gone must give 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(1, seats.Count), ranks.Values.Order());
        Assert.Equal(seats.Order(), ranks.Keys.Order());
        Assert.All(stay, c => Assert.Equal(ranks.OrderBy(r => r.Key), c.Table.Ranks().OrderBy(r => r.Key)));
        Assert.All(stay, c => Assert.Equal(TableGameTests.LogText(host.Table), TableGameTests.LogText(c.Table)));
        // Two finished games without a bet leave the coins at the starting amount, and the next
        // check finds no experience awarded either.
        Assert.All(stay, c => Assert.Equal(0, Coins.Get(c.Engine.Prefs) - PrefKeys.START_COINS));
        Assert.All(stay, c => Assert.Equal(0, c.Table.xpAwarded));
        Assert.NotEmpty(firstRanks);
        // And again: the controls come back for a third game.
        rig.RunFor(1);
        Assert.True(host.Table.Private.ReplayButton.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rematch_without_a_second_player_turns_the_replay_button_into_the_share_button(bool friendLeavesDuringTheGame)
    {
        using var rig = new TableRig(4, 0, 61);
        var all = Seat(rig, 2);
        var (host, friend) = (all[0], all[1]);
        // If the friend goes during the game, the share button must appear without a click.
        // Otherwise the host still has the replay button, and pressing it with nobody left makes
        // the change.
        if (friendLeavesDuringTheGame)
        {
            Assert.True(rig.RunUntil(() => host.Table.trickGame!.Plays >= 6, 300));
            friend.AutoPlay = false;
            friend.Table.GoToMenuScene();
        }
        // Waits for the host's view alone, since in one of the cases the friend is no longer at
        // the table.
        Assert.True(rig.RunUntil(() => host.Table.GameOverShown, 1500));
        rig.RunFor(0.5);
        if (!friendLeavesDuringTheGame)
        {
            Assert.True(host.Table.Private.ReplayButton!.activeSelf);
            friend.Table.GoToMenuScene();
            rig.RunFor(0.5);
            Tap(rig, host, host.Table.Private.ReplayButton);
        }
        rig.RunFor(1);

        Assert.False(host.Table.Private.ReplayButton!.activeSelf);
        Assert.True(host.Table.Private.ShareButton!.activeSelf);
        Assert.True(host.Table.Panels.gameOverView!.activeSelf);
        Assert.True(host.Table.GameOverShown);
        // The first game's start record lies near the beginning of the log, so one past index 10
        // would mean that a second game was begun without an opponent.
        Assert.DoesNotContain(Enumerable.Range(0, host.Table.eventIndex), i => host.Table.gameEvents[i].eventcode == TableEvents.GAME_STARTED && i > 10);
    }

    [Fact]
    public void When_the_master_leaves_a_finished_game_the_new_master_gets_the_replay_button_and_nobody_waits_on_the_notice()
    {
        using var rig = new TableRig(4, 0, 64);
        var all = Seat(rig, 3);
        Assert.True(rig.RunUntil(() => rig.AllGameOver, 1500));
        rig.RunFor(0.5);
        Assert.All(all.Skip(1), c => Assert.True(c.Table.RematchAlertShown));

        all[0].Table.GoToMenuScene();
        rig.RunFor(1);

        // `Single` also checks the handover itself: it throws if neither or both of the remaining
        // players are master.
        var next = all.Skip(1).Single(c => c.Table.IsMaster);
        var other = all.Skip(1).Single(c => c != next);
        Assert.True(next.Table.Private.ReplayButton!.activeSelf);
        Assert.False(next.Table.RematchAlertShown);
        // The other guest gets no button, yet his notice must go too, because the master it told
        // him to wait for has left.
        Assert.False(other.Table.RematchAlertShown);
        Tap(rig, next, next.Table.Private.ReplayButton);
        Assert.True(rig.RunUntil(() => other.Table.trickGame is { Plays: > 0 }, 30));
        Assert.Equal(new[] { next.Table.joinedPlayerId, other.Table.joinedPlayerId }.Order(), other.Table.gamePlayers.Order());
    }

    [Fact]
    public void Only_the_master_can_clear_a_finished_private_table()
    {
        using var rig = new TableRig(4, 0, 62);
        var all = Seat(rig, 3);
        var guest = all[1];
        Assert.True(rig.RunUntil(() => all[0].Table.trickGame!.Plays >= 3, 60));
        // Mid-game, nobody's call clears anything; after the game, a guest's call does not either.
        all[0].RoomClient.Rpc(TableManager.REMATCH_CALL, Rooms.Contracts.RpcTarget.All);
        // The call was sent straight to the room by the master, so it tests the receivers and not
        // the button. Cards still held show that a running game was not cleared.
        rig.RunFor(0.2);
        Assert.All(all, c => Assert.NotEmpty(c.Table.gamePlayersCards));
        Assert.True(rig.RunUntil(() => rig.AllGameOver, 1500));
        // Now the game is over, but the sender is not the master; each table has to refuse on that
        // ground alone.
        guest.RoomClient.Rpc(TableManager.REMATCH_CALL, Rooms.Contracts.RpcTarget.All);
        rig.RunFor(0.5);
        Assert.All(all, c => Assert.True(c.Table.Panels.gameOverView!.activeSelf));
        Assert.All(all, c => Assert.True(c.Table.GameOverShown));
    }

    /// <summary>
    /// The bet is 500: 300 coins fall short of it, and exactly 500 are enough.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(500, true)]
    public void Play_again_in_open_matchmaking_searches_again_only_when_the_coins_cover_the_bet(int coins, bool searchesAgain)
    {
        using var rig = new TableRig(2, 500, 63);
        // Separate stores keep the two players' coins apart, so setting A's amount later does not
        // touch B's.
        var stores = new[] { new MemoryPreferenceStore(), new MemoryPreferenceStore() };
        var a = rig.AddHuman("A", headless: false, prefs: stores[0]);
        rig.RunFor(0.3);
        rig.AddHuman("B", prefs: stores[1]);
        Assert.True(rig.RunUntil(() => rig.AllGameOver, 1500));
        Assert.True(a.Table.Private.playAgainButton!.activeSelf);
        Assert.True(a.Table.Private.ShareButton!.activeSelf);
        Assert.False(a.Table.Private.ReplayButton!.activeSelf);
        var menus = 0;
        a.Engine.RegisterScene("menu", _ => menus++);
        // Set after the game, so that A's win or loss does not decide which case is tested.
        a.Engine.Prefs.SetInt(PrefKeys.COINS, coins);

        a.Table.RePlayMultiplayerMatch();
        rig.RunFor(0.5);

        Assert.Equal(searchesAgain ? 0 : 1, menus);
        Assert.Equal(searchesAgain ? "multiplayer" : "menu", a.Engine.ActiveScene);
        // Pressing the button takes no coins, even where a new search has begun.
        Assert.Equal(coins, Coins.Get(a.Engine.Prefs));
    }
}
