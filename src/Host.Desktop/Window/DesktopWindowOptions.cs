using Duermevela.Host.Desktop.Diagnostics;
using Duermevela.Host.Desktop.Rendering;
using Duermevela.Host.Desktop.Session;
using Duermevela.Host.Desktop.Session.Mpris;

namespace Duermevela.Host.Desktop.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopWindowOptions
{
    public string Title { get; init; } = "Duermevela";

    /// <summary>Size at a DPI scale of 1; on a denser screen the window opens larger by the scale.</summary>
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 900;

    /// <summary>The smallest window the user can make; below it text would shrink past reading.</summary>
    public int MinWidth { get; init; } = 360;

    public int MinHeight { get; init; } = 480;

    /// <summary>The TTF font for all text; null for the bundled font beside the executable.</summary>
    public string? FontPath { get; init; }

    /// <summary>Logic frames per second; the window is redrawn only on frames whose draw list changed.</summary>
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>
    /// How often an unchanged window is drawn again anyway; null for never. The window is always
    /// drawn again when it is resized, restored, gains or loses the focus or the pointer enters
    /// it, which repairs it after another window covered it on a desktop without a compositor.
    /// Off by default: each redraw costs a software renderer tens of milliseconds.
    /// </summary>
    public double? RefreshSeconds { get; init; }

    /// <summary>How the app is known to the desktop's media keys and widgets (MPRIS); null for not at all.</summary>
    public MprisIdentity? MediaPlayer { get; init; }

    /// <summary>The session bus for the media player; null for the session bus of this login.</summary>
    public string? SessionBusAddress { get; init; }

    /// <summary>
    /// Seconds between two log lines saying how many frames were presented and what each cost;
    /// null for none. By default the variable DUERMEVELA_FRAME_COST asks for them (benches do).
    /// </summary>
    public double? FrameCostReportSeconds { get; init; } = FrameCostMeter.FromEnvironment();

    /// <summary>
    /// Whether only the changed regions are copied to the window where the display allows it
    /// (see <see cref="SubBufferPresenter"/>); false for the whole window each frame. By default
    /// true, unless the variable DUERMEVELA_PRESENT is "swap".
    /// </summary>
    public bool PresentChangedRegionsOnly { get; init; } = !WindowPresenters.SwapAskedByEnvironment();

    /// <summary>Where the window marks its start-up steps; null for nowhere.</summary>
    public StartupTimeline? Timeline { get; init; }

    public static string BundledFontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
}
