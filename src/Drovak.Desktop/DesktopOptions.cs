/*
 * Turns the command line into one immutable record that DesktopApp.Run acts on. Command builds the
 * option set, and its action copies the parsed values into a record for the callback; Parse uses
 * the same set with a callback that only captures the record. Checks happen in two stages: single
 * values in the option parsers and the scene validator, then combinations of options in the root
 * validator. Whether the scene exists and whether the profile is free is left to DesktopApp.Run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Drovak.CommandLine;
using Drovak.Engine.Core;
using Drovak.Engine.Raylib;

namespace Drovak.Desktop;

/// <summary>The desktop app's command line, read through the shared <see cref="CommandLineApp"/> convention.</summary>
public sealed record DesktopOptions
{
    public const string PROGRAM = "Drovak.Desktop";

    /// <summary>
    /// Any text that is not blank gets this far; DesktopApp.Run refuses a name missing from
    /// GameScenes.Names before it opens a window.
    /// </summary>
    public string Scene { get; init; } = "menu";

    /// <summary>
    /// When set, the run ends once the screenshot request reports back, with exit code 0 if it was
    /// saved and 1 if not.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// A minimum, not an exact moment: DesktopApp also waits for a complete frame, for up to ten
    /// seconds more. With 1.5, an unfinished picture is accepted from 11.5 seconds on.
    /// </summary>
    public double ScreenshotAfter { get; init; } = 1.5;

    public string ScreenshotDirectory { get; init; } = "screenshots";

    public int? Width { get; init; }

    public int? Height { get; init; }

    public string? FontPath { get; init; }

    /// <summary>A font for the letters the main one lacks (Chinese, say), instead of the one found on the system.</summary>
    public string? FallbackFontPath { get; init; }

    /// <summary>
    /// When set, DesktopApp never starts the embedded server and tables use this address.
    /// </summary>
    public Uri? ServerUrl { get; init; }

    public bool HostOnNetwork { get; init; }

    /// <summary>
    /// Besides keeping the embedded server from starting, this leaves the game without leaderboard,
    /// push and online sign-in; the account sign-in is then the computer's own.
    /// </summary>
    public bool NoServer { get; init; }

    /// <summary>The built-in room server's port; null picks a free one (5080 with --host).</summary>
    public int? Port { get; init; }

    /// <summary>The profile asked for; null takes the default one, or the next free one when it is in use.</summary>
    public string? Profile { get; init; }

    /// <summary>
    /// Kept as text and mapped by TerminalLevel, where a word it does not list counts as showing
    /// errors only.
    /// </summary>
    public string LogLevel { get; init; } = "warning";

    /// <summary>Multisampling of the window: on, off, or chosen by the renderer.</summary>
    public MultisampleMode Multisample { get; init; } = MultisampleMode.Auto;

    /// <summary>Why the command line was refused; null when it is fine.</summary>
    public string? Error { get; init; }

    /// <summary>The engine log's threshold for the terminal, and false for "none".</summary>
    public (LogLevel Level, bool Shown) TerminalLevel => LogLevel switch
    {
        "trace" or "debug" => (Engine.Core.LogLevel.Debug, true),
        "information" => (Engine.Core.LogLevel.Info, true),
        "warning" => (Engine.Core.LogLevel.Warning, true),
        "none" => (Engine.Core.LogLevel.Error, false),
        _ => (Engine.Core.LogLevel.Error, true),
    };

    /// <summary>The root command; <paramref name="run"/> gets the options once the line is accepted.</summary>
    public static RootCommand Command(Func<DesktopOptions, int> run)
    {
        var scene = new Option<string>("--scene") { Description = "scene to open first", DefaultValueFactory = _ => "menu", HelpName = "NAME" };
        // An explicit empty or blank argument still satisfies the arity, so it has to be refused
        // here.
        scene.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>()))
            {
                r.AddError("--scene needs a scene name");
            }
        });
        var screenshot = new Option<string?>("--screenshot") { Description = "save the window as a PNG once it has settled, then exit", HelpName = "FILE" };
        var after = new Option<double>("--screenshot-after")
        {
            Description = "how long to let it settle first, in seconds",
            DefaultValueFactory = _ => 1.5,
            HelpName = "SEC",
            CustomParser = r => ParseSeconds(r),
        };
        var shotDir = new Option<string>("--screenshot-dir") { Description = "where F12 saves numbered screenshots", DefaultValueFactory = _ => "screenshots", HelpName = "DIR" };
        var width = new Option<int?>("--width") { Description = "window width in pixels (default: the last size, or 540)", HelpName = "N", CustomParser = r => ParsePixels(r, "--width") };
        var height = new Option<int?>("--height") { Description = "window height in pixels (default: the last size, or 960)", HelpName = "N", CustomParser = r => ParsePixels(r, "--height") };
        var font = new Option<string?>("--font") { Description = "TrueType font to draw with (or set DROVAK_FONT)", HelpName = "PATH" };
        var fallbackFont = new Option<string?>("--fallback-font") { Description = "TrueType font for the letters the main font lacks (default: one found on the system; or set DROVAK_FALLBACK_FONT)", HelpName = "PATH" };
        var server = new Option<Uri?>("--server") { Description = "play on a shared room server instead of the built-in one", HelpName = "URL", CustomParser = ParseServer };
        var host = new Option<bool>("--host") { Description = "open the built-in room server to the local network" };
        var noServer = new Option<bool>("--no-server") { Description = "do not start the built-in room server" };
        var port = new Option<int?>("--port") { Description = "the built-in room server's port, started with the first frame instead of the first online table (default: 5080, where a second window on this machine finds the first one's server)", HelpName = "N", CustomParser = ParsePort };
        var profile = new Option<string?>("--profile") { Description = "the player profile to use (its own coins, name and settings)", HelpName = "NAME", CustomParser = ParseProfile };
        // The environment variable is read only when --msaa is absent. A value there that
        // Multisampling.Parse does not recognise falls back to Auto without a message, while a bad
        // --msaa is an error.
        var msaa = new Option<MultisampleMode>("--msaa")
        {
            Description = "smooth edges with 4x multisampling: on, off, or auto (on for a GPU, off in a software renderer; or set DROVAK_MSAA)",
            DefaultValueFactory = _ => Multisampling.Parse(Environment.GetEnvironmentVariable("DROVAK_MSAA")) ?? MultisampleMode.Auto,
            HelpName = "on|off|auto",
            CustomParser = ParseMultisample,
        };
        var logLevel = CommandLineApp.LogLevelOption();

        // A bare "--port" without a value becomes a parse error. The switches --host and
        // --no-server stay out of the list because they must work without a value; a new option
        // that takes a value belongs in it.
        foreach (var valued in (Option[])[scene, screenshot, after, shotDir, width, height, font, fallbackFont, server, port, profile, msaa])
        {
            valued.Arity = ArgumentArity.ExactlyOne;
        }
        var root = new RootCommand("Drovak, the card game.") { scene, screenshot, after, shotDir, width, height, font, fallbackFont, server, host, noServer, port, profile, msaa, logLevel };
        // Presence only: a value that failed its own parsing has already said why.
        bool Given(Option o, CommandResult r) => r.GetResult(o) is { Implicit: false };
        root.Validators.Add(r =>
        {
            // The switches are tested by value, so "--server URL --host false" is accepted. A line
            // that breaks both rules gets only this first message.
            if (Given(server, r) && (r.GetValue(host) || r.GetValue(noServer)))
            {
                r.AddError("--server joins another server, so it cannot be combined with --host or --no-server");
            }
            else if (Given(port, r) && (Given(server, r) || r.GetValue(noServer)))
            {
                r.AddError("--port is the built-in server's port, so it cannot be combined with --server or --no-server");
            }
        });
        // Each property is set here, so the record's own initialisers count only for records built
        // directly. A default therefore has to be changed in both places, as with "menu" or 1.5.
        // Options left out without a default stay null, and later code chooses.
        root.SetAction(r => run(new DesktopOptions
        {
            Scene = r.GetValue(scene)!,
            ScreenshotPath = r.GetValue(screenshot),
            ScreenshotAfter = r.GetValue(after),
            ScreenshotDirectory = r.GetValue(shotDir)!,
            Width = r.GetValue(width),
            Height = r.GetValue(height),
            FontPath = r.GetValue(font),
            FallbackFontPath = r.GetValue(fallbackFont),
            ServerUrl = r.GetValue(server),
            HostOnNetwork = r.GetValue(host),
            NoServer = r.GetValue(noServer),
            Port = r.GetValue(port),
            Profile = r.GetValue(profile),
            LogLevel = r.GetValue(logLevel)!,
            Multisample = r.GetValue(msaa),
        }));
        return root;
    }

    /// <summary>Reads a command line without running anything: the options, or <see cref="Error"/> saying why not.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        DesktopOptions? parsed = null;
        var root = Command(o =>
        {
            parsed = o;
            return 0;
        });
        var result = root.Parse([.. args]);
        // Errors are checked before invoking, and only the first message is kept.
        if (result.Errors.Count > 0)
        {
            return new DesktopOptions { Error = result.Errors[0].Message };
        }
        // Invoking runs the capturing callback. For --help the library's own action runs instead,
        // so parsed stays null and the fallback error is returned.
        result.Invoke();
        return parsed ?? new DesktopOptions { Error = "nothing to run" };
    }

    /// <summary>A profile name becomes a folder name, so it keeps to letters, digits, '-' and '_'.</summary>
    public static bool IsValidProfileName(string name) =>
        name.Length is >= 1 and <= 32 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string? ParseProfile(ArgumentResult r)
    {
        var text = Single(r);
        // The text is returned even when refused; the recorded error is what stops the run.
        if (!IsValidProfileName(text))
        {
            r.AddError($"--profile wants a name of 1 to 32 letters, digits, '-' or '_', not \"{text}\"");
        }
        return text;
    }

    private static double ParseSeconds(ArgumentResult r)
    {
        var text = Single(r);
        // The finite test is needed for "NaN", which parses and would pass both range comparisons.
        // The invariant culture makes "1.5" mean the same under every regional setting.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 600)
        {
            r.AddError($"--screenshot-after wants seconds between 0 and 600, not \"{text}\"");
        }
        return seconds;
    }

    private static int? ParsePixels(ArgumentResult r, string name)
    {
        var text = Single(r);
        // NumberStyles.None takes digits only, so "+640", "640.0" and " 640" are refused. Both
        // limits are included: 200 passes, 199 does not.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 200 and <= 8192)
        {
            return v;
        }
        r.AddError($"{name} wants a whole number of pixels from 200 to 8192, not \"{text}\"");
        return null;
    }

    private static int? ParsePort(ArgumentResult r)
    {
        var text = Single(r);
        // Port 0 is refused, although EmbeddedServer.Start uses it for "any free port". Leaving
        // the option out gives null, which DesktopApp turns into LOOPBACK_PORT.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 1 and <= 65535)
        {
            return v;
        }
        r.AddError($"--port wants a port number from 1 to 65535, not \"{text}\"");
        return null;
    }

    private static Uri? ParseServer(ArgumentResult r)
    {
        var text = Single(r);
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host))
        {
            return uri;
        }
        r.AddError($"--server wants an http or https address such as http://192.168.1.20:5080/, not \"{text}\"");
        return null;
    }

    private static MultisampleMode ParseMultisample(ArgumentResult r)
    {
        var text = Single(r);
        if (Multisampling.Parse(text) is { } mode)
        {
            return mode;
        }
        r.AddError($"--msaa wants on, off or auto, not \"{text}\"");
        return MultisampleMode.Auto;
    }

    /// <summary>
    /// Takes the last token if there are several. With none it gives empty text, which the name,
    /// number and address parsers refuse with their usual message instead of failing on an index.
    /// </summary>
    private static string Single(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
}
