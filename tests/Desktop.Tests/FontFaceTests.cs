using System.Numerics;
using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;
using Raylib_cs;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// The font made on the CPU (to measure before the window exists) against raylib's own loading
/// of the same file at the same size: the same widths to the pixel, and the same pixels drawn.
/// </summary>
public sealed class FontFaceTests : IDisposable
{
    private readonly FontCache cache = new(DesktopWindowOptions.BundledFontPath, new Log());

    public FontFaceTests()
    {
        _ = DesktopSession.Display;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(480, 120, "font face");
        Assert.True(Raylib.IsWindowReady(), "no window on the virtual display");
    }

    public void Dispose()
    {
        cache.Dispose();
        Raylib.CloseWindow();
    }

    public static TheoryData<string, int> Texts => new()
    {
        { "Añadir a mi lista", 18 },
        { "ÁÉÍÓÚ ñ ü ¿Qué?", 31 },
        // Not in the font's set: each falls back to the question mark's glyph.
        { "luna 🌙 y 中", 18 },
        { "Volver → ★ ♪", 24 },
        { "dos\nlíneas, la segunda más larga", 14 },
        { "", 18 },
    };

    [Theory, MemberData(nameof(Texts))]
    public void TextMeasuresAsRaylibMeasuresItsOwnFont(string text, int pixels)
    {
        var reference = LoadedByRaylib(pixels);
        try
        {
            Assert.Equal(Raylib.MeasureTextEx(reference, text, pixels, 0).X, cache.Get(pixels).MeasureWidth(text, pixels));
            // Drawn at another size than its own, the width scales as raylib's does.
            Assert.Equal(Raylib.MeasureTextEx(reference, text, pixels * 1.5f, 0).X, cache.Get(pixels).MeasureWidth(text, pixels * 1.5f), 3);
        }
        finally
        {
            Raylib.UnloadFont(reference);
        }
    }

    [Theory]
    [InlineData("Añadir a mi lista", 18)]
    [InlineData("¿Qué cuento leemos? ÁÑ", 31)]
    public void TextDrawsTheSamePixelsAsRaylibsOwnFont(string text, int pixels)
    {
        var reference = LoadedByRaylib(pixels);
        try
        {
            var expected = Drawn(reference, text, pixels);
            var actual = Drawn(cache.Get(pixels).Drawable(), text, pixels);
            Assert.Contains(expected, b => b > 200);
            Assert.Equal(expected, actual);
        }
        finally
        {
            Raylib.UnloadFont(reference);
        }
    }

    private static Font LoadedByRaylib(int pixels)
    {
        var font = Raylib.LoadFontEx(DesktopWindowOptions.BundledFontPath, pixels, FontCache.Codepoints, FontCache.Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    // The text drawn white on black into a texture, read back as RGBA bytes.
    private static unsafe byte[] Drawn(Font font, string text, int pixels)
    {
        var target = Raylib.LoadRenderTexture(480, 120);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            Raylib.DrawTextEx(font, text, new Vector2(4, 4), pixels, 0, new Color(255, 255, 255, 255));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
