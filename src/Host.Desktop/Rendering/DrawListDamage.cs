using Duermevela.Host.Ui;

namespace Duermevela.Host.Desktop.Rendering;

/// <summary>
/// Compares each draw list with the one drawn before it and says which window pixels can have
/// changed, so only those are drawn again. Each drawing command is taken with the clip it is
/// drawn under and the pixels it can touch; the lists are matched from both ends, and what is
/// left in the middle is matched pair by pair when both middles are as long, else taken whole.
/// A pixel outside every region is then touched by the same commands, in the same order, under
/// the same clips as before, so it keeps its colour: redrawing the regions alone gives the same
/// pixels as drawing everything.
/// </summary>
internal sealed class DrawListDamage
{
    /// <summary>Separate regions kept at most; more are joined into one.</summary>
    public const int MaxRegions = 3;

    /// <summary>
    /// Two regions are joined when their union adds at most this many pixels to theirs: each
    /// region drawn and copied costs a software renderer a flush, a wait and a transfer, worth
    /// far more than filling a few thousand pixels more (its tiles are 64 pixels square).
    /// </summary>
    public const int JoinedExtraPixels = 4096;

    /// <summary>Regions covering more than this share of the window are drawn as the whole window.</summary>
    public const double WholeWindowShare = 0.6;

    private readonly record struct Entry(DrawCommand Command, int Version, PixelRect Clip, PixelRect Bounds, int Index, DrawRect Canvas);

    private readonly Func<TextCommand, float, DrawRect> textBounds;
    private readonly Func<DrawList, CanvasTransform, PixelRect, int>? firstVisible;
    private int lastChanged;
    private CanvasTransform comparing;
    private readonly Stack<PixelRect> clips = new();
    private readonly List<PixelRect> regions = [];
    private readonly List<PixelRect> reach = [];
    private List<Entry> previous = [];
    private List<Entry> current = [];
    private (CanvasTransform Transform, ColorF Background, int Width, int Height)? previousFrame;

    /// <param name="textBounds">Canvas units a text command's glyphs can cover at a canvas scale (see <see cref="TextRenderer.Bounds"/>).</param>
    /// <param name="firstVisible">
    /// The index of the list's command from which on a region is drawn, the layers before it
    /// being hidden (see <see cref="OpaqueCover.FirstVisible"/>); a region whose changes all lie
    /// under such a cover keeps its pixels and is dropped. Null to keep every region.
    /// </param>
    public DrawListDamage(Func<TextCommand, float, DrawRect> textBounds, Func<DrawList, CanvasTransform, PixelRect, int>? firstVisible = null)
    {
        this.textBounds = textBounds;
        this.firstVisible = firstVisible;
    }

    /// <summary>
    /// The window pixels each command of the last list compared can touch, under its clips, by
    /// the command's index (empty for the clip commands): a command can be left out of drawing
    /// any region its pixels miss.
    /// </summary>
    public IReadOnlyList<PixelRect> Reach => reach;

    /// <summary>Forgets the last list, so the next one is drawn whole (the retained pixels were lost).</summary>
    public void Forget() => previousFrame = null;

    /// <summary>
    /// The regions of the window to draw <paramref name="list"/> into: none when no pixel can
    /// have changed, the whole window when the window, the canvas's place or its background
    /// changed or the last list is not known; and takes the list as the one drawn.
    /// </summary>
    public IReadOnlyList<PixelRect> Compare(DrawList list, CanvasTransform transform, int pixelWidth, int pixelHeight)
    {
        (current, previous) = (previous, current);
        Describe(list, transform, pixelWidth, pixelHeight, current);
        var frame = (transform, list.Background, pixelWidth, pixelHeight);
        var window = new PixelRect(0, 0, pixelWidth, pixelHeight);
        regions.Clear();
        if (previousFrame != frame)
        {
            previousFrame = frame;
            regions.Add(window);
            return regions;
        }
        comparing = transform;
        CollectChanges();
        Merge();
        DropHidden(list, transform);
        long area = 0;
        foreach (var r in regions) area += r.Area;
        if (area > WholeWindowShare * window.Area)
        {
            regions.Clear();
            regions.Add(window);
        }
        return regions;
    }

    // A region where a cover lies after the last command that changed shows the cover and what
    // follows it, all as before: its pixels stay as they are.
    private void DropHidden(DrawList list, CanvasTransform transform)
    {
        if (firstVisible is null || regions.Count == 0 || lastChanged < 0 || current.Count == 0) return;
        int changedAt = current[Math.Min(lastChanged, current.Count - 1)].Index;
        regions.RemoveAll(r => firstVisible(list, transform, r) > changedAt);
    }

    private void CollectChanges()
    {
        int oldCount = previous.Count, newCount = current.Count;
        lastChanged = -1;
        int head = 0;
        while (head < oldCount && head < newCount && Same(previous[head], current[head])) head++;
        int tail = 0;
        while (tail < oldCount - head && tail < newCount - head && Same(previous[oldCount - 1 - tail], current[newCount - 1 - tail])) tail++;
        int oldEnd = oldCount - tail, newEnd = newCount - tail;
        if (oldEnd - head == newEnd - head)
        {
            for (int i = head; i < oldEnd; i++)
            {
                if (Same(previous[i], current[i])) continue;
                AddChange(ChangedPixels(previous[i], current[i]));
                lastChanged = i;
            }
            return;
        }
        for (int i = head; i < oldEnd; i++) AddChange(previous[i].Bounds);
        for (int i = head; i < newEnd; i++) AddChange(current[i].Bounds);
        // The last new command, or with none new, the first of the tail, where the old ones were taken out.
        lastChanged = newEnd > head ? newEnd - 1 : head;
    }

    // The pixels a command changed in place can have changed: where it was and where it is, or
    // for a quad that moved only one edge, the strip along that edge.
    private PixelRect ChangedPixels(in Entry before, in Entry after)
    {
        var union = before.Bounds.Union(after.Bounds);
        if (before.Clip != after.Clip || before.Command is not QuadCommand a || after.Command is not QuadCommand b
            || MovedQuadEdge.Changed(a, b) is not { } strip) return union;
        return PixelRect.Covering(comparing.ToPixels(strip), margin: 1).Intersect(after.Clip).Intersect(union);
    }

    private void AddChange(PixelRect bounds)
    {
        if (!bounds.IsEmpty) regions.Add(bounds);
    }

    // Joins regions that overlap or whose union is not much larger than the two, or larger by
    // only a few pixels, then caps their number.
    private void Merge()
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < regions.Count && !joined; i++)
                for (int j = i + 1; j < regions.Count && !joined; j++)
                {
                    var union = regions[i].Union(regions[j]);
                    long both = regions[i].Area + regions[j].Area;
                    if (union.Area > both * 5 / 4 && union.Area > both + JoinedExtraPixels) continue;
                    regions[i] = union;
                    regions.RemoveAt(j);
                    joined = true;
                }
        }
        if (regions.Count <= MaxRegions) return;
        var all = regions[0];
        foreach (var r in regions) all = all.Union(r);
        regions.Clear();
        regions.Add(all);
    }

    private static bool Same(in Entry a, in Entry b) =>
        a.Version == b.Version && a.Clip == b.Clip && a.Bounds == b.Bounds && SameCommand(a.Command, b.Command);

    // Records compare by value, but a text's lines are a list built anew each frame: compare them line by line.
    private static bool SameCommand(DrawCommand a, DrawCommand b)
    {
        if (a is TextCommand ta && b is TextCommand tb)
            return ta.Rect == tb.Rect && ta.Size == tb.Size && ta.Color == tb.Color && ta.Align == tb.Align
                && ta.VerticalAlign == tb.VerticalAlign && ta.LineHeight == tb.LineHeight
                && (ReferenceEquals(ta.Lines, tb.Lines) || ta.Lines.SequenceEqual(tb.Lines));
        return a.Equals(b);
    }

    // The drawing commands with their clips and the pixels each can touch, clipped; the clips
    // are worked out as the renderer works them out.
    private void Describe(DrawList list, CanvasTransform transform, int pixelWidth, int pixelHeight, List<Entry> into)
    {
        into.Clear();
        reach.Clear();
        clips.Clear();
        clips.Push(new PixelRect(0, 0, pixelWidth, pixelHeight));
        clips.Push(ClipFor(new DrawRect(0, 0, list.CanvasWidth, list.CanvasHeight), transform));
        var commands = list.Commands;
        for (int index = 0; index < commands.Count; index++)
        {
            var command = commands[index];
            switch (command)
            {
                case PushClipCommand push: clips.Push(ClipFor(push.Rect, transform)); reach.Add(default); continue;
                case PopClipCommand: if (clips.Count > 2) clips.Pop(); reach.Add(default); continue;
            }
            var clip = clips.Peek();
            var (canvas, version) = KnownText(command, into.Count, transform.Scale) ?? CanvasReach(command, transform.Scale);
            // One pixel more on each side for where rounding and filtering put the edges.
            var bounds = PixelRect.Covering(transform.ToPixels(canvas), margin: 1).Intersect(clip);
            into.Add(new Entry(command, version, clip, bounds, index, canvas));
            reach.Add(bounds);
        }
    }

    // A text drawn as in the same place of the last list, at the same scale, reaches as far as it
    // did then: its lines need not be measured again.
    private (DrawRect Canvas, int Version)? KnownText(DrawCommand command, int entry, float scale)
    {
        if (command is not TextCommand || previousFrame?.Transform.Scale != scale || entry >= previous.Count) return null;
        var before = previous[entry];
        return SameCommand(before.Command, command) ? (before.Canvas, before.Version) : null;
    }

    private PixelRect ClipFor(DrawRect canvas, CanvasTransform transform) =>
        PixelRect.Covering(transform.ToPixels(canvas)).Intersect(clips.Peek());

    // The canvas units a command can draw into, and the version of the pixels it draws from.
    private (DrawRect Canvas, int Version) CanvasReach(DrawCommand command, float scale) => command switch
    {
        // An outline is drawn around the rectangle, outside it.
        QuadCommand quad => (Grow(quad.Rect, quad.OutlineThickness), 0),
        PictureCommand picture => (picture.Rect, VersionOf(picture.Picture.Texture)),
        TextureCommand raw => (raw.Rect, VersionOf(raw.Texture)),
        TextCommand text => (textBounds(text, scale), 0),
        _ => (default, 0),
    };

    private static int VersionOf(Media.Texture texture) => texture.IsDestroyed ? -1 : texture.Version;

    private static DrawRect Grow(DrawRect r, float by) =>
        by <= 0 ? r : new DrawRect(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
