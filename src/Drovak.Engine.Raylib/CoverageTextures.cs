using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// Font atlases as one byte a texel: the letters' coverage, drawn as white with that alpha. raylib keeps an atlas
/// as grey and alpha, two bytes a texel of which the grey is always white; the window's atlases are its largest
/// textures after the screen-sized ones, so half of them is megabytes. Needs the texture swizzle of OpenGL 3.3;
/// elsewhere (or when the GL library cannot be reached) the atlas goes up as raylib makes it.
/// </summary>
internal static unsafe class CoverageTextures
{
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlSwizzleR = 0x8E42;
    private const uint GlSwizzleA = 0x8E45;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static delegate* unmanaged[Cdecl]<uint, uint, int, void> texParameteri;
    private static bool sought;

    /// <summary>Whether the open window's GL can show a one-channel texture as white with alpha.</summary>
    public static bool Usable
    {
        get
        {
            if (!sought)
            {
                sought = true;
                texParameteri = Find();
            }
            return texParameteri != null;
        }
    }

    private static delegate* unmanaged[Cdecl]<uint, uint, int, void> Find()
    {
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            return null;
        }
        foreach (var name in (string[])["libGL.so.1", "libOpenGL.so.0", "opengl32.dll"])
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glTexParameteri", out var setter))
            {
                return (delegate* unmanaged[Cdecl]<uint, uint, int, void>)setter;
            }
        }
        return null;
    }

    /// <summary>The coverage (alpha) of a grey-and-alpha atlas, one byte a texel, in memory of raylib's; the atlas is freed.</summary>
    public static Image Coverage(Image greyAlpha)
    {
        var texels = greyAlpha.Width * greyAlpha.Height;
        var coverage = (byte*)MemAlloc((uint)texels);
        var source = (byte*)greyAlpha.Data;
        for (var i = 0; i < texels; i++)
        {
            coverage[i] = source[2 * i + 1];
        }
        UnloadImage(greyAlpha);
        return new Image { Data = coverage, Width = greyAlpha.Width, Height = greyAlpha.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Uploads a coverage image (see <see cref="Coverage"/>) and frees it: one byte a texel where <see cref="Usable"/>, else grey and alpha.</summary>
    public static Texture2D Upload(Image coverage)
    {
        if (!Usable)
        {
            var greyAlpha = (byte*)MemAlloc((uint)(coverage.Width * coverage.Height * 2));
            var source = (byte*)coverage.Data;
            for (var i = 0; i < coverage.Width * coverage.Height; i++)
            {
                greyAlpha[2 * i] = 255;
                greyAlpha[2 * i + 1] = source[i];
            }
            UnloadImage(coverage);
            coverage = new Image { Data = greyAlpha, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var made = LoadTextureFromImage(coverage);
            UnloadImage(coverage);
            return made;
        }
        var texture = LoadTextureFromImage(coverage);
        UnloadImage(coverage);
        if (texture.Id != 0)
        {
            // raylib shows a one-channel texture as grey (red, red, red, one); a letter is white, its coverage the alpha.
            Rlgl.EnableTexture(texture.Id);
            for (var channel = GlSwizzleR; channel < GlSwizzleA; channel++)
            {
                texParameteri(GlTexture2D, channel, GlOne);
            }
            texParameteri(GlTexture2D, GlSwizzleA, GlRed);
            Rlgl.DisableTexture();
        }
        return texture;
    }
}
