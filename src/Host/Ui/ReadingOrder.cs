namespace Duermevela.Host.Ui;

/// <summary>A keyboard-reachable control as the layout found it: its rectangle and the clip it sits in.</summary>
internal readonly record struct FocusEntry(IFocusable Control, CanvasRect Rect, int ClipScope, int Canvas);

/// <summary>
/// Puts the keyboard-reachable controls in reading order: rows from the top down, each row left
/// to right. A clipping area (a scroll view) is read as one block at its place on the screen, its
/// own controls in reading order inside it, so a list is read to its end, also what is scrolled
/// out of view, before the panel and the menu bar below it. Equal places keep the tree's order;
/// canvases are read one after the other, back to front.
/// </summary>
internal static class ReadingOrder
{
    private readonly record struct Block(CanvasRect Rect, int Index, IFocusable? Control, int Scope);

    public static void Sort(IReadOnlyList<FocusEntry> entries, IReadOnlyList<ClipScope> clips, List<IFocusable> into)
    {
        into.Clear();
        int start = 0;
        while (start < entries.Count)
        {
            int end = start;
            while (end < entries.Count && entries[end].Canvas == entries[start].Canvas) end++;
            Append(-1, Slice(entries, start, end), clips, into);
            start = end;
        }
    }

    private static List<FocusEntry> Slice(IReadOnlyList<FocusEntry> entries, int start, int end)
    {
        var part = new List<FocusEntry>(end - start);
        for (int i = start; i < end; i++) part.Add(entries[i]);
        return part;
    }

    private static void Append(int scope, IReadOnlyList<FocusEntry> entries, IReadOnlyList<ClipScope> clips, List<IFocusable> into)
    {
        var blocks = new List<Block>();
        var seenScopes = new HashSet<int>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.ClipScope == scope)
            {
                blocks.Add(new Block(e.Rect, i, e.Control, -1));
                continue;
            }
            // The outermost clip below this scope that holds the control stands for it here.
            int child = ChildOf(scope, e.ClipScope, clips);
            if (child >= 0 && seenScopes.Add(child)) blocks.Add(new Block(clips[child].Rect, i, null, child));
        }
        foreach (var block in InRows(blocks))
        {
            if (block.Control is { } control) into.Add(control);
            else Append(block.Scope, entries, clips, into);
        }
    }

    /// <summary>The clip directly inside <paramref name="scope"/> on the way to <paramref name="inner"/>, or -1.</summary>
    private static int ChildOf(int scope, int inner, IReadOnlyList<ClipScope> clips)
    {
        for (int s = inner; s >= 0; s = clips[s].Parent)
            if (clips[s].Parent == scope) return s;
        return -1;
    }

    private static IEnumerable<Block> InRows(List<Block> blocks)
    {
        // Canvas y grows upwards: the highest top edge comes first.
        var byTop = blocks.OrderByDescending(b => b.Rect.YMax).ThenBy(b => b.Index).ToList();
        var row = new List<Block>();
        int start = 0;
        while (start < byTop.Count)
        {
            row.Clear();
            var first = byTop[start];
            row.Add(first);
            int next = start + 1;
            while (next < byTop.Count && SameRow(first.Rect, byTop[next].Rect)) row.Add(byTop[next++]);
            foreach (var b in row.OrderBy(b => b.Rect.X).ThenBy(b => b.Index)) yield return b;
            start = next;
        }
    }

    // Each one's middle lies within the other's height.
    private static bool SameRow(CanvasRect a, CanvasRect b)
    {
        float am = a.Y + a.Height / 2, bm = b.Y + b.Height / 2;
        return am >= b.Y && am <= b.YMax && bm >= a.Y && bm <= a.YMax;
    }
}
