using Duermevela.Host.Desktop.Window;

namespace Duermevela.Host.Desktop.Audio;

/// <summary>
/// The buffer the sound server keeps for raylib's output. raylib's audio library asks PulseAudio
/// (and PipeWire through it) for about 10 ms, so its mixing thread wakes a hundred times a second,
/// and those wake-ups cost more than the mixing. A longer buffer, set through libpulse's own
/// PULSE_LATENCY_MSEC while the device opens, lets it wake a few times a second instead; what
/// was mixed before a pause still plays out, so it only delays a pause, a seek or a volume change
/// by up to that long. A value the user set is left alone; ours is taken away again once the
/// device is open, so streams opened later through libpulse itself keep their own buffers.
/// </summary>
internal static class SoundServerLatency
{
    private const string Variable = "PULSE_LATENCY_MSEC";

    public const int Milliseconds = 200;

    /// <summary>Sets the latency for the sound device opened until the result is disposed, unless one is set already.</summary>
    public static IDisposable Apply() =>
        new Unset(NativeEnvironment.SetIfUnset(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private sealed class Unset(bool ours) : IDisposable
    {
        public void Dispose()
        {
            if (ours) NativeEnvironment.Unset(Variable);
        }
    }
}
