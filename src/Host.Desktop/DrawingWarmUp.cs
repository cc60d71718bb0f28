using System.Numerics;
using Raylib_cs;

namespace Duermevela.Host.Desktop;

/// <summary>
/// A software GL (llvmpipe) compiles machine code for each kind of draw the first time it is
/// made: a plain rectangle, a picture with its smaller levels, a bilinear picture, a font's
/// grey-and-alpha glyphs, each one some milliseconds of LLVM work. Drawn here once, tiny, into the
/// hidden window's back buffer (cleared again after), they are compiled while the window waits
/// for its first screen instead of inside that screen's first frame. Costs a hardware GL nothing
/// to speak of.
/// </summary>
internal static class DrawingWarmUp
{
    public static unsafe void Run()
    {
        const int side = 8;
        var white = new Color(255, 255, 255, 255);
        var pixels = new byte[side * side * 4];
        Array.Fill(pixels, (byte)255);
        Texture2D levels, smooth, glyphs;
        fixed (byte* data = pixels)
        {
            var rgba = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var chain = Raylib.ImageCopy(rgba);
            Raylib.ImageMipmaps(ref chain);
            levels = Raylib.LoadTextureFromImage(chain);
            Raylib.UnloadImage(chain);
            smooth = Raylib.LoadTextureFromImage(rgba);
            var grey = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            glyphs = Raylib.LoadTextureFromImage(grey);
        }
        Raylib.SetTextureFilter(levels, TextureFilter.Trilinear);
        Raylib.SetTextureFilter(smooth, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(glyphs, TextureFilter.Bilinear);
        foreach (var texture in new[] { levels, smooth, glyphs }) Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        var source = new Rectangle(0, 0, side, side);
        var half = new Color(255, 255, 255, 128);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), half);
        Raylib.DrawTexturePro(levels, source, new Rectangle(4, 0, 3, 3), Vector2.Zero, 0, white);
        Raylib.DrawTexturePro(smooth, source with { Width = -side }, new Rectangle(8, 0, 5, 5), Vector2.Zero, 0, half);
        Raylib.DrawTexturePro(glyphs, source, new Rectangle(14, 0, 6, 6), Vector2.Zero, 0, half);
        Raylib.BeginScissorMode(0, 0, 2, 2);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), white);
        Raylib.EndScissorMode();
        // Drawn first, then cleared: the first screen finds the buffer as it was.
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        Raylib.UnloadTexture(levels);
        Raylib.UnloadTexture(smooth);
        Raylib.UnloadTexture(glyphs);
    }
}
