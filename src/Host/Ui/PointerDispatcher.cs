using System.Numerics;
using Duermevela.Host.Scenes;

namespace Duermevela.Host.Ui;

/// <summary>
/// Pointer dispatch. Hit testing takes the top-most drawn control under the point that catches
/// the pointer (active, enabled, inside every scroll viewport above it, and with no panel group
/// above it that lets input through). A press tells the nearest pointer-down handler and the
/// nearest drag receiver (potential drag) up the hierarchy; a move of more than
/// <see cref="DragThreshold"/> canvas units from the press begins a drag, and every drag event
/// up to the release goes to that receiver. A release without a drag, over the control that
/// took the press, is a click. Enter and leave follow the pointer; the wheel goes to the
/// deepest scroll handler that scrolls along the wheel's axis.
/// </summary>
internal sealed class PointerDispatcher
{
    public const float DragThreshold = 10f;

    private readonly UiSystem ui;
    private readonly List<SceneObject> hovered = [];
    private readonly List<SceneObject> nowHovered = [];
    private Vector2 position;
    private Vector2 pressPosition;
    private bool isDown;
    private bool dragging;
    private SceneObject? downReceiver;
    private SceneObject? clickReceiver;
    private SceneObject? dragReceiver;

    public PointerDispatcher(UiSystem ui) => this.ui = ui;

    public Vector2 Position => position;

    public bool IsDown => isDown;

    /// <summary>The control that would take a press at a point, or none.</summary>
    public SceneObject? HitTest(Vector2 point)
    {
        var graphics = ui.Layout.Graphics;
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var item = graphics[i];
            var g = item.Graphic;
            if (!item.BlocksInput || !g.RaycastTarget || g.IsDestroyed) continue;
            if (!item.Rect.Contains(point) || !item.Visible.Contains(point)) continue;
            if (!g.IsActiveAndEnabled) continue;
            return g.SceneObject;
        }
        return null;
    }

    public void Move(Vector2 point)
    {
        var delta = point - position;
        position = point;
        UpdateHover(point);
        if (!isDown || dragReceiver is null) return;
        if (!dragging && Vector2.Distance(point, pressPosition) > DragThreshold)
        {
            dragging = true;
            Send<IBeginDragHandler>(dragReceiver, h => h.OnBeginDrag(Event(delta)));
        }
        if (dragging) Send<IDragHandler>(dragReceiver, h => h.OnDrag(Event(delta)));
    }

    public void Press(Vector2 point)
    {
        if (isDown) Release(position);
        Move(point);
        isDown = true;
        dragging = false;
        pressPosition = point;
        var hit = HitTest(point);
        downReceiver = FindUp<IPointerDownHandler>(hit);
        clickReceiver = FindUp<IPointerClickHandler>(hit);
        dragReceiver = FindUp<IDragHandler>(hit, AcceptsPointerDrags);
        if (downReceiver is not null) Send<IPointerDownHandler>(downReceiver, h => h.OnPointerDown(Event()));
        if (dragReceiver is not null) Send<IInitializePotentialDragHandler>(dragReceiver, h => h.OnInitializePotentialDrag(Event()));
    }

    public void Release(Vector2 point)
    {
        if (!isDown) { Move(point); return; }
        if (point != position) Move(point);
        isDown = false;
        var down = downReceiver;
        var click = clickReceiver;
        var drag = dragReceiver;
        bool wasDragging = dragging;
        downReceiver = clickReceiver = dragReceiver = null;
        dragging = false;
        if (down is not null) Send<IPointerUpHandler>(down, h => h.OnPointerUp(Event()));
        if (wasDragging && drag is not null)
        {
            Send<IEndDragHandler>(drag, h => h.OnEndDrag(Event()));
        }
        else if (click is not null)
        {
            ui.UpdateLayout();
            if (FindUp<IPointerClickHandler>(HitTest(point)) == click)
                Send<IPointerClickHandler>(click, h => h.OnPointerClick(Event()));
        }
        ui.UpdateLayout();
        UpdateHover(point);
    }

    public void Wheel(Vector2 point, Vector2 notches)
    {
        if (notches == Vector2.Zero) return;
        for (var o = HitTest(point); o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is not IScrollHandler handler || !c.IsActiveAndEnabled || !handler.ScrollsAlong(notches)) continue;
                Guard(c, () => handler.OnScroll(new PointerEventData { Position = point, PressPosition = point, ScrollDelta = notches }));
                return;
            }
        }
    }

    /// <summary>Forgets a press whose receivers were destroyed or switched off.</summary>
    public void DropDeadReceivers()
    {
        if (downReceiver is { ActiveInHierarchy: false }) downReceiver = null;
        if (clickReceiver is { ActiveInHierarchy: false }) clickReceiver = null;
        if (dragReceiver is { ActiveInHierarchy: false }) { dragReceiver = null; dragging = false; }
        hovered.RemoveAll(static o => o.IsDestroyed);
    }

    private PointerEventData Event(Vector2 delta = default) => new()
    {
        Position = position,
        PressPosition = isDown || dragging ? pressPosition : position,
        Delta = delta,
        IsDragging = dragging,
    };

    private void UpdateHover(Vector2 point)
    {
        nowHovered.Clear();
        for (var o = HitTest(point); o is not null; o = o.Parent) nowHovered.Add(o);
        foreach (var old in hovered)
            if (!nowHovered.Contains(old) && !old.IsDestroyed) Send<IPointerExitHandler>(old, h => h.OnPointerExit(Event()));
        foreach (var fresh in nowHovered)
            if (!hovered.Contains(fresh)) Send<IPointerEnterHandler>(fresh, h => h.OnPointerEnter(Event()));
        hovered.Clear();
        hovered.AddRange(nowHovered);
    }

    /// <summary>A scroll view can opt out of taking drags itself, so that only forwarded ones reach it.</summary>
    private static bool AcceptsPointerDrags(Component c) => c is not ScrollView { ReceivesPointerDrags: false };

    private static bool IsDragEvent<T>() =>
        typeof(T) == typeof(IInitializePotentialDragHandler) || typeof(T) == typeof(IBeginDragHandler) ||
        typeof(T) == typeof(IDragHandler) || typeof(T) == typeof(IEndDragHandler);

    /// <summary>The nearest object, from <paramref name="from"/> up, with an active and enabled handler of the kind.</summary>
    private static SceneObject? FindUp<T>(SceneObject? from, Func<Component, bool>? accepts = null) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled && (accepts is null || accepts(c))) return o;
        return null;
    }

    private void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        if (target.IsDestroyed) return;
        bool drag = IsDragEvent<T>();
        foreach (var c in target.Components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled && (!drag || AcceptsPointerDrags(c))) Guard(c, () => call(handler));
    }

    private void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception ex) { ui.Engine.Log.Exception($"{c.GetType().Name} on '{c.SceneObject.Name}' (pointer event)", ex); }
    }
}
