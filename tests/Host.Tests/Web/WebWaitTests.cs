/*
 * Checks how long the engine says it can wait for its next frame before, during and after a web
 * transfer. Each test first steps an idle host, then uses a server fault to keep the transfer open
 * while the wait is read.
 */
using Duermevela.Host;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>While a transfer is in flight the loop looks often, and once it ended it rests again.</summary>
public class WebWaitTests : WebTestRig
{
    [Fact]
    public void ATransferInFlightKeepsTheLoopLookingAtThePollIntervalUntilItEnds()
    {
        host.Step(3);
        Assert.Equal(NextFrame.LongestWaitSeconds, host.Engine.SecondsUntilNextFrameNeeded());

        // The slow body is still arriving after one step, yet it ends by itself, which the second
        // half needs.
        server.Fault("tone-440hz-mono-44k.mp3", Fault.Slow);
        using var request = host.Engine.Web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3"), AudioType.Mpeg).SendWebRequest();
        host.Step();
        Assert.Equal(NextFrame.PollSeconds, host.Engine.SecondsUntilNextFrameNeeded());

        host.StepUntilReal(() => request.IsDone);
        host.Step();
        Assert.Equal(NextFrame.LongestWaitSeconds, host.Engine.SecondsUntilNextFrameNeeded());
    }

    [Fact]
    public void ACancelledTransferNoLongerKeepsTheLoopLooking()
    {
        host.Step(3);
        // A stalled body never completes, so only Dispose can bring the long wait back.
        server.Fault("tone-440hz-mono-44k.mp3", Fault.Stall);
        var request = host.Engine.Web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3"), AudioType.Mpeg).SendWebRequest();
        host.Step();
        Assert.Equal(NextFrame.PollSeconds, host.Engine.SecondsUntilNextFrameNeeded());

        request.Dispose();
        host.Step();
        Assert.Equal(NextFrame.LongestWaitSeconds, host.Engine.SecondsUntilNextFrameNeeded());
    }
}
