namespace Drovak.Engine.Storage;

/// <summary>
/// The device's key-value store of player state. Values are 32-bit integers or texts; every write
/// is visible to the next read at once and survives the process being killed.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);
}
