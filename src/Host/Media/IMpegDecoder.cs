namespace Duermevela.Host.Media;

/// <summary>
/// One decoder over a run of indexed frames: it decodes them in order from the frame it was
/// opened at, handing out the samples every frame holds (interleaved floats), and returns 0 once
/// the frames it was given are used up. Bytes that do not decode throw
/// <see cref="InvalidDataException"/>; nothing else may escape.
/// </summary>
internal interface IMpegDecoder : IDisposable
{
    /// <summary>Decodes into <paramref name="interleaved"/>; returns the samples written (not frames).</summary>
    int Read(Span<float> interleaved);

    /// <summary>Frames at the start of the run the decoder gives no samples for (it cannot decode them without the frames before).</summary>
    int SkippedFrames { get; }
}

/// <summary>The frames a decoder is opened over: indexed frames <c>[First, End)</c> of <c>Bytes</c>.</summary>
internal readonly record struct MpegFrameRun(ArraySegment<byte> Bytes, MpegFrameIndex Index, int First, int End)
{
    public ReadOnlySpan<byte> Frame(int i) => Index.Frame(Bytes, i);
}
