namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// How a frame's pixels reach the window. A frame is <see cref="Begin"/>, drawing (only the
/// changed regions when the last frame's pixels are kept), <see cref="End"/>, then
/// <see cref="Present"/>; the window is mapped between the last two on its first frame.
/// </summary>
internal interface IWindowPresenter : IDisposable
{
    /// <summary>One line for the log: how frames reach the window.</summary>
    string Description { get; }

    /// <summary>
    /// Starts a frame at the window's size in pixels. False when the last frame's pixels are
    /// not kept (the first frame, a new size): the whole window must be drawn.
    /// </summary>
    bool Begin(int width, int height);

    /// <summary>Ends the frame's drawing: everything drawn has reached the kept pixels.</summary>
    void End();

    /// <summary>Shows the kept pixels, at least those in <paramref name="changed"/> (window pixels, y down).</summary>
    void Present(IReadOnlyList<PixelRect> changed);
}
