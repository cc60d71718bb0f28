namespace Duermevela.Desktop.Tests;

/// <summary>A window read back from the display: saved as PNG, with its pixels in memory.</summary>
internal sealed class Screenshot
{
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb, string path)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
        Path = path;
    }

    public int Width { get; }

    public int Height { get; }

    public string Path { get; }

    public static Screenshot Take(string windowId, string pngPath)
    {
        Tool.Run("import", "-window", windowId, pngPath);
        var ppm = Tool.RunBinary("convert", pngPath, "-depth", "8", "ppm:-");
        var (width, height, offset) = ParsePpmHeader(ppm);
        return new Screenshot(width, height, ppm[offset..(offset + width * height * 3)], pngPath);
    }

    /// <summary>Binary PPM: "P6", width, height, max value, one whitespace, then RGB bytes.</summary>
    private static (int Width, int Height, int Offset) ParsePpmHeader(byte[] data)
    {
        int pos = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)data[pos])) pos++;
            int start = pos;
            while (!char.IsWhiteSpace((char)data[pos])) pos++;
            return System.Text.Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new InvalidDataException("Not a binary PPM");
        int width = int.Parse(Token()), height = int.Parse(Token());
        Token(); // max value, 255 at depth 8
        return (width, height, pos + 1);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is outside {Width}x{Height}");
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public bool IsNear(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 6)
    {
        var c = At(x, y);
        return Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
    }

    /// <summary>Whether any pixel of the rectangle is near the colour.</summary>
    public bool AnyNear(int x, int y, int width, int height, (byte R, byte G, byte B) expected, int tolerance = 24)
    {
        for (int py = y; py < y + height; py++)
            for (int px = x; px < x + width; px++)
                if (IsNear(px, py, expected, tolerance)) return true;
        return false;
    }

    public string Describe(int x, int y) => $"pixel ({x},{y}) is {At(x, y)} in {Path}";

    /// <summary>Fails, saying what the pixel is, unless it is near the colour.</summary>
    public void AssertNear(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 6) =>
        Assert.True(IsNear(x, y, expected, tolerance), Describe(x, y));
}
