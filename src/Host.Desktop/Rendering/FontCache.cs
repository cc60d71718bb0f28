using Duermevela.Host.Logging;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The bundled font rasterised at each pixel size text is drawn at, so glyphs are sampled 1:1
/// and stay crisp whatever the canvas scale. Sizes not used lately are unloaded first. A size is
/// rasterised on the CPU where it is first measured, which may be before the window opens (the
/// first screen is laid out while the window is made), and goes to the GPU where it is first drawn.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxSizes = 12;

    // Latin-1 and Latin Extended-A, plus the punctuation and symbols a catalogue's texts use.
    internal static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x180 - 0xA0),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2192, 0x25B6, 0x25A0, 0x2713, 0x2715, 0x266A, 0x2605,
    ];

    private readonly string? path;
    private readonly Log log;
    private readonly Dictionary<int, (FontFace Face, long LastUse)> faces = [];
    private byte[]? fileData;
    private FontFace? builtIn;
    private long uses;
    private bool unreadable;

    public FontCache(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    public int LoadedSizes => faces.Count;

    /// <summary>True once the font file could not be read: text then uses raylib's built-in font, which has glyphs only once the window is open.</summary>
    public bool UsesBuiltInFont => unreadable;

    public FontFace Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        uses++;
        if (faces.TryGetValue(pixelSize, out var entry))
        {
            faces[pixelSize] = (entry.Face, uses);
            return entry.Face;
        }
        if (Load(pixelSize) is not { } face) return BuiltIn();
        if (faces.Count >= MaxSizes) UnloadLeastRecent();
        faces[pixelSize] = (face, uses);
        return face;
    }

    private FontFace? Load(int pixelSize)
    {
        if (unreadable) return null;
        try
        {
            fileData ??= path is not null ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        // raylib warns for every accented capital taller than the nominal size; that is expected.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var face = fileData is null ? null : FontFace.Rasterise(fileData, pixelSize, Codepoints);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (face is not null) return face;
        unreadable = true;
        log.Error($"Font not found or not readable: {path ?? "(none)"}; text falls back to the built-in font without accents");
        return null;
    }

    // raylib's font is there once the window is: asked for before, it is looked up again next time.
    private FontFace BuiltIn()
    {
        if (builtIn is { HasGlyphs: true }) return builtIn;
        var face = FontFace.BuiltIn();
        if (face.HasGlyphs) builtIn = face;
        return face;
    }

    private void UnloadLeastRecent()
    {
        var oldest = faces.MinBy(kv => kv.Value.LastUse);
        oldest.Value.Face.Dispose();
        faces.Remove(oldest.Key);
    }

    public void Clear()
    {
        foreach (var (face, _) in faces.Values) face.Dispose();
        faces.Clear();
    }

    public void Dispose() => Clear();
}
