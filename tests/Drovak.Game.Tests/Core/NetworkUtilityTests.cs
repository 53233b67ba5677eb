using Drovak.Engine.Core;
using Drovak.Game.Core;
using Drovak.Game.Services;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Core;

public sealed class NetworkUtilityTests : IDisposable
{
    public void Dispose() => TestGame.ResetStatics();

    [Fact]
    public void Feedback_lines_go_to_the_attached_log_at_error_level()
    {
        var log = new EngineLog { Sink = null };
        NetworkUtility.Attach(log);

        NetworkUtility.LogFeedback("OnJoinRoomFailed 32758");

        Assert.Equal((LogLevel.Error, "OnJoinRoomFailed 32758"), log.Recent.Last());
    }

    [Fact]
    public void A_scene_that_adds_its_sound_player_points_feedback_at_its_own_engine()
    {
        using var game = new TestGame();
        AudioManager.Ensure(game.Engine);

        NetworkUtility.LogFeedback("joined");

        Assert.Same(game.Log, NetworkUtility.Log);
        Assert.True(game.Log.Contains("joined"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_probe_replaces_the_machines_answer(bool online)
    {
        NetworkUtility.availabilityProbe = () => online;
        Assert.Equal(online, NetworkUtility.NetworkAvailable());
    }

    [Fact]
    public void The_machine_is_asked_without_failing_and_the_answer_is_stable_between_calls()
    {
        NetworkUtility.availabilityProbe = null;
        var first = NetworkUtility.NetworkAvailable();
        Assert.Equal(first, NetworkUtility.NetworkAvailable());
    }
}
