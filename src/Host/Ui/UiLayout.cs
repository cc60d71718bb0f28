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
    private readonly List<IFocusable> focusables = [];
    private readonly List<float> lengths = [];

    public IReadOnlyList<LaidOutGraphic> Graphics => graphics;

    public IReadOnlyList<ClipScope> Clips => clips;

    /// <summary>Interactable keyboard-reachable controls in layout order.</summary>
    public IReadOnlyList<IFocusable> Focusables => focusables;

    /// <summary>Bumped by every pass, so a rectangle knows whether the last pass reached it.</summary>
    public int Pass { get; private set; }

    public void Run(IReadOnlyList<Canvas> canvases, CanvasRect area)
    {
        Pass++;
        graphics.Clear();
        clips.Clear();
        focusables.Clear();
        foreach (var canvas in canvases)
            Visit(canvas.SceneObject, area, area, alpha: 1, blocks: true, clip: -1, visible: area);
    }

    private readonly record struct Parts(LayoutRect? Rect, Graphic? Graphic, PanelGroup? Group, LayoutStack? Stack);

    private static Parts PartsOf(SceneObject obj)
    {
        LayoutRect? rect = null;
        Graphic? graphic = null;
        PanelGroup? group = null;
        LayoutStack? stack = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }: break;
                case LayoutRect r: rect ??= r; break;
                case Graphic g when g.Enabled: graphic ??= g; break;
                case PanelGroup p when p.Enabled: group ??= p; break;
                case LayoutStack s when s.Enabled: stack ??= s; break;
                case Button b when b.Enabled && b.Image is { } image: image.StateTint = b.CurrentTint; break;
            }
        }
        return new Parts(rect, graphic, group, stack);
    }

    /// <param name="placed">The object's rectangle when a stack already placed it; else computed from its anchors.</param>
    private void Visit(SceneObject obj, CanvasRect? placed, CanvasRect parentRect, float alpha, bool blocks, int clip, CanvasRect visible)
    {
        var parts = PartsOf(obj);
        var rect = placed ?? parts.Rect?.ComputeIn(parentRect) ?? parentRect;
        int lengthsStart = lengths.Count;
        if (parts.Stack is { } stack)
        {
            float content = MeasureChildren(obj, stack);
            if (placed is null && stack.FitContent && parts.Rect is { } own) rect = FitAlong(rect, stack.Axis, content, own.Pivot);
        }

        if (parts.Rect is { } r)
        {
            r.WorldRect = rect;
            r.VisibleArea = visible;
            r.LaidOutAnchoredPosition = r.AnchoredPosition;
            r.LaidOutPass = Pass;
        }
        if (parts.Group is { } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksInput;
        }
        if (parts.Graphic is { } graphic)
            graphics.Add(new LaidOutGraphic(graphic, rect, visible, clip, alpha, blocks));
        foreach (var component in obj.Components)
            if (component is IFocusable f and Component { IsActiveAndEnabled: true } && f.IsInteractable()) focusables.Add(f);

        if (parts.Rect is { ClipsChildren: true })
        {
            clips.Add(new ClipScope(rect, clip));
            clip = clips.Count - 1;
            visible = visible.Intersect(rect);
        }

        var children = obj.Children;
        if (parts.Stack is { } s)
        {
            PlaceStack(children, s, rect, lengthsStart, alpha, blocks, clip, visible);
            lengths.RemoveRange(lengthsStart, lengths.Count - lengthsStart);
            return;
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) Visit(children[i], null, rect, alpha, blocks, clip, visible);
    }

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
            if (!child.ActiveInHierarchy || child.GetComponent<LayoutRect>() is not { } rect) continue;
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
        float alpha, bool blocks, int clip, CanvasRect visible)
    {
        var p = stack.Padding;
        bool vertical = stack.Axis == StackAxis.Vertical;
        float cursor = vertical ? rect.YMax - p.Top : rect.X + p.Left;
        int index = lengthsStart;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<LayoutRect>() is not { } childRect)
            {
                Visit(child, null, rect, alpha, blocks, clip, visible);
                continue;
            }
            float length = lengths[index++];
            CanvasRect placed;
            if (vertical)
            {
                float width = stack.StretchAcross ? rect.Width - p.Left - p.Right : childRect.SizeDelta.X;
                placed = new CanvasRect(rect.X + p.Left, cursor - length, width, length);
                cursor -= length + stack.Spacing;
            }
            else
            {
                float height = stack.StretchAcross ? rect.Height - p.Top - p.Bottom : childRect.SizeDelta.Y;
                placed = new CanvasRect(cursor, rect.YMax - p.Top - height, length, height);
                cursor += length + stack.Spacing;
            }
            Visit(child, placed, rect, alpha, blocks, clip, visible);
        }
    }
}
