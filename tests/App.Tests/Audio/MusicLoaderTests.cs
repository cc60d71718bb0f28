/*
 * Drives the music loader through a LoaderRig, which joins a host stepped by hand, a test server
 * and lists of what the callbacks delivered. A test may first set a fault for a clip on the
 * server, then starts a download and steps the host until an outcome appears. It then checks
 * progress, completion, failure and logged errors, or how many requests the server saw or had
 * aborted. Frames advance only when a test steps the host, so reports can be counted per frame.
 */
using Duermevela.Host;
using Duermevela.TestSupport;

public class MusicLoaderTests
{
    [Fact]
    public async Task SuccessfulDownloadCompletesOnceAfterReportingProgressEveryFrame()
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, Fault.Slow);
        var raised = new List<float>();
        rig.Loader.DownloadUpdated += raised.Add;
        // Taken before the download starts, so the difference at the end covers the steps this
        // test makes.
        long startFrame = rig.Host.Engine.Time.FrameCount;

        rig.Download(LoaderRig.Clip);
        Assert.Single(rig.Progress); // the step that sent the request reports once
        rig.Host.StepUntilReal(() => rig.Ended);
        // Three frames past the end would expose a second completion or a late report. They are
        // subtracted from the frame count below.
        rig.Host.Step(3);

        var clip = Assert.Single(rig.Completed);
        Assert.Equal(3f, clip.Length, 0.1f);
        Assert.Equal(0, rig.Failed);
        Assert.Empty(rig.Errors);
        // One report per frame before the one that found the request done, and no final report of 1.
        long frames = rig.Host.Engine.Time.FrameCount - startFrame - 3;
        // If the fifth step finds the request done, the counter has risen by 8 and frames is 5.
        // The call itself gave one report and steps one to four gave one each, which also makes 5.
        Assert.Equal(frames, rig.Progress.Count);
        Assert.All(rig.Progress, p => Assert.InRange(p, 0f, 1f));
        // Order() sorts ascending, so equality means progress does not fall from one report to the
        // next. Repeated values are allowed.
        Assert.Equal(rig.Progress.Order(), rig.Progress);
        Assert.Equal(rig.Progress, raised);
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Html)]
    [InlineData(Fault.RandomBytes)]
    [InlineData(Fault.Truncated)]
    public async Task FailedDownloadLogsTheHostsErrorAndCallsOnFailedOnce(Fault fault)
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, fault);

        rig.Download(LoaderRig.Clip);
        rig.Host.StepUntilReal(() => rig.Ended);
        rig.Host.Step(3);

        Assert.Equal(1, rig.Failed);
        Assert.Empty(rig.Completed);
        var error = Assert.Single(rig.Errors);
        Assert.StartsWith("Error downloading clip: ", error);
        Assert.True(error.Length > "Error downloading clip: ".Length, "the host's error text follows");
        // One request in total shows that a failure is not retried.
        Assert.Equal(1, rig.Server.RequestCount(LoaderRig.Clip));
    }

    [Fact]
    public async Task FileThatIsNotAudioFailsLikeAnyOtherError()
    {
        await using var rig = await LoaderRig.StartAsync();

        rig.Download("not-audio.mp3");
        rig.Host.StepUntilReal(() => rig.Ended);

        Assert.Equal(1, rig.Failed);
        Assert.StartsWith("Error downloading clip: ", Assert.Single(rig.Errors));
    }

    [Fact]
    public async Task SecondDownloadInTheSameFrameAbandonsTheFirst()
    {
        await using var rig = await LoaderRig.StartAsync();
        const string first = "tone-330hz-mono-22k.mp3";
        var firstProgress = 0;
        var firstEnded = 0;

        // Completion and failure share one counter, so zero at the end rules out both.
        rig.Loader.DownloadClip(rig.Server.Url(first), _ => firstProgress++, _ => firstEnded++, () => firstEnded++);
        rig.Download(LoaderRig.Clip);
        rig.Host.StepUntilReal(() => rig.Ended);
        // Gives the abandoned download thirty more frames in which a stray callback would show.
        rig.Host.Step(30);

        Assert.Equal(0, firstEnded);
        Assert.Equal(1, firstProgress); // only from the step that sent it
        Assert.Single(rig.Completed);
    }

    [Fact]
    public async Task NewDownloadReleasesTheRequestOfTheOneUnderWay()
    {
        await using var rig = await LoaderRig.StartAsync();
        const string first = "tone-330hz-mono-22k.mp3";
        rig.Server.Fault(first, Fault.Stall);
        var firstProgress = new List<float>();
        rig.Loader.DownloadClip(rig.Server.Url(first), firstProgress.Add, null, null);
        // Last() throws on an empty list. It works here because DownloadClip already reports once
        // before it returns. A value above 0 shows the first transfer has begun before it is
        // replaced.
        rig.Host.StepUntilReal(() => firstProgress.Last() > 0);

        rig.Download(LoaderRig.Clip);

        // The abort is observed on the server, so it proves the connection was dropped and not
        // merely ignored by the loader.
        rig.Host.StepUntilReal(() => rig.Server.AbortedCount(first) == 1);
        rig.Host.StepUntilReal(() => rig.Ended);
        Assert.Single(rig.Completed);
    }

    [Fact]
    public async Task DownloadWithoutCallbacksStillRunsAndLogsItsFailure()
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, Fault.NotFound);

        rig.Loader.DownloadClip(rig.Server.Url(LoaderRig.Clip), null, null, null);
        // No callbacks were passed, so the logged error is the sign of the end to wait for.
        rig.Host.StepUntilReal(() => rig.Errors.Any());

        Assert.StartsWith("Error downloading clip: ", Assert.Single(rig.Errors));
    }

    [Fact]
    public async Task DestroyingTheLoaderReleasesTheRequestUnderWay()
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, Fault.Stall);
        rig.Download(LoaderRig.Clip);
        rig.Host.StepUntilReal(() => rig.Progress.Last() > 0);

        rig.Loader.SceneObject.Destroy();
        rig.Host.StepUntilReal(() => rig.Server.AbortedCount(LoaderRig.Clip) == 1);

        // Destroying the loader ends the download silently, with neither completion nor failure
        // reported.
        Assert.False(rig.Ended);
    }

    [Fact]
    public async Task MakingADownloaderRoutineSendsNothingUntilItIsStepped()
    {
        await using var rig = await LoaderRig.StartAsync();

        // The call only builds the routine. Its body would start on the first step, and nothing
        // here steps it or hands it to the host.
        var routine = new MusicDownloaderFullClip(rig.Host.Engine).GetAudioClip(rig.Server.Url(LoaderRig.Clip), null, null, null);
        rig.Host.Step(5);

        Assert.Equal(0, rig.Server.RequestCount(LoaderRig.Clip));
        // Keeps the routine reachable until here, so the collector cannot take it while the host
        // steps.
        GC.KeepAlive(routine);
    }
}
