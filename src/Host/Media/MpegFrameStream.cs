/*
 * Maps one continuous byte position onto frames that stay where they lie in the run's buffer. The
 * constructor adds up the frame lengths once; reads look the position up in those sums and copy
 * frame by frame, while seeks only move the position that reads share.
 */
namespace Duermevela.Host.Media;

/// <summary>
/// A read-only stream of a run of indexed frames laid end to end, for a decoder that reads a
/// stream: it sees the checked frames only, never the tags or the bytes between frames.
/// </summary>
internal sealed class MpegFrameStream : Stream
{
    private readonly MpegFrameRun run;
    /// <summary>
    /// Running totals with one extra entry for the end: frames of 417 and 418 bytes give 0, 417,
    /// 835.
    /// </summary>
    private readonly long[] starts;
    private long position;

    public MpegFrameStream(MpegFrameRun run)
    {
        this.run = run;
        starts = new long[run.End - run.First + 1];
        for (int i = run.First; i < run.End; i++) starts[i - run.First + 1] = starts[i - run.First] + run.Frame(i).Length;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => starts[^1];

    public override long Position
    {
        get => position;
        // Out-of-range seeks land on the nearest end instead of throwing.
        set => position = Math.Clamp(value, 0, Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int written = 0;
        while (written < buffer.Length && position < Length)
        {
            int slot = Array.BinarySearch(starts, position);
            // Between two starts the search returns the complement of the next larger entry, so
            // step back one: position 500 gives ~2, hence slot 1, 83 bytes in.
            if (slot < 0) slot = ~slot - 1;
            var frame = run.Frame(run.First + slot)[(int)(position - starts[slot])..];
            int n = Math.Min(frame.Length, buffer.Length - written);
            frame[..n].CopyTo(buffer[written..]);
            written += n;
            position += n;
        }
        return written;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => position + offset,
        _ => Length + offset,
    };

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
