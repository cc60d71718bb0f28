/*
 * Builds a vertical list whose rows scroll sideways, for tests of nested dragging and hit testing.
 * With forwarding on, the rows take no pointer drags themselves; a RowDragForwarder on each row
 * receives the drag and passes it to the row or to the list. The choice is made once, at the start
 * of a drag, and holds until the next drag is initialised.
 */
using System.Numerics;
using Duermevela.Host.Headless;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// Hands a drag that starts on a row to the row's own horizontal scroll view or to the list
/// around it, by the direction of the first movement (a tie goes to the row).
/// </summary>
internal sealed class RowDragForwarder : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollView Row = null!;
    public ScrollView List = null!;
    /// <summary>
    /// Null from the initialising event until the drag begins, and drag or end events in that time
    /// are dropped. It keeps its value after the drag ends, so a test can still see who got it.
    /// </summary>
    public ScrollView? Affected;
    private Vector2 start;

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        Affected = null;
        // The direction is not known yet, so both views are prepared and either can take over.
        Row.OnInitializePotentialDrag(e);
        List.OnInitializePotentialDrag(e);
        start = e.Position;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        float dx = Math.Abs(start.X - e.Position.X), dy = Math.Abs(start.Y - e.Position.Y);
        // The flag is rewritten at the start of each drag, so a row that lost one drag can scroll
        // again in the next. Moving 5 across and 5 up gives the row the drag; 5 across and 6 up
        // gives it to the list.
        Row.Horizontal = dx >= dy;
        Affected = dx >= dy ? Row : List;
        Affected.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e) => Affected?.OnDrag(e);

    public void OnEndDrag(PointerEventData e) => Affected?.OnEndDrag(e);
}

/// <summary>A vertical list of rows 300 tall; each row scrolls its own cards sideways.</summary>
internal sealed class NestedListFixture
{
    public readonly ScrollView List;
    public readonly LayoutRect ListContent;
    public readonly List<ScrollView> Rows = [];
    public readonly List<RowDragForwarder> Forwarders = [];

    public NestedListFixture(HeadlessHost host, bool forwarding = true, int rows = 8, int cards = 8)
    {
        var canvas = UiScene.Canvas(host, 1000, 2000);
        var listObject = UiScene.Panel(canvas, "List", UiScene.Centre, new Vector2(1000, 1200));
        listObject.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        List = listObject.AddComponent<ScrollView>(s => s.Horizontal = false);
        ListContent = Content(listObject, StackAxis.Vertical);
        List.Content = ListContent;
        for (int r = 0; r < rows; r++)
        {
            var rowObject = UiScene.Panel(ListContent.SceneObject, $"Row{r}", UiScene.Centre, new Vector2(1000, 300));
            rowObject.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
            // Must be the opposite of forwarding, or the row would answer a drag on its own
            // besides the calls from the forwarder.
            var row = rowObject.AddComponent<ScrollView>(s => { s.Vertical = false; s.ReceivesPointerDrags = !forwarding; });
            row.Content = Content(rowObject, StackAxis.Horizontal);
            for (int c = 0; c < cards; c++)
                UiScene.Button(row.Content.SceneObject, $"Card{r}.{c}", UiScene.Centre, new Vector2(250, 280));
            Rows.Add(row);
            if (forwarding) Forwarders.Add(rowObject.AddComponent<RowDragForwarder>(f => { f.Row = row; f.List = List; }));
        }
        // Lays everything out once, so that CardCentre has positions to read as soon as the
        // constructor returns.
        host.Step();
    }

    private static LayoutRect Content(SceneObject parent, StackAxis axis)
    {
        var obj = parent.CreateChild("Content");
        // Content hangs from the edge where scrolling starts: the top for the list, the left for a
        // row.
        var anchor = axis == StackAxis.Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        var rect = obj.AddComponent<LayoutRect>(r => r.Place(anchor, new Vector2(1000, 300)));
        obj.AddComponent<LayoutStack>(s => { s.Axis = axis; s.Spacing = 10; });
        return rect;
    }

    /// <summary>
    /// Cards are the content's sole children, in creation order, so the child index is the card
    /// number.
    /// </summary>
    public Vector2 CardCentre(HeadlessHost host, int row, int card) =>
        host.Input.CentreOf(Rows[row].Content!.SceneObject.Children[card].GetComponent<Button>()!);
}
