/*
 * Turns a label's text into the list of lines to draw and keeps the result on the label, in
 * CachedLines. For returns that result while its inputs still match; otherwise Lay splits the text
 * at line breaks, wraps each paragraph, drops lines beyond the height and only then shortens what
 * is left with an ellipsis. All widths come from the ITextMeasurer passed in, so the result holds
 * for that measurer alone.
 */
namespace Duermevela.Host.Ui;

/// <summary>The lines of a label as laid out for one width and height.</summary>
internal sealed record TextLines(
    string Text, float FontSize, float Width, float Height, bool Wrap, bool Ellipsis, float LineSpacing,
    ITextMeasurer Measurer, IReadOnlyList<string> Lines, float LineHeight)
{
    /// <summary>
    /// Comparing the text by reference avoids reading it through on each call. It suffices because
    /// the label's setter keeps its old string when an equal one is assigned.
    /// </summary>
    public bool Matches(TextLabel label, float width, float height, ITextMeasurer measurer) =>
        ReferenceEquals(Text, label.Text) && FontSize == label.FontSize && Width == width && Height == height &&
        Wrap == label.Wrap && Ellipsis == label.Ellipsis && LineSpacing == label.LineSpacing && ReferenceEquals(Measurer, measurer);
}

/// <summary>Breaks a label's text into lines that fit its rectangle, cutting with an ellipsis.</summary>
internal static class TextLayout
{
    public const string EllipsisMark = "…";

    /// <summary>The label's lines for its current rectangle, reusing the last result when nothing changed.</summary>
    public static TextLines For(TextLabel label, float width, float height, ITextMeasurer measurer)
    {
        if (label.CachedLines is { } cached && cached.Matches(label, width, height, measurer)) return cached;
        float lineHeight = measurer.LineHeight(label.FontSize) * label.LineSpacing;
        var lines = Lay(label.Text, label.FontSize, width, height, label.Wrap, label.Ellipsis, lineHeight, measurer);
        return label.CachedLines = new TextLines(label.Text, label.FontSize, width, height, label.Wrap, label.Ellipsis,
            label.LineSpacing, measurer, lines, lineHeight);
    }

    public static List<string> Lay(string text, float size, float width, float height, bool wrap, bool ellipsis, float lineHeight, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        // A blank paragraph stays as an empty line, and empty text still gives one line.
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrap) WrapInto(lines, paragraph, size, width, measurer);
            else lines.Add(paragraph);
        }

        // At least one line always shows, even in a rectangle shorter than a line.
        int fitting = Math.Max(1, (int)Math.Floor((height + 0.01f) / lineHeight));
        // With a line height of 40, a height of 100 fits 2 lines, so a third makes this true.
        bool cut = lines.Count > fitting;
        if (cut) lines.RemoveRange(fitting, lines.Count - fitting);
        if (!ellipsis) return lines;

        for (int i = 0; i < lines.Count; i++)
        {
            bool last = i == lines.Count - 1;
            // The last kept line gets the mark even if it fits, since text after it was dropped;
            // other lines only when too wide, as happens without wrapping.
            if (measurer.MeasureWidth(lines[i], size) > width + 0.01f || (last && cut))
                lines[i] = CutWithEllipsis(lines[i], size, width, measurer, forceMark: last && cut);
        }
        return lines;
    }

    private static void WrapInto(List<string> lines, string paragraph, float size, float width, ITextMeasurer measurer)
    {
        if (paragraph.Length == 0) { lines.Add(""); return; }
        int start = 0;
        while (start < paragraph.Length)
        {
            int end = paragraph.Length;
            if (measurer.MeasureWidth(paragraph.AsSpan(start), size) <= width)
            {
                lines.Add(paragraph[start..]);
                return;
            }
            // Longest run of whole words that fits; a single word too long for the line is broken.
            int lastBreak = -1;
            for (int i = start + 1; i <= paragraph.Length; i++)
            {
                // Testing the width before noting a space means a noted break always fits. With
                // room for 6 characters, "hello big world" stops at i = 7 with the break at 5,
                // giving "hello", then "big" and "world".
                if (measurer.MeasureWidth(paragraph.AsSpan(start, i - start), size) > width) { end = i - 1; break; }
                if (i < paragraph.Length && paragraph[i] == ' ') lastBreak = i;
            }
            if (lastBreak > start) end = lastBreak;
            // Takes at least one character, however narrow the width, or the loop would never end.
            if (end <= start) end = start + 1;
            lines.Add(paragraph[start..end].TrimEnd());
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
    }

    private static string CutWithEllipsis(string line, float size, float width, ITextMeasurer measurer, bool forceMark)
    {
        if (!forceMark && measurer.MeasureWidth(line, size) <= width) return line;
        for (int length = line.Length; length >= 0; length--)
        {
            // Skips a cut that would split a surrogate pair; the first test also keeps the index
            // inside the line.
            if (length < line.Length && length > 0 && char.IsLowSurrogate(line[length])) continue;
            var candidate = line[..length].TrimEnd() + EllipsisMark;
            // At length 0 the bare mark is returned even if it is too wide.
            if (measurer.MeasureWidth(candidate, size) <= width || length == 0) return candidate;
        }
        return EllipsisMark;
    }
}
