/*
 * Plays whole games on simulated time, with bots in the seats that humans leave empty, and
 * requires all clients to end with the same ranks and the same event log. The first class lets
 * TableWatch follow a game to its end; the second cuts one human off in the middle and compares
 * the two who stay. Both turn logs into text through LogText, so a difference shows up as readable
 * lines.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;

namespace Drovak.Game.Tests.Table;

/// <summary>Whole public games through real tables on the in-process room service, checked after every event.</summary>
public class TableGameTests : IDisposable
{
    public TableGameTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(1, 4, 1)]
    [InlineData(2, 4, 2)]
    [InlineData(4, 4, 3)]
    [InlineData(3, 3, 4)]
    [InlineData(2, 2, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(1, 4, 7)]
    [InlineData(2, 4, 8)]
    public void A_public_game_is_played_to_its_end_and_every_client_agrees_after_every_event(int humans, int seats, int seed)
    {
        using var rig = new TableRig(seats, 250, seed);
        for (var h = 0; h < humans; h++)
        {
            rig.AddHuman($"P{h + 1}");
            rig.RunFor(0.5);
        }
        // The watch is created after the humans have joined, so that all of them are already in
        // the rig.
        var watch = new TableWatch(rig);

        var ended = watch.PlayToEnd(1200);

        Assert.True(watch.Failures.Count == 0, string.Join("\n", watch.Failures.Take(5)));
        Assert.True(ended, $"the game did not end; events seen {watch.EventsChecked}");
        // A lone human has no second client to agree with. In the other cases a minimum is
        // required, so that the test cannot pass without having compared anything.
        Assert.True(humans == 1 || watch.AgreementsChecked > 20, $"agreement was checked only {watch.AgreementsChecked} times");
        var ranks = rig.Clients[0].Table.Ranks();
        foreach (var c in rig.Clients)
        {
            Assert.Equal(ranks.OrderBy(p => p.Key), c.Table.Ranks().OrderBy(p => p.Key));
        }
        // The ranks must be 1 to the number of seats, each given once, bots included.
        Assert.Equal(Enumerable.Range(1, seats), ranks.Values.Order());
        var logs = rig.Clients.Select(c => LogText(c.Table)).ToList();
        Assert.All(logs, l => Assert.Equal(logs[0], l));
    }

    /// <summary>
    /// The switch binds tighter than the plus signs, so it applies to the content alone. Arrays are
    /// written out by element because their ToString gives only the type name, and different hands
    /// would then look equal.
    /// </summary>
    internal static string LogText(TableManager t) => string.Join("\n", Enumerable.Range(0, t.eventIndex).Select(i => t.gameEvents[i]).Select(e => e.eventcode + " " + e.content switch
    {
        int[] a => "[" + string.Join(",", a) + "]",
        string[] a => "[" + string.Join(",", a) + "]",
        null => "null",
        var other => other.ToString(),
    }));
}

/// <summary>Players who leave a running public game: their seats are played on, the table never stalls.</summary>
public class TableDepartureTests : IDisposable
{
    public TableDepartureTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    [Theory]
    [InlineData(0, 21, false)]
    [InlineData(1, 22, false)]
    [InlineData(0, 23, true)]
    [InlineData(0, 25, true)]
    [InlineData(2, 24, false)]
    public void A_human_who_drops_out_mid_game_is_played_on_and_the_others_finish_the_game(int leaver, int seed, bool duringABotsPause)
    {
        using var rig = new TableRig(4, 250, seed);
        for (var h = 0; h < 3; h++)
        {
            rig.AddHuman($"P{h + 1}");
            rig.RunFor(0.2);
        }
        // The wait is longer than at a table full of humans, as the fourth seat stays empty until
        // a bot takes it.
        Assert.True(rig.RunUntil(() => rig.Clients.All(c => c.Table.IsGameStarted), 40));
        var gone = rig.Clients[leaver];
        // The seed moves the moment of departure: seed 21 waits for 10 plays, seed 24 for 13. The
        // rows with a bot's pause also wait until client 0, the one who leaves there, is running a
        // bot's move, so that move is cut off with him.
        Assert.True(rig.RunUntil(() => rig.Clients[0].Table.trickGame!.Plays >= 9 + seed % 5 && (!duringABotsPause || rig.Clients[0].Table.BotMoveRunning), 300));
        gone.AutoPlay = false;
        gone.RoomClient.SimulateConnectionLoss();

        var stay = rig.Clients.Where(c => c != gone).ToList();
        Assert.True(rig.RunUntil(() => stay.All(c => c.Table.GameOverShown), 1200), "the game stalled after a player left");

        Assert.Equal(stay[0].Table.Ranks().OrderBy(r => r.Key), stay[1].Table.Ranks().OrderBy(r => r.Key));
        Assert.Equal(TableGameTests.LogText(stay[0].Table), TableGameTests.LogText(stay[1].Table));
        Assert.Contains(stay[0].Table.offlinePlayers, p => p.Id == gone.Table.joinedPlayerId);
    }
}
