using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Duermevela.Host.Media.Video;

/// <summary>
/// One decoder process turning a video file into raw RGBA frames of a fixed size, read on a
/// thread of its own into a short queue. The queue is the pacing: while it is full the reader
/// waits, the pipe fills and the decoder waits too, so nothing runs ahead of what is shown.
/// Frames are cover-fitted to the size asked for (scaled to cover it, then cropped), never stretched.
/// </summary>
internal sealed class VideoFrameReader : IDisposable
{
    private const int QueuedFrames = 3;

    private readonly Process process;
    private readonly BlockingCollection<byte[]> frames = new(QueuedFrames);
    private readonly ConcurrentBag<byte[]> spare = [];
    private readonly Thread thread;
    private readonly Task<string> errorText;
    private volatile string? failure;
    private volatile bool disposed;

    public VideoFrameReader(VideoDecoderProgram program, string file, int width, int height, bool loop)
    {
        Width = width;
        Height = height;
        var start = VideoDecoderProgram.Start(program.FfmpegPath!);
        if (loop) { start.ArgumentList.Add("-stream_loop"); start.ArgumentList.Add("-1"); }
        VideoDecoderProgram.AddInputArguments(start);
        string w = width.ToString(CultureInfo.InvariantCulture), h = height.ToString(CultureInfo.InvariantCulture);
        foreach (var argument in new[]
                 {
                     "-i", file, "-an", "-sn", "-map", "0:v:0",
                     "-vf", $"scale={w}:{h}:force_original_aspect_ratio=increase,crop={w}:{h}",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
                 })
            start.ArgumentList.Add(argument);
        process = Process.Start(start) ?? throw new InvalidOperationException("The video decoder did not start");
        errorText = process.StandardError.ReadToEndAsync();
        thread = new Thread(ReadFrames) { IsBackground = true, Name = "Video frames" };
        thread.Start();
    }

    public int ProcessId => process.Id;

    public int Width { get; }

    public int Height { get; }

    public int FrameBytes => Width * Height * 4;

    /// <summary>Set when the decoder ended before it was stopped, or wrote a broken frame.</summary>
    public string? Failure => failure;

    /// <summary>True once a non-looping video has given its last frame and that frame was taken.</summary>
    public bool Ended => frames.IsCompleted && failure is null;

    public bool TryTake(out byte[] frame) => frames.TryTake(out frame!);

    /// <summary>Gives a shown frame's buffer back for the reader to fill again.</summary>
    public void Recycle(byte[] frame) => spare.Add(frame);

    private void ReadFrames()
    {
        var output = process.StandardOutput.BaseStream;
        try
        {
            while (!disposed)
            {
                var frame = spare.TryTake(out var reused) ? reused : new byte[FrameBytes];
                int filled = 0;
                while (filled < frame.Length)
                {
                    int n = output.Read(frame, filled, frame.Length - filled);
                    if (n == 0) break;
                    filled += n;
                }
                if (filled == 0) break;
                if (filled < frame.Length)
                {
                    failure = "The video decoder wrote a broken frame";
                    break;
                }
                frames.Add(frame);
            }
            if (!disposed)
            {
                process.WaitForExit();
                if (failure is null && process.ExitCode != 0)
                    failure = "The video decoder stopped: " + VideoInfo.FirstLine(errorText.Result);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!disposed) failure = "The video decoder's output broke: " + ex.Message;
        }
        finally
        {
            if (!disposed) frames.CompleteAdding();
        }
    }

    /// <summary>Ends the decoder process (and anything it started) and waits for it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        // Unblocks a reader waiting for room in a full queue.
        while (frames.TryTake(out _)) { }
        thread.Join(2000);
        frames.Dispose();
        process.Dispose();
    }
}
