/*
 * Makes saving the main playlist fail by putting a plain file at the data folder's path, then
 * checks the list in memory, the notice banner, the error log and the file once the path is free.
 * Most tests block the folder, add the first item through its button, and then free the folder or
 * leave it blocked. The order matters: the block must stand before the first change tries to save.
 * Recovery is tested by timed retry, by the next change and by a write from another thread.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>
/// The main playlist when its file cannot be written (a full disk, a data folder that is a file):
/// what the screen shows as added stays, the user is told, and the list is written once it can be.
/// The failure here is real: a plain file stands where the data folder should be.
/// </summary>
public sealed class UnsavedPlaylistTests : IDisposable
{
    private readonly AppHost app = new();
    private HeadlessHost Host => app.Host;
    private MusicPlaylist Playlist => app.Assets.MainPlaylist!;
    private string DataFolder => Host.Engine.DataFolder.Path;
    private string PlaylistFile => Path.Combine(DataFolder, Playlist.PlaylistId + MusicPlaylist.FileExtension);

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Works only while no folder exists at that path, since writing a file over a directory
    /// throws; call it before anything has been saved.
    /// </summary>
    private void BlockTheDataFolder() => File.WriteAllText(DataFolder, "a file where the data folder should be");

    /// <summary>
    /// Leaves nothing at the path, so the save that follows needs the folder created as well as the
    /// file.
    /// </summary>
    private void FreeTheDataFolder() => File.Delete(DataFolder);

    private ViewMusicItem FirstItemView => Host.Engine.FindComponent<ViewMusicCollection>()!.musicItems[0];

    private ViewNoticeBoard Banner => Host.Engine.FindComponent<ViewNoticeBoard>()!;

    /// <summary>
    /// Skips text at half opacity or less, so a notice that has nearly faded out does not count as
    /// shown. Wrapped lines are joined with spaces to let a phrase match across a break.
    /// </summary>
    private string[] TextsOnScreen() =>
        [.. Host.Engine.Ui.DrawList.Commands.OfType<TextCommand>().Where(t => t.Color.A > 0.5f).Select(t => string.Join(" ", t.Lines))];

    /// <summary>
    /// Ids in the order of the file, or an empty array while no file exists, so a failed save reads
    /// as nothing saved.
    /// </summary>
    private string[] SavedIds() =>
        File.Exists(PlaylistFile) ? [.. System.Text.Json.JsonDocument.Parse(File.ReadAllText(PlaylistFile)).RootElement
            .GetProperty("items").EnumerateArray().Select(e => e.GetProperty("musicChapterId").GetString()!)] : [];

    private void AddFirstItemByItsButton()
    {
        Host.LoadScene(SceneNames.Stories);
        Host.Input.Click(FirstItemView.buttonAddToPlaylist);
        Host.Step(30);
    }

    [Fact]
    public void AnItemAddedWhileTheFileCannotBeWrittenShowsAddedSaysSoAndIsSavedOnceTheFolderIsBack()
    {
        BlockTheDataFolder();
        AddFirstItemByItsButton();
        var chapters = FirstItemView.MusicItemData.Chapters.Select(c => c.Id).ToArray();

        Assert.Equal(chapters, Playlist.Items.Select(e => e.MusicChapterId));
        Assert.False(FirstItemView.buttonAddToPlaylist.Interactable);
        Assert.True(Playlist.HasUnsavedChanges);
        Assert.Equal(NoticeTexts.PlaylistNotSavedKey, Banner.Shown?.Key);
        Assert.Contains(TextsOnScreen(), t => t.Replace("\n", " ").Contains("no está guardada"));
        var error = Assert.Single(Host.LogLines.Errors);
        // Stack trace lines start with "   at ", so the logged error must be a message without a
        // trace.
        Assert.DoesNotContain("   at ", error);

        // Retries while the folder is blocked change nothing and log nothing more.
        Host.Step(60 * 20);
        Assert.Single(Host.LogLines.Errors);
        Assert.True(Playlist.HasUnsavedChanges);

        FreeTheDataFolder();
        // A retry may have failed just before the folder was freed, so the limit is the longest
        // wait plus one second, in frames.
        Host.StepUntil(() => File.Exists(PlaylistFile), maxFrames: (int)(PlaylistSaveKeeper.LongestRetrySeconds + 1) * 60);
        Assert.Equal(chapters, SavedIds());
        Assert.False(Playlist.HasUnsavedChanges);
        // The banner fades out before Shown becomes null, so the whole fade and two spare frames
        // are run first.
        Host.Step((int)(ViewNoticeBoard.FadeSeconds * 60) + 2);
        Assert.Null(Banner.Shown);
        Assert.DoesNotContain(TextsOnScreen(), t => t.Replace("\n", " ").Contains("no está guardada"));
    }

    [Fact]
    public void TheFirstRetryComesAfterAShortWait()
    {
        BlockTheDataFolder();
        AddFirstItemByItsButton();
        FreeTheDataFolder();

        // The limit is the first wait plus two frames, so a first retry at a longer interval would
        // not make it in time.
        Host.StepUntil(() => File.Exists(PlaylistFile), maxFrames: (int)(PlaylistSaveKeeper.FirstRetrySeconds * 60) + 2);
        Assert.NotEmpty(SavedIds());
    }

    [Fact]
    public void TheNextChangeWritesEverythingTheFailedOneHeld()
    {
        BlockTheDataFolder();
        AddFirstItemByItsButton();
        FreeTheDataFolder();
        var other = app.Assets.Collection.MusicCollection[1].Chapters[0];

        // No frame is stepped after the folder is freed, so the timed retry has no chance to run:
        // the write must come from this change and carry the earlier chapters too.
        Playlist.AddToQueueAndNotify(other);

        Assert.Equal([.. FirstItemView.MusicItemData.Chapters.Select(c => c.Id), other.Id], SavedIds());
        Assert.False(Playlist.HasUnsavedChanges);
        Assert.False(app.Assets.Notices.IsPosted(NoticeTexts.PlaylistNotSavedKey));
    }

    [Fact]
    public void LoadingTheStartSceneAgainKeepsChangesTheFileDoesNotHaveYet()
    {
        BlockTheDataFolder();
        AddFirstItemByItsButton();
        var queued = Playlist.Items.Select(e => e.MusicChapterId).ToArray();

        // The folder stays blocked during both loads. A reload that took the list from disk would
        // lose the queued chapters, because the file was never written.
        Host.LoadScene(SceneNames.Timer);
        Host.LoadScene(SceneNames.Stories);

        Assert.Equal(queued, Playlist.Items.Select(e => e.MusicChapterId));
        Assert.True(Playlist.HasUnsavedChanges);
        Assert.Equal(NoticeTexts.PlaylistNotSavedKey, Banner.Shown?.Key);
    }

    [Fact]
    public async Task TheLastFailedWriteCanBeMadeFromAnotherThreadWhenTheAppMustEnd()
    {
        BlockTheDataFolder();
        AddFirstItemByItsButton();
        FreeTheDataFolder();

        // Task.Run moves the call to a pool thread, and no frames are stepped meanwhile, so the
        // file can only come from this call.
        bool written = await Task.Run(Playlist.TryWriteUnsavedFromAnyThread);

        Assert.True(written);
        Assert.Equal(FirstItemView.MusicItemData.Chapters.Select(c => c.Id), SavedIds());
    }

    [Fact]
    public void TappingTheBannerHidesItsNoticeAndLetsThePointerThroughAgain()
    {
        BlockTheDataFolder();
        AddFirstItemByItsButton();

        // The folder is still blocked, so the notice goes because of the tap and not because a
        // save succeeded.
        Host.Input.Click(Banner.banner);
        Host.Step((int)(ViewNoticeBoard.FadeSeconds * 60) + 2);

        Assert.Null(Banner.Shown);
        Assert.Equal(0, Banner.group.Alpha);
        Assert.False(Banner.group.BlocksInput);
    }
}
