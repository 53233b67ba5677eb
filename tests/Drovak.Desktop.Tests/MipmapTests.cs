/*
 * Makes a fully red texture in one of two ways, from pixels in memory or by painting into a render
 * target, then draws it at 16x16 and reads one screen pixel back. Both ways must end in a texture
 * with all its levels filled, as the drawing and checking steps are shared.
 */
using System.Numerics;
using Drovak.Engine.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Drovak.Desktop.Tests;

/// <summary>
/// Mipmapped textures are made with their whole chain of levels up front; the levels must still
/// hold the picture, so a texture drawn far smaller than it is shows its colour, not an empty level.
/// </summary>
public sealed class MipmapTests
{
    [SkippableTheory]
    [InlineData("decoded")]
    [InlineData("painted")]
    public unsafe void A_texture_drawn_at_a_sixteenth_of_its_size_shows_its_picture(string made)
    {
        AppProcess.SkipWithoutDisplay();
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(256, 256, "mipmaps");
        try
        {
            Texture2D texture;
            if (made == "decoded")
            {
                var pixels = new byte[256 * 256 * 4];
                for (var i = 0; i < pixels.Length; i += 4)
                {
                    (pixels[i], pixels[i + 3]) = (255, 255);
                }
                fixed (byte* p = pixels)
                {
                    texture = GpuTextures.Mipmapped(p, 256, 256, PixelFormat.UncompressedR8G8B8A8);
                }
            }
            else
            {
                var target = GpuTextures.ColourTarget(256, 256, GpuTextures.FullChain(256, 256));
                BeginTextureMode(target);
                ClearBackground(new Color(255, 0, 0, 255));
                EndTextureMode();
                // The smaller levels are computed from the full-size one, so this must follow the
                // painting.
                GenTextureMipmaps(ref target.Texture);
                SetTextureFilter(target.Texture, TextureFilter.Trilinear);
                // Releases the framebuffer only; its colour texture lives on and is unloaded after
                // the drawing.
                Rlgl.UnloadFramebuffer(target.Id);
                texture = target.Texture;
            }
            // Halving 256 down to 1 gives nine levels: 256, 128, 64, 32, 16, 8, 4, 2, 1.
            Assert.Equal(9, texture.Mipmaps);

            BeginDrawing();
            ClearBackground(Color.Blue);
            DrawTexturePro(texture, new Rectangle(0, 0, 256, 256), new Rectangle(96, 96, 16, 16), Vector2.Zero, 0, Color.White);
            // Drawing is batched, so it must be flushed before the screen is read.
            Rlgl.DrawRenderBatchActive();
            var screen = LoadImageFromScreen();
            // The square starts at 96 and is 16 wide, so 104 is its middle, away from the blue
            // around it.
            var shown = GetImageColor(screen, 104, 104);
            UnloadImage(screen);
            EndDrawing();
            UnloadTexture(texture);

            Assert.True(shown.R > 230 && shown.G < 25 && shown.B < 25, $"a red picture drawn small shows {shown.R},{shown.G},{shown.B}");
        }
        finally
        {
            CloseWindow();
        }
    }
}
