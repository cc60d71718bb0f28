using Duermevela.Host.Ui;

namespace Duermevela.Host.Media;

/// <summary>Which render target drawing and clearing go to; none means the screen.</summary>
public sealed class Graphics
{
    public RenderTarget? ActiveRenderTarget { get; set; }

    /// <summary>Clears the active render target; with none active (the screen) it does nothing, since the UI redraws it whole.</summary>
    public void Clear(bool clearDepth, bool clearColor, ColorF color)
    {
        if (!ActiveRenderTarget.IsNone()) ActiveRenderTarget!.Clear(clearDepth, clearColor, color);
    }
}
