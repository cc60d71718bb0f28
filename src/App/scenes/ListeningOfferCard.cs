using System.Numerics;
using Duermevela.Host.Scenes;
using Duermevela.Host.Ui;
using static NightUi;

/// <summary>
/// The "Seguir escuchando" card of the stories, where the main player's panel shows once
/// something plays (above the menu bar, over the list's room at its bottom): the chapter heard
/// last night with its cover, its name and its collection, and a play mark. The whole card is
/// one button; the view hides it when there is nothing to offer, and the offer ends once
/// something plays, so the two never show together. Sizes are design units (see <see cref="NightUi"/>).
/// </summary>
internal static class ListeningOfferCard
{
    public static ViewListeningOffer AddTo(SceneObject canvas, AppAssets assets, NightIcons icons)
    {
        var card = Band(canvas, "ListeningOffer", atTop: false, StoriesScene.PanelHeight, offset: StoriesScene.MenuBarHeight + 8, inset: 10);
        var surface = Surface(card, CardRaised, 22);
        var button = card.AddComponent<Button>(b => b.Image = surface);

        var cover = Placed(card, "Cover", LeftCentre, new Vector2(76, 76), new Vector2(14, 0))
            .AddComponent<ImageControl>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        var words = Stretched(card, "Words", left: 104, bottom: 12, right: 84, top: 12);
        Text(Band(words, "Title", atTop: true, 22), "Seguir escuchando", 14, ScreenParts.Accent);
        var chapterName = Text(Band(words, "Chapter", atTop: true, 30, offset: 24), "", 19, ScreenParts.Text);
        var itemName = Text(Band(words, "Item", atTop: true, 22, offset: 56), "", 13, ScreenParts.SoftText);

        var mark = Placed(card, "PlayMark", RightCentre, new Vector2(56, 56), new Vector2(-16, 0));
        mark.AddComponent<ImageControl>(i => { i.Picture = icons.Dot; i.Color = ScreenParts.Accent; i.RaycastTarget = false; });
        Placed(mark, "Icon", ScreenParts.Centre, new Vector2(28, 28))
            .AddComponent<ImageControl>(i => { i.Picture = icons.Play; i.Color = AccentInk; i.RaycastTarget = false; });

        // Outside the card, so it runs while the card is hidden.
        return canvas.CreateChild("ListeningOfferView").AddComponent<ViewListeningOffer>(v =>
        {
            v.place = assets.ListeningPlace;
            v.collectionData = assets.Collection;
            v.card = card;
            v.buttonResume = button;
            v.chapterImage = cover;
            v.txtChapterName = chapterName;
            v.txtItemName = itemName;
            v.chapterPlaylist = assets.ChapterPlaylist!;
            v.navigationStack = assets.NavigationStack;
        });
    }
}
