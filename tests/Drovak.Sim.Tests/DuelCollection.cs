namespace Drovak.Sim.Tests;

/// <summary>
/// Duels keep the game's long-lived objects in static instances, so two duel runs in one process
/// must not overlap; the load tests still run beside them.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class DuelCollection
{
    public const string NAME = "duels";
}
