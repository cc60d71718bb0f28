/*
 * Times one player in a headless host against a plain HttpClient download of the same URL. Each
 * round downloads the file plainly, plays a newly added chapter as the uncached case, then stops
 * and plays that same chapter again as the cached case. AddChapter makes the new entry and
 * TapToPlaying runs paced frames until IsPlaying holds. The engine, playlist and player are shared
 * by all rounds, so the order of steps within a round matters.
 */
using System.Diagnostics;
using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

/// <summary>
/// Time from a tap on play to the audio playing. A cached chapter should start within the call
/// (0 frames); an uncached one should cost at most 100 ms more than a plain download of the
/// same URL, measured in the same run. Frames run at 60 per second of real time, as in the app.
/// </summary>
public sealed class TapToPlayingBenchmark : IBenchmark
{
    private const string LongClip = "long.mp3";

    public string Name => "tap-to-playing";

    public string Description => "frames to playing for a cached chapter; ms to playing for an uncached one vs a plain download";

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 20, so the statistics below
        // always have at least one value.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20;
        return RunAsync(rounds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rounds)
    {
        await using var server = await LoopbackServer.StartAsync(Fixtures.Folder);
        // About a minute and a half of audio: twenty copies of a five-second sweep, one MP3 stream.
        var sweep = File.ReadAllBytes(Fixtures.PathOf("sweep-200-2000hz-mono-44k.mp3"));
        var body = Enumerable.Repeat(sweep, 20).SelectMany(b => b).ToArray();
        server.Serve(LongClip, body, "audio/mpeg");
        string url = server.Url(LongClip);
        using var http = new HttpClient();

        using var host = new HeadlessHost();
        var engine = host.Engine;
        var playlist = new MusicPlaylist { Collection = new MusicCollectionData() };
        var item = new MusicItemData { Id = Ids.NewGuidText() };
        playlist.Collection.MusicCollection.Add(item);
        var obj = engine.CreateObject("Player");
        var audio = obj.AddComponent<AudioPlayer>();
        var loader = obj.AddComponent<MusicLoader>();
        var player = obj.AddComponent<MusicPlaylistPlayer>(p =>
        {
            p.connector = new MusicPlaylistPlayerConnector();
            p.audioSource = audio;
            p.musicPlaylist = playlist;
            p.loader = loader;
        });
        PacedFrames.Run(engine);

        // Warm up both paths once, so that neither pays for first-use costs.
        await http.GetByteArrayAsync(url);
        // The result is dropped on purpose, and this chapter is not used again: the rounds add
        // their own.
        TapToPlaying(engine, player, AddChapter(playlist, item, url));

        var plain = new List<double>();
        var uncached = new List<double>();
        var uncachedFrames = new List<long>();
        var cachedFrames = new List<long>();
        for (int i = 0; i < rounds; i++)
        {
            // The reference is taken right before the uncached tap, so both meet similar
            // conditions on the machine.
            var watch = Stopwatch.StartNew();
            var bytes = await http.GetByteArrayAsync(url);
            plain.Add(watch.Elapsed.TotalMilliseconds);
            // A truncated body would make the reference look too fast, so the run is abandoned.
            if (bytes.Length != body.Length) throw new InvalidOperationException("short plain download");

            // The URL stays the same, but the chapter and its id are new, which is what makes this
            // tap the uncached case.
            var chapter = AddChapter(playlist, item, url);
            var (ms, frames) = TapToPlaying(engine, player, chapter);
            uncached.Add(ms);
            uncachedFrames.Add(frames);

            // Without the stop, the player would still be on this chapter and the second tap could
            // pass the playing test at once, measuring nothing.
            player.Stop();
            PacedFrames.Run(engine);
            // Only frames are kept, as the goal for a cached chapter is to start within the call,
            // which counts as 0.
            cachedFrames.Add(TapToPlaying(engine, player, chapter).Frames);
        }

        Console.WriteLine($"tap-to-playing: {rounds} rounds, {body.Length / 1024} KiB MP3 over loopback HTTP, frames at 60 Hz");
        Console.WriteLine($"  cached chapter          frames to playing: median {Median(cachedFrames.Select(f => (double)f))}, max {cachedFrames.Max()}");
        Console.WriteLine($"  plain download (ref)    median {Median(plain),8:F1} ms   p90 {Percentile(plain, 0.9),8:F1} ms");
        Console.WriteLine($"  uncached chapter        median {Median(uncached),8:F1} ms   p90 {Percentile(uncached, 0.9),8:F1} ms   median {Median(uncachedFrames.Select(f => (double)f))} frames");
        // This is a difference of two medians, not the median of per-round differences: 12 ms
        // plain and 60 ms uncached give 48 ms.
        double extra = Median(uncached) - Median(plain);
        Console.WriteLine($"  uncached minus plain    median {extra,8:F1} ms   (goal: at most 100 ms)");
        return 0;
    }

    private static MusicChapterData AddChapter(MusicPlaylist playlist, MusicItemData item, string url)
    {
        var chapter = new MusicChapterData { Id = Ids.NewGuidText(), AudioUrl = url };
        item.Chapters.Add(chapter);
        // The chapter joins both its item and the queue before anyone plays it, because the tap
        // names it by id alone.
        playlist.AddToQueueAndNotify(chapter);
        return chapter;
    }

    /// <summary>Plays the chapter's entry and runs frames until its audio plays.</summary>
    private static (double Milliseconds, long Frames) TapToPlaying(Engine engine, MusicPlaylistPlayer player, MusicChapterData chapter)
    {
        long startFrame = engine.Time.FrameCount;
        var watch = Stopwatch.StartNew();
        player.Play(chapter.Id);
        var deadline = TimeSpan.FromSeconds(30);
        // The test comes before the first frame, so audio started inside Play gives 0 frames.
        // After that, time advances in paced steps of at least about 16.7 ms, so a start seen
        // after three frames reads as roughly 50 ms or more.
        while (!IsPlaying(player, chapter))
        {
            // The limit is checked between frames, so a chapter that never starts ends the
            // benchmark with an exception instead of a hang.
            if (watch.Elapsed > deadline) throw new TimeoutException("the chapter never started playing");
            PacedFrames.Run(engine);
        }
        return (watch.Elapsed.TotalMilliseconds, engine.Time.FrameCount - startFrame);
    }

    /// <summary>
    /// The chapter is compared too, because an uncached tap comes without a stop before it, and an
    /// earlier chapter's playback must not be taken for this one's. The audio source must also be
    /// playing, not just the reported state.
    /// </summary>
    private static bool IsPlaying(MusicPlaylistPlayer player, MusicChapterData chapter) =>
        player.PlaybackInfo.playbackState == PlaybackState.isPlaying
        && player.PlaybackInfo.chapterData == chapter
        && player.audioSource!.IsPlaying;


    private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Picks an actual sample by nearest rank, without interpolating. With 20 values, 0.9 × 19 =
    /// 17.1 takes index 17; the median's 9.5 rounds to the even index 10, the eleventh smallest.
    /// The values must not be empty.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(p * (sorted.Length - 1)))];
    }
}
