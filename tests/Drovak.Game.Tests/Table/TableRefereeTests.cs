using Drovak.Engine.Scene;
using Drovak.Game.Table;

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
                rig.Step(Math.Min(rig.NextDue(60), until - rig.Now + 1e-6));
            }
        }
        return rig;
    }

    private static void PlayOut(TableRig rig, double seconds = 6 * 3600)
    {
        var end = rig.Now + seconds;
        while (!rig.AllGameOver)
        {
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
        rig.RunFor(5, 0.25);
        Assert.Empty(rig.Refusals);
        Assert.All(rig.Clients, c => Assert.Empty(c.Table.FailedSends));
        Assert.All(rig.Clients, c => Assert.Equal(rig.Clients[0].Table.Ranks(), c.Table.Ranks()));
        var result = Assert.Single(rig.Results);
        Assert.Equal(rig.Clients[0].Table.Ranks(), result.SeatResults.ToDictionary(r => r.PlayerId, r => r.Place));
    }
}
