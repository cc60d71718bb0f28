/*
 * Builds the sleep-timer screen once, as a tree of scene objects, and leaves what happens later to
 * the view components it attaches. Build stacks the page from both ends: tier grid and chapter-end
 * option down from the header, start/stop band and bedtime card up from the menu bar, with the
 * middle panel taking what is left. The helper methods return the controls they make, and Build
 * hands these to one ViewTimerSelector, which must exist before the press handlers are attached.
 * That selector, the chapter-end view, the bedtime view and the pause view are given their
 * controls as fields.
 */
using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// "Timer": the sleep-timer screen. The tier options in a grid, each with a clock icon; while
/// idle a short word on what happens at the end, while running a ring that empties with the
/// remaining time, the time itself and pause; start or stop below. Sizes are design units (see
/// <see cref="NightUi"/>).
/// </summary>
internal static class TimerScene
{
    /// <summary>
    /// Taken from StoriesScene because that class also builds this header band; a separate number
    /// here could drift and let the tiers slide under it.
    /// </summary>
    public static float HeaderHeight => StoriesScene.HeaderHeight;
    public const float OptionHeight = 56;
    public const float OptionGap = 10;
    /// <summary>
    /// Sets both the row count and the width of a cell, which is 1/Columns of the grid, so changing
    /// it reflows the whole grid.
    /// </summary>
    public const int Columns = 4;
    public const float BedtimeHeight = 106;
    public const string StartCaption = "Empezar";
    public const string StopCaption = "Parar";
    /// <summary>The time text until the timer's first report (after a re-entry while paused, until it goes on).</summary>
    public const string RemainingPlaceholder = "· · ·";
    /// <summary>
    /// The 30 seconds are only words here, not read from the timer, so a change to the closing fade
    /// needs this text changed as well.
    /// </summary>
    public const string IdleHint = "Elige cuánto tiempo y pulsa Empezar. Al final, todo el sonido se apaga despacio durante 30 segundos y la app se cierra.";

    /// <summary>
    /// Shared by the running tier, the chapter-end option, the ring, the bedtime switch when on and
    /// SleepTimerBadge, so a new value recolours them together.
    /// </summary>
    public static readonly ColorF RunningColor = ColorF.FromBytes(128, 220, 196);

    /// <summary>
    /// ScreenParts holds the height already scaled; dividing by Unit brings it back to design units
    /// so it can be added to the other sizes here.
    /// </summary>
    public static float MenuBarHeight => ScreenParts.MenuBarHeight / Unit;

    public static void Build(Scene scene, AppAssets assets)
    {
        var icons = NightIcons.Of(scene.Engine);
        var canvas = ScreenParts.Canvas(scene);
        // On a wide window the screen is a centred column; only the menu bar spans it.
        var column = Column(canvas);
        // Header returns the subtitle's label, not the band, so the band is reached through the
        // label's parent. QuietTimePage.Build needs it below.
        var header = StoriesScene.Header(column, icons, "Dormir", "Y después, silencio").SceneObject.Parent!;
        // Everything under the header except the menu bar hangs from this one object, so it can be
        // handed to QuietTimePage.Build as a whole.
        var page = Stretched(column, "SleepPage");

        // The tiers come first because their bottom edge, which depends on how many there are,
        // places the chapter-end option and the top of the middle panel.
        var tiers = TierOptions(page, assets.TimerTiers, icons, out float tiersBottom);
        ChapterEndOption(page, icons, tiersBottom + OptionGap);
        BedtimeCard(page, icons);
        // The bottom margin clears the bedtime card, which starts 84 above the menu bar and is 106
        // high, plus a gap of 10. With two rows of tiers, tiersBottom is 204 and the top margin
        // 204 + 10 + 56 + 12 = 282. The height is whatever remains, so a low window squeezes this
        // panel first.
        var middle = Stretched(page, "Middle", left: 14, bottom: MenuBarHeight + 84 + BedtimeHeight + 10, right: 14, top: tiersBottom + OptionGap + OptionHeight + 12);
        var idle = IdleCard(middle, icons);
        var (progress, ring, remaining, pause) = ProgressDisplay(middle, assets, icons);

        var actions = Band(page, "Actions", atTop: false, 60, offset: MenuBarHeight + 12);
        // Start and Stop have the same size and centre, so they cover each other. Nothing here
        // hides either one; both go to the selector.
        var start = Pill(Placed(actions, "Start", ScreenParts.Centre, new Vector2(280, 56)), StartCaption, 20, ScreenParts.Accent, AccentInk);
        var stop = Pill(Placed(actions, "Stop", ScreenParts.Centre, new Vector2(280, 56)), StopCaption, 20, CardRaised, ScreenParts.Text);

        var selector = canvas.AddComponent<ViewTimerSelector>(v =>
        {
            v.timerTiers.AddRange(tiers);
            v.timerProgressImage = ring;
            v.buttonOpenTimer = idle;
            v.timerProgressContainer = progress;
            v.txtRemainingTime = remaining;
            v.buttonPause = pause;
            v.buttonStop = stop;
            v.buttonStart = start;
            v.timersConnector = assets.TimersConnector;
        });
        for (int i = 0; i < tiers.Count; i++)
        {
            // A copy for each turn of the loop: the handler runs long after it, and capturing i
            // itself would give every tier the final value, tiers.Count.
            int index = i;
            tiers[i].timerOption.GetComponent<Button>()!.Clicked += () => selector.OnSelectTimerTier(index);
        }
        // Pause is wired here like the tiers, while Start, Stop and the idle card are only passed
        // to the selector as fields.
        pause.Clicked += selector.OnPauseTimerPressed;

        QuietTimePage.Build(column, header, page, icons);

        ScreenParts.MenuBar(canvas);
    }

    // The grid of tier options under the header, four to a row.
    private static List<TimerInfo> TierOptions(SceneObject canvas, IReadOnlyList<int> durations, NightIcons icons, out float bottom)
    {
        // Rounds up in whole numbers: 4 options give (4 + 3) / 4 = 1 row, 5 give 2. With no
        // options the Max still keeps one empty row, so the height never goes negative.
        int rows = Math.Max(1, (durations.Count + Columns - 1) / Columns);
        float height = rows * OptionHeight + (rows - 1) * OptionGap;
        var grid = Band(canvas, "Tiers", atTop: true, height, offset: HeaderHeight + 4, inset: 14);
        // Measured from the top of the page in design units. Two rows are 2 * 56 + 10 = 122 high,
        // so the bottom is 78 + 4 + 122 = 204.
        bottom = HeaderHeight + 4 + height;

        var tiers = new List<TimerInfo>();
        for (int i = 0; i < durations.Count; i++)
        {
            // Fills row by row: option 5 lands in column 1, row 1, both counted from zero.
            int column = i % Columns, row = i / Columns;
            var cell = grid.CreateChild("Tier" + i);
            cell.AddComponent<LayoutRect>(r =>
            {
                // The cast matters: in whole numbers 1 / 4 is 0, and every cell would start at the
                // left edge.
                r.AnchorMin = new Vector2(column / (float)Columns, 1);
                r.AnchorMax = new Vector2((column + 1) / (float)Columns, 1);
                r.Pivot = new Vector2(0.5f, 1);
                // The width is relative to the anchors, so each cell is a quarter of the grid less
                // 10, which leaves 5 free on either side. The height is absolute because both
                // anchors sit at the top. These fields take scaled values, hence Unit.
                r.SizeDelta = new Vector2(-OptionGap, OptionHeight) * Unit;
                r.AnchoredPosition = new Vector2(0, -row * (OptionHeight + OptionGap)) * Unit;
            });
            var surface = Surface(cell, ScreenParts.Card, 16);
            cell.AddComponent<Button>(b => b.Image = surface);
            var clock = Placed(cell, "Clock", LeftCentre, new Vector2(22, 22), new Vector2(10, 0))
                .AddComponent<ImageControl>(img => { img.Picture = icons.Clock; img.Color = ScreenParts.SoftText; img.RaycastTarget = false; });
            // The clock ends at 10 + 22 = 32, so the text starts at 34; a caption too long for a
            // narrow cell is cut with an ellipsis.
            var text = Text(Stretched(cell, "Value", left: 34, right: 4), SleepTimerTiers.Caption(durations[i]), 15, ScreenParts.SoftText, TextAlign.Center);
            text.VerticalAlign = TextVerticalAlign.Middle;
            text.Ellipsis = true;
            var option = cell.AddComponent<ViewTimerOption>(o =>
            {
                o.clockIcon = clock;
                o.txtValue = text;
                o.normalColor = ScreenParts.SoftText;
                o.selectedColor = ScreenParts.Accent;
                o.runningColor = RunningColor;
            });
            // Keeps the order of durations, since Build passes the position in this list to
            // OnSelectTimerTier.
            tiers.Add(new TimerInfo(durations[i], option));
        }
        return tiers;
    }

    // The option that ends the night with the chapter that plays now, across the screen under the tiers.
    private static void ChapterEndOption(SceneObject page, NightIcons icons, float top)
    {
        // The extra half gap matches the 5 units each tier cell leaves at its sides, so this row's
        // edges line up with the grid's outer cells.
        var row = Band(page, "ChapterEnd", atTop: true, OptionHeight, offset: top, inset: 14 + OptionGap / 2);
        var group = row.AddComponent<PanelGroup>();
        var surface = Surface(row, ScreenParts.Card, 16);
        var button = row.AddComponent<Button>(b => b.Image = surface);
        var clock = Placed(row, "Clock", LeftCentre, new Vector2(22, 22), new Vector2(10, 0))
            .AddComponent<ImageControl>(img => { img.Picture = icons.Clock; img.Color = ScreenParts.SoftText; img.RaycastTarget = false; });
        var caption = Text(Stretched(row, "Value", left: 44, right: 120), ViewChapterEndOption.Caption, 15, ScreenParts.SoftText);
        caption.VerticalAlign = TextVerticalAlign.Middle;
        var remaining = Text(Placed(row, "ChapterRemaining", RightCentre, new Vector2(110, 30), new Vector2(-14, 0)),
            ViewChapterEndOption.NothingPlays, 15, ScreenParts.SoftText, TextAlign.Right);
        remaining.VerticalAlign = TextVerticalAlign.Middle;
        row.AddComponent<ViewChapterEndOption>(v =>
        {
            v.button = button;
            v.group = group;
            v.clockIcon = clock;
            v.txtValue = caption;
            v.txtRemaining = remaining;
            v.normalColor = ScreenParts.SoftText;
            v.runningColor = RunningColor;
        });
    }

    // The bedtime hours above the start button: the switch, and from when to when with a step either way.
    private static void BedtimeCard(SceneObject page, NightIcons icons)
    {
        // The start/stop band reaches 12 + 60 = 72 above the menu bar, so 84 leaves a gap of 12.
        // Build's bottom margin for the middle panel repeats this 84; change them together.
        var card = Band(page, "Bedtime", atTop: false, BedtimeHeight, offset: MenuBarHeight + 84, inset: 14);
        Surface(card, ScreenParts.Card, 18, catchesPointer: false);
        var title = Text(Placed(card, "BedtimeTitle", TopLeft, new Vector2(220, 30), new Vector2(18, -12)), "Hora de dormir", 16, ScreenParts.Text);
        title.VerticalAlign = TextVerticalAlign.Middle;
        var switchObject = Placed(card, "BedtimeSwitch", TopRight, new Vector2(130, 36), new Vector2(-12, -8));
        var toggle = Pill(switchObject, ViewBedtimeHours.OffCaption, 14, CardRaised, ScreenParts.Text);

        var row = Band(card, "BedtimeRow", atTop: false, TouchTarget, offset: 8);
        // The hours start empty; ViewBedtimeHours receives the labels below.
        TextLabel Hour(string name, float x) =>
            Text(Placed(row, name, ScreenParts.Centre, new Vector2(60, TouchTarget), new Vector2(x, 0)), "", 17, ScreenParts.Text, TextAlign.Center);
        Button Step(string name, string caption, float x) =>
            Pill(Placed(row, name, ScreenParts.Centre, new Vector2(TouchTarget, TouchTarget), new Vector2(x, 0)), caption, 20, CardRaised, ScreenParts.Text);
        // The two halves mirror each other around the "a" in the centre: minus, hour and plus at
        // -168, -114 and -60, then at 60, 114 and 168.
        var fromEarlier = Step("FromEarlier", "-", -168);
        var from = Hour("BedtimeFrom", -114);
        var fromLater = Step("FromLater", "+", -60);
        Text(Placed(row, "Until", ScreenParts.Centre, new Vector2(36, TouchTarget)), "a", 15, ScreenParts.SoftText, TextAlign.Center);
        var toEarlier = Step("ToEarlier", "-", 60);
        var to = Hour("BedtimeTo", 114);
        var toLater = Step("ToLater", "+", 168);
        foreach (var label in new[] { from, to }) label.VerticalAlign = TextVerticalAlign.Middle;

        card.AddComponent<ViewBedtimeHours>(v =>
        {
            v.buttonSwitch = toggle;
            // Pill returns only the button, so its caption is looked up among the children, which
            // works only once the pill has been built.
            v.txtSwitch = switchObject.GetComponentInChildren<TextLabel>();
            v.switchSurface = toggle.Image;
            v.onColor = RunningColor;
            // The off colours equal those the pill was built with, so the switch already looks off
            // before the view first touches it.
            v.offColor = CardRaised;
            v.onInk = AccentInk;
            v.offInk = ScreenParts.Text;
            v.txtFrom = from;
            v.txtTo = to;
            v.buttonFromEarlier = fromEarlier;
            v.buttonFromLater = fromLater;
            v.buttonToEarlier = toEarlier;
            v.buttonToLater = toLater;
        });
    }

    // Shown while idle: what happens at the end of the night.
    private static SceneObject IdleCard(SceneObject middle, NightIcons icons)
    {
        // Stretches over the same area as the progress display, so only one of the two should show
        // at a time. TimerMiddleFit looks up "OpenTimer", "Moon" and "Hint" by name; rename them
        // in both places.
        var card = Stretched(middle, "OpenTimer");
        Surface(card, ScreenParts.Card, 22, catchesPointer: false);
        Placed(card, "Moon", ScreenParts.Top, new Vector2(90, 90), new Vector2(0, -36))
            .AddComponent<ImageControl>(i => { i.Picture = icons.Moon; i.Color = ScreenParts.Accent; i.RaycastTarget = false; });
        // The moon spans 36 to 126 from the top, so the hint starts at 140, just below it.
        var hint = Text(Stretched(card, "Hint", left: 28, bottom: 24, right: 28, top: 140), IdleHint, 17, ScreenParts.SoftText, TextAlign.Center, wrap: true);
        hint.VerticalAlign = TextVerticalAlign.Top;
        return card;
    }

    // Shown while a sleep timer runs: the ring that empties, the time left and the pause button.
    private static (SceneObject Container, ImageControl Ring, TextLabel Remaining, Button Pause) ProgressDisplay(
        SceneObject middle, AppAssets assets, NightIcons icons)
    {
        var container = Stretched(middle, "TimerProgress");
        const float ringSize = 186;
        var ringArea = Placed(container, "RingArea", ScreenParts.Top, new Vector2(ringSize, ringSize), new Vector2(0, -6));
        // The same ring picture as the fill, in a quieter colour, so the circle stays visible
        // where the fill has emptied.
        Stretched(ringArea, "Track").AddComponent<ImageControl>(i => { i.Picture = icons.Ring; i.Color = Track; i.RaycastTarget = false; });
        var ring = Stretched(ringArea, "Fill").AddComponent<ImageControl>(i =>
        {
            i.Picture = icons.Ring;
            i.Color = RunningColor;
            i.FillMethod = FillMethod.Radial;
            // Starts full; the selector receives this image as timerProgressImage.
            i.FillAmount = 1;
            i.RaycastTarget = false;
        });
        // Offsets count upwards from the ring's centre: the time covers -15 to 35 and the line
        // under it -40 to -16, so they do not overlap.
        var remaining = Text(Placed(ringArea, "RemainingTime", ScreenParts.Centre, new Vector2(180, 50), new Vector2(0, 10)), RemainingPlaceholder, 32, ScreenParts.Text, TextAlign.Center);
        remaining.VerticalAlign = TextVerticalAlign.Middle;
        Text(Placed(ringArea, "Until", ScreenParts.Centre, new Vector2(180, 24), new Vector2(0, -28)), "hasta cerrar", 14, ScreenParts.SoftText, TextAlign.Center);

        // Down is negative: -6 - 186 - 14 = -206. The button's height comes on top of that, and
        // TimerMiddleFit.RoomyHeight is a fixed 258, so a larger ring needs that number raised
        // too.
        float pauseY = -6 - ringSize - 14;
        var pause = IconButton(container, "Pause", ScreenParts.Top, TouchTarget + 4, new Vector2(-40, pauseY), icons.Pause, ScreenParts.Text, CardRaised, icons, 0.5f);
        var caption = Text(Placed(container, "PauseCaption", ScreenParts.Top, new Vector2(90, 30), new Vector2(34, pauseY - 11)),
            ViewTimerPauseButton.PauseCaption, 16, ScreenParts.SoftText);
        // This view gets the icon, the caption and both pictures; the press itself is wired in
        // Build to the selector.
        pause.SceneObject.AddComponent<ViewTimerPauseButton>(v =>
        {
            v.timersConnector = assets.TimersConnector;
            v.icon = pause.Image;
            v.caption = caption;
            v.pauseSprite = icons.Pause;
            v.playSprite = icons.Play;
        });
        return (container, ring, remaining, pause);
    }
}
