using Drovak.Engine.Core;

namespace Drovak.Engine.Storage;

/// <summary>
/// A preference store that lives in memory only, for tests and simulations. It keeps the same
/// rules as the stored one: a key keeps its first type, writing the other type is logged and
/// ignored, and reading the other type gives the default.
/// </summary>
public sealed class MemoryPreferenceStore(EngineLog? log = null) : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetInt(string key, int value) => Write(key, value);

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => Write(key, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var stored) && stored.GetType() != value.GetType())
        {
            log?.Error($"Preference \"{key}\" holds {(stored is int ? "an integer" : "a text")}; it was not written as {(value is int ? "an integer" : "a text")}.");
            return;
        }
        values[key] = value;
    }
}
