/*
 * Pins down when a chapter tells its listeners about a clip. AssignClip stores the clip and raises
 * ClipLoaded, while writing ChapterClip only stores it. Subscribing to a chapter that already
 * holds a clip calls the new listener at once, so late subscribers miss nothing. Record collects
 * the calls in order for comparison.
 */
using Duermevela.Host.Media;

public class MusicChapterDataTests
{
    private readonly List<(MusicChapterData Chapter, AudioClip Clip)> calls = [];

    private void Record(MusicChapterData chapter, AudioClip clip) => calls.Add((chapter, clip));

    [Fact]
    public void ListenerAddedToAChapterThatHoldsAClipIsCalledAtOnceAndAgainOnTheNextAssign()
    {
        var chapter = TestCatalogue.Chapter("A");
        var first = TestClips.Make("first");
        var second = TestClips.Make("second");
        // Set before anyone listens, so the call checked below can only come from the subscription
        // itself.
        chapter.ChapterClip = first;

        chapter.ClipLoaded += Record;
        Assert.Equal([(chapter, first)], calls);

        chapter.AssignClip(second);
        Assert.Equal([(chapter, first), (chapter, second)], calls);
        Assert.Same(second, chapter.ChapterClip);
    }

    [Fact]
    public void ListenerOnAChapterWithoutAClipWaitsForAssignClip()
    {
        var chapter = TestCatalogue.Chapter("A");
        chapter.ClipLoaded += Record;
        Assert.Empty(calls);

        var clip = TestClips.Make("clip");
        chapter.AssignClip(clip);
        Assert.Equal([(chapter, clip)], calls);
    }

    [Fact]
    public void WritingChapterClipNeverRaisesClipLoaded()
    {
        var chapter = TestCatalogue.Chapter("A");
        chapter.ClipLoaded += Record;
        chapter.ChapterClip = TestClips.Make("clip");
        Assert.Empty(calls);
    }

    [Fact]
    public void RemovedListenerHearsNoLaterAssign()
    {
        var chapter = TestCatalogue.Chapter("A");
        chapter.ClipLoaded += Record;
        // Naming the method again creates an equal delegate, with the same target and method, so
        // removal finds the earlier one.
        chapter.ClipLoaded -= Record;
        chapter.AssignClip(TestClips.Make("clip"));
        Assert.Empty(calls);
    }

    [Fact]
    public void AssignClipWithoutListenersStoresTheClip()
    {
        var chapter = TestCatalogue.Chapter("A");
        var clip = TestClips.Make("clip");
        // Raising the event with nobody subscribed must not throw.
        chapter.AssignClip(clip);
        Assert.Same(clip, chapter.ChapterClip);
    }
}
