/*
 * Builds a hidden second page beside the timer screen's sleep page and wires it up in one static
 * call. A tier button calls one of Demo's tier methods, and Demo is given the Timer and the panel
 * with the ring, the time and the pause and end buttons. The header's toggle shows one page and
 * hides the other, with the page's own active flag as the record of which is open.
 */
using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// The timer screen's second page, "Rato tranquilo": a countdown for the grown-ups (a quiet
/// while before bed, a bath, a last story) that only counts and closes nothing. Six tiers
/// drive the countdown panel through <see cref="Demo"/>; a button in the header switches pages.
/// </summary>
internal static class QuietTimePage
{
    public const string OpenCaption = "Rato tranquilo";
    public const string BackCaption = "Volver a Dormir";
    public const string Explanation = "Una cuenta atrás para los mayores. Solo cuenta: no apaga el sonido ni cierra la app.";

    /// <summary>
    /// Each caption is typed beside the call it stands for, so a changed length in Demo has to be
    /// repeated here. The layout below has room for two rows of three: a seventh tier would start
    /// at 64 + 124 = 188 and run into the panel at 192.
    /// </summary>
    private static readonly (string Caption, Action<Demo> Start)[] Tiers =
    [
        ("10 min", d => d.tier1()), ("20 min", d => d.tier2()), ("40 min", d => d.tier3()),
        ("1 h", d => d.tier4()), ("2 h", d => d.tier5()), ("3 h", d => d.tier6()),
    ];

    /// <summary>
    /// Expects the sleep page to be showing, since this page starts hidden and the toggle starts
    /// with the caption that opens it.
    /// </summary>
    public static void Build(SceneObject canvas, SceneObject header, SceneObject sleepPage, NightIcons icons)
    {
        // The countdown and its driver sit outside the page, so the count goes on while the page is hidden.
        var quietTime = Stretched(canvas, "QuietTime");
        var page = Stretched(quietTime, "QuietPage", top: TimerScene.HeaderHeight, bottom: TimerScene.MenuBarHeight);
        Text(Band(page, "Explanation", atTop: true, 48, offset: 4, inset: 24), Explanation, 15, ScreenParts.SoftText, TextAlign.Center, wrap: true);

        var grid = Band(page, "QuietTiers", atTop: true, 2 * 52 + 10, offset: 64, inset: 14);
        var buttons = new List<Button>();
        for (int i = 0; i < Tiers.Length; i++)
        {
            int column = i % 3, row = i / 3;
            var cell = grid.CreateChild("Quiet" + i);
            // The fifth tier (i = 4) gets column 1, row 1: anchors from 1/3 to 2/3 of the width
            // and a top 62 units down, 52 of button and 10 of gap. The width of -10 leaves the
            // same gap between columns.
            cell.AddComponent<LayoutRect>(r =>
            {
                r.AnchorMin = new Vector2(column / 3f, 1);
                r.AnchorMax = new Vector2((column + 1) / 3f, 1);
                r.Pivot = new Vector2(0.5f, 1);
                r.SizeDelta = new Vector2(-10, 52) * Unit;
                r.AnchoredPosition = new Vector2(0, -row * 62) * Unit;
            });
            buttons.Add(Pill(cell, Tiers[i].Caption, 17, ScreenParts.Card, ScreenParts.Text));
        }

        // The offset adds up the grid's own offset, its height of 114 and a gap of 14, so a change
        // to the grid has to be carried over here.
        var panel = Band(page, "QuietPanel", atTop: true, 300, offset: 64 + 114 + 14, inset: 14);
        Surface(panel, ScreenParts.Card, 22, catchesPointer: false);
        var ringArea = Placed(panel, "QuietRing", ScreenParts.Top, new Vector2(190, 190), new Vector2(0, -18));
        Stretched(ringArea, "QuietTrack").AddComponent<ImageControl>(i => { i.Picture = icons.Ring; i.Color = Track; i.RaycastTarget = false; });
        var fill = Stretched(ringArea, "QuietFill").AddComponent<ImageControl>(i =>
        {
            i.Picture = icons.Ring;
            i.Color = ScreenParts.Accent;
            i.FillMethod = FillMethod.Radial;
            i.RaycastTarget = false;
        });
        var time = Text(Placed(ringArea, "QuietTimeText", ScreenParts.Centre, new Vector2(170, 50)), "00:00", 32, ScreenParts.Text, TextAlign.Center);
        time.VerticalAlign = TextVerticalAlign.Middle;
        var pause = Pill(Placed(panel, "QuietPause", ScreenParts.Top, new Vector2(150, 50), new Vector2(-84, -224)),
            ViewTimerPauseButton.PauseCaption, 16, CardRaised, ScreenParts.Text);
        var end = Pill(Placed(panel, "QuietEnd", ScreenParts.Top, new Vector2(150, 50), new Vector2(84, -224)), "Terminar", 16, CardRaised, ScreenParts.Text);
        panel.SetActive(false);

        var countdown = quietTime.AddComponent<Timer>(t => { t.uiText = time; t.uiFillImage = fill; });
        var demo = quietTime.AddComponent<Demo>(d => { d.timer1 = countdown; d.uiTimerPanel = panel; });
        pause.SceneObject.AddComponent<ViewCountdownPauseCaption>(v => { v.countdown = countdown; v.caption = pause.SceneObject.GetComponentInChildren<TextLabel>(); });
        for (int i = 0; i < Tiers.Length; i++)
        {
            // A local of the loop body, because the handler runs after the loop: Tiers[i] would
            // then use the final i, 6, and be out of range.
            var start = Tiers[i].Start;
            buttons[i].Clicked += () => start(demo);
        }
        pause.Clicked += demo.updatePause;
        end.Clicked += demo.cancelTimer;
        page.SetActive(false);

        // The header's switch between the two pages.
        var toggle = Pill(Placed(header, "QuietToggle", RightCentre, new Vector2(150, 44), new Vector2(-14, 0)), OpenCaption, 15, CardRaised, ScreenParts.Text);
        var toggleCaption = toggle.SceneObject.GetComponentInChildren<TextLabel>()!;
        var title = header.FindChild("Title")?.GetComponent<TextLabel>();
        // Read once at build time and put back on return to the sleep page. Without a Title child
        // the pages still switch and no title is written.
        string sleepTitle = title?.Text ?? "";
        toggle.Clicked += () =>
        {
            bool quiet = !page.ActiveSelf;
            page.SetActive(quiet);
            sleepPage.SetActive(!quiet);
            toggleCaption.Text = quiet ? BackCaption : OpenCaption;
            if (title is not null) title.Text = quiet ? OpenCaption : sleepTitle;
        };
    }
}
