/*
 * Runs the MusicDownloaderStream routine against a loopback server and checks which callbacks and
 * error lines it leaves behind. Each test builds its own LoaderRig, sets a fault on the clip where
 * it needs one before starting the routine, then steps the host until a completion or failure is
 * recorded.
 */
using Duermevela.Host;
using Duermevela.TestSupport;

public class MusicDownloaderStreamTests
{
    [Fact]
    public async Task HandsOverAPlayableClipOnceTheFirstPercentHasArrived()
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, Fault.Slow);

        rig.Run(new MusicDownloaderStream(rig.Host.Engine), LoaderRig.Clip);
        rig.Host.StepUntilReal(() => rig.Ended);

        Assert.Single(rig.Completed);
        Assert.Equal(0, rig.Failed);
        // The routine hands over its clip without ever calling the progress callback.
        Assert.Empty(rig.Progress);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public async Task ChecksProgressInStepsOfATenthOfASecond()
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, Fault.Stall);
        var engine = rig.Host.Engine;

        double start = engine.Time.Time;
        rig.Run(new MusicDownloaderStream(engine), LoaderRig.Clip);
        // The stalled server sends its first piece, more than 1 %, then nothing more.
        rig.Host.StepUntilReal(() => rig.Ended);

        Assert.Single(rig.Completed);
        // A check falls in the first frame at or after each tenth since the start (frame time adds up
        // in single precision, so a long wait for the server can put it a frame late, never more).
        double since = engine.Time.Time - start;
        // For 0.2167 s, the floor gives 0.2, so the check is 0.0167 s late. The 1e-6 keeps a sum
        // just under a tenth, such as 0.29999999, from rounding down to 0.2 and seeming 0.1 s
        // late.
        double late = since - Math.Floor(since * 10 + 1e-6) / 10;
        // The bound is 0.025 s: one frame of a sixtieth fits, two do not.
        Assert.True(late < 1.5 / 60, $"handed over {since} s after the start, {late} s past a tenth");
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    public async Task ErrorStatusEndsWithFailureEvenWithNoDataAtAll(Fault fault)
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, fault);

        rig.Run(new MusicDownloaderStream(rig.Host.Engine), LoaderRig.Clip);
        rig.Host.StepUntilReal(() => rig.Ended);

        Assert.Equal(1, rig.Failed);
        Assert.Empty(rig.Completed);
        Assert.StartsWith("Error downloading clip: ", Assert.Single(rig.Errors));
    }

    [Fact]
    public async Task StreamedClipKeepsComingAfterItWasHandedOver()
    {
        await using var rig = await LoaderRig.StartAsync();
        rig.Server.Fault(LoaderRig.Clip, Fault.Slow);

        rig.Run(new MusicDownloaderStream(rig.Host.Engine), LoaderRig.Clip);
        rig.Host.StepUntilReal(() => rig.Ended);
        var clip = Assert.Single(rig.Completed);
        Assert.True(clip.IsStreaming, "handed over before the whole file was there");
        // The routine has already delivered its clip, so this second wait covers only the rest of
        // the body.
        rig.Host.StepUntilReal(() => !clip.IsStreaming);

        Assert.False(clip.IsNone());
        Assert.Equal(3f, clip.Length, 0.1f);
        // No aborted answer means that handing the clip over did not cut the download short.
        Assert.Equal(0, rig.Server.AbortedCount(LoaderRig.Clip));
    }

    [Theory]
    [InlineData("not-audio.mp3")]
    [InlineData("picture.png")]
    public async Task BodyThatIsNotAudioEndsWithFailureNotWithAMissingClip(string path)
    {
        // No fault is set, so the failure has to come from the body's content.
        await using var rig = await LoaderRig.StartAsync();

        rig.Run(new MusicDownloaderStream(rig.Host.Engine), path);
        rig.Host.StepUntilReal(() => rig.Ended);

        Assert.Equal(1, rig.Failed);
        Assert.Empty(rig.Completed);
        var error = Assert.Single(rig.Errors);
        Assert.StartsWith("Error downloading clip: ", error);
        // StartsWith would accept the bare prefix; this also demands a cause after it.
        Assert.True(error.Length > "Error downloading clip: ".Length);
    }
}
