using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

// Saves the playlist PLAYLIST_ID in DATA_FOLDER over and over until it is killed. Version k of the
// file holds the first k % (Chapters + 1) chapters of SavedVersions.ChapterId, in order, none
// looping; a line "saved" follows each save.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Duermevela.PlaylistSaveChild DATA_FOLDER PLAYLIST_ID");
    return 2;
}

var chapters = Enumerable.Range(0, SavedVersions.Chapters)
    .Select(k => new MusicChapterData { Id = SavedVersions.ChapterId(k), AudioUrl = "http://127.0.0.1/a.mp3" })
    .ToList();
var item = new MusicItemData { Id = "item", Chapters = chapters };
var playlist = new MusicPlaylist
{
    PlaylistId = args[1],
    SaveChanges = true,
    Collection = new MusicCollectionData { MusicCollection = [item] },
    DataFolder = new DataFolder(args[0]),
    Log = new Log(),
};
playlist.PlaylistChanged += () => Console.WriteLine("saved");

while (true)
{
    foreach (var chapter in chapters) playlist.AddToQueueAndNotify(chapter);
    playlist.ClearPlaylist();
}
