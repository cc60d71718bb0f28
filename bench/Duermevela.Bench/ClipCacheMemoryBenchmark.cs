/*
 * Makes a set of sine-tone MP3s in a temporary folder by running two external tools, then compares
 * the managed heap before and after an AudioClip is built from each file. Run does everything in
 * sequence: make the files, take the baseline, build the clips, collect again, print. It returns 1
 * as soon as one clip can't be made and 0 once the figures are printed; the goal is only shown
 * beside the ratio and doesn't affect the exit code.
 */
using System.Diagnostics;
using Duermevela.Host.Media;

/// <summary>
/// Memory that 20 cached one-minute clips cost, against the sum of their MP3 sizes (goal: at most
/// 1.1×), beside what the same audio would cost decoded. The MP3s are made with sox and lame.
/// </summary>
public sealed class ClipCacheMemoryBenchmark : IBenchmark
{
    private const int ClipCount = 20;
    private const int Seconds = 60;

    public string Name => "clip-cache-memory";

    public string Description => "memory of 20 cached one-minute clips vs the sum of their MP3 sizes";

    public int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "duermevela-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var files = new List<string>();
            for (int i = 0; i < ClipCount; i++)
            {
                var mp3 = Path.Combine(folder, $"clip{i:D2}.mp3");
                // Tones climb in 40 Hz steps from 220 Hz to 980 Hz at i = 19, so no two clips hold
                // the same audio. An early return still passes through the finally block, which
                // removes the folder.
                if (!MakeTone(folder, mp3, 220 + 40 * i)) return 1;
                files.Add(mp3);
            }
            // Loaded before the baseline and kept alive to the end, so these arrays count in both
            // heap readings and cancel out.
            var contents = files.Select(File.ReadAllBytes).ToList();
            long mp3Bytes = contents.Sum(c => (long)c.Length);

            // Allocated at full capacity before the baseline, so the list's own array stays out of
            // the difference.
            var clips = new List<AudioClip>(ClipCount);
            long before = GC.GetTotalMemory(forceFullCollection: true);
            var watch = Stopwatch.StartNew();
            // Each clip is made from its own freshly read file, as a download hands its body over.
            foreach (var file in files) clips.Add(AudioClip.FromMpegBytes(File.ReadAllBytes(file), Path.GetFileName(file)));
            watch.Stop();
            // Forcing a collection drops temporaries from clip making, leaving what is still
            // reachable.
            long after = GC.GetTotalMemory(forceFullCollection: true);
            long cached = after - before;
            long decoded = clips.Sum(c => c.SampleFrames * c.Channels * sizeof(float));

            Console.WriteLine($"{ClipCount} clips of {Seconds} s, {clips[0].Channels} ch, {clips[0].SampleRate} Hz");
            Console.WriteLine($"  sum of MP3 sizes (reference)      {Mib(mp3Bytes),10:F2} MiB");
            Console.WriteLine($"  managed memory of the cached clips {Mib(cached),10:F2} MiB   ratio {cached / (double)mp3Bytes:F3}x (goal <= 1.1x)");
            Console.WriteLine($"  the same audio decoded to floats   {Mib(decoded),10:F2} MiB   ratio {decoded / (double)mp3Bytes:F1}x");
            Console.WriteLine($"  making the clips (check + measure) {watch.Elapsed.TotalMilliseconds / ClipCount,10:F1} ms per clip");
            GC.KeepAlive(clips);
            // Nothing reads contents after the sum, so without this the arrays could be collected
            // before the second reading and make the clips look cheaper.
            GC.KeepAlive(contents);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool MakeTone(string folder, string mp3, int hz)
    {
        var wav = Path.Combine(folder, "tone.wav");
        // One sine per channel, the second at three halves of the first: 220 Hz beside 330 Hz.
        if (!RunTool("sox", ["-n", "-r", "44100", "-c", "2", "-b", "16", wav, "synth", Seconds.ToString(), "sine", hz.ToString(), "sine", (hz * 3 / 2).ToString(), "vol", "0.5"])) return false;
        return RunTool("lame", ["--quiet", "-b", "128", wav, mp3]);
    }

    private static bool RunTool(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            // Read to the end before waiting, since a tool blocked on a full error pipe would
            // never exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode == 0) return true;
            Console.Error.WriteLine($"{program} failed: {error}");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Console.Error.WriteLine($"{program} is needed to make the clips (apt-get install sox lame): {ex.Message}");
        }
        return false;
    }

    private static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
