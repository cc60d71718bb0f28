using NLayer;

namespace Duermevela.Host.Media;

/// <summary>The managed decoder (NLayer), used where the system's MP3 library cannot be loaded.</summary>
internal sealed class ManagedMpegDecoder : IMpegDecoder
{
    private readonly MpegFile file;

    public ManagedMpegDecoder(MpegFrameRun run)
    {
        try
        {
            SkippedFrames = FramesLackingBorrowedBytes(run);
            file = new MpegFile(new MpegFrameStream(run));
        }
        catch (Exception ex) when (IsDecodeFault(ex))
        {
            throw new InvalidDataException("The MPEG audio does not decode: " + ex.Message, ex);
        }
    }

    public int SkippedFrames { get; }

    /// <summary>
    /// NLayer drops, without a sample, frames at the start of a run whose borrowed bytes lie
    /// before the run; which ones depends on its reservoir's bookkeeping. Decoding a short run that
    /// holds twice the most a frame can borrow, and counting the samples, tells how many.
    /// </summary>
    private static int FramesLackingBorrowedBytes(MpegFrameRun run)
    {
        if (run.First == 0) return 0;
        int end = run.First, carried = 0;
        while (end < run.End && (carried < 1024 || end < run.First + 2)) carried += run.Index.MainData(run.Bytes, end++).Carried;
        int samples = 0;
        using (var probe = new MpegFile(new MpegFrameStream(run with { End = end })))
        {
            var buffer = new float[4096];
            for (int got; (got = probe.ReadSamples(buffer, 0, buffer.Length)) > 0;) samples += got;
        }
        return end - run.First - samples / (run.Index.Channels * run.Index.SamplesPerFrame);
    }

    public int Read(Span<float> interleaved)
    {
        try
        {
            return file.ReadSamples(interleaved);
        }
        catch (Exception ex) when (IsDecodeFault(ex))
        {
            throw new InvalidDataException("The MPEG audio does not decode: " + ex.Message, ex);
        }
    }

    // What NLayer throws over spoiled frames.
    private static bool IsDecodeFault(Exception ex) =>
        ex is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException or InvalidOperationException or NullReferenceException;

    public void Dispose() => file.Dispose();
}
