using System.Diagnostics;
using System.Runtime.InteropServices;
using Duermevela.Host.Media;

namespace Duermevela.Host.Desktop.Audio.Pulse;

/// <summary>
/// One playing voice's stream on the sound server, at the clip's own rate and channels (the
/// server converts once, to what the card plays). The server keeps a long buffer, so neither it
/// nor this process need wake often; a new stream is still heard at once, because the server
/// mixes it into what the card is about to play. Volume is the server's volume of the stream,
/// so a change is heard at once rather than after what is queued. Fed from the main thread.
/// </summary>
internal sealed class PulseVoiceStream : IDisposable
{
    private readonly PulseLibrary pulse;
    private readonly nint context;
    private readonly AudioVoice voice;
    private readonly int channels;
    // The queue in sample frames (see StreamBuffering); the buffer and request as the server granted them.
    private (int Buffer, int Request, int TopUp) frames;
    private nint stream;
    private float[] samples = [];
    private long written;
    private long expectedPosition;
    private bool corked;
    private float sentVolume = -1;
    // The volume a fade-out falls from, and when it began (a Stopwatch timestamp).
    private (float From, long Started) fade;
    private long lastUnderflow = -1;

    private PulseVoiceStream(PulseLibrary pulse, nint context, nint stream, AudioVoice voice, StreamBuffering buffering)
    {
        frames = buffering.Frames(voice.SampleRate);
        this.pulse = pulse;
        this.context = context;
        this.stream = stream;
        this.voice = voice;
        channels = voice.Channels;
        expectedPosition = voice.Position;
    }

    /// <summary>
    /// Asks the server for a stream queued as <paramref name="buffering"/> says; null when the
    /// clip's format cannot be played. The stream is ready once <see cref="IsReady"/>.
    /// </summary>
    public static PulseVoiceStream? Create(PulseLibrary pulse, nint context, AudioVoice voice, StreamBuffering buffering)
    {
        if (voice.SampleRate <= 0 || voice.Channels is < 1 or > 2) return null;
        nint stream = pulse.StreamNew(context, voice.Clip.Name, voice.SampleRate, voice.Channels);
        if (stream == 0) return null;
        var volume = pulse.Volume(voice.Channels, voice.Volume);
        if (pulse.StreamConnectPlayback(stream, Attributes(buffering, voice), PulseLibrary.InterpolateTiming | PulseLibrary.AutoTimingUpdate, volume) < 0)
        {
            pulse.StreamUnref(stream);
            return null;
        }
        return new PulseVoiceStream(pulse, context, stream, voice, buffering) { sentVolume = voice.Volume };
    }

    private static PulseLibrary.BufferAttr Attributes(StreamBuffering buffering, AudioVoice voice)
    {
        var (buffer, request, _) = buffering.Frames(voice.SampleRate);
        int frameBytes = voice.Channels * sizeof(float);
        return new PulseLibrary.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TargetLength = (uint)(buffer * frameBytes),
            // Playing starts with the first bytes: the first write is a whole buffer, and a short clip must not wait for more.
            Prebuffer = (uint)frameBytes,
            MinimumRequest = (uint)(request * frameBytes),
            FragmentSize = uint.MaxValue,
        };
    }

    private int FrameBytes => channels * sizeof(float);

    public bool IsReady => stream != 0 && pulse.StreamState(stream) == PulseLibrary.StreamReady;

    /// <summary>Once ready: counts in the buffer and request the server granted, which may differ from those asked for.</summary>
    public void TakeGrantedBuffer()
    {
        if (pulse.GrantedBuffer(stream) is not { } granted) return;
        if (granted.MinimumRequest is > 0 and < uint.MaxValue) frames.Request = (int)Math.Min(granted.MinimumRequest / FrameBytes, int.MaxValue);
        if (granted.TargetLength is > 0 and < uint.MaxValue) frames.Buffer = (int)Math.Min(granted.TargetLength / FrameBytes, int.MaxValue);
    }

    /// <summary>
    /// True when what the server last sent wants a feed: it asked for a request's worth of sound,
    /// the stream ran dry, or it broke.
    /// </summary>
    public bool WantsService
    {
        get
        {
            if (stream == 0) return false;
            int state = pulse.StreamState(stream);
            if (state != PulseLibrary.StreamReady) return IsBroken;
            if (corked) return false;
            if (pulse.UnderflowIndex(stream) != lastUnderflow) return true;
            return !EndWritten && !starved && pulse.WritableBytes(stream) / FrameBytes >= frames.Request;
        }
    }

    /// <summary>The server refused or dropped the stream.</summary>
    public bool IsBroken => stream == 0 || pulse.StreamState(stream) is PulseLibrary.StreamFailed or PulseLibrary.StreamTerminated;

    /// <summary>The player was moved since the last feed: what is queued belongs elsewhere.</summary>
    public bool WasMoved => voice.Position != expectedPosition;

    /// <summary>True once the clip's last sample was written.</summary>
    public bool EndWritten { get; private set; }

    /// <summary>True once the clip's end has been played: the player is to be finished.</summary>
    public bool Finished => EndWritten && (UnplayedFrames() == 0 || endHeardAt is { } due && Stopwatch.GetTimestamp() >= due);

    // When the server ran dry after the clip's end: the card still plays what it holds, and the
    // server's clock of what was played stands still from then on, so the end is heard that much later.
    private long? endHeardAt;

    // The last feed found nothing to read yet (a download behind the player): a request the
    // server sent meanwhile cannot be met, so it is looked at again soon rather than at once.
    private bool starved;

    /// <summary>Times the server ran out of sound to play before the clip's end.</summary>
    public int Underruns { get; private set; }

    /// <summary>Keeps the stream running, its volume current and its buffer topped up.</summary>
    public void Feed()
    {
        if (!IsReady) return;
        if (corked)
        {
            pulse.Cork(stream, false);
            corked = false;
        }
        if (voice.Volume != sentVolume)
        {
            sentVolume = voice.Volume;
            pulse.SetSinkInputVolume(context, pulse.SinkInputIndex(stream), channels, sentVolume);
        }
        CountUnderflow();
        if (EndWritten) return;
        long writable = pulse.WritableBytes(stream) / FrameBytes;
        // Room by what was played, which trails what the server took (its sink holds some): a
        // frame that runs anyway tops the stream up, so the server need not ask between frames.
        long room = written == 0 ? writable : Math.Max(writable, frames.Buffer - UnplayedFrames());
        // Decoding waits for a request or a top-up's worth, so it runs in a few long pieces
        // rather than many short ones.
        if (written > 0 && writable < frames.Request && room < frames.TopUp) return;
        // In even pieces of at most a top-up, so the buffer stays small and no piece is a sliver.
        long pieces = Math.Max(1, (room + frames.TopUp - 1) / frames.TopUp);
        int piece = (int)((room + pieces - 1) / pieces);
        while (room > 0 && !voice.ReachedEnd)
        {
            int want = (int)Math.Min(room, piece);
            if (samples.Length < want * channels) samples = new float[want * channels];
            var span = samples.AsSpan(0, want * channels);
            int read = voice.Read(span);
            voice.ApplyRise(span, read);
            starved = read <= 0 && !voice.ReachedEnd;
            if (read <= 0) break;
            pulse.Write(stream, MemoryMarshal.AsBytes(span[..(read * channels)]));
            written += read;
            room -= read;
        }
        expectedPosition = voice.Position;
        if (voice.ReachedEnd) EndWritten = true;
    }

    private void CountUnderflow()
    {
        long underflow = pulse.UnderflowIndex(stream);
        if (underflow == lastUnderflow) return;
        lastUnderflow = underflow;
        // Running dry after the clip's end is its end, not a gap.
        if (underflow >= 0 && underflow < written * FrameBytes) Underruns++;
        else if (underflow >= 0 && EndWritten)
            endHeardAt = Stopwatch.GetTimestamp() + (long)(UnplayedFrames() / (double)voice.SampleRate * Stopwatch.Frequency);
    }

    /// <summary>
    /// Seconds until the stream wants a frame: when a whole request has been played (and can be
    /// written), or, after the clip's last sample was written, when its end has been heard.
    /// Infinity while it is held. A request the server has not sent yet when due, or one that
    /// found nothing to read, is looked at again soon: the queue still holds all but one request.
    /// When <paramref name="requestsWake"/> (the loop wakes on the server's requests), only a
    /// stand-in for a request that never came, once a quarter of what should be left at a
    /// request is left.
    /// </summary>
    public double SecondsUntilNeeded(bool requestsWake)
    {
        if (corked) return double.PositiveInfinity;
        if (!IsReady || WantsService) return 0;
        if (starved) return OverduePollSeconds;
        if (EndWritten)
        {
            if (endHeardAt is { } due) return Math.Max(0, Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due).TotalSeconds);
            return Math.Max(OverduePollSeconds, UnplayedFrames() / (double)voice.SampleRate);
        }
        long leftAtRequest = frames.Buffer - frames.Request;
        double left = (UnplayedFrames() - (requestsWake ? leftAtRequest / 4 : leftAtRequest)) / (double)voice.SampleRate;
        return left > 0 ? left : OverduePollSeconds;
    }

    private const double OverduePollSeconds = 0.03;

    /// <summary>Holds the stream where it is, keeping what is queued (the player is not heard this frame).</summary>
    public void Pause()
    {
        if (corked || !IsReady) return;
        pulse.Cork(stream, true);
        corked = true;
    }

    /// <summary>Frames written but not yet heard, by the server's clock of what it played.</summary>
    public long UnplayedFrames()
    {
        if (!IsReady) return 0;
        if (pulse.PlayedMicroseconds(stream) is not { } played) return written;
        long heard = (long)(played * (double)voice.SampleRate / 1e6);
        return Math.Max(0, written - heard);
    }

    /// <summary>Asks the server for a fresh report of how far it has read the stream (see <see cref="UnreadFrames"/>): the operation, or 0.</summary>
    public nint RequestTiming() => IsReady ? pulse.RequestTiming(stream) : 0;

    /// <summary>
    /// Frames written that the server has not read yet, by its last report carried on by the
    /// clock while it plays: what a change of volume from now on still reaches (what it read is
    /// heard as it was). Null without a report.
    /// </summary>
    public long? UnreadFrames()
    {
        if (!IsReady || pulse.Timing(stream) is not { ReadIndexCorrupt: 0 } report) return null;
        double read = report.ReadIndex / (double)FrameBytes;
        if (report.Playing != 0) read += report.AgeSeconds * voice.SampleRate;
        return Math.Clamp(written - (long)read, 0, written);
    }

    /// <summary>Remembers the volume the fade-out starts from and when, so it falls in a fixed time.</summary>
    public void BeginFadeOut() => fade = (Math.Max(sentVolume, 0.0001f), Stopwatch.GetTimestamp());

    /// <summary>
    /// After its player stopped or paused: plays on what is queued while the volume falls over
    /// <paramref name="fadeSeconds"/> from the fade's start, by the clock rather than by frame time
    /// (a frame after a long sleep of the loop must not end it in one step); true once silent
    /// (then dispose it).
    /// </summary>
    public bool FadeOut(float fadeSeconds)
    {
        // Not cut short by the server's clock of what is left: right after a long sleep its
        // estimate can run ahead, and the fade would end in one step.
        if (!IsReady || corked || sentVolume <= 0) return true;
        double elapsed = Stopwatch.GetElapsedTime(fade.Started).TotalSeconds;
        sentVolume = fadeSeconds <= 0 ? 0 : (float)Math.Max(0, fade.From * (1 - elapsed / fadeSeconds));
        pulse.SetSinkInputVolume(context, pulse.SinkInputIndex(stream), channels, sentVolume);
        return sentVolume <= 0;
    }

    public void Dispose()
    {
        if (stream == 0) return;
        pulse.StreamDisconnect(stream);
        pulse.StreamUnref(stream);
        stream = 0;
    }
}
