using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Engine.Raylib;

/// <summary>
/// How the window's textures are made. A mipmapped texture gets its whole chain of levels when it
/// is created, so building the mipmaps fills levels that already exist. Made the usual way, with
/// one level, every mipmap build has the driver allocate a second, complete texture and copy the
/// picture over; under the software renderer the memory of those copies is not all given back,
/// and a window resized for an hour grew by tens of megabytes that way.
/// </summary>
internal static class GpuTextures
{
    /// <summary>The levels of a full mipmap chain down to 1×1 for this size.</summary>
    public static int FullChain(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    /// <summary>
    /// A frame buffer drawing into a new RGBA texture of <paramref name="levels"/> levels, with a
    /// colour attachment only: 2D drawing never reads depth. Default (id 0) when the driver refuses.
    /// </summary>
    public static unsafe RenderTexture2D ColourTarget(int width, int height, int levels = 1)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return default;
        }
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, Math.Max(1, levels)),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(framebuffer, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture.Id == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            if (texture.Id != 0)
            {
                Rlgl.UnloadTexture(texture.Id);
            }
            return default;
        }
        return new RenderTexture2D { Id = framebuffer, Texture = texture };
    }

    /// <summary>
    /// A texture holding <paramref name="pixels"/> (level 0, in <paramref name="format"/>), with its
    /// mipmaps built and trilinear filtering. Default (id 0) when the driver refuses.
    /// </summary>
    public static unsafe Texture2D Mipmapped(void* pixels, int width, int height, PixelFormat format)
    {
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, FullChain(width, height)),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = format,
        };
        if (texture.Id == 0)
        {
            return default;
        }
        Rlgl.UpdateTexture(texture.Id, 0, 0, width, height, format, pixels);
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
