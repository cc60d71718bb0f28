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
        return new SinkRecorder(Process.Start(start) ?? throw new InvalidOperationException("Cannot start parec"));
    }

    /// <summary>Root mean square, 0..1, of the next <paramref name="seconds"/> of sound.</summary>
    public double ReadRms(double seconds)
    {
        int bytes = (int)(seconds * Rate) * 2;
        var buffer = new byte[bytes];
        var read = samples.ReadAtLeastAsync(buffer, bytes, throwOnEndOfStream: false).AsTask();
        if (!read.Wait(TimeSpan.FromSeconds(seconds + 10)) || read.Result < bytes)
            throw new TimeoutException($"parec delivered no {seconds} s of sound: {(parec.HasExited ? parec.StandardError.ReadToEnd() : "still running")}");
        double sum = 0;
        for (int i = 0; i < bytes; i += 2)
        {
            double s = (short)(buffer[i] | buffer[i + 1] << 8) / 32768.0;
            sum += s * s;
        }
        return Math.Sqrt(sum / (bytes / 2));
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
