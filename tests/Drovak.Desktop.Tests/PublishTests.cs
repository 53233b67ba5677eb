/*
 * Builds the Linux archive with the publish script, unpacks it, starts the game in a bare
 * environment and judges the screenshot it writes. Run starts each outside program and returns its
 * status and output, RepositoryRoot finds the script, and Which looks tools up on a PATH.
 * Conditions the machine does not meet, such as a missing display or runtime packs that cannot be
 * restored, skip the test, while a failed step fails it with the output of the program. The
 * archive, the install and the screenshot share one temporary folder, which Dispose deletes.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Drovak.Desktop.Tests;

/// <summary>
/// The Linux archive a player downloads: made by the publish script, unpacked into an empty folder and started
/// where no .NET is installed, it opens its window to the menu.
/// </summary>
public sealed class PublishTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("drovak-publish-test-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void The_linux_archive_starts_from_an_empty_folder_without_dotnet()
    {
        AppProcess.SkipWithoutDisplay();
        var root = RepositoryRoot();
        Skip.If(root is null, "the sources (scripts/publish.sh) are not beside this test run");
        Skip.If(!OperatingSystem.IsLinux(), "the Linux archive is started on Linux only");

        var archives = Path.Combine(dir, "archives");
        // The version set here becomes part of the archive's name: test and linux-x64 make
        // drovak-test-linux-x64.tar.gz.
        var (status, log) = Run(dir, "bash", [Path.Combine(root, "scripts", "publish.sh"), "--out", archives, "linux-x64"],
            new() { ["DROVAK_VERSION"] = "test" }, TimeSpan.FromMinutes(10));
        // Without the registry (or a copy of the platform's runtime packs) there is nothing to publish with.
        Skip.If(status != 0 && (log.Contains("NU1101", StringComparison.Ordinal) || log.Contains("NU1301", StringComparison.Ordinal) || log.Contains("NU1102", StringComparison.Ordinal)),
            "the runtime packs for linux-x64 cannot be restored here:\n" + log);
        Assert.True(status == 0, "publish failed:\n" + log);
        var archive = Path.Combine(archives, "drovak-test-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), "no archive:\n" + log);
        output.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / 1e6:F1} MB");

        var install = Directory.CreateDirectory(Path.Combine(dir, "install")).FullName;
        var (untar, untarLog) = Run(install, "tar", ["-xzf", archive], [], TimeSpan.FromMinutes(2));
        Assert.True(untar == 0, untarLog);
        var game = Path.Combine(install, "drovak-test-linux-x64");
        foreach (var file in (string[])["drovak", "Drovak.Desktop", "drovak.png", "drovak.desktop", "install-desktop-entry.sh"])
            Assert.True(File.Exists(Path.Combine(game, file)), $"the archive has no {file}");

        // The player's machine: a PATH with only what the launcher needs, no .NET on it, nothing of ours set.
        var tools = Directory.CreateDirectory(Path.Combine(dir, "tools")).FullName;
        foreach (var tool in (string[])["sh", "dirname", "readlink"])
        {
            var found = Which(tool);
            Skip.If(found is null, $"no {tool} on this machine's PATH");
            File.CreateSymbolicLink(Path.Combine(tools, tool), found);
        }
        Assert.Null(Which("dotnet", tools));
        var png = Path.Combine(dir, "menu.png");
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = tools,
            ["HOME"] = Path.Combine(dir, "home"),
            ["XDG_CONFIG_HOME"] = Path.Combine(dir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
            ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY"),
            ["XAUTHORITY"] = Environment.GetEnvironmentVariable("XAUTHORITY"),
        };
        // The clear flag drops the variables of the test run, so a .NET install named by one of
        // them is not found. HOME and the XDG folders lie inside the test folder, which keeps the
        // settings of the machine's user out.
        var (exit, appLog) = Run(install, Path.Combine(game, "drovak"), ["--screenshot", png, "--screenshot-after", "0.8", "--no-server"],
            environment, TimeSpan.FromSeconds(90), clear: true);
        output.WriteLine(appLog);
        Assert.True(exit == 0, "the published game did not run:\n" + appLog);
        Assert.True(File.Exists(png), "no screenshot:\n" + appLog);

        var picture = WindowTests.Look(png);
        output.WriteLine(picture.ToString());
        // That a picture exists proves little: many distinct colours, a spread of brightness and
        // more than 0.5% of gold together tell the menu from a blank window.
        Assert.True(picture.DistinctColours > 40, "the window is blank");
        Assert.True(picture.LumaVariance > 300, "the window is one flat colour");
        Assert.True(picture.GoldShare > 0.005, "the menu's gold buttons are not there");
    }

    private static string? RepositoryRoot()
    {
        // Climbs from the folder of the test binaries towards the root of the disk and takes the
        // first folder holding both marker files. Null means the tests run away from their
        // sources, and the caller skips.
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
        {
            if (File.Exists(Path.Combine(at.FullName, "scripts", "publish.sh")) && File.Exists(Path.Combine(at.FullName, "Drovak.slnx")))
                return at.FullName;
        }
        return null;
    }

    private static string? Which(string tool, string? path = null)
    {
        // Without a path argument the PATH of the test run is searched. The first folder holding
        // the file wins, and only existence is checked.
        foreach (var folder in (path ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, tool);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>Runs a program to its end; <paramref name="clear"/> starts it with only <paramref name="environment"/>.</summary>
    private static (int Status, string Log) Run(string workDir, string program, string[] args, Dictionary<string, string?> environment, TimeSpan timeout, bool clear = false)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (clear)
            start.Environment.Clear();
        foreach (var (key, value) in environment)
        {
            // A null value is left out, not set empty: after a clear the variable is absent,
            // otherwise the inherited one stays. DISPLAY and XAUTHORITY rely on this when unset.
            if (value is not null)
                start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting first could hang, because a
        // program that fills the pipe of an unread stream blocks and never ends.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The whole tree is killed, since a surviving child could hold the output pipes open
            // and reading Result would then block. The callers take only 0 as success, so -1 reads
            // as a failure, with what was printed so far in the message.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"{program} did not finish in {timeout}\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
