using System.Numerics;

namespace Duermevela.Host.Ui;

public enum CanvasScaleMode
{
    /// <summary>The reference size maps onto the window; <see cref="Canvas.MatchWidthOrHeight"/> decides the blend.</summary>
    ScaleWithWindow,

    /// <summary>One canvas unit is one logical pixel: window pixels divided by the DPI scale.</summary>
    ConstantPixelSize,

    /// <summary>
    /// The whole reference size fits in the window: the smaller of the two ratios decides, and the
    /// canvas grows past the reference along the other axis.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a user-interface tree. Its rectangle always covers the whole window. The first
/// canvas (lowest <see cref="SortOrder"/>) decides how canvas units map to window pixels for
/// the whole user interface; canvases with a higher sort order draw on top and take the pointer first.
/// </summary>
public sealed class Canvas : UiComponent
{
    private Vector2 referenceSize = new(1080, 1920);
    private float matchWidthOrHeight = 0.5f;
    private CanvasScaleMode scaleMode;
    private int sortOrder;

    public Vector2 ReferenceSize
    {
        get => referenceSize;
        set => Set(ref referenceSize, Vector2.Max(value, Vector2.One));
    }

    /// <summary>0 scales by the width alone, 1 by the height alone, between them a geometric blend.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => Set(ref matchWidthOrHeight, Math.Clamp(value, 0f, 1f)); }

    public CanvasScaleMode ScaleMode { get => scaleMode; set => Set(ref scaleMode, value); }

    public int SortOrder { get => sortOrder; set => Set(ref sortOrder, value); }

    /// <summary>The window's rectangle in pixels, from its bottom-left (what safe-area fitting measures against).</summary>
    public CanvasRect PixelRect => new(0, 0, Engine.Ui.WindowWidth, Engine.Ui.WindowHeight);

    /// <summary>Window pixels per canvas unit that this canvas asks for.</summary>
    internal float ScaleFor(int windowWidth, int windowHeight, float dpiScale)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return Math.Max(0.01f, dpiScale);
        float byWidth = Math.Max(1, windowWidth) / referenceSize.X;
        float byHeight = Math.Max(1, windowHeight) / referenceSize.Y;
        if (scaleMode == CanvasScaleMode.Expand) return Math.Min(byWidth, byHeight);
        return MathF.Pow(2, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), matchWidthOrHeight));
    }

    protected override void OnEnabled()
    {
        Engine.Ui.Register(this);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        Engine.Ui.Unregister(this);
        base.OnDisabled();
    }
}
