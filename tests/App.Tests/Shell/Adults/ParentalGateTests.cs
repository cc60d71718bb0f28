/*
 * Checks the gate in front of the adults' settings and the volume cap set behind it. Both classes
 * work through a SettingsRig, which owns the running app, holds the gate for a given time and can
 * restart the app to show what is kept. The gate opens by a long enough hold or by the right
 * answer to a sum, and a wrong answer starts a pause. The cap tests pass the gate first, then try
 * to exceed the limit through the slider, the keyboard and the players.
 */
using Duermevela.Host.Media;
using Duermevela.Host.Ui;

namespace Duermevela.App.Tests.Shell;

public class ParentalGateTests : IDisposable
{
    private readonly SettingsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Asks for visibility through all ancestors, so a panel that is switched on under a hidden
    /// parent does not count as shown.
    /// </summary>
    private bool ParentalShown => rig.Settings.parentalCanvas!.ActiveInHierarchy;

    private ParentalGate Gate => rig.Find<ParentalGate>("ParentalGate");

    private void ClickRate() => rig.Host.Input.Click(rig.Find<Button>("Rate"));

    /// <summary>
    /// The longer hold, 2.8 seconds, is a near miss: the tests that open the gate hold for 3.05.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.8f)]
    public void AShortHoldIsRefusedAndSaysSo(float seconds)
    {
        rig.HoldGate(seconds);
        Assert.False(ParentalShown);
        Assert.Equal(ParentalGate.HoldTooShort, rig.Find<TextLabel>("GateMessage").Text);
        Assert.False(rig.Find<Button>("Rate").IsInteractable()); // not on screen, so nothing can press it
        Assert.Empty(rig.Host.Links.Started);
    }

    [Fact]
    public void AWrongAnswerIsRefusedWithANewSumAndTheRightOneOpens()
    {
        rig.HoldGate(0); // opens the adults' tab without holding
        var gate = Gate;
        // A fixed seed makes the sum and its choices the same in each run, so it has to be set
        // before the question is read.
        gate.UseSeed(7);
        string firstQuestion = rig.Find<TextLabel>("GateQuestion").Text;
        Assert.Matches(@"^¿Cuánto es [a-z]+ más [a-z]+\?$", firstQuestion);
        // Picks a choice by its value, so the test does not depend on where the right answer was
        // put.
        int wrong = gate.Choices.ToList().FindIndex(c => c != gate.Answer);
        rig.Click("Answer" + wrong);

        Assert.False(ParentalShown);
        Assert.Equal(ParentalGate.WrongAnswer, rig.Find<TextLabel>("GateMessage").Text);
        // Choices and Answer are read afresh from here on, because the wrong guess brings a new
        // sum and the old index means nothing for it. The three choices must differ, or two
        // buttons could both be right.
        Assert.Equal(3, gate.Choices.Distinct().Count());
        Assert.Contains(gate.Answer, gate.Choices);
        for (int i = 0; i < 3; i++)
            Assert.Equal(gate.Choices[i].ToString(), rig.Find<Button>("Answer" + i).SceneObject.GetComponentInChildren<TextLabel>()!.Text);

        // Straight after a wrong guess even the right answer is held back...
        int right = gate.Choices.ToList().IndexOf(gate.Answer);
        // Calls the gate directly, since a disabled button would swallow a click; the gate itself
        // must refuse during the pause.
        gate.OnAnswer(right);
        Assert.False(ParentalShown);
        Assert.False(rig.Find<Button>("Answer" + right).IsInteractable());

        // ...until the pause is over.
        rig.Host.Step(5 * 60 + 1);
        // The 301 frames just stepped are one more than five seconds at 60 frames a second, so the
        // button takes clicks again.
        rig.Click("Answer" + right);
        Assert.True(ParentalShown);
        Assert.Equal("", rig.Find<TextLabel>("GateMessage").Text); // ready to ask afresh next time
    }

    /// <summary>
    /// The pause must end on time even when the app runs few frames, so the loop has to wake for it
    /// and not wait for input.
    /// </summary>
    [Fact]
    public void AfterAWrongAnswerTheAnswersComeBackWhenThePauseEndsThoughTheLoopSleeps()
    {
        rig.HoldGate(0);
        var gate = Gate;
        gate.UseSeed(7);
        int wrong = gate.Choices.ToList().FindIndex(c => c != gate.Answer);
        rig.Host.AudioDevice.QueuedSeconds = 0.5;
        rig.Host.Step(60);
        // Between frames, as a click's release would: the pause counts from this frame time.
        gate.OnAnswer(wrong);
        var answer = rig.Find<Button>("Answer0");
        Assert.False(answer.IsInteractable());
        // No frame has run since the wrong answer, so this clock reading is the start of the
        // pause. The -1 marks that the answers have not come back yet; if they never do, the
        // difference is negative and the range check fails.
        double pausedAt = rig.Host.Engine.Time.Time, backAt = -1;
        int frames = rig.Host.StepAsTheLoopWaits(6, () =>
        {
            // Keeps only the first moment at which the button works again.
            if (backAt < 0 && answer.IsInteractable()) backAt = rig.Host.Engine.Time.Time;
        });
        // Five seconds, to the frame, and not a frame at a time.
        Assert.InRange(backAt - pausedAt, 5 - 1e-3, 5 + 1.5 / 60);
        // Six seconds at full rate would take 360 frames; staying under 180 shows that the loop
        // slept in between.
        Assert.True(frames < 6 * 30, $"{frames} frames");
    }

    [Theory]
    [InlineData(true, "appstream://" + AppLinks.AppId)]
    [InlineData(false, AppLinks.ProjectPage)]
    public void AfterAFullHoldTheRateButtonOpensTheSoftwareCentreOrElseTheProjectsPage(bool softwareCentre, string link)
    {
        // Registering the scheme stands for a desktop that can open such links; without it the
        // button falls back to the web page.
        if (softwareCentre) rig.Host.Links.HandledSchemes.Add("appstream");
        rig.HoldGate(3.05f);
        Assert.True(ParentalShown);

        ClickRate();
        rig.Host.Step();
        // Exactly one program may be started, with the link as its only argument.
        var (_, arguments) = Assert.Single(rig.Host.Links.Started);
        Assert.Equal([link], arguments);

        rig.Click("ParentalClose");
        Assert.False(ParentalShown);
    }

    [Fact]
    public void NeverSleepIsBehindTheGateAndKeptForTheNextRun()
    {
        Assert.Equal(Duermevela.Host.Device.SleepMode.FollowSystem, rig.Host.Engine.Device.SleepMode);
        rig.HoldGate(3.05f);
        rig.Host.Input.Click(rig.Host.Engine.FindComponent<AdultSettings>()!.neverSleepButton!);
        rig.Host.Step();
        Assert.Equal(Duermevela.Host.Device.SleepMode.KeepAwake, rig.Host.Engine.Device.SleepMode);

        // The setting is read again from the restarted app, so it must have been stored and
        // applied at start.
        rig.Restart();
        Assert.Equal(Duermevela.Host.Device.SleepMode.KeepAwake, rig.Host.Engine.Device.SleepMode);
    }
}

public class VolumeCapTests : IDisposable
{
    private readonly SettingsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Passes the gate, clicks the cap slider at a fraction of its track and closes the parental
    /// panel. The track starts at the lowest cap, so 0 gives 0.3 and 2/7 gives 0.3 + 0.2 = 0.5. The
    /// settings panel stays open afterwards.
    /// </summary>
    private void SetCap(float fraction)
    {
        rig.HoldGate(3.05f);
        var cap = rig.Host.Engine.FindComponent<AdultSettings>()!.capSlider!;
        var track = cap.Rect.WorldRect;
        rig.Host.Input.Click(new System.Numerics.Vector2(track.X + fraction * track.Width, track.Y + track.Height / 2));
        rig.Host.Step();
        rig.Click("ParentalClose");
    }

    [Fact]
    public void TheCapHoldsForEveryPlayerAndEveryWayOfRaisingTheVolumeAndSurvivesARestart()
    {
        SetCap(2 / 7f); // 0.3 + 2/7 of 0.7: half volume
        var engine = rig.Host.Engine;
        Assert.Equal(0.5f, engine.Audio.MaxVolume, 2);
        // The click lands only near one half, so the value actually reached is kept and the later
        // checks can compare exactly.
        float cap = engine.Audio.MaxVolume;
        Assert.Equal($"{MathF.Round(cap * 100)} %", rig.Find<TextLabel>("CapValue").Text);
        var marker = rig.Settings.capMarker!;
        Assert.True(marker.SceneObject.ActiveSelf);
        // The cap itself is the anchor, so the mark stands at that fraction of its parent's width.
        Assert.Equal(cap, marker.AnchorMin.X);

        // The background slider: pressed at its far end, then stepped up by key.
        rig.Click("SettingsClose");
        rig.OpenSettings();
        rig.Host.Input.Click(rig.Find<TapButton>("Section0"));
        rig.Host.Step();
        var slider = rig.BackgroundSlider;
        var track = slider.Rect.WorldRect;
        // One unit inside the right end still hits the track while asking for nearly full volume.
        rig.Host.Input.Click(new System.Numerics.Vector2(track.X + track.Width - 1, track.Y + track.Height / 2));
        rig.Host.Step();
        Assert.Equal(cap, slider.Value);
        Assert.Equal(cap, rig.Manager.Volume);
        // Keys go to the focused control, so the slider needs focus before the step up is tried.
        engine.Ui.SetFocus(slider);
        rig.Host.Input.Key(UiKey.Right);
        rig.Host.Step();
        Assert.Equal(cap, slider.Value);

        // Any player, told to play loud in code: heard at the cap.
        var chapter = engine.CreateObject("Loud").AddComponent<AudioPlayer>(p =>
        {
            p.Clip = rig.Source("Rain").Clip;
            p.Volume = 1;
            // Without a fade the player should be at its final volume within the few frames
            // stepped below; a fade could hide a missing cap.
            p.FadeInSeconds = 0;
        });
        // Both captures are set up before the sound is raised, so the last frame of each shows the
        // volume that reached the device.
        var capture = rig.Host.AudioDevice.Capture(chapter);
        var forest = rig.Host.AudioDevice.Capture(rig.Source(AudioManager.StartSound));
        chapter.Play();
        rig.Manager.ChangeVolume(1);
        rig.Host.Step(3);
        Assert.Equal(cap, capture.FrameVolumes[^1]);
        Assert.Equal(cap, forest.FrameVolumes[^1]);

        rig.Restart();
        // Goes through rig.Host again, because the local engine was taken before the restart.
        Assert.Equal(cap, rig.Host.Engine.Audio.MaxVolume);
        rig.OpenSettings();
        Assert.True(rig.BackgroundSlider.Value <= cap, "the slider shows no more than is heard");
    }

    [Fact]
    public void WithoutACapTheSliderShowsNoMarkAndTheCapCannotGoBelowThirtyPercent()
    {
        Assert.False(rig.Settings.capMarker!.SceneObject.ActiveSelf);
        // The far left of the track is the lowest value a parent can choose, and it still leaves
        // sound to hear.
        SetCap(0);
        Assert.Equal(ListeningLimits.LowestCap, rig.Host.Engine.Audio.MaxVolume, 4);
        Assert.Equal(ListeningLimits.LowestCap, ListeningLimits.VolumeCap(rig.Host.Engine), 4);
    }
}
