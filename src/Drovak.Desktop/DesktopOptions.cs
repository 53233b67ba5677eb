using System.Globalization;

namespace Drovak.Desktop;

/// <summary>The command line of the desktop app. <see cref="Parse"/> never throws: a bad argument comes back as <see cref="Error"/>.</summary>
public sealed record DesktopOptions
{
    public const string USAGE = """
        usage: Drovak.Desktop [options]
          --scene NAME              scene to open first (default: menu)
          --screenshot FILE         save the window as a PNG once it has settled, then exit
          --screenshot-after SEC    how long to let it settle first (default: 1.5)
          --screenshot-dir DIR      where F12 saves numbered screenshots (default: ./screenshots)
          --width N, --height N     window size in pixels (default: the last size, or 540x960)
          --font PATH               TrueType font to draw with (or set DROVAK_FONT)
          --server URL              play on a shared room server instead of the built-in one
          --host                    open the built-in room server to the local network
          --no-server               do not start the built-in room server
          --help                    show this text
        """;

    public string Scene { get; init; } = "menu";

    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfter { get; init; } = 1.5;

    public string ScreenshotDirectory { get; init; } = "screenshots";

    public int? Width { get; init; }

    public int? Height { get; init; }

    public string? FontPath { get; init; }

    public Uri? ServerUrl { get; init; }

    public bool HostOnNetwork { get; init; }

    public bool NoServer { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Why the command line was refused; null when it is fine.</summary>
    public string? Error { get; init; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string? error = null;
            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{arg} needs a value";
                    return "";
                }
                return args[++i];
            }
            switch (arg)
            {
                case "--scene":
                    var scene = Value();
                    o = o with { Scene = scene };
                    if (error is null && string.IsNullOrWhiteSpace(scene))
                    {
                        error = "--scene needs a scene name";
                    }
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value() };
                    break;
                case "--screenshot-after":
                    var after = Value();
                    if (error is null)
                    {
                        if (!double.TryParse(after, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 600)
                        {
                            error = $"--screenshot-after wants seconds between 0 and 600, not \"{after}\"";
                        }
                        else
                        {
                            o = o with { ScreenshotAfter = seconds };
                        }
                    }
                    break;
                case "--screenshot-dir":
                    o = o with { ScreenshotDirectory = Value() };
                    break;
                case "--width":
                    o = o with { Width = Pixels(Value(), arg, ref error) };
                    break;
                case "--height":
                    o = o with { Height = Pixels(Value(), arg, ref error) };
                    break;
                case "--font":
                    o = o with { FontPath = Value() };
                    break;
                case "--server":
                    var url = Value();
                    if (error is null)
                    {
                        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !string.IsNullOrEmpty(uri.Host))
                        {
                            o = o with { ServerUrl = uri };
                        }
                        else
                        {
                            error = $"--server wants an http or https address such as http://192.168.1.20:5080/, not \"{url}\"";
                        }
                    }
                    break;
                case "--host":
                    o = o with { HostOnNetwork = true };
                    break;
                case "--no-server":
                    o = o with { NoServer = true };
                    break;
                case "--help" or "-h" or "-?":
                    o = o with { ShowHelp = true };
                    break;
                default:
                    error = $"unknown argument \"{args[i]}\"";
                    break;
            }
            if (inline is not null && arg is "--host" or "--no-server" or "--help")
            {
                error = $"{arg} takes no value";
            }
            if (error is not null)
            {
                return o with { Error = error };
            }
        }
        if (o.ServerUrl is not null && (o.HostOnNetwork || o.NoServer))
        {
            return o with { Error = "--server joins another server, so it cannot be combined with --host or --no-server" };
        }
        return o;
    }

    private static int? Pixels(string text, string name, ref string? error)
    {
        if (error is not null)
        {
            return null;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 200 and <= 8192)
        {
            return v;
        }
        error = $"{name} wants a whole number of pixels from 200 to 8192, not \"{text}\"";
        return null;
    }
}
