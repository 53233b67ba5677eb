using System.Text.Json;
using Drovak.Server.Hosting;

namespace Drovak.Sim.Tests;

/// <summary>The table command over a real room server on loopback, in real time: kept to one short private game.</summary>
public sealed class TableOverServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("table-server-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_private_game_with_a_drop_and_return_is_played_over_the_refereeing_server_and_its_clients_agree()
    {
        await using var server = await DrovakServer.StartAsync(ServerSettings.Embedded());
        var log = Path.Combine(folder, "server.jsonl");
        var output = new StringWriter();
        var error = new StringWriter();

        // A second connection and a catch-up over the wire, every request judged by the referee, bounded so a stall
        // fails in a minute and a half.
        var code = await Task.Run(() => TableCommand.Run(
            ["--server", server.Url.ToString(), "--private", "--humans", "2", "--games", "1", "--seed", "3", "--reaction-ms", "0",
             "--drop", "seat:2,at:12,back:1s", "--time-limit", "90", "--log", log], output, error));

        Assert.True(code == 0, error.ToString());
        Assert.Contains($"over {server.Url}", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("refused", output.ToString(), StringComparison.Ordinal);
        var lines = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["whole", "rejoined"], lines.Select(l => l.GetProperty("part").GetString()));
        var back = lines[1];
        Assert.Equal(2, back.GetProperty("ids").GetArrayLength());
        Assert.Equal(back.GetProperty("ids")[0].GetInt32(), back.GetProperty("client").GetInt32());
        Assert.Contains(back.GetProperty("log").EnumerateArray(), e => e.TryGetProperty("call", out var c) && c.GetString() == "UpdateLeftPlayerId");
    }
}
