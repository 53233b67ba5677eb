/*
 * Holds secrets in a dictionary alone, so they vanish with the instance.
 */
namespace Drovak.Engine.Storage;

public sealed class MemorySecureStore : ISecureStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public void Set(string key, string value) => values[key] = value;

    /// <summary>
    /// An absent key is left without error.
    /// </summary>
    public void Remove(string key) => values.Remove(key);
}
