using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// The window's pixels kept between frames in a render texture of the window's size, since
/// the back buffer's content after a swap is not promised. A frame draws only what changed
/// into it, then copies it whole into the back buffer and swaps: a copy is far cheaper for a
/// software renderer than drawing every layer of the screen again.
/// </summary>
internal sealed partial class RetainedCanvas : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D target;

    /// <summary>The kept pixels (GL's bottom-up rows); empty until the first frame.</summary>
    public Texture2D Texture => target.Texture;

    public int Width => target.Texture.Width;

    public int Height => target.Texture.Height;

    /// <summary>
    /// Starts drawing into the kept pixels at the window's size. False when they are new (the
    /// first frame, or the window changed size, or the texture could not be made): the whole
    /// window must be drawn then.
    /// </summary>
    public bool Begin(int width, int height)
    {
        bool kept = target.Id != 0 && Width == width && Height == height;
        if (!kept)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
        }
        if (target.Id != 0) Raylib.BeginTextureMode(target);
        return kept;
    }

    /// <summary>Ends drawing and copies the kept pixels into the window's back buffer, one to one.</summary>
    public void End()
    {
        if (target.Id == 0) return;
        Raylib.EndTextureMode();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        rlBlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The binding's own declaration of this call takes no arguments, so it is declared here.
    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName)]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
