using System.Numerics;

namespace Duermevela.Host.Ui;

/// <summary>Keys the host's controls and shortcuts understand; <see cref="MediaPlayPause"/> is a keyboard's play/pause (or Pause) key.</summary>
public enum UiKey { Tab, Enter, Space, Escape, Left, Right, Up, Down, MediaPlayPause }

internal enum UiInputKind { PointerMove, PointerPress, PointerRelease, Wheel, Key }

/// <summary>One queued input event; positions are in canvas units (bottom-left, y up).</summary>
internal readonly record struct UiInputEvent(UiInputKind Kind, Vector2 Position, Vector2 Wheel = default, UiKey Key = default, bool Shift = false);

/// <summary>
/// Where the window backend (or the headless host) leaves input for the next frame's dispatch.
/// Positions are canvas points; a backend turns window pixels into them with
/// <see cref="UiSystem.WindowPixelsToCanvas"/>.
/// </summary>
public sealed class UiInputQueue
{
    private readonly List<UiInputEvent> pending = [];

    public int Count => pending.Count;

    public void PointerMove(Vector2 canvasPoint) => pending.Add(new(UiInputKind.PointerMove, canvasPoint));

    public void PointerPress(Vector2 canvasPoint) => pending.Add(new(UiInputKind.PointerPress, canvasPoint));

    public void PointerRelease(Vector2 canvasPoint) => pending.Add(new(UiInputKind.PointerRelease, canvasPoint));

    /// <summary>Wheel notches at a point: y positive scrolls up, x positive scrolls right.</summary>
    public void Wheel(Vector2 canvasPoint, Vector2 notches) => pending.Add(new(UiInputKind.Wheel, canvasPoint, notches));

    public void Key(UiKey key, bool shift = false) => pending.Add(new(UiInputKind.Key, default, Key: key, Shift: shift));

    /// <summary>Moves the queued events into <paramref name="into"/>, in the order they came.</summary>
    internal void DrainInto(List<UiInputEvent> into)
    {
        into.AddRange(pending);
        pending.Clear();
    }
}
