namespace Duermevela.Host.Ui;

public enum StackAxis { Vertical, Horizontal }

/// <summary>Space kept free inside a rectangle's edges.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Lines up the active children one after another: a vertical stack from the top down, a
/// horizontal one from the left. Each child keeps its own length along the axis (its size delta)
/// and, with <see cref="StretchAcross"/>, fills the stack's breadth. With <see cref="FitContent"/>
/// the stack's own length becomes that of its content, so a scroll view's content grows with it.
/// </summary>
public sealed class LayoutStack : UiComponent
{
    private StackAxis axis;
    private Padding padding;
    private float spacing;
    private bool stretchAcross = true;
    private bool fitContent = true;

    public StackAxis Axis { get => axis; set => Set(ref axis, value); }

    public Padding Padding { get => padding; set => Set(ref padding, value); }

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    public bool StretchAcross { get => stretchAcross; set => Set(ref stretchAcross, value); }

    public bool FitContent { get => fitContent; set => Set(ref fitContent, value); }
}
