using System.Globalization;

namespace Drovak.Sim.Load;

/// <summary>The load command's options; <see cref="Parse"/> says what is wrong with a bad command line.</summary>
internal sealed record LoadOptions
{
    public required Uri Server { get; init; }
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

    public const string USAGE =
        "usage: Drovak.Sim load --server URL [--rooms N] [--seconds S] [--version TEXT] [--play-ms MIN-MAX]\n" +
        "                       [--chat-every N] [--connect-parallel N] [--drain-seconds S] [--seed N] [--baseline auto|on|off]";

    public static LoadOptions? Parse(string[] args, out string? error)
    {
        error = null;
        Uri? server = null;
        var o = new LoadOptions { Server = new Uri("http://127.0.0.1/") };
        for (var i = 0; i < args.Length; i++)
        {
            var key = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{key} needs a value";
                return null;
            }
            var value = args[++i];
            switch (key)
            {
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out server) || (server.Scheme != "http" && server.Scheme != "https"))
                    {
                        error = $"--server must be an http(s) URL, not '{value}'";
                        return null;
                    }
                    break;
                case "--rooms":
                    if (!Positive(value, key, out var rooms, out error))
                        return null;
                    o = o with { Rooms = rooms };
                    break;
                case "--seconds":
                    if (!Positive(value, key, out var seconds, out error))
                        return null;
                    o = o with { Seconds = seconds };
                    break;
                case "--version":
                    o = o with { Version = value };
                    break;
                case "--play-ms":
                    var parts = value.Split('-');
                    if (parts.Length != 2 || !Positive(parts[0], key, out var min, out error) || !Positive(parts[1], key, out var max, out error) || max < min)
                    {
                        error ??= "--play-ms must be MIN-MAX milliseconds";
                        return null;
                    }
                    o = o with { PlayMinMs = min, PlayMaxMs = max };
                    break;
                case "--chat-every":
                    if (!Positive(value, key, out var chat, out error))
                        return null;
                    o = o with { ChatEvery = chat };
                    break;
                case "--connect-parallel":
                    if (!Positive(value, key, out var parallel, out error))
                        return null;
                    o = o with { ConnectParallel = parallel };
                    break;
                case "--drain-seconds":
                    if (!Positive(value, key, out var drain, out error))
                        return null;
                    o = o with { DrainSeconds = drain };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed must be an integer";
                        return null;
                    }
                    o = o with { Seed = seed };
                    break;
                case "--baseline":
                    if (value is not ("auto" or "on" or "off"))
                    {
                        error = "--baseline must be auto, on or off";
                        return null;
                    }
                    o = o with { Baseline = value };
                    break;
                default:
                    error = $"unknown option {key}";
                    return null;
            }
        }
        if (server is null)
        {
            error = "--server is required";
            return null;
        }
        return o with { Server = server };
    }

    private static bool Positive(string text, string key, out int value, out string? error)
    {
        error = null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0)
            return true;
        error = $"{key} must be a positive integer, not '{text}'";
        return false;
    }
}
