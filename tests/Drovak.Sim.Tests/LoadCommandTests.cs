/*
 * Runs the load command in process against an embedded server, a dead address or bad options, and
 * judges it by its exit code and printed report. The codes tested are 0 for a good run, 1 for a
 * run that failed and 2 for options it refuses. Reports are matched by fragments, since rates and
 * timings change from run to run.
 */
using Drovak.Server.Hosting;
using Drovak.Sim.Load;

namespace Drovak.Sim.Tests;

public sealed class LoadCommandTests
{
    [Fact]
    public async Task A_few_rooms_play_against_a_real_server_and_its_echo_hub_with_nothing_lost()
    {
        var settings = ServerSettings.Embedded();
        // The baseline half of the run needs this hub on the server; the next test leaves it unset
        // and sees that half skipped.
        settings.EchoHub = true;
        // The load's clients are bare room clients, as on a benchmark's server.
        settings.Online.HubNeedsAccount = false;
        await using var server = await DrovakServer.StartAsync(settings);
        var output = new StringWriter();

        var code = await LoadCommand.RunAsync(
            ["--server", server.Url.ToString(), "--rooms", "3", "--seconds", "2", "--play-ms", "50-150", "--chat-every", "2", "--baseline", "on"],
            output);

        var text = output.ToString();
        Assert.True(code == 0, text);
        // Three rooms make 12 clients, four to a room, and the baseline uses the same number so
        // that the two rates can be compared.
        Assert.Contains("room hub: clients 12,", text, StringComparison.Ordinal);
        Assert.Contains("bare SignalR: clients 12,", text, StringComparison.Ordinal);
        // Expected twice, once for the room hub and once for the baseline.
        Assert.Equal(2, CountOf(text, "lost 0, out of order 0, refused 0"));
        Assert.Contains("room hub / bare SignalR: deliveries/s ", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_the_echo_hub_the_ceiling_is_skipped_and_said_so()
    {
        var settings = ServerSettings.Embedded();
        settings.Online.HubNeedsAccount = false;
        await using var server = await DrovakServer.StartAsync(settings);
        var output = new StringWriter();

        var code = await LoadCommand.RunAsync(["--server", server.Url.ToString(), "--rooms", "1", "--seconds", "1", "--play-ms", "50-100"], output);

        // A missing echo hub is reported but does not fail the run, even though no --baseline
        // option was given.
        Assert.True(code == 0, output.ToString());
        Assert.Contains("the server has no echo hub", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unreachable_server_fails_the_run()
    {
        var output = new StringWriter();

        var code = await LoadCommand.RunAsync(["--server", "http://127.0.0.1:9/", "--rooms", "1", "--seconds", "1", "--baseline", "off"], output);

        Assert.Equal(1, code);
        // One room stands for four clients, and each of them counts as failed.
        Assert.Contains("(4 failed)", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds one problem: a missing required option, a wrong scheme, a zero count, a
    /// reversed range, an option without its value, an unknown option and an unknown word.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "--server")]
    [InlineData(new[] { "--server", "ftp://x/" }, "--server must be an http(s) URL")]
    [InlineData(new[] { "--server", "http://127.0.0.1/", "--rooms", "0" }, "--rooms must be a positive integer")]
    [InlineData(new[] { "--server", "http://127.0.0.1/", "--play-ms", "900-100" }, "--play-ms must be MIN-MAX")]
    [InlineData(new[] { "--server", "http://127.0.0.1/", "--rooms" }, "--rooms")]
    [InlineData(new[] { "--server", "http://127.0.0.1/", "--loud", "1" }, "--loud")]
    [InlineData(new[] { "--server", "http://127.0.0.1/", "--baseline", "maybe" }, "maybe")]
    public async Task Bad_options_are_refused_in_one_line_naming_the_problem(string[] args, string message)
    {
        var output = new StringWriter();

        Assert.Equal(2, await LoadCommand.RunAsync(args, output));
        // Empty pieces are removed, so the final line break does not count as a second line.
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains(": error: ", line, StringComparison.Ordinal);
        // TrimEnd drops a carriage return that splitting on the line feed alone can leave behind.
        Assert.EndsWith("(see --help)", line.TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts by length: taking out two copies of a 33-character part shortens the text by 66, and
    /// 66 / 33 is 2. The part must not be empty, as Replace throws on that.
    /// </summary>
    private static int CountOf(string text, string part) =>
        (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;
}
