using System.Diagnostics;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;

namespace Duermevela.Host.Desktop.Pulse;

/// <summary>
/// The sound output through the sound server's own client library: one server stream per playing
/// voice, fed from the main thread, whose events are taken in each frame without waiting. A tap
/// is heard at once (a new stream is mixed into what the card is about to play) although each
/// stream queues a long buffer, so neither the server nor this process wake more than a few
/// times a second. Connect with <see cref="TryConnect"/>; once <see cref="IsLost"/> the server
/// went away and another output has to take over.
/// </summary>
public sealed class PulseAudioDevice : IAudioDevice, IDisposable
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

    private PulseAudioDevice(PulseLibrary pulse, nint mainloop, nint context, Log? log)
    {
        this.pulse = pulse;
        this.mainloop = mainloop;
        this.context = context;
        this.log = log;
    }

    /// <summary>Sound each stream keeps queued on the server: a frame may stall about this long, less one request, without a gap.</summary>
    public double BufferSeconds { get; init; } = 1.2;

    /// <summary>
    /// Sound decoded and written at a time, once the server has played that much. Each piece
    /// wakes the loop, so pieces of half a second cost half the wakeups of quarter-second ones.
    /// </summary>
    public double RequestSeconds { get; init; } = 0.5;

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

    /// <summary>Runs the loop, waiting for the server in short steps, until <paramref name="done"/> or <see cref="AnswerSeconds"/> passed.</summary>
    private bool WaitFor(Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed.TotalSeconds >= AnswerSeconds) return false;
            if (pulse.IterateWithin(mainloop, 2000) < 0) return false;
        }
        return true;
    }

    /// <summary>Sends what is waiting to go to the server and takes in what it sent, without waiting.</summary>
    private void Pump()
    {
        for (int i = 0; i < 64 && pulse.IterateNow(mainloop) > 0; i++) { }
        if (pulse.ContextState(context) != PulseLibrary.ContextReady && !IsLost)
        {
            IsLost = true;
            log?.Error($"The sound server went away ({pulse.ContextError(context)})");
        }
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
        var stream = PulseVoiceStream.Create(pulse, context, voice, BufferSeconds, RequestSeconds);
        if (stream is not null && WaitFor(() => stream.IsReady || stream.IsBroken) && stream.IsReady) return stream;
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
    // plays were measured to let the server run dry now and then.
    private const double LongestWaitWhilePlaying = 0.25;

    /// <summary>
    /// Seconds the device can go without <see cref="Service"/>: 0 while a stream fades out (its
    /// volume steps by frame time) or the server went away; else the soonest a stream wants
    /// topping up or has played its end; infinity with nothing playing.
    /// </summary>
    public double SecondsUntilNeeded
    {
        get
        {
            if (IsLost || fadingOut.Count > 0) return 0;
            double soonest = double.PositiveInfinity;
            foreach (var stream in streams.Values)
            {
                double due = stream.SecondsUntilNeeded();
                // A held stream needs nothing (infinity) and stays so.
                soonest = Math.Min(soonest, double.IsFinite(due) ? Math.Min(due, LongestWaitWhilePlaying) : due);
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
        // A paused player resumes from what was last heard, not from what was last decoded: the
        // fade-out still plays on for its length, so that much more counts as heard.
        long fadeFrames = (long)(FadeOutSeconds * voice.SampleRate);
        if (voice.Player.IsPaused && !stream.EndWritten && stream.UnplayedFrames() - fadeFrames is > 0 and var unheard)
            voice.Player.Time = (float)(Math.Max(0, voice.Position - unheard) / (double)voice.SampleRate);
        stream.BeginFadeOut();
        fadingOut.Add(stream);
    }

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
    }
}
