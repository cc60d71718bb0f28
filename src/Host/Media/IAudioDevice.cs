namespace Duermevela.Host.Media;

/// <summary>
/// The sound output the host plays through, chosen with <see cref="EngineOptions.AudioDevice"/>.
/// Once per frame, in the audio phase, the host calls <see cref="Service"/> with a voice for every
/// audio player that is playing (enabled, on an active object). The device pulls PCM from each
/// voice with <see cref="AudioVoice.Read"/> (interleaved floats from the player's position; the
/// read moves the position, and a looping player wraps at the clip's end), scales what it read by
/// the rise from silence with <see cref="AudioVoice.ApplyRise"/>, applies
/// <see cref="AudioVoice.Volume"/>, and keeps its output fed. When <see cref="AudioVoice.ReachedEnd"/>
/// turns true and the device has played what it read, it calls <see cref="AudioVoice.Finish"/>,
/// which stops the player. A voice that is missing from a frame's list is paused; one passed to
/// <see cref="Release"/> is stopped or gone, and its output can be freed. Everything is called on
/// the main thread; a device that feeds sound from its own thread copies samples out here.
/// </summary>
public interface IAudioDevice
{
    void Service(IReadOnlyList<AudioVoice> playing, float deltaTime);

    /// <summary>The voice's player paused, stopped, changed its clip or was destroyed.</summary>
    void Release(AudioVoice voice);

    /// <summary>True once the device found there is no sound output: players move on silently.</summary>
    bool IsUnavailable => false;

    /// <summary>
    /// Asked after each <see cref="Service"/>: seconds until the device must be serviced again
    /// (to top up its output before it runs dry, or to see a voice's end), given the voices it was
    /// last handed. Between frames the window host sleeps while nothing is due, so this is how
    /// long the device may go without a frame. Infinity when it needs nothing (nothing plays or
    /// fades). 0, the default, means every frame, at the full rate, even with nothing playing.
    /// </summary>
    double SecondsUntilNeeded => 0;

    /// <summary>
    /// Sample frames of <paramref name="voice"/> already read from it (its position is past them)
    /// but not heard yet, queued in the output: a player's position is what is heard, not what
    /// was decoded ahead. 0, the default, for an output that holds nothing back.
    /// </summary>
    long UnheardFrames(AudioVoice voice) => 0;
}
