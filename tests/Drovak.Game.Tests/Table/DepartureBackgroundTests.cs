/*
 * Checks what happens to a player whose window is hidden for some minutes, at the table and in the
 * clock that measures the absence. The first test pauses one client's engine while the rig runs
 * on, resumes it, and expects either an ended game or one that can be played out. The second
 * drives BackgroundChecker alone in a small engine and pins its arithmetic: a stamp taken when the
 * app goes away, compared with a number of minutes.
 */
using Drovak.Engine.Scene;
using Drovak.Game.Table;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Table;

/// <summary>Time away from the table (the window hidden): a game is resumed within the allowance, and ended after it.</summary>
public class DepartureBackgroundTests : IDisposable
{
    public DepartureBackgroundTests() => LongLived.Reset();

    public void Dispose() => LongLived.Reset();

    /// <summary>
    /// The rows stand on both sides of the five minutes the clock test below uses, 2 and 6, for
    /// public and private matches alike.
    /// </summary>
    [Theory]
    [InlineData(false, 6, true)]
    [InlineData(false, 2, false)]
    [InlineData(true, 6, true)]
    [InlineData(true, 2, false)]
    public void A_player_away_longer_than_the_allowance_sees_the_game_ended_and_one_back_in_time_plays_on(bool privateMatch, int minutesAway, bool ended)
    {
        using var rig = privateMatch ? DepartureRigs.Private(2, 100 + minutesAway, viewAt: 1) : DepartureRigs.Public(2, 4, 100 + minutesAway, viewAt: 1);
        var away = rig.Clients[1];
        var stay = rig.Clients[0];
        Assert.True(rig.RunUntil(() => stay.Table.trickGame!.Plays >= 3, 300));

        away.AutoPlay = false;
        away.Engine.SetPaused(true);
        // Coarse steps keep the long wait affordable: 6 minutes is 360 seconds, or 7,200 steps of
        // 0.05.
        rig.RunFor(minutesAway * 60, 0.05);
        Assert.False(away.RoomClient.IsConnected, "the hidden window kept its connection past the service's background time");
        // Taken while he is still away, so that an equal count later shows his return opened no
        // new room.
        var rooms = rig.Service.RoomCount;
        away.Engine.SetPaused(false);
        rig.RunFor(3);

        Assert.Equal(ended, away.Table.Panels.gameEndedPanel!.activeSelf);
        Assert.False(away.Table.IsReconnecting);
        if (ended)
        {
            Assert.False(away.RoomClient.InRoom, "a game past its allowance was joined again");
            Assert.Equal(rooms, rig.Service.RoomCount);
            Assert.False(away.Table.isPlayerTurn);
            return;
        }
        Assert.True(away.RoomClient.InRoom, "a game within its allowance was not resumed");
        away.AutoPlay = true;
        away.Table.TurnStartedForTests();
        // In a public match the wait is for the returned player's ending alone; in a private one
        // both must see it.
        Assert.True(rig.RunUntil(() => away.Table.GameOverShown && (privateMatch ? stay.Table.GameOverShown : true), 1200), "the resumed game did not end");
    }

    [Fact]
    public void The_background_clock_counts_from_the_last_time_the_app_went_away_and_is_never_cleared()
    {
        using var game = new TestGame();
        var checker = game.Engine.CreateNode("checker").AddComponent<BackgroundChecker>();
        game.Engine.RunFor(30);
        Assert.False(checker.IsInBackgroundForLongTIme(0), "never away, yet away too long");

        game.Engine.SetPaused(true);
        // The stamp is engine time at the moment of the pause. After a 30-second run it lands just
        // at or under 30.
        Assert.InRange(checker.backgroundTIme, 29, 30);
        var wentAway = checker.backgroundTIme;
        game.Engine.RunFor(240);
        game.Engine.SetPaused(false);
        Assert.False(checker.IsInBackgroundForLongTIme(5));
        // 240 seconds away plus 61 back makes 301, just past 5 * 60. The check before this run saw
        // 240 and said no.
        game.Engine.RunFor(61);
        Assert.True(checker.IsInBackgroundForLongTIme(5), "the time since going away counts on after coming back");
        Assert.Equal(wentAway, checker.backgroundTIme);
    }
}
