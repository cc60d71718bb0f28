using System.Diagnostics;
using Duermevela.Host;

/// <summary>Frames run as the window's loop paces them: 60 per second of real time.</summary>
public static class PacedFrames
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>One frame, then the rest of its 1/60 s in real time.</summary>
    public static void Run(Engine engine)
    {
        var watch = Stopwatch.StartNew();
        engine.RunFrame(FrameSeconds);
        var left = TimeSpan.FromSeconds(FrameSeconds) - watch.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }
}
