using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>The vertical list of the list screens: a scroll view between two bands, with its rows stacked in it.</summary>
internal static class ListScreen
{
    /// <summary>Design units between two rows, unless a list asks for other.</summary>
    public const float RowSpacing = 10;

    /// <summary>
    /// The list between <paramref name="bottom"/> and <paramref name="top"/> design units from the
    /// canvas edges; <paramref name="roomBelow"/> lets the last row scroll clear of what covers the list's foot.
    /// </summary>
    public static (SceneObject List, ScrollView Scroll, LayoutStack Rows) ScrollList(SceneObject canvas, string name,
        float bottom, float top, float spacing = RowSpacing, float roomBelow = 14)
    {
        var listObject = Stretched(canvas, name, bottom: bottom, top: top);
        listObject.AddComponent<ImageControl>(i => i.Color = ColorF.Clear);
        var list = listObject.AddComponent<ScrollView>(s =>
        {
            s.Horizontal = false;
            s.Vertical = true;
            // The room below the last row is there for what covers the list's bottom (the
            // now-playing panel): a row reached with Tab stops clear of it too.
            s.FocusMargin = new Padding(0, 0, 0, Math.Max(0, roomBelow - 8) * Unit);
        });
        var content = Band(listObject, "Items", atTop: true, 0);
        var stack = content.AddComponent<LayoutStack>(s =>
        {
            s.Axis = StackAxis.Vertical;
            s.Spacing = spacing * Unit;
            s.Padding = new Padding(14 * Unit, 14 * Unit, 6 * Unit, roomBelow * Unit);
        });
        list.Content = content.GetComponent<LayoutRect>();
        return (listObject, list, stack);
    }
}
