using System.Numerics;
using Duermevela.Host.Scenes;

namespace Duermevela.Host.Ui;

/// <summary>
/// Where a control sits inside its parent's rectangle. Anchors are fractions 0..1 of the parent
/// (measured from its bottom-left, y up); the anchored position moves the pivot away from the
/// anchors' reference point and the size delta adds to the anchors' span. With both anchors at
/// one point the size delta is the plain size; with anchors apart the offsets are the insets
/// from the anchored edges. <see cref="WorldRect"/> holds the result of the last layout.
/// </summary>
public sealed class LayoutRect : UiComponent, IPlacement
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 pivot = new(0.5f, 0.5f);
    private bool clipsChildren;
    private float maxWidth;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    /// <summary>The pivot's distance from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Added to the span between the anchors; the size itself when the anchors meet.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>The point (fractions of the rectangle) that stays put when the size changes.</summary>
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>
    /// The widest this rectangle grows, in canvas units (0: no limit). A wider span is cut to it
    /// around the pivot, so a column stretched over a wide window stays centred and readable.
    /// </summary>
    public float MaxWidth { get => maxWidth; set => Set(ref maxWidth, Math.Max(0, value)); }

    /// <summary>Children are drawn and hit only inside this rectangle (a scroll view's viewport).</summary>
    public bool ClipsChildren { get => clipsChildren; set => Set(ref clipsChildren, value); }

    /// <summary>Distance of the bottom-left corner from the lower anchors.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta = sizeDelta - change;
            AnchoredPosition = anchoredPosition + change * (Vector2.One - pivot);
        }
    }

    /// <summary>Distance of the top-right corner from the upper anchors.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta = sizeDelta + change;
            AnchoredPosition = anchoredPosition + change * pivot;
        }
    }

    private CanvasRect worldRect;
    private CanvasRect visibleArea;

    /// <summary>The rectangle of the last layout, in canvas units from the canvas's bottom-left.</summary>
    public CanvasRect WorldRect
    {
        get
        {
            EnsureReached();
            return worldRect;
        }
    }

    /// <summary>What the scroll viewports above this control leave visible of the canvas (last layout).</summary>
    public CanvasRect VisibleArea
    {
        get
        {
            EnsureReached();
            return visibleArea;
        }
    }

    /// <summary>Whether the last layout reached this control (it sits under an active canvas).</summary>
    public bool IsLaidOut
    {
        get
        {
            EnsureReached();
            return ReachedByLastPass;
        }
    }

    /// <summary>Whether the last pass, full or not, placed this rectangle; asks for no further layout.</summary>
    /// <summary>The rectangle of the last layout as it was, without laying out again.</summary>
    internal CanvasRect LastLaidOutRect => worldRect;

    internal bool ReachedByLastPass => LaidOutPass > 0 && LaidOutPass == Engine.Ui.LayoutPass;

    internal int LaidOutPass { get; private set; }

    /// <summary>The anchored position at the last layout, so a moved rectangle's place is known before the next one.</summary>
    internal Vector2 LaidOutAnchoredPosition { get; private set; }

    internal void SetLaidOut(CanvasRect rect, CanvasRect visible, int pass)
    {
        worldRect = rect;
        visibleArea = visible;
        LaidOutAnchoredPosition = anchoredPosition;
        LaidOutPass = pass;
    }

    /// <summary>A rectangle inside a row scrolled out of view is placed on demand, by a full layout.</summary>
    private void EnsureReached()
    {
        if (!ReachedByLastPass) Engine.Ui.CompleteLayout();
    }

    /// <summary>The world rectangle as it stands now: the last layout moved by any later change of the anchored position.</summary>
    public CanvasRect CurrentWorldRect => WorldRect.Offset(anchoredPosition - LaidOutAnchoredPosition);

    /// <summary>Fills the parent, inset by the given margin on every side.</summary>
    public LayoutRect FillParent(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(margin, margin);
        OffsetMax = new Vector2(-margin, -margin);
        return this;
    }

    /// <summary>Anchors at one point of the parent with a plain size; the pivot goes to the same point.</summary>
    public LayoutRect Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>This rectangle laid out inside a parent rectangle.</summary>
    public CanvasRect ComputeIn(CanvasRect parent)
    {
        var anchorLow = parent.Min + anchorMin * parent.Size;
        var anchorHigh = parent.Min + anchorMax * parent.Size;
        var size = anchorHigh - anchorLow + sizeDelta;
        if (maxWidth > 0 && size.X > maxWidth) size.X = maxWidth;
        var pivotPoint = anchorLow + (anchorHigh - anchorLow) * pivot + anchoredPosition;
        var min = pivotPoint - size * pivot;
        return new CanvasRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Sets the anchored position and size delta so that, inside <paramref name="parent"/>, this lands on <paramref name="world"/>.</summary>
    public void PlaceAt(CanvasRect world, CanvasRect parent)
    {
        var anchorLow = parent.Min + anchorMin * parent.Size;
        var anchorHigh = parent.Min + anchorMax * parent.Size;
        SizeDelta = world.Size - (anchorHigh - anchorLow);
        AnchoredPosition = world.Min + world.Size * pivot - (anchorLow + (anchorHigh - anchorLow) * pivot);
    }

    object IPlacement.CaptureWorldPlacement()
    {
        Engine.Ui.UpdateLayout();
        return WorldRect;
    }

    void IPlacement.RestoreWorldPlacement(object captured)
    {
        if (captured is not CanvasRect world) return;
        Engine.Ui.UpdateLayout();
        var parentRect = SceneObject.Parent?.GetComponent<LayoutRect>() is { IsLaidOut: true } p ? p.WorldRect : Engine.Ui.CanvasArea;
        PlaceAt(world, parentRect);
    }
}
