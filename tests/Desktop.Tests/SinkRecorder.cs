using System.Diagnostics;

namespace Duermevela.Desktop.Tests;

/// <summary>
/// Records what the test sink plays, from its monitor source, as 16-bit mono at 44.1 kHz.
/// A thread of its own takes in parec's output as it comes, so nothing the sink played is lost
/// however long the test leaves it unread. Reads wait until the sound server has delivered the
/// samples, so time is measured in audio.
/// </summary>
internal sealed class SinkRecorder : IDisposable
{
    public const int Rate = 44100;
    private const int BytesPerSample = 2;
    private readonly Process parec;
    private readonly Thread pump;
    private readonly object gate = new();
    // What parec delivered and no read has taken yet: bytes [start, start + count) of the buffer.
    private byte[] buffer = new byte[Rate * BytesPerSample];
    private int start, count;
    private bool ended;

    private SinkRecorder(Process parec)
    {
        this.parec = parec;
        pump = new Thread(Pump) { IsBackground = true, Name = "sink recorder" };
        pump.Start();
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

    private void Pump()
    {
        var stream = parec.StandardOutput.BaseStream;
        var chunk = new byte[8192];
        try
        {
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
                lock (gate)
                {
                    if (start + count + read > buffer.Length)
                    {
                        // Move what is unread to the front, and grow only when that is not room enough.
                        var into = count + read > buffer.Length ? new byte[Math.Max(buffer.Length * 2, count + read)] : buffer;
                        Buffer.BlockCopy(buffer, start, into, 0, count);
                        buffer = into;
                        start = 0;
                    }
                    Buffer.BlockCopy(chunk, 0, buffer, start + count, read);
                    count += read;
                    Monitor.PulseAll(gate);
                }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Seconds of sound the sink played that no read has taken yet.</summary>
    public double QueuedSeconds
    {
        get { lock (gate) return count / BytesPerSample / (double)Rate; }
    }

    /// <summary>Drops the sound played so far unread: the next read starts with what the sink plays from now on.</summary>
    public void SkipToNow()
    {
        lock (gate)
        {
            // Whole samples only: an odd byte is the first half of a sample still arriving.
            int whole = count - count % BytesPerSample;
            start += whole;
            count -= whole;
        }
    }

    /// <summary>Root mean square, 0..1, of the next <paramref name="seconds"/> of sound.</summary>
    public double ReadRms(double seconds) => Rms(ReadSamples(seconds));

    private static double Rms(ReadOnlySpan<double> sound)
    {
        double sum = 0;
        foreach (double s in sound) sum += s * s;
        return Math.Sqrt(sum / sound.Length);
    }

    /// <summary>
    /// Root mean square, 0..1, and pitch in hertz of the next <paramref name="seconds"/> of a
    /// pure tone, the pitch from how often the sound crosses zero (to within 1 / (2 seconds) Hz);
    /// and the root mean square of its quietest 5 ms, which tells a chunk the sound filled whole
    /// from one it broke off in (where the count of crossings, and so the pitch, falls short).
    /// </summary>
    public (double Rms, double Hertz, double QuietestRms) ReadTone(double seconds)
    {
        var sound = ReadSamples(seconds);
        int crossings = 0;
        for (int i = 1; i < sound.Length; i++)
            if ((sound[i - 1] < 0) != (sound[i] < 0)) crossings++;
        const int Slice = Rate / 200;
        double quietest = double.PositiveInfinity;
        for (int at = 0; at + Slice <= sound.Length; at += Slice)
            quietest = Math.Min(quietest, Rms(sound.AsSpan(at, Slice)));
        return (Rms(sound), crossings / (2 * seconds), quietest);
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
        int bytes = (int)(seconds * Rate) * BytesPerSample;
        var taken = new byte[bytes];
        // A guard only: the sound server delivers in real time, so a read that waits far longer means it stopped.
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds + 10);
        lock (gate)
        {
            while (count < bytes)
            {
                var left = limit - deadline.Elapsed;
                if (ended || left <= TimeSpan.Zero)
                    throw new TimeoutException($"parec delivered no {seconds} s of sound: {(parec.HasExited ? parec.StandardError.ReadToEnd() : "still running")}");
                Monitor.Wait(gate, left);
            }
            Buffer.BlockCopy(buffer, start, taken, 0, bytes);
            start += bytes;
            count -= bytes;
        }
        var sound = new double[bytes / BytesPerSample];
        for (int i = 0; i < sound.Length; i++) sound[i] = (short)(taken[2 * i] | taken[2 * i + 1] << 8) / 32768.0;
        return sound;
    }

    /// <summary>
    /// Reads 50 ms chunks until one matches: what is queued unread, then at most <paramref name="seconds"/>
    /// of sound played from the call on, so the bound counts from the moment the test asks.
    /// </summary>
    public bool ReadUntil(Func<double, bool> chunkRms, double seconds)
    {
        double limit = QueuedSeconds + seconds;
        for (double heard = 0; heard < limit; heard += 0.05)
            if (chunkRms(ReadRms(0.05))) return true;
        return false;
    }

    public void Dispose()
    {
        if (!parec.HasExited) parec.Kill();
        parec.WaitForExit(TimeSpan.FromSeconds(10));
        pump.Join(TimeSpan.FromSeconds(10));
        parec.Dispose();
    }
}
