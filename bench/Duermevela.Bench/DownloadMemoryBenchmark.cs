using System.Diagnostics;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>
/// Resident memory after failed endless downloads (no Content-Length, valid MPEG frames for ever,
/// refused at the audio cap), beside the resident memory of the same process freshly started
/// and warmed up with one small download. Goal: a failed download costs at most its cap, once,
/// and gives it back.
/// </summary>
public sealed class DownloadMemoryBenchmark : IBenchmark
{
    private const string Endless = "endless.mp3";

    public string Name => "download-memory";

    public string Description => "RSS after 10 failed endless downloads (plain and streaming) vs a fresh start";

    public int Run(string[] args)
    {
        int attempts = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 10;
        return RunAsync(attempts).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int attempts)
    {
        await using var server = await LoopbackServer.StartAsync(Fixtures.Folder);
        server.Serve(Endless, File.ReadAllBytes(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3")), "audio/mpeg");
        server.Fault(Endless, Fault.Endless);
        using var host = new HeadlessHost();
        var web = host.Engine.Web;
        long cap = web.Limits.MaxAudioBytes;

        using (var warm = web.GetAudioClip(server.Url("tone-440hz-mono-44k.mp3")).SendWebRequest())
            host.StepUntilReal(() => warm.IsDone);
        var fresh = Memory.Read();
        Console.WriteLine($"audio cap {Mib(cap):F0} MiB; {attempts} endless downloads per mode");
        Console.WriteLine($"  fresh start, warmed up (reference)      RSS {Mib(fresh.Rss),8:F1} MiB");

        foreach (bool streaming in new[] { false, true })
        {
            var kept = new List<AudioClip>(); // a player that took a streaming clip may keep it
            var watch = Stopwatch.StartNew();
            string error = "";
            for (int i = 0; i < attempts; i++)
            {
                var handler = new AudioDownloadHandler { StreamAudio = streaming };
                using var request = web.GetAudioClip(server.Url(Endless));
                request.DownloadHandler = handler;
                request.SendWebRequest();
                host.StepUntilReal(() =>
                {
                    if (handler.AudioClip is { } clip && !kept.Contains(clip)) kept.Add(clip);
                    return request.IsDone;
                }, TimeSpan.FromMinutes(2));
                error = request.Error;
            }
            var after = Memory.Read();
            string mode = streaming ? "streaming" : "plain    ";
            Console.WriteLine($"  {mode} after {attempts} failures           RSS {Mib(after.Rss),8:F1} MiB   {after.Rss / (double)fresh.Rss:F2}x the fresh start, " +
                              $"+{Mib(after.Rss - fresh.Rss):F1} MiB ({(after.Rss - fresh.Rss) / (double)cap:F2}x the cap)");
            Console.WriteLine($"  {mode} peak so far                      RSS {Mib(after.Peak),8:F1} MiB   +{Mib(after.Peak - fresh.Rss):F1} MiB over the fresh start ({(after.Peak - fresh.Rss) / (double)cap:F2}x the cap)");
            Console.WriteLine($"  {mode} {watch.Elapsed.TotalSeconds / attempts:F2} s per attempt; clips still held: {kept.Count(c => !c.IsDestroyed)}; last error: {error}");
            GC.KeepAlive(kept);
        }
        return 0;
    }

    internal static double Mib(long bytes) => bytes / (1024.0 * 1024.0);

    internal readonly record struct Memory(long Rss, long Peak)
    {
        /// <summary>The process's resident set now and its high-water mark, from /proc/self/status.</summary>
        public static Memory Read()
        {
            long rss = 0, peak = 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kib(line);
                else if (line.StartsWith("VmHWM:")) peak = Kib(line);
            }
            return new Memory(rss, peak);
        }

        /// <summary>Starts the high-water mark again from the resident set now (Linux: "5" to clear_refs).</summary>
        public static void ResetPeak() => File.WriteAllText("/proc/self/clear_refs", "5");

        private static long Kib(string line) => long.Parse(line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}
