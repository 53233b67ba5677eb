using System.Runtime;
using System.Runtime.InteropServices;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Hands freed native memory back to the system. Every new window size makes the graphics driver
/// allocate new frame buffers (several megabytes each with multisampling); the C library keeps the
/// freed ones in its heaps, so without a trim a window resized now and then grows for good.
/// </summary>
internal static class NativeMemory
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Returns what the managed heap and the C library hold unused to the system. Painting pictures for a
    /// large window takes large pixel buffers that the collector otherwise keeps committed for good; one
    /// compacting collection after a resize or a scene change (a few milliseconds, not every frame) gives
    /// them back. The C library's part is a no-op where that is not offered.
    /// </summary>
    public static void Trim()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (unavailable)
        {
            return;
        }
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl, for one): nothing to trim this way.
            unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
