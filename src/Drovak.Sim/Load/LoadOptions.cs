namespace Drovak.Sim.Load;

/// <summary>The load command's options, as its command line gives them (see <see cref="LoadCommand.Create"/>).</summary>
internal sealed record LoadOptions
{
    /// <summary>One URL per node of the cluster.</summary>
    public required Uri[] Servers { get; init; }
    public int Rooms { get; init; } = 10;
    public int Seconds { get; init; } = 30;
    public string Version { get; init; } = "load";
    /// <summary>A card play every this many to <see cref="PlayMaxMs"/> milliseconds per room.</summary>
    public int PlayMinMs { get; init; } = 1000;
    public int PlayMaxMs { get; init; } = 2000;
    /// <summary>About one play in this many is followed by a chat line.</summary>
    public int ChatEvery { get; init; } = 5;
    public int ConnectParallel { get; init; } = 100;
    public int DrainSeconds { get; init; } = 10;
    public int Seed { get; init; } = 1;
    /// <summary>auto: measure the bare SignalR ceiling when the server offers the echo hub.</summary>
    public string Baseline { get; init; } = "auto";
}
