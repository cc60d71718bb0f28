/*
 * Covers the background sounds from three sides. AudioManagerTests runs the app through
 * SettingsRig, clicking the real controls and restarting to see what was remembered.
 * AudioManagerLookupTests puts a manager on a bare headless host with a few chosen sounds, to pin
 * down lookup by name, volume arithmetic and loading from a damaged folder. The last class loads
 * the bundled files themselves. Volume and playing state are read from the sources the manager
 * gives its sounds, not from the settings alone.
 */
using Duermevela.Host.Headless;
using Duermevela.Host.Media;

namespace Duermevela.App.Tests.Shell;

public class AudioManagerTests : IDisposable
{
    private readonly SettingsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheFirstRunPlaysTheForestAtPointFourAndTheSliderShowsIt()
    {
        Assert.Equal(AudioManager.DefaultVolume, rig.Manager.Volume);
        Assert.True(rig.Source(AudioManager.StartSound).IsPlaying);
        Assert.Equal(0.4f, rig.PlayerVolume(AudioManager.StartSound));
        Assert.Equal(0.4f, rig.BackgroundSlider.Value);
        Assert.False(rig.Host.Engine.Preferences.HasKey(AudioManager.VolumeKey)); // showing it wrote nothing
        Assert.Equal(["ForestLoop", "Rain", "Waves", "SoftNoise"], rig.Manager.sounds.Select(s => s.name));
        // The forest is first in the list, so skipping one entry leaves the sounds that must stay
        // silent on a first run.
        Assert.All(rig.Manager.sounds.Skip(1), s => Assert.False(s.source!.IsPlaying));
    }

    [Fact]
    public void MovingTheSliderChangesEverySoundAtOnceAndTheNextRunStartsThere()
    {
        rig.OpenSettings();
        var track = rig.BackgroundSlider.Rect.WorldRect;
        // Clicks 70 percent of the way along the track at half its height, so the expected volume
        // is about 0.7. The position comes from the laid-out rectangle, which is why the check
        // below compares only two decimals.
        rig.Host.Input.Click(new System.Numerics.Vector2(track.X + 0.7f * track.Width, track.Y + track.Height / 2));
        rig.Host.Step();

        float volume = rig.Manager.Volume;
        Assert.Equal(0.7f, volume, 2);
        foreach (var sound in rig.Manager.sounds)
            Assert.Equal(volume * sound.volume, sound.source!.Volume, 5);

        rig.Restart();
        // Compared exactly with the value from before the restart, so saving and reading must not
        // round it.
        Assert.Equal(volume, rig.Manager.Volume);
        Assert.Equal(volume, rig.BackgroundSlider.Value);
        Assert.Equal(volume, rig.PlayerVolume(AudioManager.StartSound));
    }

    [Fact]
    public void ReEnteringTheFirstSceneKeepsTheOneManagerAndDoesNotRestartTheLoop()
    {
        var manager = rig.Manager;
        var forest = rig.Source(AudioManager.StartSound);
        // Lets the fade finish and moves the clip well away from its beginning, so a restarted
        // loop would show as a smaller Time. The steps in this test must stay shorter than the
        // loop of about thirty seconds, or Time would wrap and fail the comparison.
        rig.Host.Step(120);
        float before = forest.Time;

        rig.Click("MenuTimer");
        rig.Click("MenuStories");
        rig.Host.Step(30);

        Assert.Same(manager, rig.Manager);
        // The kept manager could survive beside a second one built with the scene, which the
        // identity check above would not necessarily reveal.
        Assert.Single(rig.Host.Engine.FindComponents<AudioManager>());
        Assert.True(forest.IsPlaying);
        Assert.True(forest.Time > before, $"the loop went back from {before} to {forest.Time}");
        Assert.Equal(1f, forest.FadeGain); // no second rise from silence either
        Assert.Empty(rig.Host.LogLines.Errors);
    }

    [Fact]
    public void ASwitchedSoundPlaysAndIsRememberedAndTheForestCanBeSwitchedOff()
    {
        rig.OpenSettings();
        rig.Click("Switch"); // the first row: the forest, on
        var rain = rig.Host.Engine.FindComponents<SoundSwitch>().Single(s => s.soundName == "Rain");
        rig.Host.Input.Click(rain.button!);
        rig.Host.Step(2);

        Assert.False(rig.Source(AudioManager.StartSound).IsPlaying);
        Assert.True(rig.Source("Rain").IsPlaying);
        Assert.Equal(SoundSwitch.OnText, rain.stateLabel!.Text);

        rig.Restart();
        // Both directions have to be remembered: the forest switched off, although it plays on a
        // first run, and the rain switched on.
        Assert.False(rig.Source(AudioManager.StartSound).IsPlaying);
        Assert.True(rig.Source("Rain").IsPlaying);
        Assert.InRange(rig.Source("Rain").FadeGain, 0f, 0.1f); // it rises at start like the forest would
    }
}

/// <summary>The manager on its own, with authored sounds of the test's choosing.</summary>
public class AudioManagerLookupTests
{
    private static AudioClip Clip(string file) => AudioClip.FromFile(Path.Combine(AppHost.ContentFolder, "sounds", file));

    /// <summary>
    /// Builds a host with one manager and steps it once. The caller owns the returned host and must
    /// dispose it. The sounds are set in the AddComponent callback because the manager makes their
    /// sources from that list while it is being added.
    /// </summary>
    private static (HeadlessHost Host, AudioManager Manager) Manager(params (string Name, string File)[] sounds)
    {
        var host = new HeadlessHost();
        var manager = host.Engine.CreateObject("Sounds").AddComponent<AudioManager>(m =>
            m.sounds = [.. sounds.Select(s => new Sound { name = s.Name, clip = Clip(s.File), loop = true })]);
        host.Step();
        return (host, manager);
    }

    [Fact]
    public void AnUnknownNamePlaysNothingAndReportsNothing()
    {
        var (host, manager) = Manager(("Rain", "Rain.mp3"));
        using var _ = host;
        // Differs from the authored name only in its first letter, so this shows that lookup is
        // case-sensitive.
        manager.Play("rain");
        manager.Play("Nope");
        host.Step();
        Assert.False(manager.sounds[0].source!.IsPlaying);
        // Looks at the whole log, not just the errors: an unknown name is ignored without any
        // message.
        Assert.Empty(host.LogLines.Lines);
    }

    [Fact]
    public void OfTwoSoundsWithOneNameOnlyTheFirstEverPlays()
    {
        // The third sound shares its file with the second but has another name, so a match by clip
        // instead of by name would show up.
        var (host, manager) = Manager(("Rain", "Rain.mp3"), ("Rain", "Waves.mp3"), ("Waves", "Waves.mp3"));
        using var _ = host;
        manager.Play("Rain");
        manager.SetSoundOn("Rain", true);
        host.Step();
        Assert.True(manager.sounds[0].source!.IsPlaying);
        Assert.False(manager.sounds[1].source!.IsPlaying);
        Assert.False(manager.sounds[2].source!.IsPlaying);
    }

    [Fact]
    public void EachSoundIsHeardAtItsOwnLevelTimesTheManagersVolume()
    {
        var host = new HeadlessHost();
        using var _ = host;
        var manager = host.Engine.CreateObject("Sounds").AddComponent<AudioManager>(m => m.sounds =
        [
            new Sound { name = "Loud", clip = Clip("Rain.mp3"), loop = true, volume = 1f },
            new Sound { name = "Soft", clip = Clip("Waves.mp3"), loop = true, volume = 0.25f },
        ]);
        // No step is needed first: the sources already exist and take the new volume at once, 0.8
        // * 1 = 0.8 and 0.8 * 0.25 = 0.2.
        manager.ChangeVolume(0.8f);
        Assert.Equal(0.8f, manager.sounds[0].source!.Volume, 5);
        Assert.Equal(0.2f, manager.sounds[1].source!.Volume, 5);
    }

    [Fact]
    public void AMissingSoundFileIsLeftOutWithOneErrorAndTheOthersLoad()
    {
        using var host = new HeadlessHost();
        string folder = Path.Combine(host.TempFolder, "content");
        Directory.CreateDirectory(Path.Combine(folder, BackgroundSounds.Folder));
        File.Copy(Path.Combine(AppHost.ContentFolder, "sounds", "Rain.mp3"), Path.Combine(folder, BackgroundSounds.Folder, "Rain.mp3"));
        // This file exists but cannot be decoded, a different failure from the two files that are
        // absent; each costs one error and leaves the rest of the list usable.
        File.WriteAllText(Path.Combine(folder, BackgroundSounds.Folder, "Waves.mp3"), "not audio");

        var sounds = BackgroundSounds.Load(folder, host.Engine.Log);

        Assert.Equal(["Rain"], sounds.Select(s => s.name));
        Assert.Equal(3, host.LogLines.Errors.Count); // the forest and the noise are missing, the waves are not audio
        Assert.Contains(host.LogLines.Errors, e => e.Contains("'Waves'"));
    }
}

/// <summary>
/// Loads the shipped content folder and holds it against the BackgroundSounds.All table, so adding
/// an entry there without a matching file of about thirty seconds fails here.
/// </summary>
public class BundledBackgroundSoundTests
{
    [Fact]
    public void EverySoundOfTheSettingsIsBundledAsAThirtySecondLoop()
    {
        using var host = new HeadlessHost();
        var sounds = BackgroundSounds.Load(AppHost.ContentFolder, host.Engine.Log);
        Assert.Empty(host.LogLines.Errors);
        // The order is compared as well as the names.
        Assert.Equal(BackgroundSounds.All.Select(e => e.Name), sounds.Select(s => s.name));
        Assert.All(sounds, s =>
        {
            Assert.True(s.loop);
            Assert.InRange(s.clip!.Length, 29.9f, 30.1f);
        });
    }
}
