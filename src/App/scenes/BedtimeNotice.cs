using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// The short notice that bedtime hours started the sleep timer: a pill near the top of the
/// window on a canvas of its own above every screen, which lives with its parent across scene
/// loads. Hidden until there is something to say; it never takes the pointer.
/// </summary>
internal static class BedtimeNotice
{
    public static (PanelGroup Group, TextLabel Text) Build(SceneObject parent)
    {
        var root = parent.CreateChild("BedtimeNotice");
        root.AddComponent<Canvas>(c => { c.ScaleMode = CanvasScaleMode.Expand; c.SortOrder = 10; });
        var group = root.AddComponent<PanelGroup>(g => { g.BlocksInput = false; g.Interactable = false; });
        var pill = root.CreateChild("Notice");
        pill.AddComponent<LayoutRect>(r => r.Place(ScreenParts.Top, new Vector2(980, 130), new Vector2(0, -210)));
        pill.AddComponent<ImageControl>(i => { i.Color = NightUi.CardRaised; i.CornerRadius = 44; i.RaycastTarget = false; });
        var text = pill.CreateChild("NoticeText");
        text.AddComponent<LayoutRect>(r => r.FillParent(20));
        var label = text.AddComponent<TextLabel>(l =>
        {
            l.FontSize = 36;
            l.Align = TextAlign.Center;
            l.VerticalAlign = TextVerticalAlign.Middle;
            l.Wrap = true;
            l.Color = ScreenParts.Text;
        });
        return (group, label);
    }
}
