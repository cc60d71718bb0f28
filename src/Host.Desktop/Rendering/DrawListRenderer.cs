using System.Numerics;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Draws a host draw list with raylib. Everything is drawn in canvas units under one transform
/// to window pixels; only clip rectangles are converted to pixels, because scissors are.
/// </summary>
internal sealed class DrawListRenderer
{
    private readonly TextureCache textures;
    private readonly TextRenderer text;
    private readonly Stack<PixelRect> clips = new();
    private int baseClips;
    private PixelRect? applied;
    private CanvasTransform transform;
    private double now;

    private readonly RoundedCorners corners;

    public DrawListRenderer(TextureCache textures, TextRenderer text, RoundedCorners corners)
    {
        this.corners = corners;
        this.textures = textures;
        this.text = text;
    }

    /// <summary>Whether layers hidden under an opaque one that covers the whole area are left out (see <see cref="OpaqueCover"/>).</summary>
    public bool SkipsHiddenLayers { get; set; } = true;

    /// <summary>Drawing commands the last call left out as hidden.</summary>
    public int HiddenCommands { get; private set; }

    /// <summary>The smallest font size the last frame drew, in window pixels (0 when it drew no text).</summary>
    public float SmallestTextPixels { get; private set; }

    /// <summary>Drawing commands the last call left out as lying wholly outside its area.</summary>
    public int OutsideCommands { get; private set; }

    /// <summary>
    /// Draws the list into <paramref name="area"/> of the window (pixels) and nowhere else: the
    /// area is cleared and every command is drawn under its scissor, so the pixels inside come
    /// out as a whole redraw would make them. With <paramref name="reach"/>, the window pixels
    /// each command of the list can touch by its index (see <see cref="DrawListDamage.Reach"/>),
    /// a command that cannot touch the area is not drawn at all: under the scissor it would lay
    /// down nothing, yet cost its vertices and a batch.
    /// </summary>
    public void Render(DrawList list, CanvasTransform transform, double now, PixelRect area, IReadOnlyList<PixelRect>? reach = null)
    {
        SmallestTextPixels = 0;
        this.transform = transform;
        this.now = now;
        text.Scale = transform.Scale;
        clips.Clear();
        clips.Push(area);
        int first = SkipsHiddenLayers ? OpaqueCover.FirstVisible(list, transform, area, textures.IsOpaque) : -1;
        // Under an opaque cover the background would be painted over at once; a software
        // renderer clears a scissored area by drawing it, so that is left out too.
        if (first < 0)
        {
            ApplyClip();
            Raylib.ClearBackground(list.Background.ToRaylib());
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(transform.OffsetX, transform.OffsetY, 0);
        Rlgl.Scalef(transform.Scale, transform.Scale, 1);
        PushClip(new DrawRect(0, 0, list.CanvasWidth, list.CanvasHeight));
        baseClips = clips.Count;
        HiddenCommands = 0;
        OutsideCommands = 0;
        var commands = list.Commands;
        bool reachKnown = reach is not null && reach.Count == commands.Count;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command)
            {
                case PushClipCommand push: PushClip(push.Rect); continue;
                case PopClipCommand: PopClip(); continue;
            }
            if (i < first)
            {
                HiddenCommands++;
                Keep(command);
                continue;
            }
            // Counted also where left out of this area: it is drawn in the window all the same.
            if (command is TextCommand sized)
            {
                float pixels = sized.Size * transform.Scale;
                if (SmallestTextPixels == 0 || pixels < SmallestTextPixels) SmallestTextPixels = pixels;
            }
            if (reachKnown && reach![i].Intersect(area).IsEmpty)
            {
                OutsideCommands++;
                Keep(command);
                continue;
            }
            ApplyClip();
            switch (command)
            {
                case QuadCommand quad: DrawQuad(quad); break;
                case PictureCommand picture: DrawPicture(picture); break;
                case TextureCommand raw: DrawTexture(raw); break;
                case TextCommand label: text.Draw(label, transform); break;
            }
        }
        // An unbalanced list must not leave a scissor behind for the next frame.
        Raylib.EndScissorMode();
        applied = null;
        clips.Clear();
        Rlgl.PopMatrix();
        textures.ReleaseStale(now);
    }

    // A picture left out still counts as shown, so its texture stays uploaded.
    private void Keep(DrawCommand command)
    {
        if (command is PictureCommand picture) textures.Touch(picture.Picture.Texture, now);
        else if (command is TextureCommand raw) textures.Touch(raw.Texture, now);
    }

    private static Rectangle ToRectangle(DrawRect r) => new(r.X, r.Y, r.Width, r.Height);

    private void DrawQuad(QuadCommand quad)
    {
        if (quad.Color.A <= 0 || quad.Rect.Width <= 0 || quad.Rect.Height <= 0) return;
        var rect = ToRectangle(quad.Rect);
        var color = quad.Color.ToRaylib();
        float shortSide = Math.Min(quad.Rect.Width, quad.Rect.Height);
        float roundness = quad.CornerRadius <= 0 ? 0 : Math.Min(1f, quad.CornerRadius / (shortSide / 2));
        int segments = Math.Clamp((int)(quad.CornerRadius * transform.Scale / 2) + 4, 4, 24);
        if (quad.OutlineThickness > 0)
        {
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, quad.OutlineThickness, color);
            else Raylib.DrawRectangleLinesEx(rect, quad.OutlineThickness, color);
        }
        else if (roundness > 0) corners.Fill(rect, quad.CornerRadius, transform.Scale, color);
        else Raylib.DrawRectangleRec(rect, color);
    }

    private void DrawTexture(TextureCommand raw)
    {
        if (textures.Get(raw.Texture, now) is not { } gpu) return;
        var source = new Rectangle(0, 0, raw.Texture.Width, raw.Texture.Height);
        Raylib.DrawTexturePro(gpu, source, ToRectangle(raw.Rect), Vector2.Zero, 0, raw.Tint.ToRaylib());
    }

    private void DrawPicture(PictureCommand cmd)
    {
        var picture = cmd.Picture;
        float amount = Math.Clamp(cmd.FillAmount, 0, 1);
        if (cmd.Fill != FillMethod.None && amount <= 0) return;
        if (textures.Get(picture.Texture, now) is not { } gpu) return;
        var region = picture.Region;
        var source = new Rectangle(region.X, region.Y, region.Width, region.Height);
        var dest = cmd.Rect;
        var tint = cmd.Tint.ToRaylib();
        bool sliced = !picture.Borders.IsZero;
        var fill = amount >= 1 ? FillMethod.None : cmd.Fill;

        if (fill == FillMethod.Radial)
        {
            DrawRadial(gpu, picture, dest, amount, tint);
            return;
        }
        if (!sliced)
        {
            // A plain picture is cut by shrinking both the source region and the destination.
            if (fill == FillMethod.Horizontal)
            {
                source.Width *= amount;
                dest = dest with { Width = dest.Width * amount };
            }
            else if (fill == FillMethod.Vertical)
            {
                source.Y += source.Height * (1 - amount);
                source.Height *= amount;
                dest = dest with { Y = dest.Y + dest.Height * (1 - amount), Height = dest.Height * amount };
            }
            Raylib.DrawTexturePro(gpu, source, ToRectangle(dest), Vector2.Zero, 0, tint);
            return;
        }
        // A nine-sliced picture keeps its borders whole; a fill clips it instead.
        bool clipped = fill != FillMethod.None;
        if (fill == FillMethod.Horizontal) PushClip(dest with { Width = dest.Width * amount });
        else if (fill == FillMethod.Vertical) PushClip(dest with { Y = dest.Y + dest.Height * (1 - amount), Height = dest.Height * amount });
        ApplyClip();
        var b = picture.Borders;
        var patch = new NPatchInfo
        {
            Source = source,
            Left = (int)b.Left,
            Top = (int)b.Top,
            Right = (int)b.Right,
            Bottom = (int)b.Bottom,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(gpu, patch, ToRectangle(dest), Vector2.Zero, 0, tint);
        if (clipped) PopClip();
    }

    /// <summary>A radial fill: a clockwise sector from the top, cut from the picture as a triangle fan.</summary>
    private static void DrawRadial(Texture2D gpu, Picture picture, DrawRect dest, float amount, Color tint)
    {
        var outline = RadialFill.Outline(dest, amount);
        var region = picture.Region;
        float cx = dest.X + dest.Width / 2, cy = dest.Y + dest.Height / 2;
        Rlgl.CheckRenderBatchLimit(outline.Count * 3);
        // After Begin: a change of draw mode resets the batch's texture to the default white one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        void Vertex(float x, float y)
        {
            float u = (region.X + (x - dest.X) / dest.Width * region.Width) / gpu.Width;
            float v = (region.Y + (y - dest.Y) / dest.Height * region.Height) / gpu.Height;
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
        for (int i = 0; i + 1 < outline.Count; i++)
        {
            // Counter-clockwise on screen, as raylib's own triangles are wound.
            Vertex(cx, cy);
            Vertex(outline[i + 1].X, outline[i + 1].Y);
            Vertex(outline[i].X, outline[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Clips only move the stack; the scissor follows just before something is drawn, since each
    // change of it flushes the batch, and a run of clips around commands left out needs none.
    private void PushClip(DrawRect rect) =>
        clips.Push(PixelRect.Covering(transform.ToPixels(rect)).Intersect(clips.Peek()));

    private void PopClip()
    {
        // The outermost clips (the area drawn, the canvas) stay until the end of the list.
        if (clips.Count > baseClips) clips.Pop();
    }

    private void ApplyClip()
    {
        var clip = clips.Peek();
        if (applied == clip) return;
        applied = clip;
        Raylib.BeginScissorMode(clip.X, clip.Y, clip.Width, clip.Height);
    }
}
