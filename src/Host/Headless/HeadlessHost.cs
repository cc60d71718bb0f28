using Duermevela.Host.Device;
using Duermevela.Host.Logging;
using Duermevela.Host.Media;

namespace Duermevela.Host.Headless;

/// <summary>
/// The real host with its seams replaced for tests: frames stepped by the test with a fixed frame
/// time, a fake UTC clock, captured log lines and a temporary data folder removed on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <param name="cacheFolder">The offline cache's folder; a folder of this test's own by default, so two hosts can share one.</param>
    /// <param name="configFolder">Where preferences are kept; by default a folder of this host's own. A later
    /// host given the same folder starts with what an earlier one stored, as a new run of the app does.</param>
    /// <param name="mpegDecoding">The MP3 decoder; null for the host's usual choice.</param>
    public HeadlessHost(DateTime? clockStart = null, string? videoDecoderPath = null, string? cacheFolder = null, string? configFolder = null, MpegDecoding? mpegDecoding = null)
    {
        Clock = new FakeClock(clockStart);
        Backend = new HeadlessBackend { Clock = Clock };
        TempFolder = Path.Combine(Path.GetTempPath(), "duermevela-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempFolder);
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            Backend = Backend,
            DataFolderPath = Path.Combine(TempFolder, "data"),
            ConfigFolderPath = configFolder ?? Path.Combine(TempFolder, "config"),
            CacheFolderPath = cacheFolder ?? Path.Combine(TempFolder, "cache"),
            AudioDevice = AudioDevice,
            LinkLauncher = Links,
            Log = StartedLog(LogLines),
            VideoDecoderPath = videoDecoderPath,
            MpegDecoding = mpegDecoding,
        });
        Input = new HeadlessInput(this);
    }

    public Engine Engine { get; }

    private static Log StartedLog(ILogSink sink)
    {
        var log = new Log();
        log.AddSink(sink);
        return log;
    }

    public FakeClock Clock { get; }

    public HeadlessBackend Backend { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>The simulated sound output: players move on by frame time; it can capture what they play.</summary>
    public SimulatedAudioDevice AudioDevice { get; } = new();

    /// <summary>Pointer and key input at canvas points, through the real dispatch.</summary>
    public HeadlessInput Input { get; }

    /// <summary>Links the app asked to open: recorded, never started.</summary>
    public RecordingLinkLauncher Links { get; } = new();

    /// <summary>A folder of this test's own, removed on dispose.</summary>
    public string TempFolder { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(frameTime);
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Engine.RunFrame(frameTime);
        }
        if (!condition()) throw new TimeoutException($"Condition not met within {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames as the window's loop paces them when nobody touches it: each frame time is the
    /// wait the engine asked for after the frame before (at least <paramref name="shortest"/>),
    /// for <paramref name="seconds"/> of frame time in all. After each frame, <paramref name="check"/>
    /// (if given) sees the host. Returns the frames run.
    /// </summary>
    public int StepAsTheLoopWaits(double seconds, Action? check = null, float shortest = DefaultFrameTime)
    {
        double end = Engine.Time.Time + seconds;
        int frames = 0;
        while (Engine.Time.Time < end - 1e-9)
        {
            double wait = Math.Max(shortest, Engine.SecondsUntilNextFrameNeeded());
            Engine.RunFrame((float)Math.Min(wait, end - Engine.Time.Time));
            frames++;
            check?.Invoke();
        }
        return frames;
    }

    /// <summary>
    /// Steps frames until the condition holds, for work that needs real time (a transfer on the
    /// thread pool): each frame yields the thread briefly, bounded by <paramref name="timeout"/>.
    /// Frame time runs at most <see cref="RealWaitSpeedUp"/> times faster than real time, so a
    /// transfer slowed by a loaded machine does not pass for minutes of frame time (timers due,
    /// screens dimming, download time-outs) that the test never meant.
    /// </summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan? timeout = null, float frameTime = DefaultFrameTime)
    {
        var real = System.Diagnostics.Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        double frameSeconds = 0;
        while (!condition())
        {
            if (real.Elapsed > limit) throw new TimeoutException("Condition not met in time");
            if (frameSeconds <= real.Elapsed.TotalSeconds * RealWaitSpeedUp + RealWaitHeadStartSeconds)
            {
                Engine.RunFrame(frameTime);
                frameSeconds += frameTime;
            }
            Thread.Yield();
        }
    }

    /// <summary>How much faster than real time frame time may run while waiting for real work.</summary>
    public const double RealWaitSpeedUp = 10;

    // A wait may start with this much frame time at once, so short waits are not held back.
    private const double RealWaitHeadStartSeconds = 2;

    /// <summary>Registers a scene, loads it and runs the frame that builds it plus one that starts it.</summary>
    public void LoadScene(string name)
    {
        Engine.Scenes.Load(name);
        Step(2);
    }

    public void Dispose()
    {
        // Transfers still under way end first, so no cache write lands in the folder as it goes.
        Engine.Web.Dispose();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(TempFolder, recursive: true);
                return;
            }
            catch (DirectoryNotFoundException) { return; }
            // A transfer that was just finishing wrote one more file: delete again.
            catch (IOException) when (attempt < 20) { }
        }
    }
}
