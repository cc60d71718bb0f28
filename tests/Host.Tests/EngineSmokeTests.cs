/*
 * Steps a headless engine three frames and checks that its frame count follows.
 */
using Duermevela.Host.Headless;

public class EngineSmokeTests
{
    [Fact]
    public void SteppingFramesMovesFrameTime()
    {
        using var host = new HeadlessHost();
        host.Step(3);
        Assert.Equal(3, host.Engine.Time.FrameCount);
    }
}
