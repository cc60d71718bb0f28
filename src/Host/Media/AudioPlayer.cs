using Duermevela.Host.Scenes;

namespace Duermevela.Host.Media;

/// <summary>
/// Plays one clip at a time: play from the current position, pause, resume, stop (back to 0),
/// position in seconds (also while paused or stopped), loop and volume. When a clip that does
/// not loop has played to its end, <see cref="IsPlaying"/> turns false and the position goes
/// back to 0. Only an enabled player on an active object is heard and moves on; while it is
/// not, it keeps its state and position.
/// Nothing starts loud: a play from a stop rises from silence over <see cref="FadeInSeconds"/>
/// of the clip's own sound, a resume over <see cref="ResumeFadeSeconds"/> (the rise is in the
/// samples, so it holds however late the sound output starts); the sound output fades a stop or a
/// pause out briefly instead of cutting it.
/// </summary>
public sealed class AudioPlayer : Component
{
    private AudioClip? clip;
    private AudioVoice? voice;
    private bool playing;
    private bool paused;
    private float volume = 1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            voice?.Dispose();
            clip = value;
            voice = value.IsNone() ? null : new AudioVoice(this, value!);
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Seconds a play from a stop takes to rise from silence to <see cref="Volume"/>; 0 starts at once.</summary>
    public float FadeInSeconds { get; set; } = 1f;

    /// <summary>Seconds a resume after a pause takes to rise back.</summary>
    public float ResumeFadeSeconds { get; set; } = 0.25f;

    /// <summary>The rise's gain at the position now, 0 to 1 (1 once the rise is over).</summary>
    public float FadeGain => voice?.RiseGain ?? 1f;

    public bool IsPlaying => playing && !clip.IsNone();

    public bool IsPaused => paused;

    /// <summary>
    /// Position in seconds, as heard (the output may hold some of what was decoded); setting it
    /// clamps to the clip and works in any state.
    /// </summary>
    public float Time
    {
        get => voice is null ? 0f : (float)(Engine.Audio.HeardPosition(voice) / (double)voice.SampleRate);
        set
        {
            if (voice is null) return;
            double seconds = float.IsFinite(value) ? value : 0;
            voice.Seek((long)Math.Round(seconds * voice.SampleRate));
        }
    }

    /// <summary>Plays from the current position.</summary>
    public void Play()
    {
        if (voice is null || clip.IsNone()) return;
        if (!playing) voice.StartRise(paused ? ResumeFadeSeconds : FadeInSeconds);
        playing = true;
        paused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        playing = false;
        paused = true;
        Release();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        playing = !clip.IsNone();
        if (playing) voice?.StartRise(ResumeFadeSeconds);
    }

    public void Resume() => UnPause();

    public void Stop()
    {
        playing = false;
        paused = false;
        voice?.Seek(0);
        Release();
    }

    /// <summary>The voice this player plays through now, if it is to be heard this frame.</summary>
    internal AudioVoice? AudibleVoice => IsPlaying && IsActiveAndEnabled ? voice : null;

    internal void OnVoiceFinished(AudioVoice finished)
    {
        if (finished != voice) return;
        Stop();
    }

    private void Release()
    {
        if (voice is not null && IsCreated) Engine.Audio.Release(voice);
    }

    protected override void OnCreated() => Engine.Audio.Register(this);

    protected override void OnDestroyed()
    {
        Stop();
        Engine.Audio.Unregister(this);
        voice?.Dispose();
        voice = null;
    }
}
