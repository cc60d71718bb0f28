using Duermevela.Host.Logging;
using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The window's fonts and the text drawn and measured with them. Made with the window object,
/// before the native window, so a screen can be laid out with the fonts it will be drawn with
/// while the window is still being made.
/// </summary>
internal sealed class WindowText : IDisposable
{
    private FontCache? fonts;
    private bool measuring;

    public WindowText(string fontPath, Log log)
    {
        fonts = new FontCache(fontPath, log);
        Renderer = new TextRenderer(fonts);
    }

    public TextRenderer Renderer { get; }

    /// <summary>True when the font file could not be read and raylib's own small font stands in.</summary>
    public bool UsesBuiltInFont => fonts?.UsesBuiltInFont ?? false;

    /// <summary>Gives <paramref name="ui"/> this text's measure; true the first time, false once it has it.</summary>
    public bool GiveMeasureTo(UiSystem ui)
    {
        if (measuring) return false;
        measuring = true;
        ui.TextMeasurer = new RaylibTextMeasurer(Renderer, ui);
        return true;
    }

    /// <summary>Drops every font size made so far, for a new DPI scale.</summary>
    public void ClearFonts() => fonts?.Clear();

    public void Dispose()
    {
        fonts?.Dispose();
        fonts = null;
    }
}
