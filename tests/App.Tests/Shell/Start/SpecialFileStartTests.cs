using Duermevela.TestSupport;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// Something that is not a plain file where the app reads one (a FIFO, a link to /dev/zero, a link
/// to nothing, a loop of links, a folder): the read is refused at once, in words, never hanging.
/// </summary>
public sealed class SpecialFileStartTests : IDisposable
{
    private readonly AppHost app = new();

    public void Dispose() => app.Dispose();

    public static TheoryData<string> Kinds => [.. SpecialFiles.Kinds];

    private const string InWords = "not a regular file|loop of symbolic links|link to something that does not exist";

    [Theory, MemberData(nameof(Kinds))]
    public void TheAppStartsWithOneClearLineAndTheNextChangeWritesAPlainFile(string kind)
    {
        var playlist = app.Assets.MainPlaylist!;
        var folder = app.Host.Engine.DataFolder.Path;
        var file = Path.Combine(folder, playlist.PlaylistId + MusicPlaylist.FileExtension);
        Directory.CreateDirectory(folder);
        SpecialFiles.Make(file, kind);

        app.Host.LoadScene(SceneNames.Stories);

        var error = Assert.Single(app.Host.LogLines.Errors);
        Assert.Matches(InWords, error);
        Assert.DoesNotContain("   at ", error);
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);

        playlist.AddToQueueAndNotify(app.Assets.Collection.MusicCollection[0].Chapters[0]);
        // A folder cannot be replaced by a file: that change waits, marked as not saved.
        Assert.Equal(kind == "folder", playlist.HasUnsavedChanges);
        if (kind != "folder") Assert.Null(new FileInfo(file).LinkTarget);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void ACatalogueThatIsNotAPlainFileIsOneErrorNamingTheFile(string kind)
    {
        var folder = Path.Combine(app.Host.TempFolder, "content");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, AppAssets.CatalogueFileName);
        SpecialFiles.Make(path, kind);

        var error = Assert.Throws<ContentFileException>(() => ContentJson.Read(path, CatalogueJsonContext.Default.CatalogueFile, "a catalogue"));

        Assert.StartsWith("catalogue.json: ", error.Message);
        Assert.Matches(InWords, error.Message);
    }
}
