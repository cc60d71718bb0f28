using System.Numerics;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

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
    /// <summary>
    /// Draws the kinds one after the other, each flushed on its own, and stops between two once
    /// <paramref name="enough"/> says so (the first screen is there to draw): the window's thread
    /// never waits for a warm-up.
    /// </summary>
    public static unsafe void Run(Func<bool> enough)
    {
        if (enough()) return;
        const int side = 8;
        var white = new Color(255, 255, 255, 255);
        var half = new Color(255, 255, 255, 128);
        var source = new Rectangle(0, 0, side, side);
        var pixels = new byte[side * side * 4];
        Array.Fill(pixels, (byte)255);
        var textures = new List<Texture2D>();
        Texture2D Made(Image image, TextureFilter filter)
        {
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, filter);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            textures.Add(texture);
            return texture;
        }
        fixed (byte* data = pixels)
        {
            var rgba = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var grey = rgba with { Format = PixelFormat.UncompressedGrayAlpha };
            Action[] kinds =
            [
                // A translucent plain rectangle (raylib's own 1 x 1 texture), and one clipped.
                () => Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), half),
                () =>
                {
                    Raylib.BeginScissorMode(0, 0, 2, 2);
                    Raylib.DrawRectangleRec(new Rectangle(0, 0, 4, 4), white);
                    Raylib.EndScissorMode();
                },
                // A picture with its smaller levels, drawn smaller (as the covers are).
                () =>
                {
                    var chain = Raylib.ImageCopy(rgba);
                    Raylib.ImageMipmaps(ref chain);
                    var levels = Made(chain, TextureFilter.Trilinear);
                    Raylib.UnloadImage(chain);
                    Raylib.DrawTexturePro(levels, source, new Rectangle(4, 0, 3, 3), Vector2.Zero, 0, white);
                },
                // A bilinear picture mirrored (the rounded corners), and grey-and-alpha glyphs (text).
                () => Raylib.DrawTexturePro(Made(rgba, TextureFilter.Bilinear), source with { Width = -side }, new Rectangle(8, 0, 5, 5), Vector2.Zero, 0, half),
                () => Raylib.DrawTexturePro(Made(grey, TextureFilter.Bilinear), source, new Rectangle(14, 0, 6, 6), Vector2.Zero, 0, half),
            ];
            Raylib.BeginDrawing();
            foreach (var kind in kinds)
            {
                if (enough()) break;
                kind();
                Rlgl.DrawRenderBatchActive();
            }
        }
        // Drawn first, then cleared: the first screen finds the buffer as it was.
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        foreach (var texture in textures) Raylib.UnloadTexture(texture);
    }
}
