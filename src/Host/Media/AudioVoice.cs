namespace Duermevela.Host.Media;

/// <summary>
/// An audio player's clip and position as the audio device sees it: the device reads decoded
/// samples from here, and the player's position is where the reads have got to.
/// </summary>
public sealed class AudioVoice : IDisposable
{
    private readonly AudioDecoderCursor cursor;

    internal AudioVoice(AudioPlayer player, AudioClip clip)
    {
        Player = player;
        Clip = clip;
        cursor = new AudioDecoderCursor(clip, player.Engine.Audio.Decoding);
    }

    public AudioPlayer Player { get; }

    public AudioClip Clip { get; }

    public int Channels => Clip.Channels;

    public int SampleRate => Clip.SampleRate;

    /// <summary>The volume to play at this frame: the player's, under the host's cap (set in the audio phase).</summary>
    public float Volume { get; internal set; }

    private long riseFrames;
    private long riseDone;

    /// <summary>
    /// The gain of the next frame to be played during a rise from silence, 0 to 1; a device applies
    /// it with <see cref="ApplyRise"/> to what it reads (or moves it on with <see cref="AdvanceRise"/>).
    /// </summary>
    public float RiseGain => riseDone >= riseFrames ? 1f : (float)riseDone / riseFrames;

    /// <summary>The next <paramref name="seconds"/> of sound rise linearly from silence.</summary>
    internal void StartRise(float seconds)
    {
        riseFrames = float.IsFinite(seconds) && seconds > 0 ? Math.Max(1, (long)(seconds * SampleRate)) : 0;
        riseDone = 0;
    }

    /// <summary>Scales the first <paramref name="frames"/> frames just read by the rise, moving it on.</summary>
    public void ApplyRise(Span<float> interleaved, int frames)
    {
        int channels = Channels;
        for (int f = 0; f < frames && riseDone < riseFrames; f++, riseDone++)
        {
            float gain = (float)riseDone / riseFrames;
            for (int c = 0; c < channels; c++) interleaved[f * channels + c] *= gain;
        }
    }

    /// <summary>Moves the rise on by frames played without their samples being read here.</summary>
    public void AdvanceRise(int frames) => riseDone = Math.Min(riseFrames, riseDone + Math.Max(0, frames));

    public bool Loop => Player.Loop;

    /// <summary>Position in sample frames.</summary>
    public long Position => cursor.Position;

    /// <summary>
    /// The position <paramref name="frames"/> sample frames before this one (never before the
    /// start): what was heard while that much of what was read is still queued. A looping voice
    /// may already have wrapped to its start while the end of the last round is still queued.
    /// </summary>
    public long PositionBefore(long frames)
    {
        long before = Position - Math.Max(0, frames);
        long length = Clip.SampleFrames;
        if (before < 0 && Loop && length > 0) before = (before % length + length) % length;
        return Math.Max(0, before);
    }

    /// <summary>A player that does not loop has read the clip's last sample.</summary>
    public bool ReachedEnd => !Loop && cursor.AtEnd;

    /// <summary>
    /// Decodes samples, interleaved by channel, from the position and moves it on; a looping
    /// player wraps to the start at the end. Returns the frames written: fewer than asked at the
    /// end of a clip that does not loop, or where a streaming clip's bytes have not arrived yet.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        int frames = 0;
        bool wrapped = false;
        while (true)
        {
            int read = cursor.Read(interleaved[(frames * Channels)..]);
            frames += read;
            if (frames * Channels + Channels > interleaved.Length || !Loop || !cursor.AtEnd) return frames;
            if (wrapped && read == 0) return frames; // a clip that yields nothing must not spin
            cursor.Seek(0);
            wrapped = true;
        }
    }

    /// <summary>Moves the position on by frames without decoding, for a device that makes no sound.</summary>
    public int Skip(int frames)
    {
        int moved = cursor.Skip(frames);
        while (Loop && cursor.AtEnd && moved < frames && Clip.SampleFrames > 0)
        {
            cursor.Seek(0);
            moved += cursor.Skip(frames - moved);
        }
        return moved;
    }

    /// <summary>The device has played the clip's end: the player stops.</summary>
    public void Finish() => Player.OnVoiceFinished(this);

    internal void Seek(long frame) => cursor.Seek(frame);

    public void Dispose() => cursor.Dispose();
}
