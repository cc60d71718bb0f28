namespace Duermevela.Host.Headless;

/// <summary>The headless backend: no window; it counts the frames that would have been drawn.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public int FramesDrawn { get; private set; }

    public int FramesSkipped { get; private set; }

    /// <summary>Whether the last frame's draw list differed from the one before.</summary>
    public bool LastFrameChanged { get; private set; }

    internal FakeClock? Clock { get; set; }

    public void PollInput(Engine engine)
    {
        Clock?.OnFrame(engine.Time.DeltaTime);
    }

    public void Present(Engine engine, bool changed)
    {
        LastFrameChanged = changed;
        if (changed) FramesDrawn++;
        else FramesSkipped++;
    }
}
