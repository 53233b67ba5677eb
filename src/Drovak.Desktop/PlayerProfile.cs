using Drovak.Engine.Storage;

namespace Drovak.Desktop;

/// <summary>
/// The folder one running app keeps its player in (coins, name, settings, window size and place),
/// held with an exclusive lock for as long as the app runs, so two apps never work from copies of
/// one store. The default profile is the data folder itself; a named one lives in profiles/NAME.
/// </summary>
public sealed class PlayerProfile : IDisposable
{
    public const string DEFAULT = "default";
    public const string LockFileName = "drovak.lock";
    public const string WindowFileName = "window.json";

    /// <summary>How many profiles an app looks through for a free one before it gives up.</summary>
    public const int MaxAutomatic = 64;

    private readonly FileStream lockFile;

    private PlayerProfile(string name, string folder, FileStream lockFile, bool automatic)
    {
        Name = name;
        Folder = folder;
        this.lockFile = lockFile;
        Automatic = automatic;
    }

    public string Name { get; }

    public string Folder { get; }

    /// <summary>True when the default profile was in use and this one was picked instead.</summary>
    public bool Automatic { get; }

    public bool IsDefault => Name == DEFAULT;

    public string PreferencesPath => Path.Combine(Folder, SqlitePreferenceStore.FileName);

    public string SecretsPath => Path.Combine(Folder, FileSecureStore.FileName);

    public string WindowPath => Path.Combine(Folder, WindowFileName);

    /// <summary>The window title, naming the profile whenever it is not the default one.</summary>
    public string Title(string app) => IsDefault ? app : $"{app} - profile {Name}";

    public static string FolderOf(string dataFolder, string name) =>
        name == DEFAULT ? dataFolder : Path.Combine(dataFolder, "profiles", name);

    /// <summary>
    /// Takes the named profile, or without a name the default one and, while that is held by
    /// another app, the next free "playerN". Null with a reason when the named one is held.
    /// </summary>
    public static PlayerProfile? Acquire(string dataFolder, string? requested, out string? problem)
    {
        problem = null;
        if (requested is not null)
        {
            if (TryLock(dataFolder, requested, automatic: false, out var held, out problem))
            {
                return held;
            }
            problem ??= $"the profile \"{requested}\" is in use by another Drovak window; pick another with --profile NAME";
            return null;
        }
        for (var n = 1; n <= MaxAutomatic; n++)
        {
            var name = n == 1 ? DEFAULT : $"player{n}";
            if (TryLock(dataFolder, name, automatic: n > 1, out var held, out problem))
            {
                return held;
            }
            if (problem is not null)
            {
                return null;
            }
        }
        problem = $"all of the first {MaxAutomatic} profiles are in use";
        return null;
    }

    private static bool TryLock(string dataFolder, string name, bool automatic, out PlayerProfile? held, out string? problem)
    {
        held = null;
        problem = null;
        var folder = FolderOf(dataFolder, name);
        try
        {
            DataFolder.Ensure(dataFolder);
            DataFolder.Ensure(folder);
            // FileShare.None takes an exclusive advisory lock; the system drops it when the process ends, however it ends.
            var stream = new FileStream(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            held = new PlayerProfile(name, folder, stream, automatic);
            return true;
        }
        catch (IOException) when (Directory.Exists(folder))
        {
            // Held by another running app.
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot use the profile folder {folder}: {ex.Message}";
            return false;
        }
    }

    public void Dispose() => lockFile.Dispose();
}
