/*
 * Checks the network service that TestGame wires up: feedback text ends in the game's own log as
 * an error, and the availability answer comes from an injected probe when one is given, otherwise
 * from the machine.
 */
using Drovak.Engine.Core;
using Drovak.Game.Tests.Support;

namespace Drovak.Game.Tests.Core;

public sealed class NetworkUtilityTests
{
    [Fact]
    public void Feedback_lines_go_to_the_runs_log_at_error_level()
    {
        using var game = new TestGame();

        game.Services.Network.LogFeedback("OnJoinRoomFailed 32758");

        Assert.Same(game.Log, game.Services.Network.Log);
        Assert.Equal((LogLevel.Error, "OnJoinRoomFailed 32758"), game.Log.Recent.Last());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_probe_replaces_the_machines_answer(bool online)
    {
        using var game = new TestGame(network: () => online);
        Assert.Equal(online, game.Services.Network.NetworkAvailable());
    }

    [Fact]
    public void The_machine_is_asked_without_failing_and_the_answer_is_stable_between_calls()
    {
        // No probe is passed, so the answer depends on the host and only agreement between two
        // calls can be asserted.
        using var game = new TestGame();
        var first = game.Services.Network.NetworkAvailable();
        Assert.Equal(first, game.Services.Network.NetworkAvailable());
    }
}
