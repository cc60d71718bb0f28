using System.Numerics;
using Duermevela.Host;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// Pulls a panel's anchors in to the screen's safe area once, when it starts, so nothing sits
/// under a notch or a rounded corner. Each side can be left as authored. The safe area and the
/// canvas's pixel rectangle are both window pixels from the bottom-left; the offsets stay as they are.
/// </summary>
public sealed class UISafeArea : Component
{
    public LayoutRect? rectTransform;
    public Canvas? canvas;
    public bool allowHorizontalMin = true;
    public bool allowHorizontalMax = true;
    public bool allowVerticalMin = true;
    public bool allowVerticalMax = true;

    protected override void OnStarted()
    {
        if (canvas.IsNone())
            for (var up = SceneObject.Parent; up is not null && canvas.IsNone(); up = up.Parent)
                canvas = up.GetComponent<Canvas>();
        rectTransform = GetComponent<LayoutRect>();
        if (canvas.IsNone() || rectTransform is null) return;

        var safe = Engine.Device.SafeArea;
        var pixels = canvas!.PixelRect;
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        var min = rectTransform.AnchorMin;
        var max = rectTransform.AnchorMax;
        var newMin = new Vector2(
            allowHorizontalMin ? safe.X / pixels.Width : min.X,
            allowVerticalMin ? safe.Y / pixels.Height : min.Y);
        var newMax = new Vector2(
            allowHorizontalMax ? (safe.X + safe.Width) / pixels.Width : max.X,
            allowVerticalMax ? (safe.Y + safe.Height) / pixels.Height : max.Y);
        rectTransform.AnchorMax = newMax;
        rectTransform.AnchorMin = newMin;
    }
}
