/*
 * Decodes one MP3 in two ways, straight through NLayer and through an engine playing it, and
 * compares the processor time each needs. After a warm-up, every round runs Raw once and Voice
 * once per decoder, and Run keeps the lowest cost of each. Voice steps an engine with a fake clock
 * frame by frame, while PullingDevice stands as its audio device and counts what it reads. The
 * static buffer length and pause are set from the arguments before either path runs, so both work
 * under the same conditions. Exit codes are 2 without a readable file argument, 1 when the audio
 * lengths disagree and 0 otherwise.
 */
using System.Diagnostics;
using Duermevela.Host;
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using NLayer;

/// <summary>
/// CPU cost of decoding an MP3 through a playing audio player's voice, read as the desktop device
/// reads it (a buffer's worth whenever one has been played, frames of 1/60 s), beside NLayer's own
/// MpegFile.ReadSamples over the same bytes: CPU seconds per minute of audio, for the voice with
/// the system's libmpg123 and with the managed fallback.
/// </summary>
public sealed class DecodeCostBenchmark : IBenchmark
{
    private static int pauseMs;
    private static double chunkSeconds = 0.15;

    public string Name => "decode-cost";

    public string Description => "CPU s per minute of audio: an audio player's voice read path (libmpg123, managed) beside NLayer's raw ReadSamples";

    public int Run(string[] args)
    {
        if (args.Length == 0 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("Usage: decode-cost FILE.mp3 [ROUNDS] [PAUSE-MS] [BUFFER-SECONDS]   (e.g. sox -n -r 44100 -c 2 -C 128 clip.mp3 synth 60 sine 220-660 pinknoise)");
            return 2;
        }
        var bytes = File.ReadAllBytes(args[0]);
        // Text that doesn't parse, zero and negative numbers fall back to 3, so at least one round
        // runs and the MaxValue starting figures below are replaced.
        int rounds = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 3;
        // Optionally idle between buffers, as the window's main thread does between frames.
        pauseMs = args.Length > 2 && int.TryParse(args[2], out int p) && p > 0 ? p : 0;
        chunkSeconds = args.Length > 3 && double.TryParse(args[3], System.Globalization.CultureInfo.InvariantCulture, out double c) && c > 0 ? c : 0.15;

        // Warm both paths up once so the figures leave out JIT compilation.
        var decodings = new[] { MpegDecoding.System, MpegDecoding.Managed };
        Raw(bytes);
        foreach (var decoding in decodings) Voice(bytes, decoding);
        double raw = double.MaxValue;
        var voice = decodings.Select(_ => double.MaxValue).ToArray();
        double seconds = 0;
        for (int i = 0; i < rounds; i++)
        {
            var (rawCpu, rawAudio) = Raw(bytes);
            seconds = rawAudio;
            // CPU seconds scaled to a minute of audio: 0.5 s spent on 30 s of audio gives 1.0. The
            // minimum is kept because other work in the process can only add to the time.
            raw = Math.Min(raw, rawCpu / rawAudio * 60);
            for (int d = 0; d < decodings.Length; d++)
            {
                var (voiceCpu, voiceAudio) = Voice(bytes, decodings[d]);
                voice[d] = Math.Min(voice[d], voiceCpu / voiceAudio * 60);
                // Costs are comparable only if both paths decoded the same audio, so a voice that
                // stops early or reads too much ends the run.
                if (Math.Abs(voiceAudio - rawAudio) > 0.1)
                {
                    Console.WriteLine($"FAIL: the voice read {voiceAudio:F2} s of audio with {decodings[d].Name}, NLayer {rawAudio:F2} s");
                    return 1;
                }
            }
        }
        Console.WriteLine($"{seconds:F1} s of audio, best of {rounds} rounds, CPU seconds per minute of audio:");
        Console.WriteLine($"  {"NLayer MpegFile.ReadSamples (reference)",-44} {raw,7:F3}");
        for (int d = 0; d < decodings.Length; d++)
            Console.WriteLine($"  {"audio player voice, " + decodings[d].Name + " decoder",-44} {voice[d],7:F3}   ({voice[d] / raw:F2}x)");
        return 0;
    }

    /// <summary>
    /// Counts all threads of this process, and sleeping adds next to nothing, so the optional
    /// pauses hardly weigh on the figures directly.
    /// </summary>
    private static TimeSpan Cpu() => Process.GetCurrentProcess().TotalProcessorTime;

    private static (double Cpu, double Audio) Raw(byte[] bytes)
    {
        var start = Cpu();
        using var file = new MpegFile(new MemoryStream(bytes, writable: false));
        // At 44100 Hz stereo and 0.15 s this is 6615 frames, or 13230 floats.
        var buffer = new float[(int)(file.SampleRate * chunkSeconds) * file.Channels];
        long samples = 0;
        int got;
        while ((got = file.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples += got;
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        // ReadSamples counts floats across channels, hence both divisions: 5,292,000 / 2 / 44100 =
        // 60 s.
        return ((Cpu() - start).TotalSeconds, samples / (double)file.Channels / file.SampleRate);
    }

    private static (double Cpu, double Audio) Voice(byte[] bytes, MpegDecoding decoding)
    {
        var device = new PullingDevice();
        var folder = Path.Combine(Path.GetTempPath(), "duermevela-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var engine = new Engine(new EngineOptions
            {
                Clock = new FakeClock(),
                Backend = new HeadlessBackend(),
                DataFolderPath = Path.Combine(folder, "data"),
                ConfigFolderPath = Path.Combine(folder, "config"),
                AudioDevice = device,
                MpegDecoding = decoding,
            });
            var clip = AudioClip.FromMpegBytes(bytes, "bench", decoding);
            var player = engine.CreateObject("Player").AddComponent<AudioPlayer>();
            player.Clip = clip;
            player.Play();
            // Started after the engine and clip are set up, so only the playing frames are
            // measured.
            var start = Cpu();
            // The cap ends the loop if the player never stops; a million frames is about 4.6 hours
            // of audio.
            for (int frame = 0; player.IsPlaying && frame < 1_000_000; frame++) engine.RunFrame(1f / 60);
            return ((Cpu() - start).TotalSeconds, device.FramesRead / (double)clip.SampleRate);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Reads like the desktop device: a buffer (0.15 s) each time that much has been played.</summary>
    private sealed class PullingDevice : IAudioDevice
    {
        private float[] buffer = [];
        /// <summary>
        /// Seconds of audio read ahead of what has been played; zero or less means a buffer is due.
        /// </summary>
        private double owed;

        public long FramesRead { get; private set; }

        public void Service(IReadOnlyList<AudioVoice> playing, float deltaTime)
        {
            foreach (var voice in playing)
            {
                int frames = (int)(voice.SampleRate * chunkSeconds);
                if (buffer.Length != frames * voice.Channels) buffer = new float[frames * voice.Channels];
                owed -= deltaTime;
                // With 0.15 s buffers the first frame takes the balance to about -0.017, one read
                // lifts it to 0.133, and the next read comes eight frames later. A buffer shorter
                // than a frame needs several passes: at 0.005 s the first frame takes four.
                while (owed <= 0)
                {
                    FramesRead += voice.Read(buffer);
                    owed += chunkSeconds;
                    if (pauseMs > 0) Thread.Sleep(pauseMs);
                }
                // Checked after reading, so the frames of the last buffer are already counted when
                // the voice is finished.
                if (voice.ReachedEnd) voice.Finish();
            }
        }

        public void Release(AudioVoice voice) { }
    }
}
