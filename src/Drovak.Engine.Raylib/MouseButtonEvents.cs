using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Every mouse button change as it happens. raylib only keeps the button's state at the end of
/// each poll, so a press and release that arrive together (a touchpad's tap) leave no trace. The
/// window's button callback is wrapped: each change is recorded with the pointer's place, then
/// handed on to raylib's own callback. raylib links its window library privately, so the setter is
/// found in the library's symbol table; where that is not possible (another platform, a stripped
/// build) <see cref="TryInstall"/> says so and the host samples the button once per frame.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static readonly List<(Vector2 Position, bool Down)> pending = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static bool installed;

    public static bool Installed => installed;

    // The library's place and its symbol table, read on a pool thread while the window opens (a few milliseconds of file reading).
    private static Task<(string? Path, Dictionary<string, ulong>? Symbols)>? reading;

    /// <summary>Starts reading what <see cref="TryInstall"/> needs, once raylib is loaded and before the window is open.</summary>
    public static void ReadAhead()
    {
        if (OperatingSystem.IsLinux() && reading is null && !installed)
        {
            reading = Task.Run(ReadLibrary);
        }
    }

    private static (string? Path, Dictionary<string, ulong>? Symbols) ReadLibrary()
    {
        var path = LoadedLibraryPath("libraylib");
        return (path, path is null ? null : ElfSymbols.Read(path, "PollInputEvents", "glfwSetMouseButtonCallback"));
    }

    /// <summary>Hooks the open window's button callback once; false with a reason when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (installed)
        {
            return true;
        }
        if (!OperatingSystem.IsLinux())
        {
            problem = "button events are sampled once per frame on this platform";
            return false;
        }
        try
        {
            var (path, symbols) = (reading ?? Task.FromResult(ReadLibrary())).GetAwaiter().GetResult();
            reading = null;
            if (path is null || symbols is null || !NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "PollInputEvents", out var anchor))
            {
                problem = "the raylib library was not found in this process";
                return false;
            }
            if (symbols.Count < 2)
            {
                problem = "the raylib library has no symbol table to hook button events";
                return false;
            }
            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (anchor - (nint)symbols["PollInputEvents"] + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = (nint)GetWindowHandle();
            if (window == 0)
            {
                problem = "no window to hook";
                return false;
            }
            previous = setter(window, &OnButton);
            installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException)
        {
            problem = $"button events could not be hooked: {ex.Message}";
            return false;
        }
    }

    /// <summary>The left button's changes not yet drained.</summary>
    public static int Pending => pending.Count;

    /// <summary>The left button's changes since the last call, oldest first.</summary>
    public static void Drain(List<(Vector2 Position, bool Down)> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }

    /// <summary>Called by the window library on the main thread while events are polled.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != null)
        {
            previous(window, button, action, mods);
        }
        // Left button only; 1 is press, 0 release (repeat is not sent for buttons).
        if (button == 0 && action is 0 or 1)
        {
            pending.Add((GetMousePosition(), action == 1));
        }
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash > 0 && line.AsSpan(slash).Contains(name, StringComparison.Ordinal))
            {
                return line[slash..].Trim();
            }
        }
        return null;
    }

    /// <summary>The values of named symbols in a 64-bit little-endian ELF file's full symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length < 64 || bytes[0] != 0x7F || bytes[1] != (byte)'E' || bytes[4] != 2 || bytes[5] != 1)
            {
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            }
            var span = bytes.AsSpan();
            var shoff = (long)BitConverter.ToUInt64(span[0x28..]);
            var shentsize = BitConverter.ToUInt16(span[0x3A..]);
            var shnum = BitConverter.ToUInt16(span[0x3C..]);
            for (var i = 0; i < shnum; i++)
            {
                var sh = span[(int)(shoff + i * shentsize)..];
                var type = BitConverter.ToUInt32(sh[4..]);
                if (type != 2)
                {
                    // Only SHT_SYMTAB carries the library's own (local) symbols.
                    continue;
                }
                var offset = (long)BitConverter.ToUInt64(sh[0x18..]);
                var size = (long)BitConverter.ToUInt64(sh[0x20..]);
                var link = BitConverter.ToUInt32(sh[0x28..]);
                var entsize = (long)BitConverter.ToUInt64(sh[0x38..]);
                var str = span[(int)(shoff + link * shentsize)..];
                var strOffset = (long)BitConverter.ToUInt64(str[0x18..]);
                for (long s = 0; entsize > 0 && s < size / entsize; s++)
                {
                    var sym = span[(int)(offset + s * entsize)..];
                    var nameAt = (int)(strOffset + BitConverter.ToUInt32(sym));
                    var end = span[nameAt..].IndexOf((byte)0);
                    var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                    if (Array.IndexOf(names, name) >= 0)
                    {
                        found[name] = BitConverter.ToUInt64(sym[8..]);
                    }
                }
            }
            return found;
        }
    }
}
