using System.Numerics;
using Duermevela.Host.Events;

namespace Duermevela.Host.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle. Pressing
/// the track moves the value there, dragging the handle follows the pointer, arrow keys step it;
/// each of these notifies the value-changed listeners. Code can set the value with or without
/// notifying. Changing the range keeps the value inside it without notifying: only the user's
/// change (or <see cref="Value"/> set from code) reaches the listeners.
/// </summary>
public sealed class Slider : UiComponent, IPointerDownHandler, IInitializePotentialDragHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IFocusable
{
    private readonly Callbacks<float> valueChanged = new();
    private float minValue;
    private float maxValue = 1f;
    private float current;
    private bool wholeNumbers;
    private bool interactable = true;
    private SliderDirection direction;
    private LayoutRect? fillRect;
    private LayoutRect? handleRect;
    private float handleGrabOffset;

    public event Action<float> ValueChanged { add => valueChanged.Add(value); remove => valueChanged.Remove(value); }

    /// <summary>Stretched from the track's start to the value.</summary>
    public LayoutRect? FillRect { get => fillRect; set { Set(ref fillRect, value); UpdateVisuals(); } }

    /// <summary>Placed at the value.</summary>
    public LayoutRect? HandleRect { get => handleRect; set { Set(ref handleRect, value); UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { Set(ref direction, value); UpdateVisuals(); } }

    public bool Interactable { get => interactable; set => Set(ref interactable, value); }

    public float MinValue { get => minValue; set { Set(ref minValue, value); Apply(current, notify: false); } }

    public float MaxValue { get => maxValue; set { Set(ref maxValue, value); Apply(current, notify: false); } }

    public bool WholeNumbers { get => wholeNumbers; set { Set(ref wholeNumbers, value); Apply(current, notify: false); } }

    /// <summary>Setting it notifies the listeners when the value changes.</summary>
    public float Value { get => current; set => Apply(value, notify: true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => Value = float.Lerp(minValue, maxValue, value);
    }

    /// <summary>Arrow-key step; 0 means a twentieth of the range (at least 1 with whole numbers).</summary>
    public float KeyStep { get; set; }

    public void SetValueWithoutNotify(float newValue) => Apply(newValue, notify: false);

    public bool IsInteractable() => InteractableSelf && PanelGroup.AllowsInteraction(SceneObject);

    /// <summary>Interactable by its own switch, active and enabled (panel groups aside).</summary>
    public bool InteractableSelf => interactable && IsActiveAndEnabled;

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    private void Apply(float requested, bool notify)
    {
        float low = Math.Min(minValue, maxValue), high = Math.Max(minValue, maxValue);
        float next = float.IsNaN(requested) ? low : Math.Clamp(requested, low, high);
        if (wholeNumbers) next = MathF.Round(next);
        if (next == current) return;
        current = next;
        // The fill and the handle mark the window changed when they move to another pixel.
        UpdateVisuals();
        if (notify) valueChanged.Raise(current);
    }

    private bool IsHorizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool IsReversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = SnapToPixels(Math.Clamp(NormalizedValue, 0, 1));
        if (IsReversed) t = 1 - t;
        int axis = IsHorizontal ? 0 : 1;
        if (fillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (IsReversed) SetAxis(ref min, axis, t);
            else SetAxis(ref max, axis, t);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (handleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            SetAxis(ref min, axis, t);
            SetAxis(ref max, axis, t);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    /// <summary>
    /// The fraction moved to the nearest whole window pixel along the track (as last laid out),
    /// so that a value creeping on (a playing clip's position) moves the fill and the handle, and
    /// so redraws the window, only when they reach another pixel.
    /// </summary>
    private float SnapToPixels(float t)
    {
        if (!IsCreated) return t;
        var track = (handleRect?.SceneObject.Parent?.GetComponent<LayoutRect>() ?? Rect).LastLaidOutRect;
        float pixels = (IsHorizontal ? track.Width : track.Height) * Engine.Ui.CanvasScale;
        return pixels >= 1 ? MathF.Round(t * pixels) / pixels : t;
    }

    private static void SetAxis(ref Vector2 v, int axis, float t)
    {
        if (axis == 0) v.X = t;
        else v.Y = t;
    }

    /// <summary>The fraction of the track at a canvas point, allowing for where the handle was grabbed.</summary>
    private float FractionAt(Vector2 point)
    {
        var track = (handleRect?.SceneObject.Parent?.GetComponent<LayoutRect>() ?? Rect).WorldRect;
        float along = IsHorizontal ? (point.X - track.X) / track.Width : (point.Y - track.Y) / track.Height;
        along -= handleGrabOffset;
        if (float.IsNaN(along)) along = 0;
        along = Math.Clamp(along, 0, 1);
        return IsReversed ? 1 - along : along;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        handleGrabOffset = 0;
        if (handleRect is { IsDestroyed: false, IsLaidOut: true } handle && handle.WorldRect.Contains(e.Position))
        {
            // Grabbing the handle off-centre must not make it jump.
            var track = (handle.SceneObject.Parent?.GetComponent<LayoutRect>() ?? Rect).WorldRect;
            var centre = handle.WorldRect.Center;
            handleGrabOffset = IsHorizontal ? (e.Position.X - centre.X) / track.Width : (e.Position.Y - centre.Y) / track.Height;
            return;
        }
        NormalizedValue = FractionAt(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) NormalizedValue = FractionAt(e.Position);
    }

    public void OnEndDrag(PointerEventData e) => handleGrabOffset = 0;

    void IFocusable.Submit() { }

    bool IFocusable.Uses(UiKey key) => IsHorizontal ? key is UiKey.Left or UiKey.Right : key is UiKey.Up or UiKey.Down;

    bool IFocusable.Step(UiKey key)
    {
        if (!((IFocusable)this).Uses(key)) return false;
        int sign = key is UiKey.Right or UiKey.Up ? 1 : -1;
        if (IsReversed) sign = -sign;
        float step = KeyStep > 0 ? KeyStep : Math.Abs(maxValue - minValue) / 20f;
        if (wholeNumbers) step = Math.Max(1, MathF.Round(step));
        Value = current + sign * step * Math.Sign(maxValue - minValue == 0 ? 1 : maxValue - minValue);
        return true;
    }
}
