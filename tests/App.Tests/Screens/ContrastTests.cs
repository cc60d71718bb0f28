using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

/// <summary>Every text and control icon of every screen stands out from what is behind it.</summary>
public class ContrastTests : IDisposable
{
    private readonly AppHost app = new();
    private HeadlessHost Host => app.Host;

    public void Dispose() => app.Dispose();

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneNames.All) data.Add(name);
        data.Add("Stories, something playing");
        data.Add("ChapterPlayer, playing");
        data.Add("ChapterPlayer, already in my list");
        return data;
    }

    private MusicChapterData Cached(int item, int chapter)
    {
        var data = app.Assets.Collection.MusicCollection[item].Chapters[chapter];
        data.AssignClip(TestClips.Make(data.ChapterName));
        return data;
    }

    private void Show(string screen)
    {
        Host.Engine.Ui.SetWindowSize(450, 900);
        switch (screen)
        {
            case "Stories, something playing":
                Host.LoadScene(SceneNames.Stories);
                app.Assets.MainPlaylist!.AddToQueueAndNotify(Cached(0, 0));
                app.Assets.MainPlayerConnector.Controller!.Play();
                break;
            case "ChapterPlayer, playing":
            case "ChapterPlayer, already in my list":
                Host.LoadScene(SceneNames.Stories);
                var chapter = Cached(0, 1);
                if (screen.EndsWith("list")) app.Assets.MainPlaylist!.AddToQueueAndNotify(chapter);
                app.Assets.ChapterPlaylist!.ClearPlaylist();
                app.Assets.ChapterPlaylist.AddToQueueAndNotify(chapter);
                app.Assets.NavigationStack.LoadScene(SceneNames.ChapterPlayer);
                break;
            default:
                Host.LoadScene(screen);
                break;
        }
        // A screen that fetches its sound (a friend's greeting, then its chapter; here from a server
        // that does not answer) is checked once that has ended, so no panel is caught mid-fade.
        Host.StepUntilReal(Settled);
        Host.Step(60); // every fade has ended
    }

    private bool Settled() =>
        Host.Engine.FindComponents<ViewNightFriend>().All(f => f.Greeted)
        && Host.Engine.FindComponents<MusicPlaylistPlayer>().All(p => p.PlaybackInfo.playbackState != PlaybackState.isLoading);

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextAndIconMeetsItsContrast(string screen)
    {
        Show(screen);
        var icons = NightIcons.Of(Host.Engine);
        Picture[] controls = [icons.Play, icons.Pause, icons.Next, icons.Prev, icons.Add, icons.Close, icons.Loop, icons.Moon];
        // Large text: 18 points, about 24 pixels at the design size.
        var findings = DrawListContrast.Check(Host.Engine.Ui.DrawList, 24 * NightUi.Unit, p => controls.Contains(p));
        Assert.NotEmpty(findings);
        var failing = findings.Where(f => !f.Passes).ToList();
        Assert.True(failing.Count == 0, string.Join("\n", failing));
    }

    [Theory]
    [InlineData(255, 255, 255, 0, 0, 0, 21.0)]
    [InlineData(236, 238, 250, 246, 178, 92, 1.6)] // light text on the accent: what must never be
    [InlineData(118, 118, 118, 255, 255, 255, 4.54)]
    public void TheRatioIsTheOneOfTheContrastFormula(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2, double ratio) =>
        Assert.Equal(ratio, DrawListContrast.Ratio(ColorF.FromBytes(r1, g1, b1), ColorF.FromBytes(r2, g2, b2)), 1);
}
