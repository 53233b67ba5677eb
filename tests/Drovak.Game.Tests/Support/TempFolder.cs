namespace Drovak.Game.Tests.Support;

/// <summary>
/// A folder of a test's own under the system's temporary folder, for SQLite files (a social
/// service, a store). Disposing it closes the pooled connections first, so the files can go.
/// </summary>
public sealed class TempFolder(string name) : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "drovak-" + name + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>A file's path inside the folder.</summary>
    public string File(string fileName) => System.IO.Path.Combine(Path, fileName);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException)
        {
        }
    }
}
