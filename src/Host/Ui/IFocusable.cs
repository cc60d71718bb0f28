namespace Duermevela.Host.Ui;

/// <summary>A control that the keyboard can reach with Tab: buttons and sliders.</summary>
internal interface IFocusable
{
    LayoutRect Rect { get; }

    bool IsInteractable();

    /// <summary>Interactable by its own switch, before the panel groups above it are asked.</summary>
    bool InteractableSelf { get; }

    /// <summary>Enter or Space on the focused control.</summary>
    void Submit();

    /// <summary>Whether the control uses the key itself when focused (a slider its arrows along its axis).</summary>
    bool Uses(UiKey key);

    /// <summary>An arrow key on the focused control; false when the control does not use it.</summary>
    bool Step(UiKey key);
}
