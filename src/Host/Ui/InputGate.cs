namespace Duermevela.Host.Ui;

/// <summary>
/// Lets a view that covers the whole window (a dimmed night view) take the input that wakes it.
/// While <see cref="Closed"/>, the first press, wheel notch or key opens the gate and reaches no
/// control; for a press, neither do the moves and the release that finish its gesture. Pointer
/// moves alone pass, so hovering wakes nothing. It also notes when the user last pressed, turned
/// the wheel or typed, for views that wait for a quiet spell.
/// </summary>
public sealed class InputGate
{
    private bool swallowingGesture;

    /// <summary>Set by the covering view; the waking input clears it.</summary>
    public bool Closed { get; set; }

    /// <summary>Frame time (seconds) of the last press, wheel or key; 0 before any.</summary>
    public double LastInputTime { get; private set; }

    /// <summary>
    /// Asked when an input comes while closed: true when the covered screen itself needs the user
    /// (a notice, a retry), so the input opens the gate and goes on to the controls as well.
    /// </summary>
    public Func<bool>? PassesThrough { get; set; }

    /// <summary>Raised once a waking input has opened the gate.</summary>
    public event Action? Opened;

    /// <summary>Whether the event stops here instead of reaching the controls.</summary>
    internal bool Absorbs(UiInputEvent e, double now)
    {
        bool deliberate = e.Kind is UiInputKind.PointerPress or UiInputKind.Wheel or UiInputKind.Key;
        if (deliberate) LastInputTime = now;
        if (swallowingGesture)
        {
            if (e.Kind == UiInputKind.PointerRelease) swallowingGesture = false;
            return true;
        }
        if (!Closed || !deliberate) return false;
        Closed = false;
        bool passes = PassesThrough?.Invoke() == true;
        swallowingGesture = !passes && e.Kind == UiInputKind.PointerPress;
        Opened?.Invoke();
        return !passes;
    }
}
