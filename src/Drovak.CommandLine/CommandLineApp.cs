using System.CommandLine;

namespace Drovak.CommandLine;

/// <summary>
/// The one convention the game's programs share on the command line: System.CommandLine parses,
/// <c>--help</c> is there on every command, and a bad command line (or a value the program itself
/// refuses) ends with one clear line on standard error and exit code 2, before anything starts.
/// </summary>
public static class CommandLineApp
{
    /// <summary>The exit code of a command line that was refused.</summary>
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> and runs the chosen command's action.</summary>
    public static int Run(RootCommand root, string[] args, TextWriter? error = null)
    {
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            return Refuse(root.Name, result.Errors[0].Message, error);
        }
        return result.Invoke();
    }

    /// <inheritdoc cref="Run(RootCommand, string[], TextWriter?)"/>
    /// <param name="ownSignals">
    /// The program handles SIGINT and SIGTERM itself (a server that drains on SIGTERM); otherwise they cancel the
    /// action and end the process shortly after.
    /// </param>
    public static Task<int> RunAsync(RootCommand root, string[] args, TextWriter? error = null, CancellationToken cancel = default, bool ownSignals = false)
    {
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            return Task.FromResult(Refuse(root.Name, result.Errors[0].Message, error));
        }
        return ownSignals
            ? result.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null }, cancel)
            : result.InvokeAsync(cancellationToken: cancel);
    }

    /// <summary>Writes the one-line refusal and returns <see cref="UsageError"/>.</summary>
    public static int Refuse(string program, string message, TextWriter? error = null)
    {
        // One line, whatever the parser said: its list of allowed values comes on lines of their own.
        var line = string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        (error ?? Console.Error).WriteLine($"{program}: error: {line} (see --help)");
        return UsageError;
    }

    /// <summary>The log levels every program accepts for <c>--log-level</c>.</summary>
    public static readonly string[] LogLevels = ["trace", "debug", "information", "warning", "error", "critical", "none"];

    /// <summary>The shared <c>--log-level</c> option; warning unless told otherwise.</summary>
    public static Option<string> LogLevelOption(string defaultLevel = "warning")
    {
        var option = new Option<string>("--log-level")
        {
            Description = "how much goes to the terminal: " + string.Join(", ", LogLevels),
            DefaultValueFactory = _ => defaultLevel,
            // "info" is what most people type; it means the same as "information".
            CustomParser = r => r.Tokens.Count == 0 ? defaultLevel : r.Tokens[^1].Value == "info" ? "information" : r.Tokens[^1].Value,
        };
        option.AcceptOnlyFromAmong([.. LogLevels, "info"]);
        return option;
    }
}
