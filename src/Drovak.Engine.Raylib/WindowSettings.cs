using System.Text.Json;
using System.Text.Json.Serialization;

namespace Drovak.Engine.Raylib;

/// <summary>Serialisation code made at build time: reflection would cost the window tens of milliseconds on every start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;

/// <summary>
/// The window's size and place, remembered between runs in a small JSON file, with the name of the
/// renderer that drew it (so the next start opens with the right multisampling at once) and the font atlases
/// its first frame drew from (a bit each, so the next start rasterises them while the window opens). A missing or damaged
/// file gives the defaults (and a reason), never an exception, and is only replaced on the next save.
/// </summary>
public sealed record WindowSettings(int width = WindowSettings.DEFAULT_WIDTH, int height = WindowSettings.DEFAULT_HEIGHT, int? x = null, int? y = null, string? renderer = null, int? atlases = null)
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
            var loaded = Read(File.ReadAllText(path));
            if (loaded is null)
            {
                problem = $"{path} is empty; using the default window size";
                return new WindowSettings();
            }
            return loaded.Clamped();
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot read {path} ({ex.Message}); using the default window size";
            return new WindowSettings();
        }
    }

    // Read by hand: loading the JSON library costs the window some 7 ms before it can open, and the
    // serializer's first use 20 ms more. The file is read as the serializer reads it: names match exactly,
    // others are skipped, and anything else (a broken file, a wrong type, more after the object) is damage.
    private static WindowSettings? Read(string text)
    {
        var json = new FlatJson(text);
        json.Space();
        if (json.Literal("null"))
        {
            json.End();
            return null;
        }
        json.Expect('{');
        var read = new WindowSettings();
        json.Space();
        if (!json.Take('}'))
        {
            do
            {
                json.Space();
                var name = json.String() ?? throw json.Damaged("a name");
                json.Space();
                json.Expect(':');
                json.Space();
                read = name switch
                {
                    nameof(width) => read with { width = json.Int() ?? throw json.Damaged("a width") },
                    nameof(height) => read with { height = json.Int() ?? throw json.Damaged("a height") },
                    nameof(x) => read with { x = json.Int() },
                    nameof(y) => read with { y = json.Int() },
                    nameof(atlases) => read with { atlases = json.Int() },
                    nameof(renderer) => read with { renderer = json.Literal("null") ? null : json.String() ?? throw json.Damaged("a renderer name") },
                    _ => json.Skipped(read),
                };
                json.Space();
            }
            while (json.Take(','));
            json.Expect('}');
        }
        json.End();
        return read;
    }

    /// <summary>A strict reader of one small JSON document, enough for the window's settings.</summary>
    private ref struct FlatJson(string text)
    {
        private readonly string text = text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        private int at;

        public readonly FormatException Damaged(string wanted) => new($"{wanted} was expected at character {at}");

        public void Space()
        {
            while (at < text.Length && text[at] is ' ' or '\t' or '\r' or '\n')
            {
                at++;
            }
        }

        public bool Take(char c)
        {
            if (at < text.Length && text[at] == c)
            {
                at++;
                return true;
            }
            return false;
        }

        public void Expect(char c)
        {
            if (!Take(c))
            {
                throw Damaged($"'{c}'");
            }
        }

        public bool Literal(string word)
        {
            if (string.CompareOrdinal(text, at, word, 0, word.Length) != 0)
            {
                return false;
            }
            at += word.Length;
            return true;
        }

        public void End()
        {
            Space();
            if (at != text.Length)
            {
                throw Damaged("the end");
            }
        }

        /// <summary>A whole number that fits an int, or null for JSON's null.</summary>
        public int? Int()
        {
            if (Literal("null"))
            {
                return null;
            }
            var from = at;
            Number();
            return int.TryParse(text.AsSpan(from, at - from), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
                ? value : throw Damaged("a whole number");
        }

        private void Number()
        {
            var from = at;
            Take('-');
            while (at < text.Length && (char.IsAsciiDigit(text[at]) || text[at] is '.' or 'e' or 'E' or '+' or '-'))
            {
                at++;
            }
            if (at == from || !double.TryParse(text.AsSpan(from, at - from), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                throw Damaged("a number");
            }
        }

        /// <summary>A string with its escapes undone; null when there is none here.</summary>
        public string? String()
        {
            if (!Take('"'))
            {
                return null;
            }
            var made = new System.Text.StringBuilder();
            while (true)
            {
                if (at >= text.Length || text[at] < ' ')
                {
                    throw Damaged("the string's end");
                }
                var c = text[at++];
                if (c == '"')
                {
                    return made.ToString();
                }
                if (c != '\\')
                {
                    made.Append(c);
                    continue;
                }
                var e = at < text.Length ? text[at++] : '\0';
                made.Append(e switch
                {
                    '"' or '\\' or '/' => e,
                    'b' => '\b',
                    'f' => '\f',
                    'n' => '\n',
                    'r' => '\r',
                    't' => '\t',
                    'u' when at + 4 <= text.Length && ushort.TryParse(text.AsSpan(at, 4), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var code) => (char)code,
                    _ => throw Damaged("an escape"),
                });
                if (e == 'u')
                {
                    at += 4;
                }
            }
        }

        /// <summary>Passes over any one value (a name this version does not know).</summary>
        public WindowSettings Skipped(WindowSettings read)
        {
            Value(0);
            return read;
        }

        private void Value(int depth)
        {
            if (depth > 64)
            {
                throw Damaged("less nesting");
            }
            if (String() is not null || Literal("null") || Literal("true") || Literal("false"))
            {
                return;
            }
            var close = Take('{') ? '}' : Take('[') ? ']' : '\0';
            if (close == '\0')
            {
                Number();
                return;
            }
            Space();
            if (Take(close))
            {
                return;
            }
            do
            {
                Space();
                if (close == '}')
                {
                    _ = String() ?? throw Damaged("a name");
                    Space();
                    Expect(':');
                    Space();
                }
                Value(depth + 1);
                Space();
            }
            while (Take(','));
            Expect(close);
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
