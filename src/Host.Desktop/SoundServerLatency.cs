using System.Runtime.InteropServices;

namespace Duermevela.Host.Desktop;

/// <summary>
/// The buffer the sound server keeps for our output. raylib's audio library asks PulseAudio (and
/// PipeWire through it) for about 10 ms, so its mixing thread wakes a hundred times a second, and
/// those wake-ups cost more than the mixing. A longer buffer, set through libpulse's own
/// PULSE_LATENCY_MSEC before the device opens, lets it wake a few times a second instead; what
/// was mixed before a pause still plays out, so it only delays a pause, a seek or a volume change
/// by up to that long. A value the user set is left alone.
/// </summary>
internal static partial class SoundServerLatency
{
    private const string Variable = "PULSE_LATENCY_MSEC";

    public const int Milliseconds = 200;

    /// <summary>Sets the latency for sound devices opened from now on, unless one is set already.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The runtime keeps its own copy of the environment; libpulse reads the C library's.
        try { _ = setenv(Variable, Milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
