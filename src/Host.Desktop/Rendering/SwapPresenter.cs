using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The portable way: the kept pixels live in a render texture (<see cref="RetainedCanvas"/>),
/// copied whole to the back buffer and swapped every frame, since a swap leaves the back buffer
/// undefined. Each frame costs a whole window's copy and transfer, however little changed.
/// </summary>
internal sealed class SwapPresenter : IWindowPresenter
{
    private readonly RetainedCanvas canvas = new();
    private bool drawnOnce;
    private bool intoCanvas;

    public string Description => "the kept canvas copied whole to the back buffer and swapped";

    public bool Begin(int width, int height)
    {
        // The first screen goes straight to the back buffer: making the kept pixels, and a software
        // renderer's first copy out of them, would hold it up. The frame after it, drawn again
        // anyway, makes them.
        intoCanvas = drawnOnce;
        drawnOnce = true;
        return intoCanvas && canvas.Begin(width, height);
    }

    public void End()
    {
        if (intoCanvas) canvas.End();
        Rlgl.DrawRenderBatchActive();
    }

    public void Present(IReadOnlyList<PixelRect> changed) => Raylib.SwapScreenBuffer();

    public void Dispose() => canvas.Dispose();
}
