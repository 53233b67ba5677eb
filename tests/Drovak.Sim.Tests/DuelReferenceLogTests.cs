namespace Drovak.Sim.Tests;

/// <summary>
/// The duel simulator must keep playing the same games: these logs were written before the duel moved onto
/// the trick model, and the same seeds must still write them byte for byte.
/// </summary>
public sealed class DuelReferenceLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("duel-ref-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // Straight from one due moment to the next (the default), as the window steps, and with slower hands.
    [InlineData("duel-seed1.jsonl", 1, false, "")]
    [InlineData("duel-seed7-tutorial.jsonl", 7, true, "")]
    [InlineData("duel-seed1.jsonl", 1, false, "--fps 30")]
    [InlineData("duel-seed1.jsonl", 1, false, "--fps 60")]
    [InlineData("duel-seed7-tutorial.jsonl", 7, true, "--fps 60 --reaction-ms 0")]
    [InlineData("duel-seed1.jsonl", 1, false, "--reaction-ms 350")]
    [InlineData("duel-seed1.jsonl", 1, false, "--fps 144 --reaction-ms 120")]
    public void The_same_seed_writes_the_reference_log_byte_for_byte(string fixture, int seed, bool tutorial, string pace)
    {
        var expected = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture));
        var games = expected.Count(b => b == (byte)'\n');
        var log = Path.Combine(folder, fixture);
        string[] args = ["--games", games.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log", log];
        args = [.. args, .. pace.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        var error = new StringWriter();
        var code = DuelCommand.Run(tutorial ? [.. args, "--tutorial"] : args, TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
        var actual = File.ReadAllBytes(log);
        if (!actual.AsSpan().SequenceEqual(expected))
        {
            var want = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture));
            var got = File.ReadAllLines(log);
            var first = Enumerable.Range(0, Math.Min(want.Length, got.Length)).FirstOrDefault(i => want[i] != got[i], Math.Min(want.Length, got.Length));
            Assert.Fail($"log differs from {fixture} first at game {first} (of {want.Length}; got {got.Length})");
        }
    }
}
