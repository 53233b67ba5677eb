/*
 * Declares the server's switches and turns a parsed command line into `--key=value` configuration
 * arguments. Create builds the root command from the tables below. When it is given a run
 * callback, its action converts the parse result and calls the callback only if the conversion
 * reported no error. The public ToConfiguration parses without running anything and throws where
 * the action would refuse. Both paths end in the private ToConfiguration, so the rules on
 * conflicting and unknown arguments are the same in each.
 */
using System.CommandLine;
using Drovak.CommandLine;

namespace Drovak.Server.Hosting;

/// <summary>
/// The server's command line. Its switches are short forms of the settings in the "Server" section, so
/// the file, DROVAK_ environment variables and the command line say the same things; any setting can
/// also be given in full (<c>--Server:Limits:RatePerSecond 20</c>). <c>--urls</c> (or ASPNETCORE_URLS)
/// names the endpoints the usual way; <c>--port</c> is the short form for one port on <c>--host</c>.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>
    /// Text switches. Create declares each row as an `Option&lt;string&gt;` and ToConfiguration
    /// looks it up again by that type, so a switch of another type can't simply be added here. A
    /// new row needs no other code.
    /// </summary>
    private static readonly (string Switch, string Key, string Help)[] Settings =
    [
        ("--host", "Server:Host", "address to listen on with --port (default 127.0.0.1)"),
        ("--clustering", "Server:Clustering", "Localhost (one node) or Redis"),
        ("--redis", "Server:Redis", "Redis connection string for Redis clustering"),
        ("--cluster-id", "Server:ClusterId", "nodes with the same id form one cluster"),
        ("--advertised-address", "Server:AdvertisedAddress", "where other nodes reach this one"),
        ("--log-format", "Server:LogFormat", "Simple, Json or None"),
        ("--data-folder", "Server:Online:DataFolder", "where the SQLite database and the generated signing key live (default drovak-data)"),
        ("--database", "Server:Online:Database", "a PostgreSQL connection string; without one the online world is kept in SQLite"),
        ("--time-zone", "Server:Online:TimeZone", "where a ranking's day starts (default UTC)"),
    ];

    /// <summary>
    /// The same for whole numbers: these are declared as `Option&lt;int&gt;`, so a value such as
    /// `--port abc` is already a parse error and never reaches the conversion.
    /// </summary>
    private static readonly (string Switch, string Key, string Help)[] Numbers =
    [
        ("--port", "Server:Port", "HTTP port on --host; 0 picks a free one (default 5080)"),
        ("--silo-port", "Server:SiloPort", "silo-to-silo port; 0 picks a free one"),
        ("--gateway-port", "Server:GatewayPort", "Orleans client gateway; 0 opens none"),
        ("--max-connections", "Server:MaxConnections", "connections at once; 0 takes it from the open-file limit"),
        ("--max-connections-per-address", "Server:MaxConnectionsPerAddress", "connections at once from one client address"),
    ];

    /// <summary>
    /// Prefixes, matched without regard to case, of the full setting names let through. The colon
    /// is part of the match, so `--Server` alone is refused.
    /// </summary>
    private static readonly string[] PassThrough = ["--Server:", "--Logging:"];

    /// <summary>The root command; <paramref name="run"/> gets the settings as configuration arguments.</summary>
    public static RootCommand Create(Func<string[], CancellationToken, Task<int>>? run = null)
    {
        // Unmatched tokens must not be parse errors, because settings given in full arrive as
        // such. ToConfiguration sorts them out and refuses the unknown ones itself.
        var root = new RootCommand("The Drovak room server: rooms for the multiplayer table over SignalR, one node or a cluster.")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        foreach (var (name, _, help) in Settings)
            root.Options.Add(new Option<string>(name) { Description = help });
        foreach (var (name, _, help) in Numbers)
            root.Options.Add(new Option<int>(name) { Description = help });
        root.Options.Add(new Option<string>("--urls") { Description = "endpoints to listen on, e.g. http://0.0.0.0:5080;http://[::]:5080 (also ASPNETCORE_URLS)" });
        root.Options.Add(new Option<string>("--versions") { Description = "game versions served, comma-separated (default: dev)" });
        root.Options.Add(new Option<bool>("--echo-hub") { Description = "also map the bare echo hub the load test compares against" });
        root.Options.Add(CommandLineApp.LogLevelOption("information"));
        if (run is not null)
        {
            root.SetAction(async (result, cancel) =>
            {
                var configuration = ToConfiguration(result, out var error);
                return error is null ? await run(configuration, cancel) : CommandLineApp.Refuse(root.Name, error);
            });
        }
        return root;
    }

    /// <summary>Parses a command line into configuration arguments; a refused one throws with the reason.</summary>
    public static string[] ToConfiguration(string[] args)
    {
        // No action is invoked on this path, so parse errors have to be checked by hand; only the
        // first is reported.
        var result = Create().Parse(args);
        if (result.Errors.Count > 0)
            throw new ArgumentException(result.Errors[0].Message);
        var configuration = ToConfiguration(result, out var error);
        return error is null ? configuration : throw new ArgumentException(error);
    }

    private static string[] ToConfiguration(ParseResult result, out string? error)
    {
        // A non-null error comes with an empty array, so callers must look at the error first.
        error = null;
        // The options come from the command that was parsed, since results are found by option
        // instance and every Create makes new ones.
        var root = result.RootCommandResult.Command;
        var args = new List<string>();
        void Given<T>(string name, Func<T, string> key)
        {
            var option = root.Options.OfType<Option<T>>().First(o => o.Name == name);
            // Only a switch actually typed adds an argument; one left out adds nothing that could
            // override the settings file or environment.
            if (result.GetResult(option) is { Implicit: false })
                args.Add(key(result.GetValue(option)!));
        }
        foreach (var (name, key, _) in Settings)
            Given<string>(name, v => $"--{key}={v}");
        foreach (var (name, key, _) in Numbers)
            Given<int>(name, v => $"--{key}={v}");
        Given<bool>("--echo-hub", v => $"--Server:EchoHub={v}");
        if (result.GetResult(root.Options.First(o => o.Name == "--versions")) is { Implicit: false })
        {
            // A list becomes one indexed key per entry: `--versions "1.2, ,1.3"` gives
            // `--Server:Versions:0=1.2` and `--Server:Versions:1=1.3`, the blank entry being
            // dropped before numbering.
            var versions = result.GetValue<string>("--versions")!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            args.AddRange(versions.Select((v, i) => $"--Server:Versions:{i}={v}"));
        }
        Given<string>("--log-level", v => $"--Logging:LogLevel:Default={v}");
        // Tests whether the switch was typed, not its value, so `--port 0` counts as given.
        var hasPort = result.GetResult(root.Options.First(o => o.Name == "--port")) is { Implicit: false };
        var urls = result.GetResult(root.Options.First(o => o.Name == "--urls")) is { Implicit: false } ? result.GetValue<string>("--urls") : null;
        if (hasPort && urls is not null)
        {
            error = "give --urls or --port, not both";
            return [];
        }
        if (urls is not null)
            args.Add($"--urls={urls}");
        // The short form wins over an ASPNETCORE_URLS of the environment.
        if (hasPort)
            args.Add("--urls=");

        var unmatched = result.UnmatchedTokens;
        for (var i = 0; i < unmatched.Count; i++)
        {
            var token = unmatched[i];
            if (!PassThrough.Any(p => token.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
            {
                error = $"unrecognized argument '{token}'";
                return [];
            }
            if (token.Contains('=', StringComparison.Ordinal))
            {
                args.Add(token);
            }
            else if (i + 1 < unmatched.Count)
            {
                // Joins a name and its value, which arrive as two tokens:
                // `--Server:Limits:RatePerSecond 20` becomes `--Server:Limits:RatePerSecond=20`.
                // Advancing the index here keeps the loop from refusing `20` as an unrecognized
                // argument.
                args.Add($"{token}={unmatched[++i]}");
            }
            else
            {
                error = $"{token} needs a value";
                return [];
            }
        }
        return [.. args];
    }
}
