using Duermevela.Host.Logging;
using Raylib_cs;

namespace Duermevela.Host.Desktop;

/// <summary>
/// The bundled font rasterised at each pixel size text is drawn at, so glyphs are sampled 1:1
/// and stay crisp whatever the canvas scale. Sizes not used lately are unloaded first.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 12;

    // Latin-1 and Latin Extended-A, plus the punctuation and symbols a catalogue's texts use.
    private static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x180 - 0xA0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2192, 0x25B6, 0x25A0, 0x2713, 0x2715, 0x266A, 0x2605,
    ];

    private readonly string? path;
    private readonly Log log;
    private readonly Dictionary<int, (Font Font, long LastUse)> fonts = [];
    private long uses;
    private bool reportedMissing;

    public FontCache(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    public int LoadedSizes => fonts.Count;

    public Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        uses++;
        if (fonts.TryGetValue(pixelSize, out var entry))
        {
            fonts[pixelSize] = (entry.Font, uses);
            return entry.Font;
        }
        if (fonts.Count >= MaxSizes) UnloadLeastRecent();
        var font = Load(pixelSize);
        fonts[pixelSize] = (font, uses);
        return font;
    }

    private Font Load(int pixelSize)
    {
        if (path is not null && File.Exists(path))
        {
            // raylib warns for every accented capital taller than the nominal size; that is expected.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
        }
        if (!reportedMissing)
        {
            reportedMissing = true;
            log.Error($"Font not found or not readable: {path ?? "(none)"}; text falls back to the built-in font without accents");
        }
        return Raylib.GetFontDefault();
    }

    private void UnloadLeastRecent()
    {
        var oldest = fonts.MinBy(kv => kv.Value.LastUse);
        Unload(oldest.Value.Font);
        fonts.Remove(oldest.Key);
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }

    public void Clear()
    {
        foreach (var (font, _) in fonts.Values) Unload(font);
        fonts.Clear();
    }

    public void Dispose() => Clear();
}
