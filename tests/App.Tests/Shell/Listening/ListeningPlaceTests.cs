/*
 * Plays chapters on the headless host and checks the place record written to the data folder, then
 * what a later run makes of it. A restart is a second ScreensApp started with the first one's file
 * text, so the file is what links the runs. Tests usually call Start, then Hear, then trigger a
 * save by closing the app or the player, and read the result back with Stored. The sleep timer
 * tests also watch the master gain to learn when the fade begins.
 */
using System.Text.Json;
using Duermevela.Host;
using Duermevela.Host.Ui;

/// <summary>"Seguir escuchando": where the night stopped is kept, offered after a restart, and opens paused a little earlier.</summary>
public sealed class ListeningPlaceTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the apps begun by Start, because a test may have two alive at once; they are disposed
    /// together at the end.
    /// </summary>
    private readonly List<ScreensApp> runs = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var run in runs) await run.DisposeAsync();
    }

    /// <summary>
    /// With text given, the run begins with that text as its place file; with null it begins
    /// without one. The app is registered for disposal before the scene opens, so a failure there
    /// still cleans it up.
    /// </summary>
    private async Task<ScreensApp> Start(string? listeningFile = null)
    {
        var app = await ScreensApp.StartAsync(listeningFile is null ? null : new Dictionary<string, string> { [ListeningPlace.FileName] = listeningFile });
        runs.Add(app);
        app.Open(SceneNames.Stories);
        return app;
    }

    private static string PlaceFile(ScreensApp app) => Path.Combine(app.Host.Engine.DataFolder.Path, ListeningPlace.FileName);

    /// <summary>
    /// Reads the disk and not the app's memory, so the asserts see what a restart would find. It
    /// throws if nothing has been saved yet.
    /// </summary>
    private static ListeningPlaceRecord Stored(ScreensApp app) =>
        JsonSerializer.Deserialize(File.ReadAllText(PlaceFile(app)), ListeningPlaceJsonContext.Default.ListeningPlaceRecord)!;

    private static MusicPlaylistPlayer ChapterPlayer(ScreensApp app) => app.Assets.ChapterPlayerConnector.Controller!;

    private static Button OfferCard(ScreensApp app) => app.Find<ViewListeningOffer>().buttonResume;

    // Opens a chapter as the browser does and lets its real download play.
    private static void Hear(ScreensApp app, MusicChapterData chapter, float seconds)
    {
        app.OpenChapter(chapter);
        // Playing must be reached before the frames are counted, or loading would use some of them
        // up: 12 s of listening is 720 frames from here.
        app.Host.StepUntilReal(() => ChapterPlayer(app).PlaybackInfo.playbackState == PlaybackState.isPlaying);
        app.Host.Step((int)(seconds * 60));
    }

    [Fact]
    public async Task AChapterHeardLastIsOfferedAfterARestartAndOpensPausedAFewSecondsEarlier()
    {
        var first = await Start();
        var chapter = first.Assets.Collection.MusicCollection[0].Chapters[1];
        Hear(first, chapter, 12);
        float heardTo = ChapterPlayer(first).audioSource!.Time;
        // Kept every few seconds while it plays, so a crash loses little.
        Assert.InRange(Stored(first).Position, heardTo - ListeningKeeper.SaveEverySeconds - 0.2f, heardTo);
        // The periodic save may trail the audio, but closing must record the exact time. No frame
        // runs after heardTo is read, so the record can be compared for equality.
        first.Host.Engine.NotifyClosing();
        Assert.Equal(new ListeningPlaceRecord(chapter.Id, heardTo, false), Stored(first));
        Assert.Empty(Directory.GetFiles(first.Host.Engine.DataFolder.Path, "*.tmp~"));

        var next = await Start(File.ReadAllText(PlaceFile(first)));
        var card = OfferCard(next);
        Assert.True(card.SceneObject.ActiveInHierarchy);
        var offer = next.Find<ViewListeningOffer>();
        Assert.Equal(chapter.ChapterName, offer.txtChapterName.Text);
        Assert.Equal(chapter.ChapterCover!.Name, offer.chapterImage.Picture!.Name);

        next.Click(card);
        Assert.Equal(SceneNames.ChapterPlayer, next.Host.Engine.Scenes.ActiveName);
        var player = ChapterPlayer(next);
        // The position can be compared only when the clip is there and loading has ended.
        next.Host.StepUntilReal(() => !player.PlaybackInfo.chapterData!.ChapterClip.IsNone() && player.PlaybackInfo.playbackState != PlaybackState.isLoading);
        Assert.Equal(PlaybackState.isPaused, player.PlaybackInfo.playbackState);
        Assert.Equal(heardTo - ListeningPlace.RewindOnResume, player.audioSource!.Time, 0.05f);

        // It waits for a tap: nothing plays, the position stays, the stored place is not moved.
        var capture = next.Host.AudioDevice.Capture(player.audioSource);
        next.Host.Step(120);
        Assert.Equal(PlaybackState.isPaused, player.PlaybackInfo.playbackState);
        Assert.Equal(0, capture.FrameCount);
        next.Host.Engine.NotifyClosing();
        // The stored place must stay at heardTo, not at the rewound position. Otherwise each
        // restart without listening would move it back by another RewindOnResume.
        Assert.Equal(heardTo, Stored(next).Position, 0.01f);

        next.Click(next.Find<ViewPlaylistPlayer>("NowPlaying").buttonPlay);
        Assert.Equal(PlaybackState.isPlaying, player.PlaybackInfo.playbackState);
        // Once something plays, the offer is gone from the stories.
        next.Open(SceneNames.Stories);
        Assert.False(OfferCard(next).SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives the situation, the file text and whether an error is logged. The first two
    /// files are readable records that simply earn no offer; the last two cannot be read as a
    /// record, so they are logged.
    /// </summary>
    public static TheoryData<string, string, bool> NoOffer => new()
    {
        { "a chapter the catalogue no longer has", """{"chapterId":"00000000-0000-4000-8000-000000000000","position":30,"finished":false}""", false },
        { "a chapter heard to its end", """{"chapterId":"CHAPTER","position":74,"finished":true}""", false },
        { "a file that is not a place", """{"chapterId":"CHAPTER","position":"far"}""", true },
        { "a file cut short", """{"chapterId":"CHAP""", true },
    };

    [Theory]
    [MemberData(nameof(NoOffer))]
    public async Task NoOfferIsMadeFor(string situation, string file, bool logged)
    {
        // This first run serves to learn a real chapter id, which replaces CHAPTER in the row. The
        // cut-short row holds just CHAP, so the replacement leaves it broken.
        var probe = await Start();
        string id = probe.Assets.Collection.MusicCollection[0].Chapters[0].Id;

        var app = await Start(file.Replace("CHAPTER", id));

        Assert.False(OfferCard(app).SceneObject.ActiveInHierarchy, situation);
        Assert.Null(app.Assets.ListeningPlace.Offer);
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal(logged, app.Host.LogLines.Errors.Any(e => e.StartsWith("Cannot read where the night stopped")));
    }

    [Fact]
    public async Task AChapterHeardToItsEndIsMarkedFinished()
    {
        var app = await Start();
        var chapter = app.CachedChapter(0, 0); // the 3-second tone fixture
        app.OpenChapter(chapter);
        // Passing 2.5 s first matters: the wait for a time under 1 s would otherwise be met at the
        // start, before any wrap.
        app.Host.StepUntil(() => ChapterPlayer(app).audioSource!.Time > 2.5f);

        // The one-chapter playlist wraps round to its start.
        app.Host.StepUntil(() => ChapterPlayer(app).audioSource!.Time < 1f);
        // Half a second into the new pass the record must still say finished, not a fresh place
        // near the start.
        app.Host.Step(30);

        Assert.Equal(chapter.Id, Stored(app).ChapterId);
        Assert.True(Stored(app).Finished);
    }

    // The headless frames move the UTC clock the timers read along with the audio.
    private static void Live(ScreensApp app, double seconds) => app.Host.Step((int)Math.Round(seconds * 60));

    public static TheoryData<bool> HowTheFadeIsKnown => new() { false, true };

    [Theory]
    [MemberData(nameof(HowTheFadeIsKnown))]
    public async Task AtASleepTimerCloseThePlaceIsWhereTheFadeBegan(bool timerSaysSo)
    {
        var app = await Start();
        Hear(app, app.Assets.Collection.MusicCollection[0].Chapters[1], 2);
        var audio = ChapterPlayer(app).audioSource!;
        // The night's fade takes the last 30 s: it begins 2 s from now.
        app.Assets.TimersConnector.Controller!.AddTimer(ViewTimerSelector.TimerName, 32);
        float? fadeBegan = null;
        while (!app.Host.Engine.CloseRequested)
        {
            // Taken before the frame runs, so fadeBegan is the last position at full gain, not one
            // already inside the fade.
            float before = audio.Time;
            Live(app, 1 / 60.0);
            if (fadeBegan is null && app.Host.Engine.Audio.MasterGain < 1f)
            {
                fadeBegan = before;
                // In the true case the keeper is told of the fade; in the false case it must find
                // the start without this call.
                if (timerSaysSo) ListeningKeeper.HoldAtFadeStart(app.Host.Engine);
            }
        }
        // Closing comes about 30 s after the fade began, and the stored place must still be the
        // beginning of the fade.
        app.Host.Engine.NotifyClosing();

        Assert.InRange(fadeBegan!.Value, 3.5f, 4.5f);
        Assert.Equal(fadeBegan.Value, Stored(app).Position, 0.05f);
    }

    [Fact]
    public async Task AFadeCalledOffLetsThePlaceFollowTheListeningAgain()
    {
        var app = await Start();
        Hear(app, app.Assets.Collection.MusicCollection[0].Chapters[1], 2);
        app.Assets.TimersConnector.Controller!.AddTimer(ViewTimerSelector.TimerName, 32);
        // Ten seconds in, 22 of the 32 remain, so the 30 s fade has been running for about 8 s.
        Live(app, 10);
        Assert.True(app.Host.Engine.Audio.MasterGain < 1f);

        app.Host.Engine.Ui.ReportUserActivity(); // a tap during the fade gives more time
        Live(app, 3);
        Assert.Equal(1f, app.Host.Engine.Audio.MasterGain);
        // With the gain back at 1, closing must store the current time and not the start of the
        // cancelled fade.
        app.Host.Engine.NotifyClosing();

        Assert.Equal(ChapterPlayer(app).audioSource!.Time, Stored(app).Position, 0.05f);
    }

    [Fact]
    public async Task ClosingTheChapterPlayerKeepsWhereItWasLeft()
    {
        var app = await Start();
        Hear(app, app.Assets.Collection.MusicCollection[1].Chapters[0], 2);
        // Read before the click. NotifyClosing is not called in this test, so the place must
        // already be on disk once the screen has closed.
        float left = ChapterPlayer(app).audioSource!.Time;

        app.Click(app.Find<Button>("Close"));

        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal(left, Stored(app).Position, 0.05f);
    }
}
