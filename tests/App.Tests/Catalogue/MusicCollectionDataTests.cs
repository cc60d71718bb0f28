/*
 * Tests the lookups that a collection offers over its main and extra lists of items. Searches by
 * id go through the main list first and then the extra one, and the first match wins. Finding a
 * chapter's owner is stricter: it considers main items only and writes the result onto the
 * chapter. The TestCatalogue helpers build the small object graphs.
 */
using static TestCatalogue;

public class MusicCollectionDataTests
{
    [Fact]
    public void ChapterHeldByTwoItemsIsFoundInTheFirstItemOfMainThenExtraOrder()
    {
        // Two different chapter objects share one id, so Assert.Same can tell which of them the
        // search reached first.
        var inExtra = Chapter("extra copy", id: "same");
        var inSecondMain = Chapter("second main copy", id: "same");
        var collection = Collection(
            main: [Item("one", Chapter("other")), Item("two", inSecondMain)],
            extra: [Item("three", inExtra)]);
        Assert.Same(inSecondMain, collection.GetMusicChapterById("same"));

        // With no match in the main list the search moves on to the extra items, again in list
        // order, so "x" beats "y".
        var extraOnly = Collection(main: [Item("one")], extra: [Item("x", inExtra), Item("y", inSecondMain)]);
        Assert.Same(inExtra, extraOnly.GetMusicChapterById("same"));
    }

    [Fact]
    public void ItemOfTheMainListWinsOverAnExtraItemWithTheSameId()
    {
        var main = Item("main");
        var extra = Item("extra");
        extra.Id = main.Id;
        var collection = Collection([main], [extra]);
        Assert.Same(main, collection.GetMusicItemById(main.Id));
        // The same id finds the extra item once no main item hides it.
        Assert.Same(extra, Collection([], [extra]).GetMusicItemById(main.Id));
    }

    [Fact]
    public void LookupsOfAnAbsentIdOrOnAnEmptyCatalogueAreNone()
    {
        var chapter = Chapter("A");
        var collection = Collection([Item("one", chapter)]);
        Assert.Null(collection.GetMusicChapterById("absent"));
        Assert.Null(collection.GetMusicItemById("absent"));
        // Ids are compared with case, so the upper-case form of a known id is not found.
        Assert.Null(collection.GetMusicChapterById(chapter.Id.ToUpperInvariant()));
        Assert.Null(new MusicCollectionData().GetMusicChapterById(chapter.Id));
        Assert.Null(new MusicCollectionData().GetMusicItemById(chapter.Id));
    }

    [Fact]
    public void OwnerIsTheEarlierMainItemAndIsRecordedOnTheChapter()
    {
        var shared = Chapter("shared");
        var first = Item("first", shared);
        var collection = Collection([Item("zero"), first, Item("second", shared)]);
        Assert.Same(first, collection.GetMusicOwner(shared));
        // GetMusicOwner has a side effect: besides returning the item it stores it in
        // MusicItemOwner.
        Assert.Same(first, shared.MusicItemOwner);
    }

    [Fact]
    public void ChapterHeldOnlyByAnExtraItemHasNoOwnerAndKeepsItsRecordedOne()
    {
        var chapter = Chapter("A");
        var earlier = Item("earlier");
        // A recorded owner makes it visible whether a failed lookup clears the property.
        chapter.MusicItemOwner = earlier;
        var collection = Collection([Item("main")], [Item("extra", chapter)]);
        // An extra item does not count as an owner, so the result is null and the earlier record
        // is left alone.
        Assert.Null(collection.GetMusicOwner(chapter));
        Assert.Same(earlier, chapter.MusicItemOwner);
    }

    [Fact]
    public void ContainsByChapterComparesTheAssetAndByIdComparesTheText()
    {
        var chapter = Chapter("A");
        // A separate object with the same id, which separates comparison by reference from
        // comparison by text.
        var lookalike = Chapter("A again", id: chapter.Id);
        var item = Item("one", chapter);
        Assert.True(item.ContiansChapter(chapter));
        Assert.False(item.ContiansChapter(lookalike));
        // The same method name gives a different answer here: the string overload matches on the
        // id, so the lookalike's id finds the original chapter.
        Assert.True(item.ContiansChapter(lookalike.Id));
        Assert.Same(chapter, item.GetChapterById(lookalike.Id));
    }
}
