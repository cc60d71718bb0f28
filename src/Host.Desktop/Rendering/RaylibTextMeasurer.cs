using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The host's text measure, with the bundled font at the size it will be drawn at on screen
/// (the UI's canvas scale), so wrapped lines and ellipses fit where they are drawn.
/// </summary>
internal sealed class RaylibTextMeasurer(TextRenderer text, UiSystem ui) : ITextMeasurer
{
    /// <summary>Same spacing as the headless host's measure, so layouts match between the two.</summary>
    public const float LineSpacing = 1.25f;

    public float MeasureWidth(ReadOnlySpan<char> line, float fontSize) => text.MeasureWidth(line, fontSize, ui.CanvasScale);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
