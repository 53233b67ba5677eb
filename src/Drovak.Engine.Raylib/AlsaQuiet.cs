using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Drovak.Engine.Raylib;

/// <summary>
/// ALSA prints its own errors to the terminal, some thirty lines on a machine without a sound card
/// as the audio device looks for one; they read like a crash. The game says once that there is no
/// audio device, so ALSA's printer is replaced by one that prints nothing before the device opens.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    /// <summary>True when ALSA is present and its errors now go nowhere (false elsewhere: other systems, no ALSA).</summary>
    public static bool Install()
    {
        if (installed)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return false;
        }
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return false;
        }
        // The library stays loaded: the audio device opens the same one, and the handler must outlive it.
        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler = &Ignore;
        installed = ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)handler) == 0;
        return installed;
    }

    // ALSA's handler takes printf arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
