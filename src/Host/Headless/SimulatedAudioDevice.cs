using Duermevela.Host.Media;

namespace Duermevela.Host.Headless;

/// <summary>
/// The headless host's sound output: no sound, but every playing player moves on by frame time
/// and ends at its clip's length. For a player it captures, it decodes what is played into an
/// <see cref="AudioCapture"/>, so a test can check which samples were played.
/// </summary>
public sealed class SimulatedAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioVoice, double> carriedFrames = [];
    private readonly Dictionary<AudioPlayer, AudioCapture> captures = [];

    /// <summary>From now on, decodes what <paramref name="player"/> plays into the returned capture.</summary>
    public AudioCapture Capture(AudioPlayer player)
    {
        var capture = new AudioCapture();
        captures[player] = capture;
        return capture;
    }

    /// <summary>
    /// Seconds of sound a real device would hold queued while something plays, so that it needs no
    /// frame before then; 0 (every frame, which keeps a clip's end on its frame) by default.
    /// </summary>
    public double QueuedSeconds { get; set; }

    private bool playedLastFrame;

    /// <summary>
    /// 0 (the default): every playing player moves on by each frame's time. Above 0: as a device
    /// that keeps a long buffer, players move on in pieces of this many seconds, decoded ahead of
    /// what is heard (two pieces queued, the next decoded once one has been heard); a player's
    /// position is still what is heard, moving by frame time.
    /// </summary>
    public double PieceSeconds { get; set; }

    // In piece mode: seconds decoded ahead of what is heard, per voice.
    private readonly Dictionary<AudioVoice, double> aheadSeconds = [];

    /// <summary>
    /// Nothing to do while nothing plays; else <see cref="QueuedSeconds"/>, or in piece mode the
    /// time until a queued piece has been heard.
    /// </summary>
    public double SecondsUntilNeeded
    {
        get
        {
            if (!playedLastFrame) return double.PositiveInfinity;
            if (PieceSeconds <= 0) return QueuedSeconds;
            double soonest = double.PositiveInfinity;
            foreach (double ahead in aheadSeconds.Values) soonest = Math.Min(soonest, Math.Max(0, ahead - PieceSeconds));
            return soonest;
        }
    }

    public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
    {
        playedLastFrame = playing.Count > 0;
        triedToPlay |= playing.Count > 0;
        foreach (var voice in playing)
        {
            if (PieceSeconds > 0)
            {
                ServiceInPieces(voice, deltaTime);
                continue;
            }
            double due = deltaTime * (double)voice.SampleRate + carriedFrames.GetValueOrDefault(voice);
            int frames = (int)due;
            carriedFrames[voice] = due - frames;
            Move(voice, frames);
            if (voice.ReachedEnd) voice.Finish();
        }
    }

    // Hears a frame's time of what was decoded ahead; once no more than a piece is left, decodes
    // the next (two at the start); the end is reached once all that was decoded has been heard.
    private void ServiceInPieces(AudioVoice voice, float deltaTime)
    {
        bool started = aheadSeconds.TryGetValue(voice, out double ahead);
        if (started) ahead -= deltaTime;
        for (int pieces = started ? 1 : 2; pieces > 0 && ahead <= PieceSeconds && !voice.ReachedEnd; pieces--)
            ahead += Move(voice, (int)Math.Round(PieceSeconds * voice.SampleRate)) / (double)voice.SampleRate;
        aheadSeconds[voice] = ahead;
        if (voice.ReachedEnd && ahead <= 0) voice.Finish();
    }

    // Moves a voice on by up to so many sample frames, into its capture if it has one; the frames moved.
    private int Move(AudioVoice voice, int frames)
    {
        // The volume heard at the start of what is moved, with the rise from silence.
        float heardVolume = voice.Volume * voice.RiseGain;
        voice.AdvanceRise(frames);
        if (!captures.TryGetValue(voice.Player, out var capture)) return voice.Skip(frames);
        var buffer = new float[frames * voice.Channels];
        int read = voice.Read(buffer);
        capture.Append(buffer.AsSpan(0, read * voice.Channels), voice.Channels, voice.SampleRate);
        capture.AppendVolume(heardVolume);
        return read;
    }

    public long UnheardFrames(AudioVoice voice) =>
        aheadSeconds.TryGetValue(voice, out double ahead) ? (long)Math.Round(Math.Max(0, ahead) * voice.SampleRate) : 0;

    public void Release(AudioVoice voice)
    {
        // A paused player resumes from what was heard; what was decoded ahead is dropped.
        if (voice.Player.IsPaused && UnheardFrames(voice) is > 0 and var unheard) voice.Seek(Math.Max(0, voice.Position - unheard));
        carriedFrames.Remove(voice);
        aheadSeconds.Remove(voice);
    }

    /// <summary>Set by a test to stand for a machine without a sound device, found when something first plays.</summary>
    public bool NoDevice { get; set; }

    private bool triedToPlay;

    public bool IsUnavailable => NoDevice && triedToPlay;
}

/// <summary>
/// Samples a player played, interleaved by channel, in the order they were played (as decoded,
/// before the volume), and the volume it was heard at in each frame (with the rise from silence
/// at the frame's start).
/// </summary>
public sealed class AudioCapture
{
    private readonly List<float> samples = [];
    private readonly List<float> volumes = [];

    /// <summary>The volume the device was told to play at, one per frame the player was heard.</summary>
    public IReadOnlyList<float> FrameVolumes => volumes;

    internal void AppendVolume(float volume) => volumes.Add(volume);

    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    public int FrameCount => Channels == 0 ? 0 : samples.Count / Channels;

    public float[] Samples => samples.ToArray();

    internal void Append(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        Channels = channels;
        SampleRate = sampleRate;
        foreach (var s in interleaved) samples.Add(s);
    }
}
