namespace Duermevela.Host.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopWindowOptions
{
    public string Title { get; init; } = "Duermevela";

    /// <summary>Size at a DPI scale of 1; on a denser screen the window opens larger by the scale.</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 900;

    public int MinWidth { get; init; } = 240;

    public int MinHeight { get; init; } = 320;

    /// <summary>The TTF font for all text; null for the bundled font beside the executable.</summary>
    public string? FontPath { get; init; }

    /// <summary>Logic frames per second; the window is redrawn only on frames whose draw list changed.</summary>
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// How often an unchanged window is shown again from the last draw list, so a window that
    /// another one covered on a desktop without a compositor does not stay damaged.
    /// </summary>
    public double RefreshSeconds { get; init; } = 1.0;

    public static string BundledFontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
}
