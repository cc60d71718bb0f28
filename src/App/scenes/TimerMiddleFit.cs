using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// Fits the sleep timer's middle panel to its height. A low window (a wide laptop one) leaves no
/// room for the moon or the ring, which would then spill over the bedtime card and hide the pause
/// button: there the idle text fills the card alone, and the time left, its caption and the pause
/// button sit in one row. A taller panel gets the roomy layout back as it was built.
/// </summary>
internal sealed class TimerMiddleFit : Component
{
    /// <summary>The height, in design units, the ring with the pause button under it needs.</summary>
    public const float RoomyHeight = 258;

    private readonly List<(LayoutRect Rect, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Size, Vector2 Position)> built = [];
    private LayoutRect middle = null!;
    private SceneObject moon = null!, track = null!, fill = null!, pauseCaption = null!;
    private LayoutRect hintRect = null!, ringArea = null!, remaining = null!, until = null!, pause = null!;
    private TextLabel hint = null!;
    private float hintSize;
    private bool? compact;

    public bool Compact => compact == true;

    protected override void OnCreated()
    {
        middle = SceneObject.GetComponent<LayoutRect>()!;
        var idle = SceneObject.FindChild("OpenTimer")!;
        var progress = SceneObject.FindChild("TimerProgress")!;
        var ring = progress.FindChild("RingArea")!;
        moon = idle.FindChild("Moon")!;
        track = ring.FindChild("Track")!;
        fill = ring.FindChild("Fill")!;
        pauseCaption = progress.FindChild("PauseCaption")!;
        hint = idle.FindChild("Hint")!.GetComponent<TextLabel>()!;
        hintSize = hint.FontSize;
        hintRect = Keep(idle.FindChild("Hint")!);
        ringArea = Keep(ring);
        remaining = Keep(ring.FindChild("RemainingTime")!);
        until = Keep(ring.FindChild("Until")!);
        pause = Keep(progress.FindChild("Pause")!);
        Keep(pauseCaption);
    }

    protected override void OnFrame()
    {
        float height = middle.WorldRect.Height / Unit;
        if (height <= 0) return; // not laid out yet
        bool low = height < RoomyHeight;
        if (compact == low) return;
        compact = low;
        foreach (var b in built)
        {
            b.Rect.AnchorMin = b.AnchorMin;
            b.Rect.AnchorMax = b.AnchorMax;
            b.Rect.Pivot = b.Pivot;
            b.Rect.SizeDelta = b.Size;
            b.Rect.AnchoredPosition = b.Position;
        }
        moon.SetActive(!low);
        track.SetActive(!low);
        fill.SetActive(!low);
        pauseCaption.SetActive(!low);
        hint.FontSize = low ? hintSize * 0.88f : hintSize; // a size smaller, so two lines fit
        hint.VerticalAlign = low ? TextVerticalAlign.Middle : TextVerticalAlign.Top;
        if (!low) return;

        hintRect.OffsetMin = new Vector2(20, 4) * Unit;
        hintRect.OffsetMax = new Vector2(-20, -4) * Unit;
        // One centred row: the time left, "hasta cerrar", the pause button.
        ringArea.Place(ScreenParts.Centre, new Vector2(300, 50) * Unit, new Vector2(-40, 0) * Unit);
        remaining.Place(ScreenParts.Centre, new Vector2(150, 50) * Unit, new Vector2(-70, 0) * Unit);
        until.Place(ScreenParts.Centre, new Vector2(120, 24) * Unit, new Vector2(70, 0) * Unit);
        pause.Place(ScreenParts.Centre, pause.SizeDelta, new Vector2(150, 0) * Unit);
    }

    private LayoutRect Keep(SceneObject obj)
    {
        var r = obj.GetComponent<LayoutRect>()!;
        built.Add((r, r.AnchorMin, r.AnchorMax, r.Pivot, r.SizeDelta, r.AnchoredPosition));
        return r;
    }
}
