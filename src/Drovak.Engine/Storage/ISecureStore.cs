namespace Drovak.Engine.Storage;

/// <summary>Secrets (session and identity tokens). Never the preference store.</summary>
public interface ISecureStore
{
    string? Get(string key);

    void Set(string key, string value);

    void Remove(string key);
}
