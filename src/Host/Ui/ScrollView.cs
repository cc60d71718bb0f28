using System.Numerics;

namespace Duermevela.Host.Ui;

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A viewport that clips its content and moves it by dragging (with inertia after the release
/// and elastic edges) and by the wheel along the axes that are switched on. It is a drag
/// receiver of its own, and other components can forward their potential-drag, begin-drag,
/// drag and end-drag events to it by calling the same handlers.
/// </summary>
public sealed class ScrollView : UiComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private LayoutRect? content;
    private LayoutRect? viewport;
    private bool horizontal = true;
    private bool vertical = true;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool dragging;

    /// <summary>The moving rectangle; usually a child of the viewport with a fitting <see cref="LayoutStack"/>.</summary>
    public LayoutRect? Content { get => content; set => Set(ref content, value); }

    /// <summary>The clipping window; the scroll view's own rectangle unless another is given.</summary>
    public LayoutRect Viewport
    {
        get => viewport is { IsDestroyed: false } ? viewport : Rect;
        set
        {
            Set(ref viewport, value);
            value.ClipsChildren = true;
        }
    }

    /// <summary>
    /// Off: the pointer's drags never come here directly, only when another component forwards
    /// them (a row whose own view decides between the row and the list around it).
    /// </summary>
    public bool ReceivesPointerDrags { get; set; } = true;

    public bool Horizontal { get => horizontal; set => Set(ref horizontal, value); }

    public bool Vertical { get => vertical; set => Set(ref vertical, value); }

    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved by one notch of the wheel.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Speed of the content, canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging;

    /// <summary>0 at the bottom of the content, 1 at its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition(1);
        set => SetNormalizedPosition(1, value);
    }

    /// <summary>0 at the left of the content, 1 at its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition(0);
        set => SetNormalizedPosition(0, value);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Viewport.ClipsChildren = true;
    }

    protected override void OnDisabled()
    {
        dragging = false;
        Velocity = Vector2.Zero;
        base.OnDisabled();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is not { IsDestroyed: false } || !IsActiveAndEnabled) return;
        pointerStart = e.Position;
        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content is not { IsDestroyed: false } c || !IsActiveAndEnabled) return;
        var position = contentStart + (e.Position - pointerStart);
        var offset = CalculateOffset(position - c.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = Viewport.WorldRect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public bool ScrollsAlong(Vector2 scrollDelta) =>
        Math.Abs(scrollDelta.Y) >= Math.Abs(scrollDelta.X) ? vertical : horizontal;

    public void OnScroll(PointerEventData e)
    {
        if (content is not { IsDestroyed: false } c || !IsActiveAndEnabled) return;
        var delta = e.ScrollDelta;
        var move = Math.Abs(delta.Y) >= Math.Abs(delta.X) ? new Vector2(0, -delta.Y) : new Vector2(-delta.X, 0);
        var position = c.AnchoredPosition + move * WheelStep;
        position += CalculateOffset(position - c.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected override void OnFrame()
    {
        // A list scrolled out of view (inside a row off screen) waits until it is laid out again.
        if (content is not { IsDestroyed: false, ReachedByLastPass: true } c) return;
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            // Gliding or springing back: a frame at a time, until it rests.
            Engine.RequestFrameWithin(0);
            var position = c.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = offset[axis], speed = velocity[axis], pos = position[axis];
                if (Movement == ScrollMovement.Elastic && off != 0)
                {
                    pos = Math.Abs(off) < 0.05f ? pos + off : SmoothDamp(pos, pos + off, ref speed, Elasticity, dt);
                    if (Math.Abs(speed) < 1 || Math.Abs(off) < 0.05f) speed = 0;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                position[axis] = pos;
                velocity[axis] = speed;
            }
            if (Movement == ScrollMovement.Clamped) position += CalculateOffset(position - c.AnchoredPosition);
            Velocity = velocity;
            SetContentPosition(position);
        }
        if (dragging && Inertia)
        {
            // The fling's speed is measured frame by frame while the pointer holds the list.
            Engine.RequestFrameWithin(0);
            var fresh = (c.AnchoredPosition - previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1, dt * 10));
        }
        previousPosition = c.AnchoredPosition;
    }

    /// <summary>
    /// Room, in canvas units, kept between the viewport's edges and a control that the keyboard
    /// focuses, for what covers an edge of the viewport (a panel over the bottom of a list).
    /// </summary>
    public Padding FocusMargin { get; set; }

    /// <summary>Moves the content the least distance that brings a rectangle (canvas units) inside the viewport.</summary>
    public void ScrollIntoView(CanvasRect target)
    {
        if (content is not { IsDestroyed: false, IsLaidOut: true } c) return;
        var view = Viewport.WorldRect;
        var move = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float low = target.Min[axis], high = target.Max[axis];
            if (high - low > view.Size[axis] || low < view.Min[axis]) move[axis] = view.Min[axis] - low;
            else if (high > view.Max[axis]) move[axis] = view.Max[axis] - high;
        }
        if (move == Vector2.Zero) return;
        var position = c.AnchoredPosition + move;
        position += CalculateOffset(position - c.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    private void SetContentPosition(Vector2 position)
    {
        if (content is not { IsDestroyed: false } c) return;
        var current = c.AnchoredPosition;
        c.AnchoredPosition = new Vector2(horizontal ? position.X : current.X, vertical ? position.Y : current.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit within its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (content is not { IsDestroyed: false, IsLaidOut: true } c) return Vector2.Zero;
        var view = Viewport.WorldRect;
        var bounds = c.CurrentWorldRect.Offset(delta);
        var min = bounds.Min;
        var max = bounds.Max;
        // Content smaller than the view is treated as view-sized, around its pivot.
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = view.Size[axis] - bounds.Size[axis];
            if (excess > 0)
            {
                min[axis] -= excess * c.Pivot[axis];
                max[axis] = min[axis] + view.Size[axis];
            }
        }
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > view.X) offset.X = view.X - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (vertical)
        {
            if (min.Y > view.Y) offset.Y = view.Y - min.Y;
            else if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / Math.Max(1, viewSize) + 1)) * viewSize * Math.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private float NormalizedPosition(int axis)
    {
        if (content is not { IsDestroyed: false, IsLaidOut: true } c) return 0;
        var view = Viewport.WorldRect;
        var bounds = c.CurrentWorldRect;
        float hidden = bounds.Size[axis] - view.Size[axis];
        if (hidden <= 0) return axis == 1 ? 1 : 0;
        return Math.Clamp((view.Min[axis] - bounds.Min[axis]) / hidden, 0, 1);
    }

    private void SetNormalizedPosition(int axis, float value)
    {
        if (content is not { IsDestroyed: false, IsLaidOut: true } c) return;
        var view = Viewport.WorldRect;
        var bounds = c.CurrentWorldRect;
        float hidden = bounds.Size[axis] - view.Size[axis];
        if (hidden <= 0) return;
        float wantedMin = view.Min[axis] - Math.Clamp(value, 0, 1) * hidden;
        var position = c.AnchoredPosition;
        position[axis] += wantedMin - bounds.Min[axis];
        c.AnchoredPosition = position;
    }
}
