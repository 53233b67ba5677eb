/*
 * Starts the desktop app as a child of the test run and lets a test watch, signal and stop it. The
 * constructor builds the command line and environment, starts the process and begins reading both
 * output streams. The read events append lines to two builders, each locked on itself because the
 * events arrive on other threads than the test's. A test then waits for a log text or for the
 * exit, reads the output and disposes the object. Two static helpers tell a test about its
 * surroundings: ignored signals and a missing display.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Drovak.Desktop.Tests;

/// <summary>The real app in its own process, with its data folder and window settings in a test folder.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stderr = new();
    private readonly StringBuilder stdout = new();

    public AppProcess(string dataDir, string workDir, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        // The dll path comes first, so the dotnet host runs the app and passes the rest on to it.
        // ArgumentList does the quoting, so a path with spaces stays one argument.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Drovak.Desktop.dll"), .. args])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        start.Environment["DROVAK_DATA_DIR"] = dataDir;
        process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int Id => process.Id;

    public string Stderr
    {
        get
        {
            lock (stderr)
            {
                return stderr.ToString();
            }
        }
    }

    public string Stdout
    {
        get
        {
            lock (stdout)
            {
                return stdout.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    private static void Append(StringBuilder into, string? line)
    {
        // A null line marks the end of the stream and adds nothing.
        if (line is null)
        {
            return;
        }
        lock (into)
        {
            into.AppendLine(line);
        }
    }

    /// <summary>Waits until the app has written <paramref name="text"/> to standard error.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Stderr.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            if (process.HasExited)
            {
                // The readers may still be delivering lines when the process is gone. This wait
                // lets them finish, so a text written just before the exit is found by the last
                // check.
                process.WaitForExit();
                return Stderr.Contains(text, StringComparison.Ordinal);
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// On false the app is still running, so ExitCode may only be read after true.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        // Drains the redirected streams.
        process.WaitForExit();
        return true;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    /// <summary>
    /// The call returns 0 when the signal was sent, so a failed send fails the test at once.
    /// </summary>
    public void Signal(int signal) => Assert.Equal(0, Kill(process.Id, signal));

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    /// <summary>Skips (never passes) a test that needs a display when there is none.</summary>
    /// <summary>Whether this process ignores the signal (its children start with it ignored too).</summary>
    public static bool Ignores(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                // The mask is hexadecimal, with bit n - 1 standing for signal n: SIGINT (2) tests
                // 0x2 and SIGTERM (15) tests 0x4000.
                var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (signal - 1))) != 0;
            }
        }
        return false;
    }

    public static void SkipWithoutDisplay()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY; run the suite under xvfb-run (scripts/test.sh does) to test the window");
    }
}
