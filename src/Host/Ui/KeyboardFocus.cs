namespace Duermevela.Host.Ui;

/// <summary>
/// Keyboard navigation: Tab and Shift+Tab walk the interactable buttons and sliders in layout
/// order, Enter and Space press the focused button, arrows move a focused slider (or, on a
/// control that has no use for them, the focus). A pointer press hides the focus ring.
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly UiSystem ui;

    public KeyboardFocus(UiSystem ui) => this.ui = ui;

    public IFocusable? Focused { get; private set; }

    public void Set(IFocusable? control)
    {
        if (ReferenceEquals(Focused, control)) return;
        Focused = control;
        ui.MarkChanged();
    }

    /// <summary>Drops the focus when its control is gone, inactive or no longer interactable.</summary>
    public void Validate()
    {
        if (Focused is not null && !Focused.IsInteractable()) Set(null);
    }

    /// <summary>Whether the focused control has a use of its own for the key, so shortcuts leave it alone.</summary>
    public bool FocusedUses(UiKey key) => Focused is { } f && f.IsInteractable() && f.Uses(key);

    public void Handle(UiKey key, bool shift, IReadOnlyList<IFocusable> reachable)
    {
        if (Focused is not null && !Contains(reachable, Focused)) Set(null);
        switch (key)
        {
            case UiKey.Tab:
                Move(shift ? -1 : 1, reachable);
                break;
            case UiKey.Enter or UiKey.Space when Focused is { } f:
                f.Submit();
                break;
            case UiKey.Escape:
                Set(null);
                break;
            case UiKey.Left or UiKey.Right or UiKey.Up or UiKey.Down:
                if (Focused is { } target && target.Step(key)) break;
                Move(key is UiKey.Left or UiKey.Up ? -1 : 1, reachable);
                break;
        }
    }

    private void Move(int direction, IReadOnlyList<IFocusable> reachable)
    {
        if (reachable.Count == 0) { Set(null); return; }
        int index = Focused is null ? -1 : IndexOf(reachable, Focused);
        int next = index < 0
            ? (direction > 0 ? 0 : reachable.Count - 1)
            : ((index + direction) % reachable.Count + reachable.Count) % reachable.Count;
        Set(reachable[next]);
        ScrollIntoView(reachable[next]);
    }

    /// <summary>
    /// Every scroll view above the newly focused control moves so that the control shows with its
    /// whole focus ring, clear of the scroll view's <see cref="ScrollView.FocusMargin"/>.
    /// </summary>
    private static void ScrollIntoView(IFocusable control)
    {
        var target = control.Rect;
        for (var o = target.SceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollView>() is not { IsActiveAndEnabled: true } scroll) continue;
            var r = target.CurrentWorldRect.Inflate(DrawListBuilder.FocusRingReach);
            var m = scroll.FocusMargin;
            scroll.ScrollIntoView(new CanvasRect(r.X - m.Left, r.Y - m.Bottom, r.Width + m.Left + m.Right, r.Height + m.Top + m.Bottom));
            o.Engine.Ui.UpdateLayout();
        }
    }

    private static bool Contains(IReadOnlyList<IFocusable> list, IFocusable item) => IndexOf(list, item) >= 0;

    private static int IndexOf(IReadOnlyList<IFocusable> list, IFocusable item)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }
}
