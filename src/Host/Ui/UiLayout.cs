using System.Numerics;
using Duermevela.Host.Scenes;

namespace Duermevela.Host.Ui;

/// <summary>One drawn control as the layout placed it, in drawing order (back to front).</summary>
internal readonly record struct LaidOutGraphic(Graphic Graphic, CanvasRect Rect, CanvasRect Visible, int ClipScope, float Alpha, bool BlocksInput);

/// <summary>A clipping rectangle and the one it sits inside (-1 for none).</summary>
internal readonly record struct ClipScope(CanvasRect Rect, int Parent);

/// <summary>
/// The layout pass: walks every active canvas's tree, places each layout rectangle inside its
/// parent (or along its stack), and records the drawn controls in drawing order with their
/// clip, their alpha from the panel groups and whether the pointer may hit them. Drawing and
/// hit testing read this result; nothing here draws or dispatches.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<LaidOutGraphic> graphics = [];
    private readonly List<ClipScope> clips = [];
    private readonly List<FocusEntry> focusEntries = [];
    private readonly List<IFocusable> focusables = [];
    private bool focusablesSorted;
    private readonly List<float> lengths = [];

    public IReadOnlyList<LaidOutGraphic> Graphics => graphics;

    public IReadOnlyList<ClipScope> Clips => clips;

    /// <summary>Interactable keyboard-reachable controls in reading order (sorted when first asked for after a pass).</summary>
    public IReadOnlyList<IFocusable> Focusables
    {
        get
        {
            if (!focusablesSorted) ReadingOrder.Sort(focusEntries, clips, focusables);
            focusablesSorted = true;
            return focusables;
        }
    }

    /// <summary>Bumped by every pass, so a rectangle knows whether the last pass reached it.</summary>
    public int Pass { get; private set; }

    /// <summary>
    /// True when the last pass left out the insides of stacked rows that lie wholly outside their
    /// scroll viewport. Those rows themselves are placed; what is inside them cannot be seen or
    /// hit until they scroll into view, and a full pass places it when someone asks for it.
    /// </summary>
    public bool IsPartial { get; private set; }

    private bool allowDeferral;
    private int canvasIndex;

    /// <param name="full">Lay out everything, including the insides of rows scrolled out of view.</param>
    public void Run(IReadOnlyList<Canvas> canvases, CanvasRect area, bool full)
    {
        Pass++;
        allowDeferral = !full;
        IsPartial = false;
        graphics.Clear();
        clips.Clear();
        focusEntries.Clear();
        focusablesSorted = false;
        canvasIndex = 0;
        foreach (var canvas in canvases)
        {
            canvasIndex++;
            Visit(canvas.SceneObject, area, area, new Inherited(1, true, true), clip: -1, visible: area);
        }
    }

    private readonly record struct Parts(LayoutRect? Rect, Graphic? Graphic, PanelGroup? Group, LayoutStack? Stack, Button? Button, IFocusable? Focusable);

    /// <summary>The object's user-interface components, found in one pass over its component list.</summary>
    private static Parts PartsOf(SceneObject obj)
    {
        LayoutRect? rect = null;
        Graphic? graphic = null;
        PanelGroup? group = null;
        LayoutStack? stack = null;
        Button? button = null;
        IFocusable? focusable = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case LayoutRect r: rect ??= r; break;
                case Graphic g when g.Enabled: graphic ??= g; break;
                case PanelGroup p when p.Enabled: group ??= p; break;
                case LayoutStack s when s.Enabled: stack ??= s; break;
            }
            if (c is Button b && b.Enabled) button ??= b;
            if (c is IFocusable f && c.Enabled) focusable ??= f;
        }
        return new Parts(rect, graphic, group, stack, button, focusable);
    }

    /// <summary>What the panel groups above an object pass down to it.</summary>
    private readonly record struct Inherited(float Alpha, bool BlocksInput, bool Interactable);

    /// <param name="placed">The object's rectangle when a stack already placed it; else computed from its anchors.</param>
    private void Visit(SceneObject obj, CanvasRect? placed, CanvasRect parentRect, Inherited inherited, int clip, CanvasRect visible)
    {
        var parts = PartsOf(obj);
        var rect = placed ?? parts.Rect?.ComputeIn(parentRect) ?? parentRect;
        int lengthsStart = lengths.Count;
        if (parts.Stack is { } stack)
        {
            float content = MeasureChildren(obj, stack);
            if (placed is null && stack.FitContent && parts.Rect is { } own) rect = FitAlong(rect, stack.Axis, content, own.Pivot);
        }

        if (parts.Rect is { } r) Place(r, rect, visible);
        if (parts.Group is { } group)
            inherited = new Inherited(inherited.Alpha * group.Alpha, inherited.BlocksInput && group.BlocksInput,
                inherited.Interactable && group.Interactable);
        if (parts.Button is { } button && (button.AssignedImage ?? parts.Graphic as ImageControl) is { } image)
            image.StateTint = button.TintFor(inherited.Interactable);
        if (parts.Graphic is { } graphic)
            graphics.Add(new LaidOutGraphic(graphic, rect, visible, clip, inherited.Alpha, inherited.BlocksInput));
        if (parts.Focusable is { } focusable && inherited.Interactable && focusable.InteractableSelf) focusEntries.Add(new FocusEntry(focusable, rect, clip, canvasIndex));

        if (parts.Rect is { ClipsChildren: true })
        {
            clips.Add(new ClipScope(rect, clip));
            clip = clips.Count - 1;
            visible = visible.Intersect(rect);
        }

        var children = obj.Children;
        if (parts.Stack is { } s)
        {
            PlaceStack(children, s, rect, lengthsStart, inherited, clip, visible);
            lengths.RemoveRange(lengthsStart, lengths.Count - lengthsStart);
            return;
        }
        for (int i = 0; i < children.Count; i++)
            if (IsActiveChild(children[i])) Visit(children[i], null, rect, inherited, clip, visible);
    }

    private void Place(LayoutRect r, CanvasRect rect, CanvasRect visible)
    {
        r.SetLaidOut(rect, visible, Pass);
    }

    /// <summary>The walk only reaches children of active objects, so the child's own flag decides.</summary>
    private static bool IsActiveChild(SceneObject child) => child.ActiveSelf && !child.IsDestroyed;

    private static CanvasRect FitAlong(CanvasRect rect, StackAxis axis, float length, Vector2 pivot)
    {
        if (axis == StackAxis.Vertical)
        {
            float pivotY = rect.Y + rect.Height * pivot.Y;
            return rect with { Y = pivotY - length * pivot.Y, Height = length };
        }
        float pivotX = rect.X + rect.Width * pivot.X;
        return rect with { X = pivotX - length * pivot.X, Width = length };
    }

    /// <summary>Appends each stacked child's length to <see cref="lengths"/> and returns the content's whole length.</summary>
    private float MeasureChildren(SceneObject obj, LayoutStack stack)
    {
        var p = stack.Padding;
        float total = stack.Axis == StackAxis.Vertical ? p.Top + p.Bottom : p.Left + p.Right;
        int count = 0;
        foreach (var child in obj.Children)
        {
            if (!IsActiveChild(child) || child.GetComponent<LayoutRect>() is not { } rect) continue;
            float length = PreferredLength(child, rect, stack.Axis);
            lengths.Add(length);
            total += length;
            count++;
        }
        if (count > 1) total += stack.Spacing * (count - 1);
        return total;
    }

    private float PreferredLength(SceneObject child, LayoutRect rect, StackAxis axis)
    {
        if (child.GetComponent<LayoutStack>() is { Enabled: true, FitContent: true } inner && inner.Axis == axis)
        {
            int mark = lengths.Count;
            float length = MeasureChildren(child, inner);
            lengths.RemoveRange(mark, lengths.Count - mark);
            return length;
        }
        return axis == StackAxis.Vertical ? rect.SizeDelta.Y : rect.SizeDelta.X;
    }

    private void PlaceStack(IReadOnlyList<SceneObject> children, LayoutStack stack, CanvasRect rect, int lengthsStart,
        Inherited inherited, int clip, CanvasRect visible)
    {
        var p = stack.Padding;
        bool vertical = stack.Axis == StackAxis.Vertical;
        float cursor = vertical ? rect.YMax - p.Top : rect.X + p.Left;
        int index = lengthsStart;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!IsActiveChild(child)) continue;
            if (child.GetComponent<LayoutRect>() is not { } childRect)
            {
                Visit(child, null, rect, inherited, clip, visible);
                continue;
            }
            float length = lengths[index++];
            CanvasRect placed;
            bool outOfView;
            if (vertical)
            {
                float width = stack.StretchAcross ? rect.Width - p.Left - p.Right : childRect.SizeDelta.X;
                placed = new CanvasRect(rect.X + p.Left, cursor - length, width, length);
                cursor -= length + stack.Spacing;
                outOfView = placed.Y >= visible.YMax || placed.YMax <= visible.Y;
            }
            else
            {
                float height = stack.StretchAcross ? rect.Height - p.Top - p.Bottom : childRect.SizeDelta.Y;
                placed = new CanvasRect(cursor, rect.YMax - p.Top - height, length, height);
                cursor += length + stack.Spacing;
                outOfView = placed.X >= visible.XMax || placed.XMax <= visible.X;
            }
            if (outOfView && allowDeferral && clip != -1)
            {
                Place(childRect, placed, visible);
                IsPartial = true;
                continue;
            }
            Visit(child, placed, rect, inherited, clip, visible);
        }
    }
}
