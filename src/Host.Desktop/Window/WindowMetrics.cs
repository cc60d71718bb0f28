using Raylib_cs;

namespace Duermevela.Host.Desktop.Window;

/// <summary>The window's drawable size in pixels and the screen's DPI scale, as last read from raylib.</summary>
internal sealed class WindowMetrics
{
    /// <summary>The screen's DPI scale (1 on an ordinary screen).</summary>
    public float DpiScale { get; private set; } = 1;

    public int PixelWidth { get; private set; }

    public int PixelHeight { get; private set; }

    /// <summary>On a dense screen the window opens larger by its scale, within the screen's height.</summary>
    public void FitToScreen(int width, int height)
    {
        var scale = Raylib.GetWindowScaleDPI();
        DpiScale = scale.Y > 0 ? scale.Y : 1;
        if (DpiScale != 1)
        {
            int monitor = Raylib.GetCurrentMonitor();
            float room = Raylib.GetMonitorHeight(monitor) * 0.9f / height;
            float factor = Math.Max(1, Math.Min(DpiScale, room));
            Raylib.SetWindowSize((int)(width * factor), (int)(height * factor));
        }
        PixelWidth = Raylib.GetRenderWidth();
        PixelHeight = Raylib.GetRenderHeight();
    }

    /// <summary>Reads them again after a poll: whether the size changed, and whether the scale did (text is then made anew).</summary>
    public (bool Resized, bool Rescaled) Update()
    {
        bool resized = false, rescaled = false;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width != PixelWidth || height != PixelHeight)
        {
            PixelWidth = width;
            PixelHeight = height;
            resized = true;
        }
        var dpi = Raylib.GetWindowScaleDPI().Y;
        if (dpi > 0 && dpi != DpiScale)
        {
            DpiScale = dpi;
            rescaled = true;
        }
        return (resized, rescaled);
    }
}
