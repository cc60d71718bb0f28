using System.Diagnostics;
using System.Runtime.InteropServices;
using Duermevela.Host.Media;
using Raylib_cs;

namespace Duermevela.Host.Desktop.Audio;

/// <summary>
/// One playing voice's raylib audio stream, fed from the voice's decoder on the main thread.
/// raylib plays two sub-buffers in turn; each is refilled as soon as it has been played, so with
/// sub-buffers of <c>bufferSeconds</c> a frame may stall that long without a gap. The samples are
/// decoded into native memory owned here and freed on dispose.
/// </summary>
internal sealed unsafe class VoiceStream : IDisposable
{
    private readonly AudioVoice voice;
    private readonly int frames;
    private readonly int channels;
    private AudioStream stream;
    private float* buffer;
    private bool started;
    private bool paused;
    private float volume = -1;
    private long expectedPosition;
    // Frames of the clip queued since the stream (re)started; sub-buffers seen played since then,
    // and how long the stream has played since the last one was seen.
    private long submitted;
    private long buffersPlayed;
    private readonly Stopwatch sinceBufferPlayed = new();
    // Since the stream (re)started, for the first sub-buffer, before any is seen played.
    private readonly Stopwatch sinceStart = new();
    // After the clip's last samples were queued: how many more sub-buffers must finish before the end is heard.
    private int drainLeft = -1;

    private VoiceStream(AudioVoice voice, AudioStream stream, int frames)
    {
        this.voice = voice;
        this.stream = stream;
        this.frames = frames;
        channels = voice.Channels;
        buffer = (float*)NativeMemory.AllocZeroed((nuint)(frames * channels), sizeof(float));
    }

    public static VoiceStream? Create(AudioVoice voice, double bufferSeconds)
    {
        if (voice.SampleRate <= 0 || voice.Channels is < 1 or > 2) return null;
        int frames = Math.Max(1024, (int)(voice.SampleRate * bufferSeconds));
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        var stream = Raylib.LoadAudioStream((uint)voice.SampleRate, 32, (uint)voice.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        return new VoiceStream(voice, stream, frames);
    }

    /// <summary>True once the clip's end has been played: the player is to be finished.</summary>
    public bool Finished => drainLeft == 0;

    /// <summary>Tops up the sub-buffers that have been played and keeps the stream running.</summary>
    public void Feed()
    {
        if (started && voice.Position != expectedPosition)
        {
            // The player was moved: drop what is queued and start again from the new position.
            Raylib.StopAudioStream(stream);
            started = false;
            paused = false;
            drainLeft = -1;
            submitted = 0;
            buffersPlayed = 0;
            sinceBufferPlayed.Reset();
            sinceStart.Reset();
        }
        if (voice.Volume != volume)
        {
            volume = voice.Volume;
            Raylib.SetAudioStreamVolume(stream, volume);
        }
        while (drainLeft != 0 && Raylib.IsAudioStreamProcessed(stream))
        {
            if (started)
            {
                buffersPlayed++;
                if (!paused) sinceBufferPlayed.Restart();
            }
            if (drainLeft > 0)
            {
                drainLeft--;
                Raylib.UpdateAudioStream(stream, buffer, 0);
            }
            else
            {
                var samples = new Span<float>(buffer, frames * channels);
                int read = voice.Read(samples);
                voice.ApplyRise(samples, read);
                Raylib.UpdateAudioStream(stream, buffer, read);
                submitted += read;
                if (voice.ReachedEnd) drainLeft = 2;
            }
        }
        expectedPosition = voice.Position;
        if (!started)
        {
            Raylib.PlayAudioStream(stream);
            started = true;
            sinceStart.Restart();
        }
        else if (paused)
        {
            Raylib.ResumeAudioStream(stream);
            paused = false;
            sinceStart.Start();
            if (buffersPlayed > 0) sinceBufferPlayed.Start();
        }
    }

    // Woken this much before a sub-buffer is reckoned to run out: the reckoning starts from when
    // the last one was seen played, which is a little after it was.
    private const double RefillMargin = 0.01;

    /// <summary>
    /// Seconds until the sub-buffer playing now is played and can be refilled (a little before,
    /// so the other one never runs dry); 0 once the clip's end has been heard (its player is to be
    /// finished). Infinity while paused.
    /// </summary>
    public double SecondsUntilNeeded(double bufferSeconds)
    {
        if (Finished) return 0;
        if (!started || paused) return double.PositiveInfinity;
        if (!sinceStart.IsRunning) return 0;
        double playing = buffersPlayed > 0 ? sinceBufferPlayed.Elapsed.TotalSeconds : sinceStart.Elapsed.TotalSeconds;
        // Overdue: every frame until it is seen played, since what counts as heard on a pause
        // (UnplayedFrames) runs from that moment; looking only every 30 ms made a paused player
        // resume about a fifth of a second past what had been heard.
        return Math.Max(0, bufferSeconds - playing - RefillMargin);
    }

    /// <summary>Holds the stream where it is, keeping what is queued (the player is not heard this frame).</summary>
    public void Pause()
    {
        if (!started || paused) return;
        Raylib.PauseAudioStream(stream);
        paused = true;
        sinceStart.Stop();
        sinceBufferPlayed.Stop();
    }

    /// <summary>
    /// Frames read from the voice but not yet heard: the sub-buffers seen played, plus the time the
    /// current one has been playing (the device pulls in real time), against what was queued.
    /// Before the first sub-buffer is seen played nothing counts as heard.
    /// </summary>
    public long UnplayedFrames()
    {
        if (!started || drainLeft >= 0) return 0;
        long heard = buffersPlayed * frames;
        if (buffersPlayed > 0) heard += (long)Math.Min(frames, sinceBufferPlayed.Elapsed.TotalSeconds * voice.SampleRate);
        return Math.Max(0, submitted - heard);
    }

    /// <summary>
    /// After its player stopped or paused: plays on what is already queued while the volume falls
    /// by <paramref name="deltaTime"/> / <paramref name="fadeSeconds"/>; true once silent (then dispose it).
    /// </summary>
    public bool FadeOut(float deltaTime, float fadeSeconds)
    {
        if (!started || paused || volume <= 0) return true;
        volume = fadeSeconds <= 0 ? 0 : Math.Max(0, volume - volume0 * deltaTime / fadeSeconds);
        Raylib.SetAudioStreamVolume(stream, volume);
        return volume <= 0;
    }

    /// <summary>Remembers the volume the fade-out starts from, so it falls in a fixed time.</summary>
    public void BeginFadeOut() => volume0 = Math.Max(volume, 0.0001f);

    private float volume0;

    public void Dispose()
    {
        if (buffer is null) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        NativeMemory.Free(buffer);
        buffer = null;
    }
}
