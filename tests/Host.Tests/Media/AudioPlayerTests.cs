/*
 * Checks playback through a headless host, which moves time on by a sixtieth of a second per step,
 * so expected positions follow from frame counts. The first class covers position: play, pause,
 * stop, seek, loop and clip end, with captured samples compared to a separate decode of the same
 * file. The second covers level: the rise after a start, the host's volume cap and the master
 * gain, read from the volumes a capture records per frame. A capture is attached before the steps
 * it has to record.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Media;
using Duermevela.TestSupport;

public class AudioPlayerTests
{
    /// <summary>
    /// The clip and loop flag are set in the component's setup callback. The player comes back
    /// stopped, so a test can set a position or attach a capture before it calls Play.
    /// </summary>
    private static AudioPlayer NewPlayer(HeadlessHost host, string file, bool loop = false)
    {
        var obj = host.Engine.CreateObject("speaker");
        return obj.AddComponent<AudioPlayer>(p =>
        {
            p.Clip = AudioClip.FromFile(Fixtures.PathOf(file));
            p.Loop = loop;
        });
    }

    [Fact]
    public void ThePlayingFlagDropsAtTheClipsEnd()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3");
        player.Play();

        // 120 frames are 2 s of the 3 s clip. About 60 more reach its end, so the limit of 70
        // below leaves a small margin.
        host.Step(60 * 2);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 1.95f, 2.05f);

        host.StepUntil(() => !player.IsPlaying, maxFrames: 70);
        Assert.InRange(host.Engine.Time.Time, 2.99, 3.05);
        // Reaching the end puts the position back to 0 rather than leaving it at the clip's
        // length.
        Assert.Equal(0f, player.Time);
    }

    [Fact]
    public void PauseKeepsThePositionAndResumeGoesOnFromIt()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3");
        player.Play();
        host.Step(30);

        player.Pause();
        float paused = player.Time;
        // A position that still ran would move on by a full second here.
        host.Step(60);

        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.Equal(paused, player.Time);
        Assert.InRange(paused, 0.49f, 0.51f);

        player.UnPause();
        host.Step(30);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.99f, 1.01f);
    }

    [Fact]
    public void ThePositionIsWhatIsHeardWhenTheOutputDecodesAhead()
    {
        using var host = new HeadlessHost();
        // Half a second decoded at a time, a second ahead of what is heard.
        host.AudioDevice.PieceSeconds = 0.5;
        // Looping is needed because the test plays for 4 s, longer than the clip.
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3", loop: true);
        float length = player.Clip!.Length;
        player.Play();
        host.Step(1);
        float last = player.Time;
        // Over the 3 s clip's wrap: a frame's time each frame, never a piece's jump nor a standstill.
        for (int frame = 0; frame < 60 * 4; frame++)
        {
            host.Step(1);
            float step = player.Time - last;
            // At the wrap the position falls, say from 2.990 to 0.007. The difference of -2.983
            // plus the length of 3 gives 0.017, one frame's time.
            if (step < 0) step += length;
            Assert.InRange(step, 1 / 60f - 0.002f, 1 / 60f + 0.002f);
            last = player.Time;
        }

        player.Pause();
        // The output has decoded past what is heard, so a pause that took the decoder's position
        // would fail here.
        Assert.Equal(last, player.Time, 3);
        host.Step(30);
        Assert.Equal(last, player.Time, 3);
        player.UnPause();
        host.Step(31);
        // After 241 frames the position was about 1.02 s, so these 31 frames cross no wrap and a
        // plain difference is enough.
        Assert.InRange(player.Time - last, 0.49f, 0.52f);
    }

    [Fact]
    public void StopGoesBackToTheStartAndPositionCanBeSetWhileStopped()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3");
        player.Play();
        host.Step(30);

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);

        // A position set while stopped is where the next Play begins: 2.5 s plus 24 frames is 2.9
        // s, and 8 more frames would be 3.03 s, past the end, so playback stops.
        player.Time = 2.5f;
        Assert.Equal(2.5f, player.Time, 3);
        player.Play();
        host.Step(24);
        Assert.InRange(player.Time, 2.89f, 2.91f);
        host.Step(8);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ALoopingClipWrapsAndKeepsPlaying()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3", loop: true);
        player.Time = 2.5f;
        player.Play();

        // 2.5 s plus 1 s is 3.5 s, which wraps to 0.5 s in the 3 s clip.
        host.Step(60);

        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void SettingThePositionPastTheEndClampsToTheLength()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3");
        player.Time = 99f;
        Assert.Equal(player.Clip!.Length, player.Time, 3);
    }

    [Fact]
    public void TwoPlayersShareOneClipAtTheirOwnPositions()
    {
        using var host = new HeadlessHost();
        var first = NewPlayer(host, "sweep-200-2000hz-mono-44k.mp3");
        // Both players hold the same clip object, so a position or decoder state kept in the clip
        // would make them disturb each other.
        var second = host.Engine.CreateObject("other").AddComponent<AudioPlayer>(p => p.Clip = first.Clip);
        var firstCapture = host.AudioDevice.Capture(first);
        var secondCapture = host.AudioDevice.Capture(second);
        second.Time = 3f;
        first.Play();
        second.Play();

        host.Step(12);

        Assert.InRange(first.Time, 0.19f, 0.21f);
        Assert.InRange(second.Time, 3.19f, 3.21f);
        var reference = DecodeAll(host, "sweep-200-2000hz-mono-44k.mp3", out _);
        AssertSamplesMatch(reference, 0, firstCapture.Samples);
        // The sweep is mono, so 3 s is simply 3 × 44100 samples into the reference.
        AssertSamplesMatch(reference, 3 * 44100, secondCapture.Samples);
    }

    [Theory]
    [InlineData("sweep-200-2000hz-mono-44k.mp3", 2.25f)]
    [InlineData("tone-660-880hz-stereo-44k.mp3", 1.5f)]
    public void AfterASeekTheCaptureHoldsTheClipsSamplesAtThatPosition(string file, float seconds)
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, file);
        player.Play();
        host.Step(5);
        player.Time = seconds;
        // Attached after the seek, so the first captured sample should be the one at the new
        // position.
        var capture = host.AudioDevice.Capture(player);

        host.Step(10);

        var reference = DecodeAll(host, file, out int channels);
        Assert.Equal(channels, capture.Channels);
        // Ten frames of 735 sample frames each make 7350.
        Assert.InRange(capture.FrameCount, 7300, 7400);
        // The offset counts interleaved samples: 1.5 s of the stereo clip is 66150 frames, or
        // index 132300.
        AssertSamplesMatch(reference, (int)Math.Round(seconds * 44100) * channels, capture.Samples);
    }

    [Fact]
    public void AnInactivePlayerIsNotHeardAndKeepsItsPosition()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(host, "tone-440hz-mono-44k.mp3");
        player.Play();
        host.Step(30);
        player.SceneObject.SetActive(false);
        float at = player.Time;

        host.Step(30);

        Assert.Equal(at, player.Time);
    }

    /// <summary>
    /// Decodes with the host's own decoder, so the reference and the played samples can agree to
    /// within 1e-4 whichever decoder is in use.
    /// </summary>
    private static float[] DecodeAll(HeadlessHost host, string file, out int channels)
    {
        var clip = AudioClip.FromFile(Fixtures.PathOf(file));
        channels = clip.Channels;
        return Decoders.ReadAll(clip, host.Engine.Audio.Decoding);
    }

    /// <summary>
    /// The played samples equal the clip's own at the offset, and clearly differ a few
    /// milliseconds away, so the check can tell positions apart.
    /// </summary>
    private static void AssertSamplesMatch(float[] reference, int offset, float[] played)
    {
        Assert.NotEmpty(played);
        Assert.True(Distance(reference, offset, played) < 1e-4, $"played samples differ from the clip's at {offset}");
        Assert.True(Distance(reference, offset + 200, played) > 0.05, "a check this loose cannot tell positions apart");
    }

    /// <summary>
    /// Mean absolute difference over the stretch where both arrays have samples. With no overlap it
    /// is 0, so the offset must lie inside the reference; the second check in AssertSamplesMatch
    /// fails in that case.
    /// </summary>
    private static double Distance(float[] reference, int offset, float[] played)
    {
        double sum = 0;
        int count = Math.Min(played.Length, reference.Length - offset);
        for (int i = 0; i < count; i++) sum += Math.Abs(reference[offset + i] - played[i]);
        return sum / Math.Max(1, count);
    }
}

public class AudioPlayerLevelTests
{
    /// <summary>
    /// Attaches the capture before Play, so FrameVolumes[0] belongs to the first frame heard. The
    /// clip loops so that its end can't cut a test short.
    /// </summary>
    private static (AudioPlayer Player, AudioCapture Capture) Heard(HeadlessHost host, float volume = 1f)
    {
        var player = host.Engine.CreateObject("speaker").AddComponent<AudioPlayer>(p =>
        {
            p.Clip = AudioClip.FromFile(Fixtures.PathOf("tone-440hz-mono-44k.mp3"));
            p.Loop = true;
            p.Volume = volume;
        });
        return (player, host.AudioDevice.Capture(player));
    }

    [Fact]
    public void APlayFromAStopRisesFromSilenceToTheVolumeOverASecond()
    {
        using var host = new HeadlessHost();
        var (player, capture) = Heard(host, volume: 0.8f);
        player.Play();
        host.Step(90);

        var v = capture.FrameVolumes;
        Assert.InRange(v[0], 0f, 0.02f);
        Assert.InRange(v[29], 0.38f, 0.42f); // half a second: half way
        for (int i = 1; i < v.Count; i++) Assert.True(v[i] >= v[i - 1], $"the volume fell at frame {i}");
        Assert.Equal(0.8f, v[60], 3); // one second of the clip's sound later
        Assert.Equal(0.8f, v[^1]);
    }

    [Fact]
    public void TheRiseIsInTheSamplesADeviceReads()
    {
        using var host = new HeadlessHost();
        var (player, _) = Heard(host);
        player.Stop();
        player.Play();
        // The host is not stepped here. The test takes the device's part and pulls one second from
        // the voice itself, first Read and then ApplyRise.
        var voice = player.AudibleVoice!;
        var samples = new float[44100 * voice.Channels];
        int read = voice.Read(samples);
        // ApplyRise changes the buffer in place, so the untouched samples are copied first for
        // comparison.
        var raw = (float[])samples.Clone();
        voice.ApplyRise(samples, read);

        // A loud sample near half a second in is heard at half its level.
        int near = Enumerable.Range(44100 / 2 * voice.Channels, 200).MaxBy(i => Math.Abs(raw[i]));
        Assert.True(Math.Abs(raw[near]) > 0.1f);
        // The gain grows linearly per sample frame: at frame 22050 it is 22050 / 44100 = 0.5.
        // Dividing by the channel count turns the sample index into a frame.
        Assert.Equal(raw[near] * (near / voice.Channels) / 44100f, samples[near], 4);
        Assert.Equal(1f, voice.RiseGain);
    }

    [Fact]
    public void APlayWhilePlayingDoesNotDipAndAResumeRisesQuickly()
    {
        using var host = new HeadlessHost();
        var (player, capture) = Heard(host);
        player.Play();
        // 70 frames outlast the one-second rise, so a second Play that began it again would show
        // as a volume below 1.
        host.Step(70);
        player.Play();
        host.Step(1);
        Assert.Equal(1f, capture.FrameVolumes[^1]);

        player.Pause();
        host.Step(10);
        player.UnPause();
        // Two frames after the resume the level is still low, yet 15 more bring it to full, well
        // short of the second a fresh start takes.
        host.Step(2);
        Assert.InRange(capture.FrameVolumes[^1], 0.01f, 0.1f);
        host.Step(15);
        Assert.Equal(1f, capture.FrameVolumes[^1]);
    }

    [Theory]
    [InlineData(1f, 0.3f, 0.3f, 0.3f)]
    [InlineData(0.2f, 0.3f, 0.2f, 0.3f)]
    [InlineData(0.5f, 1f, 0.5f, 1f)]
    [InlineData(0.5f, 7f, 0.5f, 1f)]
    [InlineData(1f, float.NaN, 0f, 0f)]
    public void TheHostsCapHoldsEveryPlayerUnderIt(float playerVolume, float cap, float heard, float heardAfterRaise)
    {
        using var host = new HeadlessHost();
        // The cap is itself held to 0 through 1 and NaN counts as 0. What is heard is the smaller
        // of cap and player volume: 0.2 under a cap of 0.3 stays 0.2, and raising the player to 1
        // gives 0.3.
        host.Engine.Audio.MaxVolume = cap;
        var (player, capture) = Heard(host, playerVolume);
        // Without a rise, the very first frame is already at its final level and can be compared.
        player.FadeInSeconds = 0;
        player.Play();
        host.Step(2);
        player.Volume = 1; // raising the player's own volume later changes nothing above the cap
        host.Step(1);
        Assert.Equal(heardAfterRaise, capture.FrameVolumes[^1], 4);
        Assert.Equal(heard, capture.FrameVolumes[0], 4);
    }

    [Fact]
    public void TheCapAndTheMasterGainCompose()
    {
        using var host = new HeadlessHost();
        host.Engine.Audio.MaxVolume = 0.5f;
        host.Engine.Audio.MasterGain = 0.5f;
        var (player, capture) = Heard(host, volume: 0.8f);
        player.FadeInSeconds = 0;
        player.Play();
        host.Step(2);
        // The cap applies before the gain: min(0.8, 0.5) × 0.5 = 0.25. The other order would give
        // min(0.4, 0.5) = 0.4.
        Assert.Equal(0.25f, capture.FrameVolumes[^1], 4);
    }
}
