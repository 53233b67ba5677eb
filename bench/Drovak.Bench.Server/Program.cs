using System.CommandLine;
using Drovak.Bench.Server;
using Drovak.CommandLine;

// What a hostile client does to a room server on loopback, bounded in count and time, and what it gets:
// a connection flood, a sweep of private codes, an event flood with leaving and rejoining.
var server = new Option<string>("--server") { Description = "the room server's base URL", Required = true };
var connections = new Option<int>("--connections") { Description = "connections to open (flood, sweep)", DefaultValueFactory = _ => 200 };
var seconds = new Option<int>("--seconds") { Description = "how long to keep at it", DefaultValueFactory = _ => 10 };
var version = new Option<string>("--version-text") { Description = "the game version to say hello with", DefaultValueFactory = _ => "dev" };
var logLevel = CommandLineApp.LogLevelOption();

var root = new RootCommand("Attacks a Drovak room server on loopback and reports what held.");
root.Options.Add(logLevel);
Command Mode(string name, string description, Func<Uri, int, int, string, CancellationToken, Task<int>> run)
{
    var command = new Command(name, description) { server, connections, seconds, version };
    command.SetAction((r, cancel) =>
    {
        if (!Uri.TryCreate(r.GetValue(server), UriKind.Absolute, out var url) || !url.IsLoopback)
            return Task.FromResult(CommandLineApp.Refuse(root.Name, "--server must be a loopback address"));
        var n = r.GetValue(connections);
        var s = r.GetValue(seconds);
        if (n is < 1 or > 25_000 || s is < 1 or > 600)
            return Task.FromResult(CommandLineApp.Refuse(root.Name, "--connections must be 1 to 25000 and --seconds 1 to 600"));
        return run(url, n, s, r.GetValue(version)!, cancel);
    });
    return command;
}
root.Subcommands.Add(Mode("flood", "opens connections until refused and holds them; reports accepted and refused", Attacks.Flood));
root.Subcommands.Add(Mode("sweep", "tries private codes by name from many connections; reports the pace and the time for all codes", Attacks.Sweep));
root.Subcommands.Add(Mode("negotiate", "posts the hub's negotiation flat out from --connections loops and never connects; reports the answers", Attacks.Negotiate));
root.Subcommands.Add(Mode("fairness", "noisy connections of one address beside quiet players: events, a code sweep, rooms made; reports what the quiet ones got", Attacks.Fairness));
root.Subcommands.Add(Mode("rooms", "leaves ten empty private rooms per connection behind; reports how many", Attacks.EmptyRooms));
root.Subcommands.Add(Mode("allowance", "one player sends events flat out, leaving and rejoining; reports what was accepted", Attacks.Allowance));
var rate = new Option<int>("--rate") { Description = "searches a second, over all connections (search)", DefaultValueFactory = _ => 1000 };
var size = new Option<int>("--table-size") { Description = "the table size searched for (search)", DefaultValueFactory = _ => 4 };
var search = new Command("search", "searches for a table at a steady rate, leaving at once; reports searches a second and their latency") { server, connections, seconds, version, rate, size };
search.SetAction((r, cancel) =>
{
    if (!Uri.TryCreate(r.GetValue(server), UriKind.Absolute, out var url) || !url.IsLoopback)
        return Task.FromResult(CommandLineApp.Refuse(root.Name, "--server must be a loopback address"));
    var (n, s, perSecond) = (r.GetValue(connections), r.GetValue(seconds), r.GetValue(rate));
    if (n is < 1 or > 25_000 || s is < 1 or > 600 || perSecond is < 1 or > 100_000)
        return Task.FromResult(CommandLineApp.Refuse(root.Name, "--connections must be 1 to 25000, --seconds 1 to 600 and --rate 1 to 100000"));
    return Searches.Run(url, n, s, r.GetValue(version)!, perSecond, r.GetValue(size), cancel);
});
root.Subcommands.Add(search);
return await CommandLineApp.RunAsync(root, args);
