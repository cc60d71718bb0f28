using Duermevela.Host;
using Duermevela.Host.Assets;
using Duermevela.Host.Events;

/// <summary>
/// An ordered queue of chapter entries, each with its own loop flag. A chapter id is queued at
/// most once. Every reported change runs the change notification: the file write when
/// <see cref="SaveChanges"/> is set, then <see cref="PlaylistChanged"/>.
/// </summary>
public sealed partial class MusicPlaylist : DataAsset
{
    private readonly Callbacks playlistChanged = new();
    private readonly Callbacks itemAdded = new();
    private readonly Callbacks<string> itemRemoved = new();
    private readonly Callbacks<PlaylistItem, PlaylistItem> itemsSwapped = new();
    private bool saveChanges;
    private string playlistId = "";
    private List<PlaylistItem> items = [];
    private MusicCollectionData? collection;

    /// <summary>Raised after every reported change and after a successful load.</summary>
    public event Action? PlaylistChanged { add => playlistChanged.Add(value); remove => playlistChanged.Remove(value); }

    /// <summary>Raised once after an add that queued at least one chapter, and after every <see cref="AddMusicItemStartingWithChapter"/>.</summary>
    public event Action? ItemAdded { add => itemAdded.Add(value); remove => itemAdded.Remove(value); }

    /// <summary>Raised with the chapter id after <see cref="RemoveFromQueue"/> removed an entry.</summary>
    public event Action<string>? ItemRemoved { add => itemRemoved.Add(value); remove => itemRemoved.Remove(value); }

    /// <summary>Raised with (the entry that was at the first position, the entry that was at the second).</summary>
    public event Action<PlaylistItem, PlaylistItem>? ItemsSwapped { add => itemsSwapped.Add(value); remove => itemsSwapped.Remove(value); }

    public bool SaveChanges { get => saveChanges; set => saveChanges = value; }

    /// <summary>Names the playlist's file; fixed once made.</summary>
    public string PlaylistId { get => playlistId; set => playlistId = value; }

    /// <summary>The queue itself. Replacing it bypasses the one-entry-per-chapter rule.</summary>
    public List<PlaylistItem> Items { get => items; set => items = value; }

    /// <summary>The catalogue where chapter ids are resolved.</summary>
    public MusicCollectionData? Collection { get => collection; set => collection = value; }

    public void AddToQueueAndNotify(MusicChapterData? musicChapterData)
    {
        if (!AddToQueue(musicChapterData)) return;
        itemAdded.Raise();
        NotifyChanges();
    }

    public void AddToQueueAndNotify(MusicItemData musicItem)
    {
        bool anyAdded = false;
        foreach (var chapter in musicItem.Chapters)
            anyAdded |= AddToQueue(chapter);
        if (!anyAdded) return;
        itemAdded.Raise();
        NotifyChanges();
    }

    /// <summary>
    /// Queues the item's chapters from <paramref name="musicChapterData"/> to the end, then from the
    /// first up to it. Reports the change even when every chapter was already queued.
    /// </summary>
    public void AddMusicItemStartingWithChapter(MusicItemData musicItemData, MusicChapterData musicChapterData)
    {
        var chapters = musicItemData.Chapters;
        int start = chapters.FindIndex(c => ReferenceEquals(c, musicChapterData));
        if (start < 0) return;
        for (int i = start; i < chapters.Count; i++) AddToQueue(chapters[i]);
        for (int i = 0; i < start; i++) AddToQueue(chapters[i]);
        itemAdded.Raise();
        NotifyChanges();
    }

    private bool AddToQueue(MusicChapterData? musicChapterData)
    {
        if (musicChapterData.IsNone() || Contains(musicChapterData!.Id)) return false;
        var entry = new PlaylistItem(musicChapterData.Id, false);
        entry.LoopChanged += OnEntryLoopChanged;
        items.Add(entry);
        collection?.GetMusicOwner(musicChapterData);
        return true;
    }

    public void RemoveFromQueue(string id)
    {
        int index = items.FindIndex(e => string.Equals(e.MusicChapterId, id, StringComparison.Ordinal));
        if (index < 0) return;
        items.RemoveAt(index);
        itemRemoved.Raise(id);
        NotifyChanges();
    }

    /// <summary>Empties the queue. The entries keep the queue's loop listener.</summary>
    public void ClearPlaylist()
    {
        items.Clear();
        NotifyChanges();
    }

    /// <summary>Exchanges two positions (each within 0 … count−1). Not saved until the next reported change.</summary>
    public void SwapItems(int a, int b)
    {
        var first = items[a];
        var second = items[b];
        items[a] = second;
        items[b] = first;
        itemsSwapped.Raise(first, second);
    }

    /// <summary>Exchanges the positions of two queued entries.</summary>
    public void SwapItems(PlaylistItem a, PlaylistItem b) => SwapItems(GetItemIndex(a), GetItemIndex(b));

    public PlaylistItem? GetItem(int index) => index >= 0 && index < items.Count ? items[index] : null;

    public PlaylistItem? GetItem(string id)
    {
        foreach (var entry in items)
            if (string.Equals(entry.MusicChapterId, id, StringComparison.Ordinal)) return entry;
        return null;
    }

    /// <summary>The position of this very entry object, or −1.</summary>
    public int GetItemIndex(PlaylistItem item) => items.FindIndex(e => ReferenceEquals(e, item));

    public bool Contains(string id) => GetItem(id) is not null;

    /// <summary>Whether every chapter of the item is queued; an item without chapters is.</summary>
    public bool Contains(MusicItemData musicItemData)
    {
        foreach (var chapter in musicItemData.Chapters)
            if (!Contains(chapter.Id)) return false;
        return true;
    }

    /// <summary>The position after <paramref name="index"/> with wrap-around, or −1 when nothing can be played.</summary>
    public int GetNextIndex(int index) => AreSongsAvailable() ? Wrap(index + 1) : -1;

    /// <summary>The position before <paramref name="index"/> with wrap-around, or −1 when nothing can be played.</summary>
    public int GetPrevIndex(int index) => AreSongsAvailable() ? Wrap(index - 1) : -1;

    public PlaylistItem? GetNextItem(int index) => items.Count == 0 ? null : items[Wrap(index + 1)];

    public PlaylistItem? GetPrevItem(int index) => items.Count == 0 ? null : items[Wrap(index - 1)];

    // Mathematical modulo: never negative.
    private int Wrap(int position)
    {
        int n = items.Count;
        return ((position % n) + n) % n;
    }

    private bool AreSongsAvailable()
    {
        if (collection.IsNone()) return false;
        foreach (var entry in items)
            if (collection!.GetMusicChapterById(entry.MusicChapterId) is not null) return true;
        return false;
    }

    public void GenerateId() => playlistId = Ids.NewGuidText();

    public override void OnEdited()
    {
        if (string.IsNullOrEmpty(playlistId)) GenerateId();
    }

    private void OnEntryLoopChanged(bool loop) => NotifyChanges();

    // A write that fails leaves the change in memory, marked as not saved, and is retried (see
    // MusicPlaylist.Saving.cs); the screens still hear of the change, since the queue they show has it.
    private void NotifyChanges()
    {
        if (saveChanges) TrySaveChanges();
        playlistChanged.Raise();
    }
}
