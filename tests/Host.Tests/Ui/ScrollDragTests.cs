/*
 * Drives a headless host with pointer drags, wheel turns and Tab presses, and checks which of
 * several nested scroll views moves and by how much. Most tests build a NestedListFixture: a
 * vertical list whose rows scroll sideways, with a forwarder for a row telling through Affected
 * whether the row or the list took the drag. Input goes in through host.Input, and the tests then
 * read AnchoredPosition, where a positive Y means the content has moved up. Gliding and springing
 * back need time, so those checks step frames between the input and the assertion.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

public class ScrollDragTests
{
    [Fact]
    public void MostlyVerticalDragStartingOnARowIsHandedToTheList()
    {
        // The five moves are (1.6, 20) apart, so the very first one is steeper than it is wide,
        // and that is enough to settle who gets the drag.
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host);
        var start = f.CardCentre(host, 1, 1);
        var listBefore = f.ListContent.AnchoredPosition;
        var rowBefore = f.Rows[1].Content!.AnchoredPosition;

        host.Input.Press(start);
        for (int i = 1; i <= 5; i++) host.Input.Move(start + new Vector2(8, 100) * i / 5);

        Assert.Same(f.List, f.Forwarders[1].Affected);
        // While the list owns the drag the row's own sideways scrolling is off, so the 8 units of
        // sideways travel must leave the row's content exactly where it was.
        Assert.False(f.Rows[1].Horizontal);
        Assert.Equal(rowBefore, f.Rows[1].Content!.AnchoredPosition);
        // The list follows the pointer from where the drag began (the first step, 20 up), so 80 more.
        Assert.Equal(listBefore.Y + 80, f.ListContent.AnchoredPosition.Y, 1);
        host.Input.Release(start + new Vector2(8, 100));
        Assert.False(f.List.IsDragging);
    }

    [Fact]
    public void DragWhoseFirstMovementIsATieGoesToTheRowAndStaysThereWhenThePointerTurns()
    {
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host);
        // Switched off beforehand so that the check for true below shows that the drag itself
        // turned it on again.
        f.Rows[2].Horizontal = false;
        var start = f.CardCentre(host, 2, 1);
        var listBefore = f.ListContent.AnchoredPosition;

        host.Input.Press(start);
        // 10 left and 10 up are equal, and a tie goes to the row. The next move is far more
        // vertical than horizontal, which would favour the list if the choice were made again.
        host.Input.Move(start + new Vector2(-10, 10));
        host.Input.Move(start + new Vector2(-60, 200));

        Assert.Same(f.Rows[2], f.Forwarders[2].Affected);
        Assert.True(f.Rows[2].Horizontal);
        // The row follows from where the drag began, at -10, so the pointer's -60 gives -50. The
        // vertical part of the travel is dropped.
        Assert.Equal(-50, f.Rows[2].Content!.AnchoredPosition.X, 1);
        host.Input.Release(start + new Vector2(-60, 200));
        Assert.Equal(listBefore, f.ListContent.AnchoredPosition);
    }

    [Fact]
    public void PressAndReleaseWithoutADragIsAClickOnTheCardNotADrag()
    {
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host);
        var card = f.Rows[0].Content!.SceneObject.Children[0].GetComponent<Button>()!;
        int clicks = 0;
        card.Clicked += () => clicks++;

        var centre = host.Input.CentreOf(card);
        host.Input.Press(centre);
        // A move of (6, 6), about 8.5 units, is still short enough to count as a click. The
        // 100-unit drag below is not, so the count stays at 1.
        host.Input.Move(centre + new Vector2(6, 6));
        host.Input.Release(centre + new Vector2(6, 6));
        Assert.Equal(1, clicks);

        host.Input.Drag(centre, centre + new Vector2(0, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleasedDragGlidesOnAndSettlesBackInsideTheEdges()
    {
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host);
        var start = f.CardCentre(host, 1, 1);
        // Pulling the top of the list down goes past its edge: elastic, and it springs back.
        host.Input.Drag(start, start + new Vector2(0, -300), steps: 6);
        Assert.True(f.ListContent.AnchoredPosition.Y < 0);
        // The overshoot is not corrected at the release but over the following frames; 120 of them
        // are enough to bring the content back to its edge at 0.
        host.Step(120);
        Assert.Equal(0, f.ListContent.AnchoredPosition.Y, 1);

        // A quick flick upward keeps gliding after the release, then stops.
        host.Input.Drag(start, start + new Vector2(0, 400), steps: 4);
        // Taken right after the release, so that movement beyond it can come from the glide alone
        // and not from the pointer.
        float atRelease = f.ListContent.AnchoredPosition.Y;
        host.Step(10);
        Assert.True(f.ListContent.AnchoredPosition.Y > atRelease + 10);
        host.Step(600);
        // The velocity must be exactly zero, not merely small. One more frame is then stepped, and
        // it must draw nothing new, which shows that a list at rest causes no more redrawing.
        Assert.Equal(Vector2.Zero, f.List.Velocity);
        host.Step();
        Assert.False(host.Backend.LastFrameChanged);
    }

    /// <summary>
    /// Both views lie under the pointer, the row being the deeper one. A vertical turn passes over
    /// the row, which does not scroll that way, and reaches the list; a sideways turn stays with
    /// the row. Content moves against the sign of the wheel: -2 in Y gives +2 wheel steps, and 2 in
    /// X gives -2.
    /// </summary>
    [Theory]
    [InlineData(0f, -2f, true)]
    [InlineData(2f, 0f, false)]
    public void WheelScrollsTheDeepestScrollViewAlongItsAxis(float x, float y, bool listMoves)
    {
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host);
        var over = f.CardCentre(host, 0, 0);

        host.Input.Wheel(over, new Vector2(x, y));

        var list = f.ListContent.AnchoredPosition;
        var row = f.Rows[0].Content!.AnchoredPosition;
        if (listMoves)
        {
            Assert.Equal(2 * f.List.WheelStep, list.Y, 1);
            Assert.Equal(0, row.X);
        }
        else
        {
            Assert.Equal(-2 * f.Rows[0].WheelStep, row.X, 1);
            Assert.Equal(0, list.Y);
        }
    }

    [Fact]
    public void WheelInsideAnInnerVerticalListScrollsTheInnerListAndStopsAtItsEdge()
    {
        // The inner content is 500 high in a 400-high view, so it can travel 100 and no more. The
        // outer content has 3000 - 1600 = 1400 to travel, so a remainder passed on by the inner
        // list would show there.
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var outer = UiScene.Panel(canvas, "Outer", UiScene.Centre, new Vector2(1000, 1600));
        outer.AddComponent<ImageControl>();
        var outerScroll = outer.AddComponent<ScrollView>(s => s.Horizontal = false);
        var outerContent = outer.CreateChild("Content").AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(1000, 3000)));
        outerScroll.Content = outerContent;
        var inner = UiScene.Panel(outerContent.SceneObject, "Inner", new Vector2(0.5f, 1), new Vector2(800, 400));
        inner.AddComponent<ImageControl>();
        var innerScroll = inner.AddComponent<ScrollView>(s => s.Horizontal = false);
        var innerContent = inner.CreateChild("Content").AddComponent<LayoutRect>(r => r.Place(new Vector2(0.5f, 1), new Vector2(800, 500)));
        innerScroll.Content = innerContent;
        host.Step();

        host.Input.Wheel(host.Input.CentreOf(inner.GetComponent<LayoutRect>()!), new Vector2(0, -5));

        Assert.Equal(100, innerContent.AnchoredPosition.Y, 1);
        Assert.Equal(0, outerContent.AnchoredPosition.Y);
        // A normalized position of 0 is the bottom end, matching the full 100 units of travel.
        Assert.Equal(0, innerScroll.VerticalNormalizedPosition, 3);
    }
}

/// <summary>
/// Covers rows far outside the visible part of the list: they are not drawn, yet their position can
/// be asked for and keyboard focus can reach them.
/// </summary>
public class OffScreenRowTests
{
    [Fact]
    public void ControlsInsideRowsScrolledOutOfViewArePlacedWhenAskedAndTabScrollsThemIntoView()
    {
        using var host = new HeadlessHost();
        var f = new NestedListFixture(host, rows: 30, cards: 2);
        var far = f.Rows[25].Content!.SceneObject.Children[1].GetComponent<Button>()!;
        Assert.DoesNotContain(host.Engine.Ui.DrawList.Commands, c => c is QuadCommand q && q.Rect.Y > 2000);

        // Row 25 starts 25 rows of 300 plus 10 spacing below the list's top edge (at 1600).
        var rect = far.Rect.WorldRect;
        // 1600 - 7750 - 300 = -6450, the bottom edge of the card. It is right although no quad was
        // drawn for the row, so the layout is worked out on request and does not wait for the row
        // to come into view.
        Assert.Equal(1600 - 25 * 310 - 300, rect.Y, 1);
        Assert.Equal(260, rect.X, 1);

        // With two cards in a row, card 1 of row 25 comes after 51 others. The first Tab focuses
        // the first card, so 25 * 2 + 2 = 52 presses are needed.
        for (int i = 0; i < 25 * 2 + 2; i++) host.Input.Key(UiKey.Tab);
        Assert.Same(far, host.Engine.Ui.Focused);

        // The list moved just enough to show the focused card, with its focus ring, at its bottom edge (400).
        Assert.Equal(400 + DrawListBuilder.FocusRingReach, far.Rect.WorldRect.Y, 1);
        // Single also proves that the ring has left the cards focused earlier, since an outline on
        // another quad would make it throw.
        var ring = host.Engine.Ui.DrawList.Commands.OfType<QuadCommand>().Single(q => q.OutlineThickness > 0);
        Assert.Equal(far.Rect.WorldRect.Inflate(4).ToDrawRect(2000), ring.Rect);
    }
}
