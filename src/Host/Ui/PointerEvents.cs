using System.Numerics;

namespace Duermevela.Host.Ui;

/// <summary>What a pointer handler is told. Positions are in canvas units from the canvas's bottom-left, y up.</summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Where the pointer went down (the current position when it is not down).</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Wheel movement: y positive away from the user (scroll up), x positive to the right.</summary>
    public Vector2 ScrollDelta { get; init; }

    /// <summary>True once the move has passed the drag threshold.</summary>
    public bool IsDragging { get; init; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>A press and a release on the same control, with no drag between them.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>The pointer went down on this drag receiver: a drag may follow.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Makes its object a drag receiver: drags that start on it or below it come here.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Takes the wheel when it scrolls along the wheel's axis.</summary>
public interface IScrollHandler
{
    bool ScrollsAlong(Vector2 scrollDelta);
    void OnScroll(PointerEventData e);
}
