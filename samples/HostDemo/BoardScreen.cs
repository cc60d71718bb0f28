/*
 * Turns pointer samples and key presses into changes to a hand-made draw list. The handlers alter
 * the board or its texture and raise Backend.Changed; a single rebuild late in the frame refills
 * the list, and the backend clears the flag once it has shown it. Audio may stay null, which turns
 * the sound controls into no-ops.
 */
using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Desktop.Window;
using Duermevela.Host.Scenes;
using Raylib_cs;

namespace Duermevela.HostDemo;

/// <summary>The hand-made board: reacts to clicks on its button and keeps the state file current.</summary>
internal sealed class BoardScreen : Component
{
    public DesktopWindow Window = null!;
    public DemoBackend Backend = null!;
    public StateFile State = null!;
    public DemoAudio? Audio;

    private readonly DemoBoard board = new();
    private int repaints;

    protected override void OnStarted()
    {
        board.Build(Backend.List);
        State.Set("ready", 1);
        State.Set("clicks", 0);
    }

    protected override void OnFrame()
    {
        foreach (var sample in Window.Pointer)
        {
            // Only the release position counts, so a press that slides off the button before
            // release does nothing.
            if (sample.Phase == PointerPhase.Up && DemoBoard.ClickButton.Contains(sample.X, sample.Y))
            {
                board.Clicks++;
                Backend.Changed = true;
            }
            if (sample.Phase == PointerPhase.Up && DemoBoard.PlayButton.Contains(sample.X, sample.Y)) Audio?.Toggle();
        }
        if (Window.KeysPressed.Contains(KeyboardKey.Space)) Audio?.Toggle();
        // C repaints the raw texture's pixels, D destroys it: the window must follow both.
        if (Window.KeysPressed.Contains(KeyboardKey.C))
        {
            board.RepaintChecker(0, 200, 200);
            repaints++;
            Backend.Changed = true;
        }
        if (Window.KeysPressed.Contains(KeyboardKey.D))
        {
            board.Checker.Destroy();
            Backend.Changed = true;
        }
        // The var pattern always matches and merely names the label, so the inequality alone
        // decides whether to rebuild.
        if (Audio is not null && DemoAudio.LabelFor(Audio.Status) is var label && label != board.AudioLabel)
        {
            board.AudioLabel = label;
            Backend.Changed = true;
        }
        // Changed starts true, so the first frame builds again even without input.
        if (Backend.Changed) board.Build(Backend.List);
        State.Set("clicks", board.Clicks);
        State.Set("uploadedTextures", Window.UploadedTextures);
        State.Set("repaints", repaints);
    }
}
