using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// The notice banner of a screen, on a canvas of its own above the screen's: a soft card near the
/// top, under the screen's own top buttons, and the watcher that posts the no-sound notice.
/// </summary>
internal static class NoticeBanner
{
    public const float Height = 64;
    public const float FromTop = 84;
    public const int SortOrder = 50;

    public static ViewNoticeBoard AddTo(Scene scene)
    {
        var board = NoticeBoard.Of(scene.Engine);
        var root = scene.CreateObject("Notices");
        root.AddComponent<Canvas>(c => { c.ScaleMode = CanvasScaleMode.Expand; c.SortOrder = SortOrder; });
        root.AddComponent<SoundDeviceNotice>(w => w.board = board);

        var card = Band(Column(root), "Banner", atTop: true, Height, offset: FromTop, inset: 14);
        var group = card.AddComponent<PanelGroup>(g => g.Alpha = 0);
        var surface = Surface(card, CardRaised, 18);
        Placed(card, "Mark", LeftCentre, new Vector2(10, 10), new Vector2(18, 0))
            .AddComponent<ImageControl>(i => { i.Color = ScreenParts.Accent; i.CornerRadius = 5 * Unit; i.RaycastTarget = false; });
        var text = Stretched(card, "Message", left: 40, bottom: 6, right: 16, top: 6);
        var message = Text(text, "", 15, ScreenParts.Text, wrap: true);
        message.VerticalAlign = TextVerticalAlign.Middle;
        var button = card.AddComponent<Button>(b => b.Image = surface);
        return root.AddComponent<ViewNoticeBoard>(v =>
        {
            v.board = board;
            v.group = group;
            v.message = message;
            v.banner = button;
        });
    }
}
