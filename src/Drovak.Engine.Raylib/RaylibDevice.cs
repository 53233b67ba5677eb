using System.Diagnostics;
using System.Runtime.InteropServices;
using Drovak.Engine.Core;
using Drovak.Engine.Platform;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// The desktop as the game's device: the model from the OS, vibration as a short shake of the view,
/// links handed to the system opener (http, https and mailto only, as one argument, never through a
/// shell), quitting closes the window, the clipboard is the system's.
/// </summary>
public sealed class RaylibDevice(EngineLog log) : IDevice
{
    private string fallbackClipboard = "";

    public string deviceModel { get; } = DescribeMachine();

    /// <summary>Seconds of shake still owed to the view; the host reads and runs it down.</summary>
    public float ShakeRemaining { get; internal set; }

    public bool QuitRequested { get; private set; }

    public void Vibrate() => ShakeRemaining = 0.3f;

    public void OpenURL(string url)
    {
        if (UrlPolicy.Check(url) is not { } safe)
        {
            log.Warning($"not opening \"{url}\": only http, https and mailto links are opened");
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(safe);
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"cannot open {safe}: {ex.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    public string Clipboard
    {
        get
        {
            if (!IsWindowReady())
            {
                return fallbackClipboard;
            }
            return GetClipboardText_() ?? "";
        }
        set
        {
            fallbackClipboard = value ?? "";
            if (IsWindowReady())
            {
                SetClipboardText(fallbackClipboard);
            }
        }
    }

    private static string DescribeMachine()
    {
        var product = "";
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                product = File.ReadAllText(dmi).Trim();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The model is cosmetic; without it the OS description will do.
        }
        var os = RuntimeInformation.OSDescription.Trim();
        return string.IsNullOrEmpty(product) ? $"{os} ({RuntimeInformation.OSArchitecture})" : $"{product} - {os}";
    }
}
