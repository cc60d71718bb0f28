using System.Runtime.CompilerServices;
using Duermevela.Host;
using Duermevela.Host.Media;
using Duermevela.Host.Scenes;

/// <summary>
/// The one owner of the app's named background sounds for the whole run: it keeps one volume for
/// all of them (each heard times its own authored level), stored as the preference "bgVolume",
/// survives scene loads and starts "ForestLoop" once. Which sounds are on is remembered too; the
/// chapter players' volume is never touched here.
/// </summary>
public sealed class AudioManager : Component
{
    public const string VolumeKey = "bgVolume";
    public const float DefaultVolume = 0.4f;
    public const string StartSound = "ForestLoop";
    private const string SoundOnKeyPrefix = "bgSound.";

    // The one manager per host: the app runs one host, so this is the run's instance; hosts side
    // by side in tests never see each other's, and a finished host takes its manager with it.
    private static readonly ConditionalWeakTable<Engine, AudioManager> instances = new();

    public Sound[] sounds = [];

    private float volume;

    /// <summary>The volume of every background sound, 0 to 1.</summary>
    public float Volume => volume;

    /// <summary>The live manager of <paramref name="engine"/>, or null before the first one is created.</summary>
    public static AudioManager? GetInstance(Engine engine) =>
        instances.TryGetValue(engine, out var manager) && !manager.IsNone() ? manager : null;

    protected override void OnCreated()
    {
        if (GetInstance(Engine) is not null)
        {
            SceneObject.Destroy();
            return;
        }
        instances.AddOrUpdate(Engine, this);
        volume = Engine.Preferences.HasKey(VolumeKey) ? Engine.Preferences.GetFloat(VolumeKey, DefaultVolume) : DefaultVolume;
        SceneObject.KeepAcrossSceneLoads();
        foreach (var sound in sounds)
        {
            sound.source = SceneObject.AddComponent<AudioPlayer>(p =>
            {
                p.Clip = sound.clip;
                p.Loop = sound.loop;
            });
            ApplyVolume(sound);
        }
    }

    protected override void OnStarted()
    {
        if (IsSoundOn(StartSound)) Play(StartSound);
        foreach (var sound in sounds)
            if (sound.name != StartSound && IsSoundOn(sound.name) && IsFirstNamed(sound)) Play(sound.name);
    }

    /// <summary>Plays the first sound of that name from the start of its clip; an unknown name does nothing.</summary>
    public void Play(string name)
    {
        var sound = Find(name);
        if (sound?.source is not { } player || player.IsNone()) return;
        player.Stop();
        player.Play();
    }

    /// <summary>Sets every sound's volume at once and keeps it for the next run.</summary>
    public void ChangeVolume(float volume)
    {
        this.volume = volume;
        foreach (var sound in sounds) ApplyVolume(sound);
        try { Engine.Preferences.SetFloat(VolumeKey, volume); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // The new volume holds for this run; the next successful write keeps it.
            Engine.Log.Error($"The background volume could not be saved: {ex.Message}");
        }
    }

    /// <summary>Whether the sound is switched on: remembered per name; "ForestLoop" is on and the others off until chosen.</summary>
    public bool IsSoundOn(string name) =>
        Engine.Preferences.GetInt(SoundOnKeyPrefix + name, name == StartSound ? 1 : 0) != 0;

    /// <summary>Switches a sound on (it starts, rising from silence) or off (it stops), and remembers it.</summary>
    public void SetSoundOn(string name, bool on)
    {
        var sound = Find(name);
        if (sound?.source is not { } player || player.IsNone()) return;
        if (on && !player.IsPlaying) Play(name);
        else if (!on) player.Stop();
        try { Engine.Preferences.SetInt(SoundOnKeyPrefix + name, on ? 1 : 0); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"The choice of background sounds could not be saved: {ex.Message}");
        }
    }

    private Sound? Find(string name)
    {
        foreach (var sound in sounds)
            if (string.Equals(sound.name, name, StringComparison.Ordinal)) return sound;
        return null;
    }

    private bool IsFirstNamed(Sound sound) => ReferenceEquals(Find(sound.name), sound);

    private void ApplyVolume(Sound sound)
    {
        if (sound.source is { } player && !player.IsNone()) player.Volume = volume * Math.Clamp(sound.volume, 0f, 1f);
    }
}
