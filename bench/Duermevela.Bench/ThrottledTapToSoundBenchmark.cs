using System.Diagnostics;
using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

/// <summary>
/// Tap to first sound for a chapter on a slow link: a loopback server sends "El búho" (608 KB) at
/// a fixed rate (40 KB/s by default). Beside a plain client download of the same file, the same
/// player measures the whole-file loader and the streaming one. Frames run at 60 per second of
/// real time, as in the app; the first sound is the first sample above silence that the player's
/// audio hands to the (captured) output.
/// </summary>
public sealed class ThrottledTapToSoundBenchmark : IBenchmark
{
    private const string Chapter = "buho.mp3";

    public string Name => "throttled-tap-to-sound";

    public string Description => "tap to first sound on a throttled link: plain download vs whole-file loader vs streaming [bytes/s] [rounds]";

    public int Run(string[] args)
    {
        int rate = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 40_000;
        int rounds = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1;
        return RunAsync(rate, rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rate, int rounds)
    {
        var body = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "audio", Chapter));
        await using var server = await LoopbackServer.StartAsync(Fixtures.Folder);
        using var http = new HttpClient();
        int served = 0;
        string NextUrl()
        {
            // A path per run, so each one is a fresh transfer.
            string path = $"run{++served}-{Chapter}";
            server.Serve(path, body, "audio/mpeg");
            server.Throttle(path, rate);
            return server.Url(path);
        }

        var plain = new List<double>();
        var whole = new List<double>();
        var streamed = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            var bytes = await http.GetByteArrayAsync(NextUrl());
            plain.Add(watch.Elapsed.TotalMilliseconds);
            if (bytes.Length != body.Length) throw new InvalidOperationException("short plain download");
            whole.Add(TapToSound(NextUrl(), streaming: false));
            streamed.Add(TapToSound(NextUrl(), streaming: true));
        }

        Console.WriteLine($"throttled-tap-to-sound: \"{Chapter}\" {body.Length / 1000} KB at {rate / 1000.0:F0} KB/s over loopback HTTP, {rounds} round(s), frames at 60 Hz");
        Console.WriteLine($"  plain download, whole file (ref)   median {Median(plain),8:F0} ms");
        Console.WriteLine($"  whole-file loader, tap to sound    median {Median(whole),8:F0} ms   ({Median(whole) / Median(plain):F2} x the plain download)");
        Console.WriteLine($"  streaming loader, tap to sound     median {Median(streamed),8:F0} ms   ({Median(streamed) / Median(plain):F3} x the plain download; goal: under 1000 ms)");
        return 0;
    }

    private static double TapToSound(string url, bool streaming)
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var playlist = new MusicPlaylist { Collection = new MusicCollectionData() };
        var item = new MusicItemData { Id = Ids.NewGuidText() };
        playlist.Collection.MusicCollection.Add(item);
        var chapter = new MusicChapterData { Id = Ids.NewGuidText(), AudioUrl = url };
        item.Chapters.Add(chapter);
        playlist.AddToQueueAndNotify(chapter);
        var player = PlaybackRig.AddTo(engine.CreateObject("Player"), new MusicPlaylistPlayerConnector(), playlist, persistent: false);
        player.loader!.streaming = streaming;
        var capture = host.AudioDevice.Capture(player.audioSource!);
        PacedFrames.Run(engine);

        var watch = Stopwatch.StartNew();
        player.Play(chapter.Id);
        var deadline = TimeSpan.FromMinutes(2);
        while (!Audible(capture))
        {
            if (watch.Elapsed > deadline) throw new TimeoutException("the chapter was never heard");
            PacedFrames.Run(engine);
        }
        return watch.Elapsed.TotalMilliseconds;
    }

    private static bool Audible(AudioCapture capture) => capture.Samples.Any(s => Math.Abs(s) > 1e-3f);


    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
