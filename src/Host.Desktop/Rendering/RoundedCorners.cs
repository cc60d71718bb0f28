using System.Numerics;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Filled rounded rectangles with smooth corners and no multisampling: the straight parts are
/// plain rectangles, and each corner is a quarter disc drawn from a small texture whose edge
/// pixels hold how much of them the disc covers. A texture is made once per corner size in
/// window pixels and kept until the window closes.
/// </summary>
internal sealed class RoundedCorners : IDisposable
{
    /// <summary>Corners larger than this many window pixels share its texture, scaled up.</summary>
    public const int MaxRadiusPixels = 256;

    private readonly Dictionary<int, Texture2D> corners = [];

    /// <summary>
    /// Draws <paramref name="rect"/> (canvas units, y down) with corners of <paramref name="radius"/>
    /// canvas units, <paramref name="pixelsPerUnit"/> window pixels to the unit.
    /// </summary>
    public void Fill(Rectangle rect, float radius, float pixelsPerUnit, Color color)
    {
        float r = Math.Min(radius, Math.Min(rect.Width, rect.Height) / 2);
        int pixels = Math.Clamp((int)MathF.Ceiling(r * pixelsPerUnit), 1, MaxRadiusPixels);
        if (TextureFor(pixels) is not { Id: not 0 } corner)
        {
            Raylib.DrawRectangleRounded(rect, r / (Math.Min(rect.Width, rect.Height) / 2), 16, color);
            return;
        }
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        // Three rectangles that do not overlap, so a translucent colour is laid down once everywhere.
        Raylib.DrawRectangleRec(new Rectangle(x + r, y, w - 2 * r, h), color);
        Raylib.DrawRectangleRec(new Rectangle(x, y + r, r, h - 2 * r), color);
        Raylib.DrawRectangleRec(new Rectangle(x + w - r, y + r, r, h - 2 * r), color);
        // One quarter disc, mirrored by negative source sizes for the other three corners.
        var quarter = new Rectangle(0, 0, pixels, pixels);
        Raylib.DrawTexturePro(corner, quarter, new Rectangle(x, y, r, r), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(corner, quarter with { Width = -pixels }, new Rectangle(x + w - r, y, r, r), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(corner, quarter with { Height = -pixels }, new Rectangle(x, y + h - r, r, r), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(corner, quarter with { Width = -pixels, Height = -pixels }, new Rectangle(x + w - r, y + h - r, r, r), Vector2.Zero, 0, color);
    }

    /// <summary>
    /// How much of each pixel of an <paramref name="radius"/>-pixel square a quarter disc covers,
    /// 0 to 255, the disc's centre at the square's bottom-right corner (a top-left corner), from
    /// 4x4 samples per pixel.
    /// </summary>
    public static byte[] Coverage(int radius)
    {
        var alpha = new byte[radius * radius];
        const int n = 4;
        for (int py = 0; py < radius; py++)
            for (int px = 0; px < radius; px++)
            {
                int inside = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float dx = radius - (px + (sx + 0.5f) / n), dy = radius - (py + (sy + 0.5f) / n);
                        if (dx * dx + dy * dy <= radius * radius) inside++;
                    }
                alpha[py * radius + px] = (byte)(inside * 255 / (n * n));
            }
        return alpha;
    }

    private unsafe Texture2D TextureFor(int radius)
    {
        if (corners.TryGetValue(radius, out var known)) return known;
        var alpha = Coverage(radius);
        var rgba = new byte[alpha.Length * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = alpha[i];
        }
        Texture2D gpu;
        // The upload copies the pixels, so the array needs pinning only for the call.
        fixed (byte* pixels = rgba)
        {
            gpu = Raylib.LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = radius,
                Height = radius,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        if (gpu.Id != 0)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        corners[radius] = gpu;
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in corners.Values)
            if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
        corners.Clear();
    }
}
