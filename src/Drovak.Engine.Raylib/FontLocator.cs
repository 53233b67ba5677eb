namespace Drovak.Engine.Raylib;

/// <summary>
/// Finds a TrueType font that has the suit symbols: a named file first (command line or the
/// DROVAK_FONT variable), then a search list of common system fonts in the usual folders.
/// </summary>
public static class FontLocator
{
    public const string ENV_VAR = "DROVAK_FONT";

    /// <summary>Regular and bold files, most preferred first.</summary>
    public static readonly (string Regular, string? Bold)[] SearchList =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("seguisym.ttf", null),
    ];

    public const string FALLBACK_ENV_VAR = "DROVAK_FALLBACK_FONT";

    /// <summary>System fonts that draw Chinese, Japanese and Korean (and much else), most preferred first.</summary>
    public static readonly string[] FallbackList =
    [
        "NotoSansCJK-Regular.ttc",
        "NotoSansCJKsc-Regular.otf",
        "NotoSansSC-Regular.otf",
        "DroidSansFallbackFull.ttf",
        "DroidSansFallback.ttf",
        "wqy-microhei.ttc",
        "wqy-zenhei.ttc",
        "Arial Unicode.ttf",
        "ARIALUNI.TTF",
        "msyh.ttc",
        "msyh.ttf",
        "simsun.ttc",
        "PingFang.ttc",
        "Hiragino Sans GB.ttc",
    ];

    /// <summary>
    /// A font for the letters the main one lacks: a named file (or DROVAK_FALLBACK_FONT), then what fontconfig
    /// knows to draw Chinese, then the search list; null when there is none. Asked only once text needs it.
    /// </summary>
    public static string? FindFallback(string? requested)
    {
        requested ??= Environment.GetEnvironmentVariable(FALLBACK_ENV_VAR);
        if (!string.IsNullOrWhiteSpace(requested) && File.Exists(requested))
        {
            return Path.GetFullPath(requested);
        }
        if (FromFontconfig() is { } listed)
        {
            return listed;
        }
        var folders = FontFolders().ToArray();
        return FallbackList.Select(name => FindFile(folders, name)).FirstOrDefault(p => p is not null);
    }

    private static string? FromFontconfig()
    {
        var tool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "fc-list")).FirstOrDefault(File.Exists);
        if (tool is null)
        {
            return null;
        }
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(":lang=zh");
            start.ArgumentList.Add("file");
            using var process = System.Diagnostics.Process.Start(start);
            if (process is null)
            {
                return null;
            }
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            // "path: " lines; raylib reads TrueType and OpenType files.
            return reading.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.TrimEnd(':'))
                .Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Where(File.Exists)
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string[] folders =
        [
            "/usr/share/fonts",
            "/usr/local/share/fonts",
            Path.Combine(home, ".local/share/fonts"),
            Path.Combine(home, ".fonts"),
            "/Library/Fonts",
            "/System/Library/Fonts",
            "/System/Library/Fonts/Supplemental",
            Path.Combine(home, "Library/Fonts"),
            windows,
        ];
        return folders.Where(f => !string.IsNullOrEmpty(f) && Directory.Exists(f));
    }

    /// <summary>The regular and (when found) bold font files, or null with the reason.</summary>
    public static (string Regular, string? Bold)? Find(string? requested, out string? problem)
    {
        problem = null;
        // The variable is read only when requested is null; a blank string goes straight to the
        // search.
        requested ??= Environment.GetEnvironmentVariable(ENV_VAR);
        if (!string.IsNullOrWhiteSpace(requested))
        {
            if (File.Exists(requested))
            {
                // A requested file comes back without a bold path, even if a bold file lies beside
                // it.
                return (Path.GetFullPath(requested), null);
            }
            // Kept when the search succeeds, so a result can arrive together with a problem.
            problem = $"font {requested} not found; searching the system fonts instead";
        }
        var folders = FontFolders().ToArray();
        foreach (var (regular, bold) in SearchList)
        {
            if (FindFile(folders, regular) is { } path)
            {
                var sibling = bold is null ? null : Path.Combine(Path.GetDirectoryName(path)!, bold);
                // The bold file beside the regular one wins; failing that, any folder may supply
                // it.
                return (path, sibling is not null && File.Exists(sibling) ? sibling : bold is null ? null : FindFile(folders, bold));
            }
        }
        problem = (problem is null ? "" : problem + "; ") + "no font with the suit symbols was found (install DejaVu Sans or set DROVAK_FONT)";
        return null;
    }

    private static string? FindFile(string[] folders, string fileName)
    {
        foreach (var folder in folders)
        {
            try
            {
                // Case-sensitive matching keeps Arial.ttf and arial.ttf apart, as their bold names
                // differ. Enumeration is lazy, so FirstOrDefault must run inside the try.
                var hit = Directory.EnumerateFiles(folder, fileName, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseSensitive, MaxRecursionDepth = 5 }).FirstOrDefault();
                if (hit is not null)
                {
                    return hit;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder is simply not searched.
            }
        }
        return null;
    }
}
