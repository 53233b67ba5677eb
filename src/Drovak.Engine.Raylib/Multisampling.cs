using System.Runtime.InteropServices;

namespace Drovak.Engine.Raylib;

public enum MultisampleMode
{
    /// <summary>On where the renderer is a GPU's, off in a software renderer.</summary>
    Auto,
    On,
    Off,
}

/// <summary>
/// Whether the window is opened with 4x multisampling. A GPU smooths edges for next to nothing; a
/// software renderer pays about 40 % of every frame for it, and the item cache already draws texts and
/// rounded shapes smooth, so there it is left off.
/// </summary>
public static class Multisampling
{
    // GL_RENDERER names of the renderers that draw on the CPU.
    private static readonly string[] Software =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "microsoft basic render driver", "gdi generic", "apple software renderer",
    ];

    public static bool IsSoftware(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var name in Software)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The choice for <paramref name="mode"/> on <paramref name="renderer"/>; an unknown renderer gets the cheap choice.</summary>
    public static bool Wanted(MultisampleMode mode, string? renderer) => mode switch
    {
        MultisampleMode.On => true,
        MultisampleMode.Off => false,
        _ => !string.IsNullOrWhiteSpace(renderer) && !IsSoftware(renderer),
    };

    /// <summary>Reads "on", "off" or "auto"; null for anything else.</summary>
    public static MultisampleMode? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "on" => MultisampleMode.On,
        "off" => MultisampleMode.Off,
        "auto" => MultisampleMode.Auto,
        _ => null,
    };

    private const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    /// <summary>The current OpenGL context's GL_RENDERER, or null when it cannot be read.</summary>
    public static string? CurrentRenderer()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
            {
                continue;
            }
            try
            {
                if (NativeLibrary.TryGetExport(library, "glGetString", out var address))
                {
                    var text = Marshal.GetDelegateForFunctionPointer<GetString>(address)(GlRenderer);
                    return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
                }
            }
            finally
            {
                // Our hold must not outlive the window's: the GL library keeps state per display, and a window
                // opened later in this process (a reopen, a test) must find it loaded afresh, as it was before.
                NativeLibrary.Free(library);
            }
        }
        return null;
    }
}
