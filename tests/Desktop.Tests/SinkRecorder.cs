using System.Diagnostics;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// Records what the test sink plays, from its monitor source, as 16-bit mono at 44.1 kHz.
/// Reads block until the sound server has delivered the samples, so time is measured in audio.
/// </summary>
internal sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;
    private readonly Process parec;
    private readonly Stream samples;

    private SinkRecorder(Process parec)
    {
        this.parec = parec;
        samples = parec.StandardOutput.BaseStream;
    }

    public static SinkRecorder Start()
    {
        var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", DesktopSession.Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=20" })
            start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = DesktopSession.PulseServer;
        var recorder = new SinkRecorder(Process.Start(start) ?? throw new InvalidOperationException("Cannot start parec"));
        // parec connects a little after it starts; sound played before would go unrecorded, and a
        // test counting seconds heard would count too few. The monitor sends silence meanwhile,
        // so the first samples mean the recording runs.
        recorder.ReadSamples(0.01);
        return recorder;
    }

    /// <summary>Root mean square, 0..1, of the next <paramref name="seconds"/> of sound.</summary>
    public double ReadRms(double seconds)
    {
        var sound = ReadSamples(seconds);
        double sum = 0;
        foreach (double s in sound) sum += s * s;
        return Math.Sqrt(sum / sound.Length);
    }

    /// <summary>The longest run, in seconds, of samples below <paramref name="level"/> (0..1) in the next <paramref name="seconds"/> of sound.</summary>
    public double ReadLongestQuiet(double seconds, double level)
    {
        int longest = 0, run = 0;
        foreach (double s in ReadSamples(seconds))
        {
            run = Math.Abs(s) < level ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest / (double)Rate;
    }

    /// <summary>The next <paramref name="seconds"/> of sound, -1..1.</summary>
    private double[] ReadSamples(double seconds)
    {
        int bytes = (int)(seconds * Rate) * 2;
        var buffer = new byte[bytes];
        var read = samples.ReadAtLeastAsync(buffer, bytes, throwOnEndOfStream: false).AsTask();
        if (!read.Wait(TimeSpan.FromSeconds(seconds + 10)) || read.Result < bytes)
            throw new TimeoutException($"parec delivered no {seconds} s of sound: {(parec.HasExited ? parec.StandardError.ReadToEnd() : "still running")}");
        var sound = new double[bytes / 2];
        for (int i = 0; i < sound.Length; i++) sound[i] = (short)(buffer[2 * i] | buffer[2 * i + 1] << 8) / 32768.0;
        return sound;
    }

    /// <summary>Reads 50 ms chunks until one matches, for at most <paramref name="seconds"/> of sound.</summary>
    public bool ReadUntil(Func<double, bool> chunkRms, double seconds)
    {
        for (double heard = 0; heard < seconds; heard += 0.05)
            if (chunkRms(ReadRms(0.05))) return true;
        return false;
    }

    public void Dispose()
    {
        if (!parec.HasExited) parec.Kill();
        parec.WaitForExit(TimeSpan.FromSeconds(10));
        parec.Dispose();
    }
}
