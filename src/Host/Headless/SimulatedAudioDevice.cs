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

    /// <summary>Nothing to do while nothing plays; else <see cref="QueuedSeconds"/>.</summary>
    public double SecondsUntilNeeded => playedLastFrame ? QueuedSeconds : double.PositiveInfinity;

    public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
    {
        playedLastFrame = playing.Count > 0;
        triedToPlay |= playing.Count > 0;
        foreach (var voice in playing)
        {
            double due = deltaTime * (double)voice.SampleRate + carriedFrames.GetValueOrDefault(voice);
            int frames = (int)due;
            carriedFrames[voice] = due - frames;
            float heardVolume = voice.Volume * voice.RiseGain;
            voice.AdvanceRise(frames);
            if (captures.TryGetValue(voice.Player, out var capture))
            {
                var buffer = new float[frames * voice.Channels];
                int read = voice.Read(buffer);
                capture.Append(buffer.AsSpan(0, read * voice.Channels), voice.Channels, voice.SampleRate);
                capture.AppendVolume(heardVolume);
            }
            else
            {
                voice.Skip(frames);
            }
            if (voice.ReachedEnd) voice.Finish();
        }
    }

    public void Release(AudioVoice voice) => carriedFrames.Remove(voice);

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
