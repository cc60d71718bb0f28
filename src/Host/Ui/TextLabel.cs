namespace Duermevela.Host.Ui;

/// <summary>
/// Text in its rectangle: size, colour, alignment, wrapping onto more lines and an ellipsis
/// when it does not fit. Labels let the pointer through unless told otherwise. The rectangle
/// does not follow the text, so a new text only draws again, without a new layout.
/// </summary>
public sealed class TextLabel : Graphic
{
    private string text = "";
    private float fontSize = 32;
    private TextAlign align = TextAlign.Left;
    private TextVerticalAlign verticalAlign = TextVerticalAlign.Middle;
    private bool wrap = true;
    private bool ellipsis = true;
    private float lineSpacing = 1f;

    public TextLabel() : base(raycastTarget: false) { }

    public string Text { get => text; set => SetLook(ref text, value ?? ""); }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get => fontSize; set => SetLook(ref fontSize, Math.Max(1, value)); }

    public TextAlign Align { get => align; set => SetLook(ref align, value); }

    public TextVerticalAlign VerticalAlign { get => verticalAlign; set => SetLook(ref verticalAlign, value); }

    /// <summary>Break lines at spaces to fit the width (else one line per line break).</summary>
    public bool Wrap { get => wrap; set => SetLook(ref wrap, value); }

    /// <summary>End the last line that fits with "…" when the text is cut.</summary>
    public bool Ellipsis { get => ellipsis; set => SetLook(ref ellipsis, value); }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set => SetLook(ref lineSpacing, Math.Max(0.1f, value)); }

    /// <summary>The lines of the last layout, kept while text, size and width stay the same.</summary>
    internal TextLines? CachedLines { get; set; }
}
