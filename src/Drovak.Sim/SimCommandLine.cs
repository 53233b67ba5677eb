using System.CommandLine;
using Drovak.Sim.Load;

namespace Drovak.Sim;

/// <summary>The simulator's command line: one line per subcommand; each command lives in its own file.</summary>
internal static class SimCommandLine
{
    public static RootCommand Create(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Drovak simulator: headless duels and tables through the real game, and load tests against a room server.");
        root.Subcommands.Add(DuelCommand.Create(output, error));
        root.Subcommands.Add(TableCommand.Create(output, error));
        root.Subcommands.Add(LoadCommand.Create(output));
        root.Subcommands.Add(RankingsCommand.Create(output, error));
        return root;
    }
}
