using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;

/// <summary>
/// Keeps the collection browser's place across a visit to the chapter player: on the frame a
/// chapter is opened it notes the list's scroll place and every row's sideways place, and when
/// the browser starts again after that visit it puts them back before the first frame is drawn.
/// Menu jumps keep nothing, so "Cuentos" from the menu opens at the top.
/// </summary>
public class ViewBrowsePlace : Component
{
    public ScrollView list = null!;
    public LayoutStack itemsParent = null!;
    public BrowsePlace place = null!;
    public string chapterSceneName = SceneNames.ChapterPlayer;

    // Runs after the browser has built its item rows, since it is added after the browser.
    protected override void OnStarted()
    {
        if (!place.IsKept) return;
        place.IsKept = false;
        if (list.Content is { } content) content.AnchoredPosition = place.ListPosition;
        foreach (var (item, row) in Rows())
            if (place.RowPositions.TryGetValue(item.Id, out var position) && row.Content is { } rowContent)
                rowContent.AnchoredPosition = position;
        list.Velocity = default;
        // Lay the new rows out now: the list must not measure its bounds against the empty
        // content of the last layout and pull back from a place it does not know is valid.
        Engine.Ui.UpdateLayout();
    }

    protected override void OnFrame()
    {
        if (Engine.Scenes.PendingLoad != chapterSceneName) return;
        place.IsKept = true;
        place.ListPosition = list.Content?.AnchoredPosition ?? default;
        place.RowPositions.Clear();
        foreach (var (item, row) in Rows())
            if (row.Content is { } rowContent) place.RowPositions[item.Id] = rowContent.AnchoredPosition;
    }

    private IEnumerable<(MusicItemData Item, ScrollView Row)> Rows()
    {
        foreach (var child in itemsParent.SceneObject.Children)
            if (child.GetComponent<ViewMusicItem>() is { MusicItemData: { } item, scrollRect: { } row })
                yield return (item, row);
    }
}
