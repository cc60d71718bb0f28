using System.Runtime.InteropServices;

namespace Duermevela.Host.Media;

/// <summary>
/// Decodes a run of indexed frames with libmpg123 in feed mode: one checked frame is fed at a
/// time, and only when the decoder has nothing left to give, so the library never holds more
/// than a frame or two of input.
/// </summary>
internal sealed class Mpg123Decoder : IMpegDecoder
{
    private readonly Mpg123Library library;
    private readonly MpegFrameRun run;
    private nint handle;
    private int next;

    public Mpg123Decoder(Mpg123Library library, MpegFrameRun run)
    {
        this.library = library;
        this.run = run;
        next = run.First;
        handle = library.OpenFeed(run.Index.SampleRate, run.Index.Channels);
    }

    /// <summary>libmpg123 gives silence for a frame whose borrowed bytes it lacks, so every frame counts.</summary>
    public int SkippedFrames => 0;

    public int Read(Span<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(handle == 0, this);
        var output = MemoryMarshal.AsBytes(interleaved);
        int written = 0, idle = 0;
        while (written + sizeof(float) <= output.Length)
        {
            int result = library.Read(handle, output[written..], out int bytes);
            written += bytes;
            idle = bytes > 0 ? 0 : idle + 1;
            // A library that keeps answering without giving samples is treated as one that wants more.
            if (idle > 4 && result is Mpg123Library.Ok or Mpg123Library.NewFormat) result = Mpg123Library.NeedMore;
            switch (result)
            {
                case Mpg123Library.Ok:
                case Mpg123Library.NewFormat:
                    continue;
                case Mpg123Library.NeedMore:
                    if (next >= run.End) return written / sizeof(float);
                    if (library.Feed(handle, run.Frame(next++)) != Mpg123Library.Ok)
                        throw new InvalidDataException("The MPEG audio does not decode: " + library.ErrorText(handle));
                    continue;
                case Mpg123Library.Done:
                    return written / sizeof(float);
                default:
                    throw new InvalidDataException("The MPEG audio does not decode: " + library.ErrorText(handle));
            }
        }
        return written / sizeof(float);
    }

    public void Dispose()
    {
        if (handle == 0) return;
        library.Delete(handle);
        handle = 0;
    }
}
