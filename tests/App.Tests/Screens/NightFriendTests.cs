/*
 * Opens each night friend's scene and checks that its greeting plays first and that the chapter
 * chosen by the id follows. OpenFriend hands the id to the scene and steps two frames; the
 * greeting has a player of its own, while the chapter runs in the chapter player. The id counts
 * from 1 and chapters are indexed from 0, so id 1 means the first chapter. Clips come over HTTP,
 * so the test waits in real time for each to start.
 */
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

/// <summary>The six night friends' scenes, with their greetings and chapters fetched over real HTTP.</summary>
public sealed class NightFriendTests : IAsyncLifetime
{
    private ScreensApp app = null!;

    public async Task InitializeAsync()
    {
        app = await ScreensApp.StartAsync();
        app.Open(SceneNames.Stories);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private ViewNightFriend Screen => app.Find<ViewNightFriend>();

    private MusicPlaylistPlayer FriendPlayer => app.Assets.ChapterPlayerConnector.Controller!;

    public static TheoryData<int, int> FriendsAndIds()
    {
        var data = new TheoryData<int, int>();
        // Ids alternate so that 1 and 2 are both covered with one run per friend: friend 0 gets 1,
        // friend 1 gets 2, friend 2 gets 1 again.
        for (int friend = 0; friend < CharacterPlayerScene.Characters.Count; friend++)
            data.Add(friend, friend % 2 + 1);
        return data;
    }

    private void OpenFriend(int friend, int id)
    {
        CharacterPlayerScene.Characters[friend].Open(app.Host.Engine, id);
        app.Host.Step(2);
    }

    [Theory]
    [MemberData(nameof(FriendsAndIds))]
    public void AFriendGreetsInItsOwnVoiceThenPlaysTheChapterItsIdPicks(int friend, int id)
    {
        var character = CharacterPlayerScene.Characters[friend];
        var item = app.Assets.Collection.GetMusicItemById(character.ItemId)!;
        Assert.NotNull(item);
        OpenFriend(friend, id);
        Assert.Equal(character.SceneName, app.Host.Engine.Scenes.ActiveName);

        // The friend's own picture, name and greeting line are on screen at once.
        Assert.Same(item.ItemCover, app.Find<ImageControl>("Portrait").Picture);
        Assert.Equal(character.DisplayName, app.Find<TextLabel>("FriendName").Text);
        Assert.Equal(item.ItemSubtitle, app.Find<TextLabel>("GreetingText").Text);

        // The greeting comes first, and the chapter waits for it to end.
        app.Host.StepUntilReal(() => Screen.greetingPlayer.IsPlaying, TimeSpan.FromSeconds(20));
        // The clip's name carries the friend's key, which proves the greeting is its own and not
        // another friend's.
        Assert.Equal($"amigo-{character.Key}-hola", Screen.greetingPlayer.Clip!.Name);
        Assert.NotEqual(PlaybackState.isPlaying, FriendPlayer.PlaybackInfo.playbackState);
        // Meanwhile the friend's own night is behind it, and the player's panel waits hidden.
        Assert.Same(item.Chapters[id - 1].ChapterBackground, app.Find<ImageControl>("Art").Picture);
        Assert.Equal(0, app.Find<PanelGroup>("NowPlaying").Alpha);

        app.Host.StepUntilReal(() => FriendPlayer.PlaybackInfo.playbackState == PlaybackState.isPlaying, TimeSpan.FromSeconds(30));
        // By the time the chapter plays the greeting must be over, so the two do not overlap.
        Assert.False(Screen.greetingPlayer.IsPlaying);
        Assert.Same(item.Chapters[id - 1], FriendPlayer.PlaybackInfo.chapterData);
        // Gives the hidden panel time to come up; its alpha was 0 during the greeting.
        app.Host.Step(30);
        Assert.Equal(character.DisplayName, app.Find<TextLabel>("Item").Text);
        Assert.Equal(1, app.Find<PanelGroup>("NowPlaying").Alpha);
        Assert.Empty(app.Host.LogLines.Errors);
    }

    /// <summary>
    /// Expected results match (id - 1) % count for ids from 1: 3 with 2 chapters gives 2 % 2 = 0.
    /// Ids below 1 give the first chapter, and a count of 0 gives -1.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 2, 0)] // round the friend's chapters
    [InlineData(0, 2, 0)] // no id given yet
    [InlineData(-5, 2, 0)]
    [InlineData(1, 0, -1)] // nothing to play
    public void TheIdPicksAChapterRoundTheFriendsChapters(int id, int count, int expected) =>
        Assert.Equal(expected, ViewNightFriend.ChapterIndex(id, count));

    [Fact]
    public void TheChoicesReopenTheFriendOnTheOtherChapterAndBackGoesHomeWithTheMainPlayerPaused()
    {
        var main = app.Assets.MainPlayerConnector.Controller!;
        var first = app.Assets.Collection.MusicCollection[0].Chapters[0];
        // With a clip in hand the main player can start without a download, and it has to be
        // playing for the pause on opening a friend to show.
        first.AssignClip(TestClips.Make(first.ChapterName));
        app.MainPlaylist.AddToQueueAndNotify(first);
        main.Play();
        app.Host.Step(2);
        Assert.Equal(PlaybackState.isPlaying, main.PlaybackInfo.playbackState);

        OpenFriend(4, 1);
        Assert.Equal(PlaybackState.isPaused, main.PlaybackInfo.playbackState);
        var nana = app.Find<Button>("Chapter1");
        var story = app.Find<Button>("Chapter2");
        Assert.Equal(CharacterPlayerScene.ChosenFill, nana.Image!.Color);
        Assert.Equal(ColorF.White, nana.CurrentTint); // chosen: not pressable, yet not dimmed
        Assert.False(nana.Interactable);
        Assert.NotEqual(CharacterPlayerScene.ChosenFill, story.Image!.Color);

        app.Click(story);
        Assert.Equal(2, PlayerController.IdParam(app.Host.Engine));
        var item = app.Assets.Collection.GetMusicItemById(CharacterPlayerScene.Characters[4].ItemId)!;
        Assert.Same(item.Chapters[1], Screen.Chapter);
        // Found again, since choosing a chapter reopened the scene and the earlier button belongs
        // to the old one.
        Assert.Equal(CharacterPlayerScene.ChosenFill, app.Find<Button>("Chapter2").Image!.Color);

        // One press leads home although the friend was opened twice, so the reopening may not add
        // a stop of its own.
        app.Click(app.Find<Button>("Back"));
        Assert.Equal(SceneNames.Stories, app.Host.Engine.Scenes.ActiveName);
        Assert.Equal(PlaybackState.isPaused, main.PlaybackInfo.playbackState);
    }
}
