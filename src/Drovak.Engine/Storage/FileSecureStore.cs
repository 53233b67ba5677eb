using System.Text.Json;
using System.Text.Json.Serialization;
using Drovak.Engine.Core;

namespace Drovak.Engine.Storage;

/// <summary>Serialisation made at build time: the file is read on every start, where reflection costs tens of milliseconds.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SecretsJson : JsonSerializerContext;

/// <summary>
/// Secrets (session and identity tokens) in a JSON file of their own, beside but never inside the
/// preference store. On Unix the file is created readable and writable by the user alone (0600)
/// at the moment it comes into being, and a file found with wider rights is narrowed. Every change
/// replaces the file whole: written to a private temporary file, flushed to disk, then renamed
/// over the old one, so a crash leaves either the old secrets or the new. Values are never logged.
/// </summary>
public sealed class FileSecureStore : ISecureStore
{
    public const string FileName = "secrets.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly EngineLog? log;

    /// <param name="path">The secrets file; the user's data folder when null.</param>
    public FileSecureStore(string? path = null, EngineLog? log = null)
    {
        this.log = log;
        Path = System.IO.Path.GetFullPath(path ?? DefaultPath);
        DataFolder.Ensure(System.IO.Path.GetDirectoryName(Path)!);
        Load();
    }

    public static string DefaultPath => System.IO.Path.Combine(DataFolder.Resolve(), FileName);

    public string Path { get; }

    /// <summary>Where an unreadable secrets file was moved at open, or null.</summary>
    public string? MovedAside { get; private set; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) ? v : null;
        }
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value)
            {
                return;
            }
            var next = new Dictionary<string, string>(values, StringComparer.Ordinal) { [key] = value };
            Save(next);
            values[key] = value;
        }
    }

    public void Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!values.ContainsKey(key))
            {
                return;
            }
            var next = new Dictionary<string, string>(values, StringComparer.Ordinal);
            next.Remove(key);
            Save(next);
            values.Remove(key);
        }
    }

    private void Load()
    {
        if (!File.Exists(Path))
        {
            return;
        }
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(Path);
                if ((mode & ~OwnerOnly) != 0)
                {
                    File.SetUnixFileMode(Path, mode & OwnerOnly);
                    log?.Warning($"{Path} was open to others; it is now the user's alone.");
                }
            }
            var bytes = File.ReadAllBytes(Path);
            var stored = bytes.Length == 0 ? [] : JsonSerializer.Deserialize(bytes, SecretsJson.Default.DictionaryStringString) ?? [];
            foreach (var (key, value) in stored)
            {
                if (value is not null)
                {
                    values[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message names the file and the fault, never its content.
            MovedAside = DataFolder.MoveAside(Path);
            values.Clear();
            log?.Error($"The secrets file {Path} could not be read ({ex.GetType().Name}); it was moved to {MovedAside} and a new one started.");
        }
    }

    private void Save(Dictionary<string, string> next)
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(Path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, next, SecretsJson.Default.DictionaryStringString);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the secrets file itself was not touched.
        }
    }
}
