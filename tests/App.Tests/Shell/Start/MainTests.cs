/*
 * Checks what the Main component does when its scene starts: it reads the main playlist from its
 * file and passes the sleep mode to the device. Most of this goes through AppHost, which loads the
 * app's own scenes; the sleep mode theory adds Main to an object by hand to choose its setting.
 */
using Duermevela.Host.Device;
using Duermevela.Host.Headless;

namespace Duermevela.App.Tests.Shell;

public class MainTests : IDisposable
{
    private readonly AppHost app = new();
    private HeadlessHost Host => app.Host;
    private MusicPlaylist Playlist => app.Assets.MainPlaylist!;

    public void Dispose() => app.Dispose();

    /// <summary>Saves the given chapters as the playlist's file, then empties the queue in memory only.</summary>
    private void SaveFileWith(params string[] chapterIds)
    {
        // Emptying the queue after saving means that chapters found in it later can only have come
        // from the file.
        Playlist.Items = [.. chapterIds.Select(id => new PlaylistItem(id, false))];
        Playlist.Save();
        Playlist.Items = [];
    }

    /// <summary>
    /// Takes real ids from the catalogue, in its order.
    /// </summary>
    private string[] ChapterIds(int count) =>
        [.. app.Assets.Collection.MusicCollection.SelectMany(item => item.Chapters).Take(count).Select(c => c.Id)];

    private static string[] Queue(MusicPlaylist playlist) => [.. playlist.Items.Select(i => i.MusicChapterId)];

    [Fact]
    public void MainLoadsTheMainPlaylistEachTimeItsSceneLoads()
    {
        var ids = ChapterIds(3);
        SaveFileWith(ids[0], ids[1]);
        Host.LoadScene(SceneNames.Stories);
        Assert.Equal([ids[0], ids[1]], Queue(Playlist));

        SaveFileWith(ids[2]);
        // The file now holds ids[2] while the queue in memory is empty, so a read by the Timer
        // scene would show at once.
        Host.LoadScene(SceneNames.Timer);
        Assert.Empty(Playlist.Items); // only Main's scene reads the file
        Host.LoadScene(SceneNames.Stories);
        Assert.Equal([ids[2]], Queue(Playlist));
    }

    [Fact]
    public void WithoutAPlaylistFileTheAppStartsWithAnEmptyQueue()
    {
        Host.LoadScene(SceneNames.Stories);
        Assert.Empty(Playlist.Items);
        Assert.Empty(Host.LogLines.Errors);
        Assert.NotNull(app.Assets.TimersConnector.Controller);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSleepModeReachesTheDevice(bool neverSleep)
    {
        var expected = neverSleep ? SleepMode.KeepAwake : SleepMode.FollowSystem;
        // Starts from the opposite mode so that Main has to change it. The handler is attached
        // afterwards, which keeps this assignment out of the heard list.
        Host.Engine.Device.SleepMode = neverSleep ? SleepMode.FollowSystem : SleepMode.KeepAwake;
        var heard = new List<SleepMode>();
        Host.Engine.Device.SleepModeChanged += heard.Add;

        Host.Engine.CreateObject("Start").AddComponent<Main>(m => m.neverSleep = neverSleep);
        // No step comes before this check: the mode is applied while the component is being added.
        Assert.Equal(expected, Host.Engine.Device.SleepMode);
        Assert.Equal([expected], heard); // the window backend hears it and inhibits the screensaver or not
    }

    [Fact]
    public void TheAuthoredAppLetsTheScreenFollowTheSystemsSleepSetting()
    {
        // Set to the other mode first, so the check fails if loading Stories leaves the device
        // alone.
        Host.Engine.Device.SleepMode = SleepMode.KeepAwake;
        Host.LoadScene(SceneNames.Stories);
        Assert.Equal(SleepMode.FollowSystem, Host.Engine.Device.SleepMode);
    }
}
