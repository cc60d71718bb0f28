using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The font rasterised at one pixel size. Its glyphs are made on the CPU, so text can be measured
/// before the window (and its GL context) exists, on whichever thread lays out the first screen;
/// the glyph atlas goes to the GPU on the first draw (<see cref="Drawable"/>, on the window's thread).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private Font font;
    private Image atlas;
    // Glyph index by codepoint (-1: none), for the codepoints a catalogue's texts use; a table
    // rather than a dictionary, whose code the JIT would make on the first screen's path.
    private readonly int[] indexOf;
    private readonly int fallbackIndex;
    private readonly bool owned;

    // Beyond the Basic Multilingual Plane no glyph is looked up: they all fall back.
    private const int MaxCodepoint = 0xFFFF;

    private FontFace(Font font, Image atlas, bool owned = true)
    {
        this.font = font;
        this.atlas = atlas;
        this.owned = owned;
        int largest = 0;
        for (int i = 0; i < font.GlyphCount; i++) largest = Math.Max(largest, font.Glyphs[i].Value);
        indexOf = new int[Math.Min(largest, MaxCodepoint) + 1];
        Array.Fill(indexOf, -1);
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            int codepoint = font.Glyphs[i].Value;
            if (codepoint >= 0 && codepoint < indexOf.Length) indexOf[codepoint] = i;
            if (codepoint == '?') fallbackIndex = i;
        }
    }

    /// <summary>The pixel size the glyphs were made at (what raylib calls the base size).</summary>
    public int PixelSize => font.BaseSize;

    /// <summary>
    /// Rasterises <paramref name="fileData"/> (a TTF) at <paramref name="pixelSize"/> for the
    /// codepoints given, as raylib's LoadFontEx would but without the GPU; null when the data
    /// gives no glyphs. The glyphs are made in a few slices side by side: a size is asked for
    /// in the middle of a layout, which waits for it.
    /// </summary>
    public static FontFace? Rasterise(byte[] fileData, int pixelSize, int[] codepoints)
    {
        const int padding = 4; // raylib's default for TTF atlases
        const int slices = 4;
        int count = codepoints.Length;
        // In raylib's memory, as one block: UnloadFontData frees it so.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        System.Runtime.InteropServices.NativeMemory.Clear(glyphs, (nuint)(count * sizeof(GlyphInfo)));
        int made = 0;
        fixed (byte* data = fileData)
        fixed (int* points = codepoints)
        {
            var (file, all) = ((nint)data, (nint)points);
            SideBySide.Run(slices, slices, slice =>
            {
                int start = count * slice / slices, length = count * (slice + 1) / slices - start;
                var part = Raylib.LoadFontData((byte*)file, fileData.Length, pixelSize, (int*)all + start, length, FontType.Default);
                if (part is null) return;
                // The glyphs' pictures now belong to the whole block; only the slice's own array goes.
                Buffer.MemoryCopy(part, glyphs + start, (count - start) * sizeof(GlyphInfo), length * sizeof(GlyphInfo));
                Raylib.MemFree(part);
                Interlocked.Add(ref made, length);
            });
        }
        if (made != count)
        {
            // A slice failed (the data is no font): the other slices' pictures are freed one by one.
            for (int i = 0; i < count; i++)
                if (glyphs[i].Image.Data is not null) Raylib.UnloadImage(glyphs[i].Image);
            Raylib.MemFree(glyphs);
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixelSize, padding, 0);
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = count,
            GlyphPadding = padding,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new FontFace(font, atlas);
    }

    /// <summary>The font with its atlas on the GPU, uploaded now if it is not yet; needs the window open.</summary>
    public Font Drawable()
    {
        if (font.Texture.Id == 0 && atlas.Data is not null)
        {
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Raylib.UnloadImage(atlas);
            atlas = default;
        }
        return font;
    }

    /// <summary>
    /// Width in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels with
    /// no extra spacing: the same sum raylib's MeasureTextEx and DrawTextEx make (the widest line
    /// when there are several), worked out here so it needs no GPU and no copy of the text.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (font.BaseSize <= 0 || font.GlyphCount == 0) return 0;
        float widest = 0, width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                continue;
            }
            int index = rune.Value < indexOf.Length && indexOf[rune.Value] >= 0 ? indexOf[rune.Value] : fallbackIndex;
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        }
        return Math.Max(widest, width) * (fontSize / font.BaseSize);
    }

    /// <summary>
    /// raylib's own font (the fallback when no font file can be read), drawn scaled; it has glyphs
    /// only once the window is open, and it stays raylib's.
    /// </summary>
    public static FontFace BuiltIn() => new(Raylib.GetFontDefault(), default, owned: false);

    /// <summary>False for the built-in font before the window made it: it measures nothing yet.</summary>
    public bool HasGlyphs => font.GlyphCount > 0;

    /// <summary>Frees the glyphs, and the atlas wherever it is (the GPU's needs the window still open).</summary>
    public void Dispose()
    {
        if (!owned || font.Glyphs is null) return;
        if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        else
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            if (atlas.Data is not null) Raylib.UnloadImage(atlas);
        }
        font = default;
        atlas = default;
    }
}
