namespace Duermevela.Host.Ui;

/// <summary>
/// How wide text is. The window backend plugs in the real font's metrics; without one the host
/// uses <see cref="ApproximateTextMeasurer"/>, which is what headless tests see.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at a font size, in canvas units.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between the baselines of two lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character half the font size wide, lines 1.25 font sizes apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value is < 0x300 or > 0x36F) count++; // combining accents take no room
        return count * fontSize * 0.5f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
