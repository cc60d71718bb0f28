using Duermevela.Host.Ui;
using HostTexture = Duermevela.Host.Media.Texture;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Finds the last command of a list that paints every pixel of an area with full opacity (a
/// plain square-cornered quad, or a picture or texture without any translucent pixel, untinted
/// in alpha, not cut by a fill), so the layers beneath it need not be drawn there: each of them
/// costs a software renderer the whole area again, and an opaque layer over them leaves exactly
/// its own colour whatever they drew.
/// </summary>
internal static class OpaqueCover
{
    /// <summary>The index to start drawing from: the covering command, or -1 when none covers the area.</summary>
    public static int FirstVisible(DrawList list, CanvasTransform transform, PixelRect area, Func<HostTexture, bool> isOpaque)
    {
        var commands = list.Commands;
        // Clips only narrow, so a command counts only where its clip is still the whole area.
        var clips = new Stack<PixelRect>();
        clips.Push(PixelRect.Covering(transform.ToPixels(new DrawRect(0, 0, list.CanvasWidth, list.CanvasHeight))).Intersect(area));
        int found = -1;
        for (int i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case PushClipCommand push:
                    clips.Push(PixelRect.Covering(transform.ToPixels(push.Rect)).Intersect(clips.Peek()));
                    continue;
                case PopClipCommand:
                    if (clips.Count > 1) clips.Pop();
                    continue;
            }
            if (clips.Peek() != area) continue;
            if (OpaqueRect(commands[i], isOpaque) is { } rect && Inside(transform.ToPixels(rect)).Contains(area)) found = i;
        }
        return found;
    }

    private static DrawRect? OpaqueRect(DrawCommand command, Func<HostTexture, bool> isOpaque) => command switch
    {
        QuadCommand q when q.Color.A >= 1 && q.CornerRadius <= 0 && q.OutlineThickness <= 0 => q.Rect,
        PictureCommand p when p.Tint.A >= 1 && (p.Fill == FillMethod.None || p.FillAmount >= 1) && !p.Picture.Texture.IsDestroyed
            && isOpaque(p.Picture.Texture) => p.Rect,
        TextureCommand t when t.Tint.A >= 1 && !t.Texture.IsDestroyed && isOpaque(t.Texture) => t.Rect,
        _ => null,
    };

    // The pixels whose centres a rectangle surely holds: those are the ones the rasterizer fills.
    private static PixelRect Inside(DrawRect pixels)
    {
        int x0 = (int)MathF.Ceiling(pixels.X), y0 = (int)MathF.Ceiling(pixels.Y);
        int x1 = (int)MathF.Floor(pixels.Right), y1 = (int)MathF.Floor(pixels.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static bool Contains(this PixelRect outer, PixelRect inner) =>
        !inner.IsEmpty && inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;
}
