/*
 * Lays out real screens at several window sizes and compares the world rectangles of their parts.
 * The timer screen is checked idle and running through AssertInsideMiddle, which looks up the
 * parts by name below the Middle panel with InMiddle and Walk. The header test compares a button
 * with the settings gear in three scenes. Window size changes are followed by a few frames before
 * anything is measured, because rectangles are only meaningful once the layout has run.
 */
using Duermevela.App.Tests.Shell;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Timers;

/// <summary>
/// The sleep timer screen and the headers with a button at their right end, in windows of every
/// shape: nothing in the timer's middle panel spills over the cards around it, and no header
/// button lies under the settings gear.
/// </summary>
public class TimerScreenFitTests
{
    /// <summary>
    /// Width, then height. The set mixes tall, wide, small and low windows, since the middle panel
    /// loses height in different ways.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new()
    {
        { 450, 900 }, { 1280, 720 }, { 360, 640 }, { 360, 480 }, { 1000, 480 }, { 2560, 1080 }, { 800, 1400 },
    };

    /// <summary>
    /// Names looked up below the Middle panel. A part that is renamed or removed makes InMiddle
    /// fail, so this list has to follow the scene.
    /// </summary>
    private static readonly string[] MiddleParts =
        ["Moon", "Hint", "Track", "RemainingTime", "Until", "Pause", "PauseCaption"];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheMiddlePanelKeepsTheMoonTheRingAndThePauseButtonInsideItIdleAndRunning(int width, int height)
    {
        using var app = new SleepTimerApp();
        app.Host.Engine.Ui.SetWindowSize(width, height);
        app.OpenTimerScreen();
        app.Host.Step(3);
        Assert.Equal("idle", app.Layout());
        AssertInsideMiddle(app, width, height, "idle");

        app.Click("Start");
        app.Host.Step(3);
        Assert.Equal("running", app.Layout());
        AssertInsideMiddle(app, width, height, "running");
        // AssertInsideMiddle skips hidden parts, so it would also pass if the pause button were
        // gone; this check rules that out.
        Assert.True(Visible(app, "Pause"), "the pause button shows while the timer runs");
    }

    [Fact]
    public void ALowWindowGivesBackTheRoomyLayoutWhenItGrowsTaller()
    {
        using var app = new SleepTimerApp();
        app.Host.Engine.Ui.SetWindowSize(1280, 720);
        app.OpenTimerScreen();
        app.Click("Start");
        app.Host.Step(3);
        Assert.False(Visible(app, "Track"), "no room for the ring");

        // Resized with the scene still open and the timer still running, so the parts hidden for
        // the low window must come back without a reload.
        app.Host.Engine.Ui.SetWindowSize(450, 900);
        app.Host.Step(3);
        Assert.True(Visible(app, "Track"));
        Assert.True(Visible(app, "PauseCaption"));
        AssertInsideMiddle(app, 450, 900, "running after growing");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void HeaderButtonsStayClearOfTheSettingsGear(int width, int height)
    {
        using var app = new AppHost();
        app.Host.Engine.Ui.SetWindowSize(width, height);
        foreach (var (scene, button) in new[] { (SceneNames.Timer, "QuietToggle"), (SceneNames.Melodies, "Switch"), (SceneNames.MusicBox, "Switch") })
        {
            // Loaded anew for each pair at the given window size; the three frames let the header
            // settle before its rectangles are read.
            app.Host.LoadScene(scene);
            app.Host.Step(3);
            var gear = SceneProbe.Find<LayoutRect>(app.Host.Engine, "SettingsGear").WorldRect;
            var pill = SceneProbe.Find<LayoutRect>(app.Host.Engine, button).WorldRect;
            Assert.False(pill.Overlaps(gear), $"{scene}'s {button} {pill} lies under the gear {gear} at {width}×{height}");
        }
    }

    /// <summary>
    /// ActiveInHierarchy also turns false when a parent is hidden. Inactive parts must still be
    /// found, or the check would fail in InMiddle instead of returning false.
    /// </summary>
    private static bool Visible(SleepTimerApp app, string name) => InMiddle(app, name).SceneObject.ActiveInHierarchy;

    // The header has a moon of its own: look only inside the middle panel.
    private static LayoutRect InMiddle(SleepTimerApp app, string name)
    {
        var found = Walk(app.Find<LayoutRect>("Middle").SceneObject).FirstOrDefault(o => o.Name == name);
        // A missing object or component arrives here as null and fails the type assertion, so
        // callers never get null.
        return Assert.IsType<LayoutRect>(found?.GetComponent<LayoutRect>());
    }

    /// <summary>
    /// Depth first with the object itself in front, so among equal names the first in tree order is
    /// taken.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject obj) => obj.Children.SelectMany(Walk).Prepend(obj);

    private static void AssertInsideMiddle(SleepTimerApp app, int width, int height, string state)
    {
        var middle = app.Find<LayoutRect>("Middle").WorldRect;
        var bedtime = app.Find<LayoutRect>("Bedtime").WorldRect;
        var actions = app.Find<LayoutRect>("Actions").WorldRect;
        foreach (var name in MiddleParts)
        {
            var part = InMiddle(app, name);
            // What is not shown cannot spill over; low windows hide some parts, such as the ring.
            if (!part.SceneObject.ActiveInHierarchy) continue;
            var rect = part.WorldRect;
            string where = $"{name} {rect} ({state}, {width}×{height}, middle {middle})";
            // Half a unit of slack absorbs rounding in the layout. Only top and bottom are
            // compared with the panel; the neighbouring cards are checked by overlap.
            Assert.True(rect.Y >= middle.Y - 0.5f && rect.YMax <= middle.YMax + 0.5f, where + " leaves the middle panel");
            Assert.False(rect.Overlaps(bedtime), where + " covers the bedtime card");
            Assert.False(rect.Overlaps(actions), where + " covers the start and stop buttons");
        }
    }
}
