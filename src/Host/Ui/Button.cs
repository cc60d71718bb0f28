using Duermevela.Host.Events;

namespace Duermevela.Host.Ui;

/// <summary>
/// A pressable control. Its image control (the one on its own object unless another is given)
/// takes the tint of its state: normal, hovered, pressed or disabled. A click reaches the click
/// listeners only while the button is interactable, active, enabled and not under a panel group
/// that switched interaction off.
/// </summary>
public sealed class Button : UiComponent, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerDownHandler, IPointerUpHandler, IFocusable
{
    private readonly Callbacks clicked = new();
    private ImageControl? image;
    private bool interactable = true;
    private bool hovered;
    private bool pressed;
    private ColorF normalTint = ColorF.White;
    private ColorF hoverTint = new(0.92f, 0.92f, 0.92f, 1f);
    private ColorF pressedTint = new(0.75f, 0.75f, 0.75f, 1f);
    private ColorF disabledTint = new(0.75f, 0.75f, 0.75f, 0.5f);

    /// <summary>Raised on a click, and by Enter or Space while the button has the keyboard focus.</summary>
    public event Action Clicked { add => clicked.Add(value); remove => clicked.Remove(value); }

    /// <summary>The image control that shows the state tint; by default the one on this object.</summary>
    public ImageControl? Image
    {
        get => image is { IsDestroyed: false } ? image : SceneObject.GetComponent<ImageControl>();
        set => Set(ref image, value);
    }

    /// <summary>The image control given by the builder, if any.</summary>
    internal ImageControl? AssignedImage => image is { IsDestroyed: false } ? image : null;

    public bool Interactable { get => interactable; set => Set(ref interactable, value); }

    public ColorF NormalTint { get => normalTint; set => Set(ref normalTint, value); }

    public ColorF HoverTint { get => hoverTint; set => Set(ref hoverTint, value); }

    public ColorF PressedTint { get => pressedTint; set => Set(ref pressedTint, value); }

    public ColorF DisabledTint { get => disabledTint; set => Set(ref disabledTint, value); }

    public bool IsInteractable() => InteractableSelf && PanelGroup.AllowsInteraction(SceneObject);

    /// <summary>Interactable by its own switch, active and enabled (panel groups aside).</summary>
    public bool InteractableSelf => interactable && IsActiveAndEnabled;

    /// <summary>The tint of the current state.</summary>
    public ColorF CurrentTint => TintFor(PanelGroup.AllowsInteraction(SceneObject));

    /// <summary>The tint of the current state when the panel groups above allow interaction or not.</summary>
    internal ColorF TintFor(bool groupsAllow) =>
        !(groupsAllow && InteractableSelf) ? disabledTint : pressed ? pressedTint : hovered ? hoverTint : normalTint;

    /// <summary>Presses the button from code: the listeners run when it is interactable.</summary>
    public void Press()
    {
        if (IsInteractable()) clicked.Raise();
    }

    public void OnPointerClick(PointerEventData e) => Press();

    public void OnPointerEnter(PointerEventData e) => Set(ref hovered, true);

    public void OnPointerExit(PointerEventData e)
    {
        Set(ref hovered, false);
        Set(ref pressed, false);
    }

    public void OnPointerDown(PointerEventData e) => Set(ref pressed, true);

    public void OnPointerUp(PointerEventData e) => Set(ref pressed, false);

    protected override void OnDisabled()
    {
        hovered = pressed = false;
        base.OnDisabled();
    }

    void IFocusable.Submit() => Press();

    bool IFocusable.Uses(UiKey key) => false;

    bool IFocusable.Step(UiKey key) => false;
}
