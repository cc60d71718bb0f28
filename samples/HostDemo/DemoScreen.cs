/*
 * Drives a hand-made board from the window's input, one frame at a time. Each frame handles
 * pointer samples and keys first, then copies the audio status into the button label, and rebuilds
 * the draw list only if the backend is marked as changed. The values reported to the state file
 * are set along the way, so the click count written last already includes this frame's clicks.
 */
using Duermevela.Host.Desktop;
using Duermevela.Host.Scenes;
using Raylib_cs;

namespace Duermevela.HostDemo;

/// <summary>The demo's one component: reacts to clicks and keys and keeps the state file current.</summary>
internal sealed class DemoScreen : Component
{
    public DesktopWindow Window = null!;
    public DemoBackend Backend = null!;
    public StateFile State = null!;
    public double? CloseAfterSeconds;
    public DemoAudio? Audio;

    private readonly DemoBoard board = new();
    private float elapsed;

    protected override void OnStarted()
    {
        board.Build(Backend.List);
        State.Set("ready", 1);
        State.Set("clicks", 0);
    }

    protected override void OnFrame()
    {
        elapsed += Engine.Time.DeltaTime;
        foreach (var sample in Window.Pointer)
        {
            if (sample.Phase == PointerPhase.Down) State.Set("pointerDown", 1);
            if (sample.Phase == PointerPhase.Up) State.Set("pointerDown", 0);
            // A click counts on release inside the button, wherever the press began.
            if (sample.Phase == PointerPhase.Up && DemoBoard.ClickButton.Contains(sample.X, sample.Y))
            {
                board.Clicks++;
                // Without this mark the new count would not cause a rebuild below.
                Backend.Changed = true;
            }
            if (sample.Phase == PointerPhase.Up && DemoBoard.PlayButton.Contains(sample.X, sample.Y)) Audio?.Toggle();
        }
        if (Window.KeysPressed.Contains(KeyboardKey.Space)) Audio?.Toggle();
        if (Window.KeysPressed.Contains(KeyboardKey.Escape)) Engine.RequestClose();
        if (Audio is not null)
        {
            var label = Audio.Status switch
            {
                "playing" => "Pausa",
                "paused" or "stopped" => "▶ Reproducir",
                "error" => "No se puede reproducir",
                _ => "Cargando…",
            };
            // Status is read every frame, so comparing labels keeps an unchanged one from forcing
            // a rebuild.
            if (label != board.AudioLabel)
            {
                board.AudioLabel = label;
                Backend.Changed = true;
            }
            State.Set("audio", Audio.Status);
            State.Set("audioTime", Audio.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
        // Comes after all input and label changes, so one rebuild covers several in the same
        // frame.
        if (Backend.Changed) board.Build(Backend.List);
        State.Set("clicks", board.Clicks);
        if (CloseAfterSeconds is { } limit && elapsed >= limit) Engine.RequestClose();
    }
}
