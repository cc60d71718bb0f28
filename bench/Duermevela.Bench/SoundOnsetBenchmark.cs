using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Time from an input to the first sound in a PulseAudio sink: a player is paused and resumed by
/// a command (xdotool pressing a key), or closed and tapped again, and the sink's monitor, read
/// in 5 ms pieces stamped as they arrive, tells when the sound starts again. The figure runs from just before the command
/// starts and from just after it returns, so the input's moment lies between the two.
/// </summary>
public sealed class SoundOnsetBenchmark : IBenchmark
{
    private const int Rate = 48000;
    private const double Audible = 0.01;

    public string Name => "sound-onset";

    public string Description => "ms from a resume key press to the first sound in the sink, with pauses between (needs a playing window)";

    public int Run(string[] args)
    {
        if (args.Length < 3 || !(int.TryParse(args[1], out int rounds) || args[1] is "start" or "taps"))
        {
            Console.Error.WriteLine("Usage: sound-onset SINK ROUNDS COMMAND [ARGS...]   (the command toggles pause, e.g. xdotool key --window ID space)");
            Console.Error.WriteLine("       sound-onset SINK start COMMAND [ARGS...]    (ms from starting a player to its first sound)");
            Console.Error.WriteLine("       sound-onset SINK taps ROUNDS LEAD-IN-MS STOP-COMMAND... --then TAP-COMMAND...");
            Console.Error.WriteLine("                                                  (ms from a tap to its first sound, net of the clip's own lead-in)");
            return 2;
        }
        using var monitor = new SinkMonitor(args[0]);
        var command = args[2..];
        if (args[1] == "start") return TimeStart(monitor, command);
        if (args[1] == "taps") return TimeTaps(monitor, command);
        if (!monitor.WaitFor(s => s > Audible, 10)) { Console.Error.WriteLine("No sound in the sink: is something playing?"); return 1; }
        var before = new List<double>();
        var after = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            RunCommand(command); // pause
            if (!monitor.WaitForQuiet(0.5, 10)) { Console.Error.WriteLine("The sound did not stop after a pause"); return 1; }
            long start = Stopwatch.GetTimestamp();
            RunCommand(command); // resume
            long returned = Stopwatch.GetTimestamp();
            if (!monitor.WaitFor(s => s > Audible, 10, out long onset)) { Console.Error.WriteLine("No sound after resuming"); return 1; }
            before.Add(Stopwatch.GetElapsedTime(start, onset).TotalMilliseconds);
            after.Add(Stopwatch.GetElapsedTime(returned, onset).TotalMilliseconds);
        }
        Console.WriteLine($"Resume to first sound in the sink, {rounds} rounds (ms): from the command's start / from its return");
        Console.WriteLine($"  median {Median(before),6:F1} / {Median(after),6:F1}   min {before.Min(),6:F1} / {after.Min(),6:F1}   max {before.Max(),6:F1} / {after.Max(),6:F1}");
        return 0;
    }

    /// <summary>
    /// Rounds of: a command that silences the player (closing what plays), a wait for quiet, then
    /// a command that taps to play again, timed to the first sound less the clip's own lead-in.
    /// </summary>
    private static int TimeTaps(SinkMonitor monitor, string[] args)
    {
        int then = Array.IndexOf(args, "--then");
        if (args.Length < 5 || then < 3 || then == args.Length - 1 || !int.TryParse(args[0], out int rounds)
            || !double.TryParse(args[1], CultureInfo.InvariantCulture, out double leadIn))
        {
            Console.Error.WriteLine("Usage: sound-onset SINK taps ROUNDS LEAD-IN-MS STOP-COMMAND... --then TAP-COMMAND...");
            return 2;
        }
        var stop = args[2..then];
        var tap = args[(then + 1)..];
        // What was tapped before plays for a while first, so the first round finds it loaded too.
        if (!monitor.WaitFor(s => s > Audible, 20)) { Console.Error.WriteLine("No sound in the sink: is something playing?"); return 1; }
        monitor.WaitFor(_ => false, 2);
        var before = new List<double>();
        var after = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            RunCommand(stop);
            if (!monitor.WaitForQuiet(0.5, 10)) { Console.Error.WriteLine("The sound did not stop"); return 1; }
            long start = Stopwatch.GetTimestamp();
            RunCommand(tap);
            long returned = Stopwatch.GetTimestamp();
            if (!monitor.WaitFor(s => s > Audible, 10, out long onset)) { Console.Error.WriteLine("No sound after the tap"); return 1; }
            before.Add(Stopwatch.GetElapsedTime(start, onset).TotalMilliseconds - leadIn);
            after.Add(Stopwatch.GetElapsedTime(returned, onset).TotalMilliseconds - leadIn);
        }
        Console.WriteLine($"Tap to first sound in the sink, net of {leadIn:F1} ms of lead-in, {rounds} rounds (ms): from the command's start / from its return");
        Console.WriteLine($"  median {Median(before),6:F1} / {Median(after),6:F1}   min {before.Min(),6:F1} / {after.Min(),6:F1}   max {before.Max(),6:F1} / {after.Max(),6:F1}");
        Console.WriteLine($"  each round, from the return: {string.Join(" ", after.Select(a => a.ToString("F0", CultureInfo.InvariantCulture)))}");
        return 0;
    }

    private static int TimeStart(SinkMonitor monitor, string[] command)
    {
        if (!monitor.WaitForQuiet(0.3, 10)) { Console.Error.WriteLine("The sink is not quiet"); return 1; }
        long start = Stopwatch.GetTimestamp();
        using var process = Process.Start(StartInfo(command))!;
        bool heard = monitor.WaitFor(s => s > Audible, 10, out long onset);
        process.WaitForExit();
        if (!heard) { Console.Error.WriteLine("No sound from the command"); return 1; }
        Console.WriteLine(Stopwatch.GetElapsedTime(start, onset).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }

    private static ProcessStartInfo StartInfo(string[] command)
    {
        var start = new ProcessStartInfo(command[0]);
        foreach (var a in command[1..]) start.ArgumentList.Add(a);
        return start;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void RunCommand(string[] command)
    {
        using var process = Process.Start(StartInfo(command))!;
        process.WaitForExit();
    }

    /// <summary>The sink's monitor as 16-bit mono, each 5 ms piece stamped when it arrives.</summary>
    private sealed class SinkMonitor : IDisposable
    {
        private readonly Process parec;
        private readonly Stream stream;
        private readonly byte[] piece = new byte[Rate / 200 * 2];

        public SinkMonitor(string sink)
        {
            var start = new ProcessStartInfo("parec") { RedirectStandardOutput = true };
            foreach (var a in new[] { "-d", sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw", "--latency-msec=5" })
                start.ArgumentList.Add(a);
            parec = Process.Start(start)!;
            stream = parec.StandardOutput.BaseStream;
        }

        /// <summary>Reads until a sample passes <paramref name="test"/>; the stamp is when that sample arrived, net of the samples after it.</summary>
        public bool WaitFor(Func<double, bool> test, double seconds, out long stamp)
        {
            stamp = 0;
            for (double heard = 0; heard < seconds; heard += 0.005)
            {
                stream.ReadExactly(piece);
                long arrived = Stopwatch.GetTimestamp();
                for (int i = 0; i < piece.Length / 2; i++)
                {
                    if (!test(Math.Abs((short)(piece[2 * i] | piece[2 * i + 1] << 8) / 32768.0))) continue;
                    double later = (piece.Length / 2 - i) / (double)Rate;
                    stamp = arrived - (long)(later * Stopwatch.Frequency);
                    return true;
                }
            }
            return false;
        }

        public bool WaitFor(Func<double, bool> test, double seconds) => WaitFor(test, seconds, out _);

        /// <summary>Reads until <paramref name="quiet"/> seconds in a row held no audible sample.</summary>
        public bool WaitForQuiet(double quiet, double seconds)
        {
            double still = 0;
            for (double heard = 0; heard < seconds; heard += 0.005)
            {
                stream.ReadExactly(piece);
                bool audible = false;
                for (int i = 0; i < piece.Length / 2 && !audible; i++)
                    audible = Math.Abs((short)(piece[2 * i] | piece[2 * i + 1] << 8) / 32768.0) > Audible;
                still = audible ? 0 : still + 0.005;
                if (still >= quiet) return true;
            }
            return false;
        }

        public void Dispose()
        {
            if (!parec.HasExited) parec.Kill();
            parec.WaitForExit();
            parec.Dispose();
        }
    }
}
