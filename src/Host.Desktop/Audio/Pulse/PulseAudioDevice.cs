using System.Diagnostics;
using System.Runtime.InteropServices;
using Duermevela.Host.Desktop.Input;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;
using static Duermevela.Host.Desktop.Input.X11Native;

namespace Duermevela.Host.Desktop.Audio.Pulse;

/// <summary>
/// The sound output through the sound server's own client library: one server stream per playing
/// voice, fed from the main thread, whose events are taken in each frame without waiting. A tap
/// is heard at once (a new stream is mixed into what the card is about to play) although each
/// stream queues a long buffer, so neither the server nor this process wake more than a few
/// times a second. The loop's wait can watch the server's socket beside its own descriptors
/// (<see cref="PollAlongside"/>), so a stream is topped up when the server asks for more rather
/// than when an estimate says it may. Connect with <see cref="TryConnect"/>; once
/// <see cref="IsLost"/> the server went away and another output has to take over.
/// </summary>
public sealed unsafe class PulseAudioDevice : IAudioDevice, IDisposable
{
    private readonly PulseLibrary pulse;
    private nint mainloop;
    private nint context;
    private readonly Dictionary<AudioVoice, PulseVoiceStream> streams = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioVoice> heard = new(ReferenceEqualityComparer.Instance);
    // Streams of players that stopped or paused, playing out what they had queued while they fade.
    private readonly List<PulseVoiceStream> fadingOut = [];
    private readonly Log? log;
    private bool reportedUnplayable;
    private int pastUnderruns;
    // Lets the library's loop find this device when it polls (see PollThrough).
    private GCHandle self;
    // The caller's descriptors while PollAlongside waits, polled with the library's own sockets.
    private PollFd* others;
    private int otherCount;
    // Set once the loop's wait watches the server's socket: its requests then wake the loop.
    private bool watched;

    private PulseAudioDevice(PulseLibrary pulse, nint mainloop, nint context, Log? log)
    {
        this.pulse = pulse;
        this.mainloop = mainloop;
        this.context = context;
        this.log = log;
        self = GCHandle.Alloc(this, GCHandleType.Weak);
        pulse.SetPollFunction(mainloop, &PollThrough, GCHandle.ToIntPtr(self));
    }

    /// <summary>
    /// Each stream's queue on the server: long enough that a frame may stall about a second
    /// without a gap; short enough that the first write covers what the sink takes at once when
    /// the stream starts (the server gives the sink what the buffer holds beyond two requests).
    /// Volume, pause and a new position act on the server at once, and a new stream is mixed into
    /// what the card is about to play, so the queue delays nothing heard. The server asks for
    /// more each request (waking the loop unless a frame that ran anyway topped the stream up first).
    /// </summary>
    public StreamBuffering Buffering { get; set; } = new(1.2, 0.5, 0.25);

    /// <summary>Seconds a stopped or paused player's sound takes to fade out instead of being cut.</summary>
    public float FadeOutSeconds { get; init; } = 0.2f;

    /// <summary>Longest wait for the server to answer, when connecting and when a stream is opened.</summary>
    public static double AnswerSeconds => 1.0;

    /// <summary>True once the connection to the server broke: nothing more is heard through this device.</summary>
    public bool IsLost { get; private set; }

    /// <summary>Streams open now (one per playing or held player).</summary>
    public int OpenStreams => streams.Count;

    /// <summary>Times a stream ran out of sound before its clip's end, over the run.</summary>
    public int Underruns => pastUnderruns + streams.Values.Sum(s => s.Underruns) + fadingOut.Sum(s => s.Underruns);

    /// <summary>
    /// Loads <paramref name="libraryName"/> and connects to <paramref name="server"/> (null: the one
    /// the environment names), waiting at most <see cref="AnswerSeconds"/>; null, with the reason,
    /// when either fails.
    /// </summary>
    public static PulseAudioDevice? TryConnect(string libraryName, string? server, string clientName, Log? log, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "not on Linux";
            return null;
        }
        if (PulseLibrary.TryLoad(libraryName, out reason) is not { } pulse) return null;
        nint mainloop = pulse.MainloopNew();
        if (mainloop == 0)
        {
            reason = "no main loop";
            return null;
        }
        nint context = pulse.ContextNew(pulse.MainloopApi(mainloop), clientName);
        var device = new PulseAudioDevice(pulse, mainloop, context, log);
        if (context == 0 || pulse.ContextConnect(context, server) < 0 || !device.WaitFor(() => pulse.ContextState(context) is PulseLibrary.ContextReady or PulseLibrary.ContextFailed or PulseLibrary.ContextTerminated)
            || pulse.ContextState(context) != PulseLibrary.ContextReady)
        {
            reason = context == 0 ? "no context" : $"no sound server answered ({pulse.ContextError(context)})";
            device.Dispose();
            return null;
        }
        return device;
    }

    /// <summary>Runs the loop, waiting for the server in short steps, until <paramref name="done"/> or <paramref name="seconds"/> (else <see cref="AnswerSeconds"/>) passed.</summary>
    private bool WaitFor(Func<bool> done, double? seconds = null)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed.TotalSeconds >= (seconds ?? AnswerSeconds)) return false;
            if (pulse.IterateWithin(mainloop, 2000) < 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Waits at most <paramref name="milliseconds"/> for any of <paramref name="fds"/> or for the
    /// server, and takes in what the server sent (a request for more sound, a report of the
    /// time played). Returns how many of <paramref name="fds"/> are ready (their
    /// <see cref="PollFd.Returned"/> set); see <see cref="NeedsService"/> for whether what came
    /// from the server wants a frame. From the first call on, the streams count on the server's
    /// requests to wake the loop (<see cref="SecondsUntilNeeded"/> no longer guesses when they come).
    /// </summary>
    internal int PollAlongside(PollFd* fds, int count, int milliseconds)
    {
        for (int i = 0; i < count; i++) fds[i].Returned = 0;
        if (IsLost) return Math.Max(0, poll(fds, (nuint)count, milliseconds));
        watched = true;
        others = fds;
        otherCount = count;
        try
        {
            pulse.IterateWithin(mainloop, milliseconds * 1000L);
        }
        finally
        {
            others = null;
            otherCount = 0;
        }
        MarkLostIfBroken();
        int ready = 0;
        for (int i = 0; i < count; i++) if (fds[i].Returned != 0) ready++;
        return ready;
    }

    /// <summary>
    /// After <see cref="PollAlongside"/>: true when the server's news wants a frame: a stream asked
    /// for more sound, ran dry or broke, one fades out, or the server went away.
    /// </summary>
    public bool NeedsService
    {
        get
        {
            if (IsLost || fadingOut.Count > 0) return true;
            foreach (var stream in streams.Values)
                if (stream.WantsService) return true;
            return false;
        }
    }

    // The library's loop polls through here: its own sockets, and the caller's descriptors while
    // PollAlongside waits. Never throws (it runs inside the library); an interrupted poll counts as a timeout.
    [UnmanagedCallersOnly]
    private static int PollThrough(PollFd* own, nuint ownCount, int timeout, nint userdata)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not PulseAudioDevice device || device.otherCount == 0)
            return Math.Max(0, poll(own, ownCount, timeout));
        int n = (int)ownCount, total = n + device.otherCount;
        var all = stackalloc PollFd[total];
        new Span<PollFd>(own, n).CopyTo(new Span<PollFd>(all, n));
        new Span<PollFd>(device.others, device.otherCount).CopyTo(new Span<PollFd>(all + n, device.otherCount));
        int ready = poll(all, (nuint)total, timeout);
        for (int i = 0; i < n; i++) own[i].Returned = all[i].Returned;
        for (int i = 0; i < device.otherCount; i++) device.others[i].Returned = all[n + i].Returned;
        return Math.Max(0, ready);
    }

    private void MarkLostIfBroken()
    {
        if (pulse.ContextState(context) == PulseLibrary.ContextReady || IsLost) return;
        IsLost = true;
        log?.Error($"The sound server went away ({pulse.ContextError(context)})");
    }

    /// <summary>Sends what is waiting to go to the server and takes in what it sent, without waiting.</summary>
    private void Pump()
    {
        for (int i = 0; i < 64 && pulse.IterateNow(mainloop) > 0; i++) { }
        MarkLostIfBroken();
    }

    public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
    {
        if (IsLost) return;
        Pump();
        if (IsLost) return;
        for (int i = fadingOut.Count - 1; i >= 0; i--)
        {
            if (!fadingOut[i].FadeOut(FadeOutSeconds)) continue;
            Forget(fadingOut[i]);
            fadingOut.RemoveAt(i);
        }
        heard.Clear();
        foreach (var voice in playing)
        {
            heard.Add(voice);
            if (streams.TryGetValue(voice, out var stream) && (stream.WasMoved || stream.IsBroken))
            {
                // The player was moved: drop what is queued and start again from the new position.
                Forget(stream);
                streams.Remove(voice);
                stream = null;
            }
            if (stream is null && !streams.ContainsKey(voice))
            {
                stream = Open(voice);
                if (stream is null) continue;
                streams[voice] = stream;
            }
            stream!.Feed();
            // Finishing stops the player, which releases its stream through Release.
            if (stream.Finished) voice.Finish();
        }
        foreach (var (voice, stream) in streams)
            if (!heard.Contains(voice)) stream.Pause();
        // The library sends what was written, corked or set from its loop: send it now, not at
        // the next frame, which may come much later while the window's loop sleeps.
        Pump();
    }

    /// <summary>A stream for the voice, ready to be written (a short wait for the server); null when it cannot be played.</summary>
    private PulseVoiceStream? Open(AudioVoice voice)
    {
        var stream = PulseVoiceStream.Create(pulse, context, voice, Buffering);
        if (stream is not null && WaitFor(() => stream.IsReady || stream.IsBroken) && stream.IsReady)
        {
            stream.TakeGrantedBuffer();
            return stream;
        }
        stream?.Dispose();
        if (!reportedUnplayable)
        {
            reportedUnplayable = true;
            log?.Error($"Cannot open an audio stream for '{voice.Clip.Name}' ({voice.SampleRate} Hz, {voice.Channels} channels)");
        }
        return null;
    }

    // What was played tells when the server asks for more only roughly (its sink holds some of
    // what was written, and takes it a block at a time): waits longer than this while a stream
    // plays were measured to let the server run dry now and then. Only for a loop that does not
    // watch the server's socket, and so cannot hear its requests.
    private const double LongestWaitWhilePlaying = 0.25;

    /// <summary>
    /// Seconds the device can go without <see cref="Service"/>: 0 while a stream fades out (its
    /// volume steps by frame time) or the server went away; else the soonest a stream wants
    /// topping up or has played its end; infinity with nothing playing. Once the loop watches
    /// the server (<see cref="PollAlongside"/>), its requests say when a stream wants topping up,
    /// and only a late stand-in for a request that did not come is counted.
    /// </summary>
    public double SecondsUntilNeeded
    {
        get
        {
            if (IsLost || fadingOut.Count > 0) return 0;
            double soonest = double.PositiveInfinity;
            foreach (var stream in streams.Values)
            {
                double due = stream.SecondsUntilNeeded(watched);
                // A held stream needs nothing (infinity) and stays so.
                soonest = Math.Min(soonest, double.IsFinite(due) && !watched ? Math.Min(due, LongestWaitWhilePlaying) : due);
            }
            return soonest;
        }
    }

    // A stream whose player was moved holds sound of the old position: nothing of the new is queued.
    public long UnheardFrames(AudioVoice voice) =>
        !IsLost && streams.TryGetValue(voice, out var stream) && !stream.WasMoved ? stream.UnplayedFrames() : 0;

    public void Release(AudioVoice voice)
    {
        if (!streams.Remove(voice, out var stream)) return;
        if (IsLost)
        {
            Forget(stream);
            return;
        }
        Pump();
        // A paused player resumes from what was last heard, not from what was last decoded: from
        // where its fade-out begins, so what is only heard fading is heard again. The stream may
        // hold the clip's end already, or the start of a loop's next round.
        if (voice.Player.IsPaused && UnreadAtPause(stream) is > 0 and var unheard)
            voice.Player.Time = (float)(voice.PositionBefore(unheard) / (double)voice.SampleRate);
        stream.BeginFadeOut();
        fadingOut.Add(stream);
    }

    // Counted from a fresh report of the server (one round trip), not from the library's smoothed
    // clock of what was played: that was seen 0.2 s behind what the server had read on a quiet
    // machine, and up to half a second ahead of it on a busy one.
    private long UnreadAtPause(PulseVoiceStream stream)
    {
        nint request = stream.RequestTiming();
        if (request != 0)
        {
            WaitFor(() => !pulse.IsRunning(request), FreshReportSeconds);
            pulse.Release(request);
        }
        return stream.UnreadFrames() ?? stream.UnplayedFrames();
    }

    // A pause waits no longer than this for the report: a press must never hang the window.
    private const double FreshReportSeconds = 0.1;

    private void Forget(PulseVoiceStream stream)
    {
        pastUnderruns += stream.Underruns;
        stream.Dispose();
    }

    /// <summary>Stops every stream and leaves the server.</summary>
    public void Dispose()
    {
        foreach (var stream in streams.Values) Forget(stream);
        streams.Clear();
        foreach (var stream in fadingOut) Forget(stream);
        fadingOut.Clear();
        if (context != 0)
        {
            pulse.ContextDisconnect(context);
            pulse.ContextUnref(context);
            context = 0;
        }
        if (mainloop != 0)
        {
            pulse.MainloopFree(mainloop);
            mainloop = 0;
        }
        if (self.IsAllocated) self.Free();
    }
}
