namespace Duermevela.Host.Ui;

/// <summary>A control that shows something: it has a colour and, unless told otherwise, catches the pointer.</summary>
public abstract class Graphic : UiComponent
{
    private ColorF color = ColorF.White;
    private bool raycastTarget = true;

    protected Graphic(bool raycastTarget = true) => this.raycastTarget = raycastTarget;

    /// <summary>The authored colour; a button's state tint and the panel groups' alpha multiply into it.</summary>
    public ColorF Color { get => color; set => SetLook(ref color, value); }

    /// <summary>Whether the pointer hits this control (and so the handlers above it).</summary>
    public bool RaycastTarget { get => raycastTarget; set => Set(ref raycastTarget, value); }

    /// <summary>Set by a button that targets this control; refreshed at layout.</summary>
    internal ColorF StateTint { get; set; } = ColorF.White;
}
