namespace Drovak.Sim.Tests;

/// <summary>
/// The duel simulator must keep playing the same games: these logs were written before the duel moved onto
/// the trick model, and the same seeds must still write them byte for byte.
/// </summary>
[Collection(DuelCollection.NAME)]
public sealed class DuelReferenceLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("duel-ref-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("duel-seed1.jsonl", 1, false)]
    [InlineData("duel-seed7-tutorial.jsonl", 7, true)]
    public void The_same_seed_writes_the_reference_log_byte_for_byte(string fixture, int seed, bool tutorial)
    {
        var expected = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", fixture));
        var games = expected.Count(b => b == (byte)'\n');
        var log = Path.Combine(folder, fixture);
        string[] args = ["--games", games.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log", log];
        var code = DuelCommand.Run(tutorial ? [.. args, "--tutorial"] : args, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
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
