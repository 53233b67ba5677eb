using Raylib_cs;

namespace Drovak.Engine.Raylib;

/// <summary>Render textures for 2D painting.</summary>
internal static class GpuTextures
{
    /// <summary>
    /// A frame buffer drawing into a new RGBA texture, with a colour attachment only: 2D drawing
    /// never reads depth. Default (id 0) when the driver refuses.
    /// </summary>
    public static unsafe RenderTexture2D ColourTarget(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return default;
        }
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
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
}
