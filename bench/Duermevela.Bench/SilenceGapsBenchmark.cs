using System.Globalization;

/// <summary>
/// Finds the silences in a recording (raw 16-bit mono, as parec writes it): every run of samples
/// below a level that lasts longer than a length, with where it starts. Beside it, the same for
/// the looped file itself (decoded by the host, once round), so a seam's silence can be read
/// against the file's own silence at its ends.
/// </summary>
public sealed class SilenceGapsBenchmark : IBenchmark
{
    public string Name => "silence-gaps";

    public string Description => "silences over a length in a raw s16 mono recording, beside the looped file's own edge silence";

    public int Run(string[] args)
    {
        if (args.Length < 3 || !File.Exists(args[0]) || !int.TryParse(args[1], out int rate) || !File.Exists(args[2]))
        {
            Console.Error.WriteLine("Usage: silence-gaps RECORDING.raw RATE LOOPED.mp3 [MIN-MS=20] [LEVEL-DBFS=-60]");
            return 2;
        }
        double minMs = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 20;
        double dbfs = args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : -60;
        double level = Math.Pow(10, dbfs / 20);

        var clip = Duermevela.Host.Media.AudioClip.FromFile(args[2]);
        var own = ClipSamples(clip);
        var (lead, trail) = EdgeSilence(own, clip.Channels, level);
        Console.WriteLine($"{Path.GetFileName(args[2])}: {clip.Length:F3} s, its own silence {lead * 1000.0 / clip.SampleRate:F1} ms at the start and {trail * 1000.0 / clip.SampleRate:F1} ms at the end (below {dbfs} dBFS)");

        var bytes = File.ReadAllBytes(args[0]);
        int count = bytes.Length / 2;
        Console.WriteLine($"Recording: {count / (double)rate:F1} s at {rate} Hz; silences longer than {minMs} ms below {dbfs} dBFS:");
        // The recording starts before the sound and ends after it: the silence before the first sound and after the last is not a seam.
        int first = 0, last = count - 1;
        while (first < count && Math.Abs(Sample(bytes, first)) < level) first++;
        while (last > first && Math.Abs(Sample(bytes, last)) < level) last--;
        int found = 0;
        double longest = 0;
        for (int i = first, runStart = -1; i <= last; i++)
        {
            bool quiet = Math.Abs(Sample(bytes, i)) < level;
            if (quiet && runStart < 0) runStart = i;
            if ((!quiet || i == last) && runStart >= 0)
            {
                double ms = (i - runStart) * 1000.0 / rate;
                longest = Math.Max(longest, ms);
                if (ms > minMs)
                {
                    found++;
                    Console.WriteLine($"  at {(runStart - first) / (double)rate,9:F3} s from the first sound: {ms,7:F1} ms");
                }
                runStart = -1;
            }
        }
        double heard = (last - first) / (double)rate;
        Console.WriteLine($"  {found} silences over {minMs} ms in {heard:F1} s of sound ({heard / clip.Length:F1} times round the loop); the longest quiet run {longest:F1} ms");
        return 0;
    }

    private static double Sample(byte[] bytes, int i) => (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768.0;

    private static float[] ClipSamples(Duermevela.Host.Media.AudioClip clip)
    {
        using var host = new Duermevela.Host.Headless.HeadlessHost();
        var player = host.Engine.CreateObject("reference").AddComponent<Duermevela.Host.Media.AudioPlayer>(p => p.Clip = clip);
        var capture = host.AudioDevice.Capture(player);
        player.Play();
        host.StepUntil(() => !player.IsPlaying, (int)(clip.Length * 60) + 10);
        return capture.Samples;
    }

    private static (int Lead, int Trail) EdgeSilence(float[] samples, int channels, double level)
    {
        int frames = samples.Length / channels;
        bool Quiet(int f)
        {
            for (int c = 0; c < channels; c++) if (Math.Abs(samples[f * channels + c]) >= level) return false;
            return true;
        }
        int lead = 0, trail = 0;
        while (lead < frames && Quiet(lead)) lead++;
        while (trail < frames - lead && Quiet(frames - 1 - trail)) trail++;
        return (lead, trail);
    }
}
