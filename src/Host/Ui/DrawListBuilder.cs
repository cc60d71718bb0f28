using Duermevela.Host.Scenes;

namespace Duermevela.Host.Ui;

/// <summary>
/// Turns a finished layout into the draw list: each visible control's command with its final
/// colour (authored colour × state tint × panel-group alpha), clip pushes and pops around the
/// controls inside scroll viewports, and the keyboard focus ring on top. Controls that are fully
/// clipped away or fully transparent add nothing.
/// </summary>
internal sealed class DrawListBuilder
{
    public const float FocusRingGap = 4f;
    public const float FocusRingThickness = 3f;
    public static readonly ColorF FocusRingColor = new(1f, 0.78f, 0.42f, 1f);

    private readonly List<int> pushPath = [];

    public void Build(DrawList list, UiLayout layout, CanvasRect area, ColorF background, IFocusable? focused, ITextMeasurer measurer)
    {
        list.Clear();
        list.CanvasWidth = area.Width;
        list.CanvasHeight = area.Height;
        list.Background = background;
        var clips = layout.Clips;
        int current = -1;
        foreach (var item in layout.Graphics)
        {
            if (!item.Visible.Overlaps(item.Rect)) continue;
            var command = CommandFor(item, area.Height, measurer);
            if (command is null) continue;
            current = MoveToClip(list, clips, current, item.ClipScope);
            bool cropped = IsCoverFit(item.Graphic);
            if (cropped) list.Add(new PushClipCommand(item.Rect.ToDrawRect(area.Height)));
            list.Add(command);
            if (cropped) list.Add(new PopClipCommand());
        }
        MoveToClip(list, clips, current, -1);
        AddFocusRing(list, focused, area);
    }

    private static DrawCommand? CommandFor(in LaidOutGraphic item, float canvasHeight, ITextMeasurer measurer)
    {
        var g = item.Graphic;
        var color = g.Color * g.StateTint;
        color = color.WithAlpha(color.A * item.Alpha);
        if (color.A <= 0) return null;
        var rect = item.Rect;
        switch (g)
        {
            case ImageControl image when image.Picture.IsNone():
                return PlainQuad(image, rect, color, canvasHeight);
            case ImageControl image:
                var picture = image.Picture!;
                if (image.CoverAspect) rect = FitAspect(rect, picture.Width, picture.Height, cover: true);
                else if (image.PreserveAspect) rect = FitAspect(rect, picture.Width, picture.Height);
                return new PictureCommand(rect.ToDrawRect(canvasHeight), picture, color, image.FillMethod, image.FillAmount);
            case RawImageControl raw when raw.Texture.IsNone():
                return null;
            case RawImageControl raw:
                if (raw.CoverAspect) rect = FitAspect(rect, raw.Texture!.Width, raw.Texture.Height, cover: true);
                return new TextureCommand(rect.ToDrawRect(canvasHeight), raw.Texture!, color);
            case TextLabel label when label.Text.Length == 0:
                return null;
            case TextLabel label:
                var lines = TextLayout.For(label, rect.Width, rect.Height, measurer);
                return new TextCommand(rect.ToDrawRect(canvasHeight), lines.Lines, label.FontSize, color,
                    label.Align, label.VerticalAlign, lines.LineHeight);
            default:
                return null;
        }
    }

    /// <summary>A plain rectangle; horizontal and vertical fills shorten it from the left or the bottom.</summary>
    private static QuadCommand? PlainQuad(ImageControl image, CanvasRect rect, ColorF color, float canvasHeight)
    {
        float amount = image.FillAmount;
        if (image.FillMethod == FillMethod.Horizontal) rect = rect with { Width = rect.Width * amount };
        else if (image.FillMethod == FillMethod.Vertical) rect = rect with { Height = rect.Height * amount };
        if (image.FillMethod != FillMethod.None && amount <= 0) return null;
        float radius = Math.Min(image.CornerRadius, Math.Min(rect.Width, rect.Height) / 2);
        return new QuadCommand(rect.ToDrawRect(canvasHeight), color, radius);
    }

    // A cover-fit picture is drawn larger than its rectangle and cut to it by a clip of its own.
    private static bool IsCoverFit(Graphic graphic) => graphic switch
    {
        ImageControl image => image.CoverAspect && !image.Picture.IsNone(),
        RawImageControl raw => raw.CoverAspect && !raw.Texture.IsNone(),
        _ => false,
    };

    /// <summary>The picture's shape scaled to fit inside the rectangle, or with <paramref name="cover"/> to cover it, centred.</summary>
    private static CanvasRect FitAspect(CanvasRect rect, float width, float height, bool cover = false)
    {
        if (width <= 0 || height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float scale = cover ? Math.Max(rect.Width / width, rect.Height / height) : Math.Min(rect.Width / width, rect.Height / height);
        float w = width * scale, h = height * scale;
        return new CanvasRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    /// <summary>Pops out of clips that do not hold the target and pushes those down to it.</summary>
    private int MoveToClip(DrawList list, IReadOnlyList<ClipScope> clips, int current, int target)
    {
        if (current == target) return target;
        while (current != -1 && !IsWithin(clips, target, current))
        {
            list.Add(new PopClipCommand());
            current = clips[current].Parent;
        }
        pushPath.Clear();
        for (int s = target; s != current; s = clips[s].Parent) pushPath.Add(s);
        for (int i = pushPath.Count - 1; i >= 0; i--)
            list.Add(new PushClipCommand(clips[pushPath[i]].Rect.ToDrawRect(list.CanvasHeight)));
        return target;
    }

    private static bool IsWithin(IReadOnlyList<ClipScope> clips, int scope, int ancestor)
    {
        for (int s = scope; s != -1; s = clips[s].Parent)
            if (s == ancestor) return true;
        return false;
    }

    /// <summary>How far the focus ring reaches outside its control.</summary>
    public const float FocusRingReach = FocusRingGap + FocusRingThickness;

    private static void AddFocusRing(DrawList list, IFocusable? focused, CanvasRect area)
    {
        if (focused is null || !focused.Rect.ReachedByLastPass) return;
        var rect = focused.Rect;
        var control = rect.WorldRect;
        var visible = rect.VisibleArea;
        // A control scrolled out of sight shows no ring; one in sight shows its whole ring, also
        // where it reaches past the edge of the list or row that holds the control.
        if (!visible.Overlaps(control)) return;
        var ring = control.Inflate(FocusRingGap);
        var allowed = visible.Inflate(FocusRingReach).Intersect(area);
        bool clipped = allowed != area;
        if (clipped) list.Add(new PushClipCommand(allowed.ToDrawRect(area.Height)));
        // The ring follows the control's rounding: a round button gets a round ring.
        float corner = (focused as Component)?.GetComponent<ImageControl>()?.CornerRadius ?? 0;
        float radius = Math.Min(corner, Math.Min(control.Width, control.Height) / 2);
        list.Add(new QuadCommand(ring.ToDrawRect(area.Height), FocusRingColor, radius > 0 ? radius + FocusRingGap : 0, FocusRingThickness));
        if (clipped) list.Add(new PopClipCommand());
    }
}
