using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Input;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Presents only the pixels that changed, where GLX has GLX_MESA_copy_sub_buffer (Mesa's
/// software renderer on X has it). The window's back buffer itself holds the kept pixels: it is
/// never swapped, since a swap leaves it undefined; a frame draws its changed regions straight
/// into it and copies just those rectangles to the window. A software renderer then fills and
/// sends the X server a few thousand pixels a frame instead of the whole window.
/// </summary>
internal sealed unsafe class SubBufferPresenter : IWindowPresenter
{
    public const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly nint display;
    private readonly nuint drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> copySubBuffer;
    private int width, height;
    private bool presented;

    private SubBufferPresenter(nint display, nuint drawable, nint copySubBuffer)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copySubBuffer;
    }

    public string Description => $"changed regions drawn into the kept back buffer and copied to the window ({Extension})";

    /// <summary>
    /// The presenter for the current GL context's window, or null, saying why, where the context
    /// is not GLX's or its display lacks the extension.
    /// </summary>
    public static SubBufferPresenter? TryCreate(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "not on X";
            return null;
        }
        try
        {
            nint display = GlxNative.glXGetCurrentDisplay(), context = GlxNative.glXGetCurrentContext();
            nuint drawable = GlxNative.glXGetCurrentDrawable();
            if (display == 0 || context == 0 || drawable == 0)
            {
                reason = "the GL context is not a GLX one";
                return null;
            }
            int screen = GlxNative.glXQueryContext(display, context, GlxNative.Screen, out int s) == 0 ? s : 0;
            // The extension string first: a dispatching libGL hands out an entry for any name.
            if (!HasExtension(Marshal.PtrToStringUTF8(GlxNative.glXQueryExtensionsString(display, screen)), Extension))
            {
                reason = $"the display lacks {Extension}";
                return null;
            }
            nint copy = GlxNative.glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == 0)
            {
                reason = "glXCopySubBufferMESA is missing";
                return null;
            }
            reason = "";
            return new SubBufferPresenter(display, drawable, copy);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = $"GLX cannot be reached ({ex.Message})";
            return null;
        }
    }

    /// <summary>Whether a space-separated extension list names the extension itself (not one that only starts like it).</summary>
    public static bool HasExtension(string? list, string name)
    {
        if (string.IsNullOrEmpty(list)) return false;
        foreach (var range in list.AsSpan().Split(' '))
            if (list.AsSpan(range).SequenceEqual(name)) return true;
        return false;
    }

    public bool Begin(int width, int height)
    {
        bool kept = presented && width == this.width && height == this.height;
        // The driver sizes the back buffer anew only after a swap; the one swap, before anything
        // is drawn at the new size, shows what the window held and lets it take the new size.
        if (presented && !kept)
        {
            Raylib.SwapScreenBuffer();
        }
        this.width = width;
        this.height = height;
        return kept;
    }

    public void End() => Rlgl.DrawRenderBatchActive();

    public void Present(IReadOnlyList<PixelRect> changed)
    {
        var window = new PixelRect(0, 0, width, height);
        // A window resized again since this frame began leaves the back buffer at another size
        // than the copies expect, which the X server refuses; Xlib's own handler would end the
        // process. The next frame sees the new size and draws it whole, so the error is let go.
        var previous = X11Native.XSetErrorHandler((nint)(delegate* unmanaged<nint, nint, int>)&IgnoreError);
        try
        {
            for (int i = 0; i < changed.Count; i++)
            {
                var r = changed[i].Intersect(window);
                // GL's rows run from the bottom.
                if (!r.IsEmpty) copySubBuffer(display, drawable, r.X, height - r.Bottom, r.Width, r.Height);
            }
            GlxNative.glFlush();
            // Sent now, not at the display connection's next poll, and any refusal seen here.
            _ = X11Native.XSync(display, 0);
        }
        finally
        {
            X11Native.XSetErrorHandler(previous);
        }
        presented = true;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose() { }
}
