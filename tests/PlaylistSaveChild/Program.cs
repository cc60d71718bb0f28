using Duermevela.Host.Logging;
using Duermevela.Host.Storage;

// Two children for the tests that end a process at a bad moment.
//   saves DATA_FOLDER PLAYLIST_ID: saves the playlist over and over until it is killed. Version k
//     of the file holds the first k % (Chapters + 1) chapters of SavedVersions.ChapterId, in
//     order, none looping; a line "saved" follows each save.
//   stuck DATA_FOLDER PLAYLIST_ID FIFO: adds one chapter while a file blocks DATA_FOLDER (so the
//     write fails), removes the blocker, says "stuck" and blocks its main thread opening FIFO,
//     which has no writer. Only the termination watch can end it, saving the chapter on the way.
//   start DATA_FOLDER: starts an engine on DATA_FOLDER, as the next run of the app does, and ends.
if (args is ["start", var dataFolder])
{
    _ = new Duermevela.Host.Engine(new Duermevela.Host.EngineOptions { DataFolderPath = dataFolder, ConfigFolderPath = dataFolder });
    return 0;
}
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Duermevela.PlaylistSaveChild saves|stuck|start DATA_FOLDER [PLAYLIST_ID [FIFO]]");
    return 2;
}

var chapters = Enumerable.Range(0, SavedVersions.Chapters)
    .Select(k => new MusicChapterData { Id = SavedVersions.ChapterId(k), AudioUrl = "http://127.0.0.1/a.mp3" })
    .ToList();
var item = new MusicItemData { Id = "item", Chapters = chapters };
var playlist = new MusicPlaylist
{
    PlaylistId = args[2],
    SaveChanges = true,
    Collection = new MusicCollectionData { MusicCollection = [item] },
    DataFolder = new DataFolder(args[1]),
    Log = new Log(),
};

if (args[0] == "stuck")
{
    File.WriteAllText(args[1], "a file where the data folder should be");
    playlist.AddToQueueAndNotify(chapters[0]);
    File.Delete(args[1]);
    using var watch = new TerminationWatch(() => { }, playlist.TryWriteUnsavedFromAnyThread);
    Console.WriteLine(playlist.HasUnsavedChanges ? "stuck" : "saved already");
    using var never = new FileStream(args[3], FileMode.Open, FileAccess.Read);
    return 0;
}

playlist.PlaylistChanged += () => Console.WriteLine("saved");
while (true)
{
    foreach (var chapter in chapters) playlist.AddToQueueAndNotify(chapter);
    playlist.ClearPlaylist();
}
