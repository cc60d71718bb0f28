/// <summary>The notice that nothing can be heard: once in the run, when something first plays, gone by itself.</summary>
public sealed class SoundDeviceNoticeTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync() => app = await ScreensApp.StartAsync();

    public async Task DisposeAsync() => await app.DisposeAsync();

    private MusicChapterData Cached(int chapter)
    {
        var data = app.Assets.Collection.MusicCollection[0].Chapters[chapter];
        data.AssignClip(TestClips.Make(data.ChapterName));
        return data;
    }

    private ViewNoticeBoard Banner => app.Find<ViewNoticeBoard>();

    [Fact]
    public void WithoutASoundDeviceTheFirstChapterBringsTheNoticeWhichGoesByItselfAndDoesNotReturn()
    {
        app.Host.AudioDevice.NoDevice = true;
        // The forest, on by default, would be the first thing to play: switched off, the chapter is.
        app.Host.Engine.Preferences.SetInt("bgSound." + AudioManager.StartSound, 0);
        app.Open(SceneNames.Stories);
        app.Host.Step(10);
        Assert.Null(Banner.Shown);

        app.OpenChapter(Cached(0));
        app.Host.Step(2);
        Assert.Equal(NoticeTexts.NoSoundKey, Banner.Shown?.Key);
        Assert.Equal(NoticeTexts.NoSound, Banner.message.Text);

        app.Host.Step((int)((NoticeTexts.NoSoundSeconds + ViewNoticeBoard.FadeSeconds) * 60) + 2);
        Assert.Null(Banner.Shown);
        Assert.Equal(0, Banner.group.Alpha);

        app.Assets.NavigationStack.ReturnToScene();
        app.Host.Step(2);
        app.OpenChapter(Cached(1));
        app.Host.Step(10);
        Assert.Null(Banner.Shown);
    }

    [Fact]
    public void WithASoundDeviceNothingIsSaid()
    {
        app.OpenChapter(Cached(0));
        app.Host.Step(30);
        Assert.Null(Banner.Shown);
        Assert.Empty(app.Assets.Notices.Notices);
    }
}
