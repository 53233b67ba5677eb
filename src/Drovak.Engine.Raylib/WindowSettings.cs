using System.Text.Json;
using System.Text.Json.Serialization;

namespace Drovak.Engine.Raylib;

/// <summary>Serialisation code made at build time: reflection would cost the window tens of milliseconds on every start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;

/// <summary>
/// The window's size and place, remembered between runs in a small JSON file, with the name of the
/// renderer that drew it (so the next start opens with the right multisampling at once). A missing or damaged
/// file gives the defaults (and a reason), never an exception, and is only replaced on the next save.
/// </summary>
public sealed record WindowSettings(int width = WindowSettings.DEFAULT_WIDTH, int height = WindowSettings.DEFAULT_HEIGHT, int? x = null, int? y = null, string? renderer = null)
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const int MIN_WIDTH = 270;
    public const int MIN_HEIGHT = 360;
    public const int MAX_SIDE = 8192;

    /// <summary>Where the settings live: the user's configuration folder.</summary>
    public static string DefaultPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Drovak", "window.json");

    /// <summary>The size kept inside sane bounds.</summary>
    /// <summary>
    /// Where a window of <paramref name="width"/> by <paramref name="height"/> remembered at (x, y) opens: moved fully
    /// onto the monitor it covers most (a monitor it does not fit shows its top-left corner), or null when it is on none.
    /// </summary>
    public static (int X, int Y)? OnScreen(int x, int y, int width, int height, IReadOnlyList<(int X, int Y, int Width, int Height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        long best = 0;
        (int X, int Y)? placed = null;
        foreach (var m in monitors)
        {
            long across = Math.Min(x + width, m.X + m.Width) - Math.Max(x, m.X);
            long down = Math.Min(y + height, m.Y + m.Height) - Math.Max(y, m.Y);
            if (across <= 0 || down <= 0 || across * down <= best)
            {
                continue;
            }
            best = across * down;
            placed = (Math.Max(m.X, Math.Min(x, m.X + m.Width - width)), Math.Max(m.Y, Math.Min(y, m.Y + m.Height - height)));
        }
        return placed;
    }

    public WindowSettings Clamped() => this with
    {
        width = Math.Clamp(width, MIN_WIDTH, MAX_SIDE),
        height = Math.Clamp(height, MIN_HEIGHT, MAX_SIDE),
        x = x is { } px && Math.Abs(px) < 100_000 ? px : null,
        y = y is { } py && Math.Abs(py) < 100_000 ? py : null,
        renderer = renderer is { Length: > 0 and <= 200 } name ? name : null,
    };

    public static WindowSettings Load(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path))
            {
                return new WindowSettings();
            }
            var loaded = Read(File.ReadAllBytes(path));
            if (loaded is null)
            {
                problem = $"{path} is empty; using the default window size";
                return new WindowSettings();
            }
            return loaded.Clamped();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot read {path} ({ex.Message}); using the default window size";
            return new WindowSettings();
        }
    }

    // Read token by token: the serializer's first use costs the window some 20 ms before it can open, the
    // reader next to nothing. The same file as the serializer reads: names match exactly, others are skipped.
    private static WindowSettings? Read(byte[] file)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        var reader = new Utf8JsonReader(file.AsSpan().StartsWith(bom) ? file.AsSpan(bom.Length) : file);
        if (!reader.Read())
        {
            throw new JsonException("no settings in the file");
        }
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"settings are an object, not {reader.TokenType}");
        }
        var read = new WindowSettings();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            reader.Read();
            read = name switch
            {
                nameof(width) => read with { width = Int(ref reader) ?? throw new JsonException("width is null") },
                nameof(height) => read with { height = Int(ref reader) ?? throw new JsonException("height is null") },
                nameof(x) => read with { x = Int(ref reader) },
                nameof(y) => read with { y = Int(ref reader) },
                nameof(renderer) => read with { renderer = reader.TokenType is JsonTokenType.String or JsonTokenType.Null ? reader.GetString() : throw new JsonException("renderer is not text") },
                _ => Skipped(ref reader, read),
            };
        }
        // Anything after the object is as much damage as a broken one.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
        {
            throw new JsonException("the settings do not end where they should");
        }
        return read;

        static int? Int(ref Utf8JsonReader reader) => reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.Number when reader.TryGetInt32(out var value) => value,
            _ => throw new JsonException($"not a whole number: {reader.TokenType}"),
        };

        static WindowSettings Skipped(ref Utf8JsonReader reader, WindowSettings read)
        {
            reader.Skip();
            return read;
        }
    }

    /// <summary>Writes through a temporary file so a crash mid-write leaves the old settings intact.</summary>
    public bool Save(string path, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(Clamped(), WindowSettingsJson.Default.WindowSettings));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot save {path}: {ex.Message}";
            return false;
        }
    }
}
