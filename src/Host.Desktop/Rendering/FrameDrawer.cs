using Duermevela.Host.Desktop.Diagnostics;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Logging;
using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// How a frame reaches the screen: the draw list is compared with the last one drawn
/// (<see cref="DrawListDamage"/>), only the regions that changed are drawn into the kept pixels
/// (<see cref="KeptPixelsFrame"/>), and the presenter copies those regions, or the whole window,
/// to the screen. Needs the window's GL context: made once the native window exists.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly RoundedCorners corners = new();
    private readonly DrawListRenderer renderer;
    private readonly DrawListDamage damage;
    private readonly IWindowPresenter presenter;
    private readonly FrameCostMeter? frameCost;
    private readonly PixelRect[] wholeWindow = new PixelRect[1];
    private IReadOnlyList<PixelRect> regions = [];
    private bool keptPixels;
    private (int Width, int Height) reportedSize;

    public FrameDrawer(TextRenderer text, DesktopWindowOptions options, Log log)
    {
        renderer = new DrawListRenderer(textures, text, corners);
        damage = new DrawListDamage(text.Bounds, (l, t, area) => OpaqueCover.FirstVisible(l, t, area, textures.IsOpaque));
        presenter = WindowPresenters.Choose(options, log);
        if (options.FrameCostReportSeconds is { } every) frameCost = new FrameCostMeter(every);
    }

    /// <summary>Where the last frame put the canvas in the window's pixels.</summary>
    public CanvasTransform Transform { get; private set; } = new(1, 0, 0);

    /// <summary>Host textures uploaded to the GPU now.</summary>
    public int UploadedTextures => textures.Count;

    /// <summary>
    /// Fits <paramref name="list"/> to a window of <paramref name="width"/> by <paramref name="height"/>
    /// pixels and finds the regions that changed since the last frame drawn. False when nothing
    /// is to be presented: the list changed only where nothing shows (under an opaque cover) and
    /// the whole window is not owed.
    /// </summary>
    public bool FindChanges(DrawList list, int width, int height, bool wholeWindowOwed)
    {
        Transform = CanvasTransform.Fit(list.CanvasWidth, list.CanvasHeight, width, height);
        frameCost?.FrameStarting();
        regions = damage.Compare(list, Transform, width, height);
        wholeWindow[0] = new PixelRect(0, 0, width, height);
        return regions.Count > 0 || wholeWindowOwed;
    }

    /// <summary>
    /// Draws the changed regions into the kept pixels; where the presenter keeps none (the first
    /// frame, a new size) the whole window is drawn.
    /// </summary>
    public void DrawChanges(DrawList list, double now)
    {
        var window = wholeWindow[0];
        keptPixels = KeptPixelsFrame.Draw(presenter, renderer, list, Transform, now, window.Width, window.Height, regions, damage.Reach);
    }

    /// <summary>
    /// Puts the frame on the screen: the changed regions, or the whole window when it is owed or
    /// was drawn whole. A frame where nothing changed (an expose, a refresh) presents the kept pixels again.
    /// </summary>
    public void Present(bool wholeWindowOwed)
    {
        presenter.Present(!keptPixels || wholeWindowOwed ? wholeWindow : regions);
        frameCost?.FramePresented();
    }

    /// <summary>A line for the log once per window size drawn: how small its smallest text came out, in pixels.</summary>
    public string? TextSizeReport(int width, int height)
    {
        if (renderer.SmallestTextPixels <= 0 || reportedSize == (width, height)) return null;
        reportedSize = (width, height);
        return $"Drawn at {width}x{height} pixels: smallest text {renderer.SmallestTextPixels:0.0} px";
    }

    /// <summary>The frame-cost line, when one is due (see <see cref="FrameCostMeter"/>).</summary>
    public string? TakeCostReport() => frameCost?.TakeReport();

    /// <summary>Unloads the textures and the presenter's buffers; call while the GL context exists.</summary>
    public void Dispose()
    {
        textures.Dispose();
        corners.Dispose();
        presenter.Dispose();
    }
}
